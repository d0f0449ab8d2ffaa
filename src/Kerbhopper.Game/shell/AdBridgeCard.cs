using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The visible card of the ad bridge, on a canvas of its own above every screen. Either kind is one modal step: a
/// shade dims the screen and keeps its taps, and the card sits in the middle, so it never lies over a screen's
/// title, tabs or first rows while they can still be read and pressed.
/// </summary>
public sealed class AdBridgeCard : Behaviour
{
    public enum CardKind { Reward, Interstitial }

    public CardKind Kind;
    public float Seconds;
    public Action? Granted;
    public UIText? txCount;
    private float _left;

    public static AdBridgeCard Open(World world, CardKind kind, float seconds, Action? granted)
    {
        var canvas = Canvas.Create("AdBridgeCard", world);
        canvas.SortOrder = 100;
        var go = canvas.SceneObject;
        SceneObject.DontDestroyOnLoad(go); // an ad stays on screen while the scene changes beneath it
        var card = go.AddComponent<AdBridgeCard>();
        card.Kind = kind;
        card.Seconds = seconds;
        card.Granted = granted;
        card._left = seconds;
        AdBridge.Of(world).CardOpened(card);
        bool reward = kind == CardKind.Reward;
        // a full-screen shade that keeps the taps away from the screens below
        var shade = Child(go.Transform, "Shade");
        shade.Rect.StretchToParent();
        shade.Color = GameStyle.Shade;
        shade.SceneObject.AddComponent<UIModal>();
        var panel = Child(go.Transform, "Card");
        panel.Rect.SetAnchors(new Vec2(0.5f, 0.5f));
        panel.Rect.SizeDelta = reward ? new Vec2(900, 520) : new Vec2(720, 260);
        panel.Rect.AnchoredPosition = Vec2.Zero;
        panel.Color = GameStyle.PanelDark.WithAlpha(1f);
        panel.CornerRadius = GameStyle.Radius;
        var tag = Text(panel.Transform, "Sponsored", GameText.Launch.Sponsored.Current, GameStyle.TextSmall, GameStyle.Gold);
        tag.Rect.SetAnchors(new Vec2(0.5f, 1f));
        tag.Rect.AnchoredPosition = new Vec2(0, reward ? -60 : -40);
        tag.Rect.SizeDelta = new Vec2(500, 50);
        var body = Text(panel.Transform, "Body", reward
            ? GameText.Launch.SponsoredReward.Current
            : GameText.Launch.SponsoredDraw.Current, reward ? GameStyle.TextBody : GameStyle.TextSmall, Color.White);
        body.Rect.SizeDelta = new Vec2(reward ? 820 : 660, reward ? 200 : 100);
        body.Rect.AnchoredPosition = new Vec2(0, reward ? 10 : -25);
        if (reward)
        {
            card.txCount = Text(panel.Transform, "Count", "", GameStyle.TextTitle, GameStyle.Accent);
            card.txCount.Rect.SetAnchors(new Vec2(0.5f, 0f));
            card.txCount.Rect.AnchoredPosition = new Vec2(0, 80);
            card.txCount.Rect.SizeDelta = new Vec2(600, 80);
            card.ShowCount();
        }
        return card;
    }

    private static UIImage Child(Transform parent, string name)
    {
        var go = new SceneObject(name, parent);
        return go.AddComponent<UIImage>();
    }

    private static UIText Text(Transform parent, string name, string text, float size, Color color)
    {
        var go = new SceneObject(name, parent);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = true;
        return t;
    }

    private void ShowCount()
    {
        if (txCount != null) txCount.Text = MathF.Ceiling(MathF.Max(_left, 0f)).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        _left -= Clock.UnscaledDeltaTime;
        ShowCount();
        if (_left > 0f) return;
        var g = Granted;
        Granted = null;
        // off the screen from now on, though the object goes at the end of the frame
        AdBridge.Of(World).CardClosed(this);
        SceneObject.Destroy(SceneObject);
        g?.Invoke();
    }

    protected override void OnDestroy() => AdBridge.Of(World).CardClosed(this);
}
