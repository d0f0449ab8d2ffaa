using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The game's own advertising bridge. There is no ad network: a rewarded video is a short "sponsored" card the
/// player sees before the reward is granted, an interstitial a small card that closes itself, a banner nothing.
/// Pages open through the host's link opener, quitting through the host. One per world (<see cref="Of"/>): the
/// program decides whether it is shielded.
/// </summary>
public sealed class AdBridge
{
    /// <summary>The reward kinds the game asks for.</summary>
    public enum RewardKind { None, VideoClick, Respawn }

    /// <summary>Seconds a rewarded card stays before the reward is granted.</summary>
    public const float RewardSeconds = 3f;
    /// <summary>Seconds an interstitial card stays.</summary>
    public const float InterstitialSeconds = 2f;

    private readonly World _world;

    private AdBridge(World world) => _world = world;

    /// <summary>The ad bridge of a world.</summary>
    public static AdBridge Of(World world) => world.Service(static w => new AdBridge(w));

    /// <summary>True: no ads are shown to this player.</summary>
    public bool IsShielded { get; set; }
    public bool IsInitialized { get; private set; }

    public string ServicePageUrl { get; set; } = "https://kerbhopper.example/support";
    public string MoreGamesUrl { get; set; } = "https://kerbhopper.example/games";
    public string PrivacyPageUrl { get; set; } = "https://kerbhopper.example/privacy";

    /// <summary>Counts of what was asked (shown in the log and read by tests).</summary>
    public int InterstitialCount { get; private set; }
    public int RewardCount { get; private set; }

    public void Init()
    {
        IsInitialized = true;
        Log.Info("AdBridge: ready (house cards only)");
    }

    /// <summary>The cards on the screen, kept as they open and close: the tap bar asks every physics step, without a scene search.</summary>
    private readonly List<AdBridgeCard> _openCards = new();

    internal void CardOpened(AdBridgeCard card) => _openCards.Add(card);
    internal void CardClosed(AdBridgeCard card) => _openCards.Remove(card);

    private bool IsShowing(AdBridgeCard.CardKind? kind)
    {
        foreach (var c in _openCards)
            if (!c.IsDestroyed && (kind == null || c.Kind == kind)) return true;
        return false;
    }

    /// <summary>A sponsored card is on the screen, and its shade keeps the player's taps.</summary>
    public bool IsCardShown => IsShowing(null);

    /// <summary>Shows the interstitial card, unless one is already up (one card at a time, however often it is asked for).</summary>
    public void ShowInterstitial()
    {
        InterstitialCount++;
        if (IsShowing(AdBridgeCard.CardKind.Interstitial)) return;
        AdBridgeCard.Open(_world, AdBridgeCard.CardKind.Interstitial, InterstitialSeconds, null);
    }

    public void ShowBanner() { }

    /// <summary>Shows the sponsored card; <paramref name="callback"/> runs once when the reward is granted.</summary>
    public void ShowRewardVideo(RewardKind kind, Action? callback)
    {
        RewardCount++;
        Log.Info("AdBridge: reward card " + kind);
        AdBridgeCard.Open(_world, AdBridgeCard.CardKind.Reward, RewardSeconds, callback);
    }

    private IAppQuit Host => GameSeams.Of(_world).AppQuit;

    public void OpenServicePage() => Host.OpenLink(ServicePageUrl);
    public void OpenMoreGames() => Host.OpenLink(MoreGamesUrl);
    public void OpenPrivacyPage() => Host.OpenLink(PrivacyPageUrl);
    /// <summary>Whether the pages open in a browser; when not, the game shows its own policy page.</summary>
    public bool CanOpenPages => Host.CanOpenLinks;
    public void Quit() => Host.Quit();
}
