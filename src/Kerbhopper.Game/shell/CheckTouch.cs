using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The tap bar before the game starts: every tap raises the bar, every physics step lowers it. The first tap
/// shows an interstitial; filling it to 0.6 asks for a rewarded video and closes the bar a second later,
/// which runs the action it was shown with. One bar lives across scene loads and is reused.
/// </summary>
public sealed class CheckTouch : Behaviour
{
    public const string TemplatePath = "Prefab/UIPrefab/ChestTouch";
    public const float DropPerStep = 0.005f;
    public const float RisePerTap = 0.1f;
    public const float AdAt = 0.1f;
    public const float RewardAt = 0.6f;
    public const float CloseDelay = 1f;

    /// <summary>The run's tap bar in the running world, once made.</summary>
    public static CheckTouch? Instance => World.Current is { } w && ShellRun.Of(w).TapBar is { IsDestroyed: false } bar ? bar : null;

    /// <summary>The tap bar, 0 to 1.</summary>
    public UISlider? slider;
    /// <summary>The tap button over the bar.</summary>
    public UIButton? btnTouch;
    public Action? action;
    /// <summary>The video has been requested since the bar was last shown.</summary>
    public bool isGet;
    /// <summary>The interstitial has been shown since the bar was last shown.</summary>
    public bool isAd;

    public float Value => slider?.Value ?? 0f;
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Shows the bar (made from its template the first time) with the action to run when it closes.</summary>
    public static CheckTouch? Show(Action? action)
    {
        var run = ShellRun.Of(World.Require());
        if (run.TapBar == null || run.TapBar.IsDestroyed)
        {
            run.TapBar = null;
            var template = Resources.Load<SceneObject>(TemplatePath);
            if (template == null)
            {
                Log.Error("CheckTouch: no tap bar template at " + TemplatePath);
                action?.Invoke();
                return null;
            }
            var go = SceneObject.Instantiate(template);
            SceneObject.DontDestroyOnLoad(go);
            run.TapBar = go.GetComponent<CheckTouch>();
            if (run.TapBar == null) { action?.Invoke(); return null; }
        }
        var bar = run.TapBar;
        bar.action = action;
        bar.slider?.SetValueWithoutNotify(0f);
        bar.isGet = false;
        bar.isAd = false;
        bar.CancelInvoke(nameof(Close));
        bar.SceneObject.SetActive(true);
        return bar;
    }

    protected override void Awake()
    {
        if (slider != null) slider.OnValueChanged += _ => CheckValue();
        if (btnTouch != null) btnTouch.OnClick += TouchCheck;
    }

    protected override void FixedUpdate()
    {
        // the bar waits while a sponsored card keeps the player's taps
        if (slider == null || slider.Value <= 0f || AdBridge.Of(World).IsCardShown) return;
        slider.Value = MathF.Max(0f, slider.Value - DropPerStep);
    }

    /// <summary>A tap on the bar.</summary>
    public void TouchCheck()
    {
        if (slider != null) slider.Value += RisePerTap;
    }

    /// <summary>Runs when the bar's value changes: the ad at the first tap, the video and the close at 0.6.</summary>
    public void CheckValue()
    {
        float v = Value;
        if (v >= AdAt && !isAd)
        {
            isAd = true;
            var ads = AdBridge.Of(World);
            if (!ads.IsShielded) ads.ShowInterstitial();
        }
        if (v >= RewardAt && !isGet)
        {
            isGet = true;
            var ads = AdBridge.Of(World);
            if (!ads.IsShielded) ads.ShowRewardVideo(AdBridge.RewardKind.None, () => { });
            Invoke(nameof(Close), CloseDelay);
        }
    }

    public void Close()
    {
        var a = action;
        action = null;
        a?.Invoke();
        SceneObject.SetActive(false);
    }
}
