using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The game's own advertising bridge. There is no ad network: a rewarded video is a short "sponsored" card the
/// player sees before the reward is granted, an interstitial a small card that closes itself, a banner nothing.
/// Pages open through the host's link opener, quitting through the host.
/// </summary>
public static class AdBridge
{
    /// <summary>The reward kinds the game asks for.</summary>
    public enum RewardKind { None, VideoClick, Respawn }

    /// <summary>Seconds a rewarded card stays before the reward is granted.</summary>
    public const float RewardSeconds = 3f;
    /// <summary>Seconds an interstitial card stays.</summary>
    public const float InterstitialSeconds = 2f;

    /// <summary>True: no ads are shown to this player.</summary>
    public static bool IsShielded { get; set; }
    public static bool IsInitialized { get; private set; }

    public static string ServicePageUrl = "https://kerbhopper.example/support";
    public static string MoreGamesUrl = "https://kerbhopper.example/games";
    public static string PrivacyPageUrl = "https://kerbhopper.example/privacy";

    /// <summary>Counts of what was asked (shown in the log and read by tests).</summary>
    public static int InterstitialCount { get; private set; }
    public static int RewardCount { get; private set; }

    public static void Init()
    {
        IsInitialized = true;
        Log.Info("AdBridge: ready (house cards only)");
    }

    public static void ShowInterstitial()
    {
        InterstitialCount++;
        if (World.Current == null) return;
        AdBridgeCard.Open(AdBridgeCard.CardKind.Interstitial, InterstitialSeconds, null);
    }

    public static void ShowBanner() { }

    /// <summary>Shows the sponsored card; <paramref name="callback"/> runs once when the reward is granted.</summary>
    public static void ShowRewardVideo(RewardKind kind, Action? callback)
    {
        RewardCount++;
        Log.Info("AdBridge: reward card " + kind);
        if (World.Current == null) { callback?.Invoke(); return; }
        AdBridgeCard.Open(AdBridgeCard.CardKind.Reward, RewardSeconds, callback);
    }

    public static void OpenServicePage() => GameSeams.AppQuit.OpenLink(ServicePageUrl);
    public static void OpenMoreGames() => GameSeams.AppQuit.OpenLink(MoreGamesUrl);
    public static void OpenPrivacyPage() => GameSeams.AppQuit.OpenLink(PrivacyPageUrl);
    public static void Quit() => GameSeams.AppQuit.Quit();

    internal static void ResetForTests()
    {
        IsShielded = false;
        InterstitialCount = 0;
        RewardCount = 0;
    }
}
