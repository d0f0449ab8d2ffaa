using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The gift box of the park: tapping fills a bar that drains while it is low; a full enough bar opens the
/// box (after a rewarded video unless ads are shielded) and a second later gives 500 to 999 coins. The panel is
/// offered once a run after three minutes of play, and at the first menu (see <see cref="Skater.ToMenu"/>).
/// </summary>
public sealed class GiftManager : Behaviour
{
    public const string BlackKey = "isblack";
    /// <summary>Seconds the game must have run before the timed offer counts.</summary>
    public const float WarmUpSeconds = 20f;
    public const float OpenAtShielded = 1f;
    public const float OpenAt = 0.75f;
    public const float TapMin = 0.05f, TapMax = 0.1f;
    public const float GvAt = 0.8f;
    public const float DecayAbove = 0.05f, DecayBelow = 0.9f;
    public const float DecayWait = 0.2f, DecayStep = 0.02f, DecayStopsAt = 0.8f;
    public const int CoinMin = 500, CoinMaxExclusive = 1000;
    public const float RewardDelay = 1f;

    /// <summary>The live gift box of a world, if its scene has one.</summary>
    public static GiftManager? Of(World world) => ShellRun.Of(world).Gift is { IsDestroyed: false } g ? g : null;

    public float timer;
    public UIHeader? uiHeader;
    public SceneObject? GvImage;
    public float delayTime = 180f;
    public SceneObject? GiftPanel;
    public UIButton? Close_btn;
    public UIButton? OnClickBtn;
    public UISlider? progressBar;
    public bool isBackRuning;
    public GiftBox? BoxAni;
    public UIText? RewardCoin;
    public bool isshowGift;
    /// <summary>The timed offer has been made in this run.</summary>
    public bool showgiftInGame { get => ShellRun.Of(World).TimedGiftOffered; set => ShellRun.Of(World).TimedGiftOffered = value; }

    private AdBridge Ads => AdBridge.Of(World);

    private FrameTask? _decay;
    private bool _rewardPending;

    /// <summary>The coins given by the last opened box.</summary>
    public int LastCoin { get; private set; }
    public bool IsPanelShown => GiftPanel != null && GiftPanel.ActiveInHierarchy;
    public float Bar
    {
        get => progressBar?.Value ?? 0f;
        private set => progressBar?.SetValueWithoutNotify(value);
    }

    protected override void Awake()
    {
        var run = ShellRun.Of(World);
        if (run.Gift == null || run.Gift.IsDestroyed) run.Gift = this;
    }

    protected override void OnDestroy()
    {
        var run = ShellRun.Of(World);
        if (run.Gift == this) run.Gift = null;
    }

    protected override void Update()
    {
        if (Ads.IsShielded || showgiftInGame) return;
        if ((float)Clock.Time <= WarmUpSeconds) return;
        timer += Clock.DeltaTime;
        if (timer < delayTime) return;
        showgiftInGame = true;
        InitGiftPanel();
    }

    /// <summary>Shows the panel with a closed box and an empty bar.</summary>
    public void InitGiftPanel()
    {
        if (_rewardPending)
        {
            // a box opened just before: its coins are not lost to the new showing
            CancelInvoke(nameof(GiveReward));
            GiveReward();
        }
        isshowGift = false;
        RewardCoin?.SceneObject.SetActive(false);
        Close_btn?.SceneObject.SetActive(false);
        OnClickBtn?.SceneObject.SetActive(true);
        progressBar?.SceneObject.SetActive(true);
        BoxAni?.SetBool(GiftBox.OpenParameter, false);
        Bar = 0f;
        GiftPanel?.SetActive(true);
    }

    public void ClosePanel() => GiftPanel?.SetActive(false);

    /// <summary>A tap on the box's button.</summary>
    public void OnClickProgressBar()
    {
        float v = Bar;
        if (Ads.IsShielded)
        {
            if (v >= OpenAtShielded && !isshowGift)
            {
                Open();
                return;
            }
        }
        else if (v >= OpenAt && !isshowGift)
        {
            Ads.ShowRewardVideo(AdBridge.RewardKind.None, () => { });
            Open();
            return;
        }
        Bar = v + Rand.Range(TapMin, TapMax);
        if (Bar >= GvAt && World.Prefs.GetString(BlackKey, "") == "1") GvImage?.SetActive(true);
        isBackRuning = _decay is { IsRunning: true };
        if (Bar > DecayAbove && Bar < DecayBelow && !isBackRuning)
        {
            isBackRuning = true;
            _decay = StartTask(Decay());
        }
    }

    private void Open()
    {
        isshowGift = true;
        Bar = 1f;
        GiftCallBack();
    }

    /// <summary>The bar drains while it is low, 0.02 every 0.2 seconds.</summary>
    private IEnumerator<object?> Decay()
    {
        while (Bar > 0f && Bar < DecayStopsAt)
        {
            yield return new WaitForSeconds(DecayWait);
            // the bar waits while a sponsored card keeps the player's taps
            if (!AdBridge.Of(World).IsCardShown) Bar = MathF.Max(0f, Bar - DecayStep);
        }
        isBackRuning = false;
    }

    /// <summary>The box opens; a second later the close button, the reward label and the coins.</summary>
    public void GiftCallBack()
    {
        BoxAni?.SetBool(GiftBox.OpenParameter, true);
        progressBar?.SceneObject.SetActive(false);
        OnClickBtn?.SceneObject.SetActive(false);
        _rewardPending = true;
        Invoke(nameof(GiveReward), RewardDelay);
    }

    private void GiveReward()
    {
        if (!_rewardPending) return;
        _rewardPending = false;
        Close_btn?.SceneObject.SetActive(true);
        int coin = Rand.Range(CoinMin, CoinMaxExclusive);
        LastCoin = coin;
        if (RewardCoin != null)
        {
            RewardCoin.Text = GameText.Launch.GiftCoins.Format(coin);
            RewardCoin.SceneObject.SetActive(true);
        }
        if (uiHeader != null) uiHeader.ToAddCoin(coin);
        else
        {
            DB.Of(World).FluctCoin(coin);
            World.Prefs.SetInt("coin", DB.Of(World).CurrentCoin);
        }
    }

    /// <summary>For the ad bridge: "1" lets the extra picture show on a well-filled bar.</summary>
    public static void InitGv(World world, string value) => world.Prefs.SetString(BlackKey, value);
}
