using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The launcher scene "splansh": the start button (through the tap bar unless ads are shielded), the loading
/// view, and the links to the privacy, customer-service and more-games pages; refusing the consent here quits.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public SceneObject? Splanash;
    public SceneObject? MainMenuPanel;
    public SceneObject? YinSiPanel;
    public SceneObject? Loading;
    /// <summary>The loader on the same object, disabled until the game starts.</summary>
    public SceneLoad? sceneLoad;
    /// <summary>The privacy policy shown inside the game.</summary>
    public UIPolicyPage? policyPage;
    /// <summary>The row of page links, left to right; the ones that only a browser can open are listed in <see cref="browserLinks"/>.</summary>
    public List<Kerbhopper.Engine.UI.UIRect> linkRow = new();
    public List<Kerbhopper.Engine.UI.UIRect> browserLinks = new();
    /// <summary>The distance between the centres of neighbouring links.</summary>
    public float linkStep = 380f;

    /// <summary>Seconds the interstitial start path waits before starting the game.</summary>
    public const float NativeStartDelay = 5f;

    public bool IsStarting => sceneLoad is { Enabled: true };

    protected override void Start()
    {
        Splanash?.SetActive(false);
        YinSiPanel?.SetActive(false);
        if (!AdBridge.Of(World).IsShielded) AdBridge.Of(World).ShowBanner();
        ArrangeLinks();
    }

    /// <summary>Without a browser the support and more-games links could do nothing: they go, and the rest close up.</summary>
    private void ArrangeLinks()
    {
        bool browser = AdBridge.Of(World).CanOpenPages;
        var shown = new List<Kerbhopper.Engine.UI.UIRect>();
        foreach (var r in linkRow)
        {
            bool show = browser || !browserLinks.Contains(r);
            r.SceneObject.SetActive(show);
            if (show) shown.Add(r);
        }
        for (int i = 0; i < shown.Count; i++)
            shown[i].AnchoredPosition = new Vec2((i - (shown.Count - 1) / 2f) * linkStep, shown[i].AnchoredPosition.Y);
    }

    /// <summary>The start button.</summary>
    public void StartGame()
    {
        if (IsStarting) return;
        if (AdBridge.Of(World).IsShielded) GameStart();
        else CheckTouch.Show(GameStart);
    }

    /// <summary>Shows the loading view and lets the loader run.</summary>
    public void GameStart()
    {
        if (IsStarting) return;
        Loading?.SetActive(true);
        if (sceneLoad != null) sceneLoad.Enabled = true;
    }

    /// <summary>An interstitial first (unless shielded), then the game after a few seconds.</summary>
    public FrameTask ShowNativeAndStartGame() => StartTask(NativeAndStart());

    private IEnumerator<object?> NativeAndStart()
    {
        if (!AdBridge.Of(World).IsShielded) AdBridge.Of(World).ShowInterstitial();
        yield return new WaitForSeconds(NativeStartDelay);
        GameStart();
    }

    /// <summary>Shows or hides the consent panel of the launcher.</summary>
    public void ShowYinSi(bool show) => YinSiPanel?.SetActive(show);

    /// <summary>The consent is withdrawn: quit.</summary>
    public void NoYinSi() => AdBridge.Of(World).Quit();

    /// <summary>The privacy policy, on the game's own page (which links to the web page where a browser can open it).</summary>
    public void Hide()
    {
        if (policyPage != null) policyPage.Open();
        else AdBridge.Of(World).OpenPrivacyPage();
    }

    /// <summary>The customer-service page.</summary>
    public void Kefu() => AdBridge.Of(World).OpenServicePage();

    /// <summary>The more-games page.</summary>
    public void More() => AdBridge.Of(World).OpenMoreGames();
}
