using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The gift box's animator: the boolean parameter "Open" lifts the lid and lets the glow out, and closes it
/// again when cleared; the box shakes a little while it waits.
/// </summary>
public sealed class GiftBox : Behaviour
{
    public const string OpenParameter = "Open";

    public UIRect? lid;
    public UIRect? body;
    public UIImage? glow;
    /// <summary>Seconds the lid takes to open.</summary>
    public float openSeconds = 0.35f;
    public float lidLift = 45f;

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private float _open;
    private Vec2 _lidRest, _bodyRest;
    private bool _rested;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <summary>How far the lid is open, 0 to 1.</summary>
    public float OpenAmount => _open;

    protected override void Update()
    {
        if (!_rested)
        {
            _rested = true;
            _lidRest = lid?.AnchoredPosition ?? Vec2.Zero;
            _bodyRest = body?.AnchoredPosition ?? Vec2.Zero;
        }
        float target = GetBool(OpenParameter) ? 1f : 0f;
        float step = Clock.UnscaledDeltaTime / MathF.Max(openSeconds, 0.01f);
        _open = target > _open ? MathF.Min(target, _open + step) : MathF.Max(target, _open - step);
        // a small wobble while closed, to ask for taps
        float shake = _open <= 0f ? MathF.Sin((float)Clock.UnscaledTime * 18f) * 4f * (MathF.Sin((float)Clock.UnscaledTime * 2.3f) > 0.4f ? 1f : 0f) : 0f;
        if (lid != null) lid.AnchoredPosition = _lidRest + new Vec2(shake + _open * 30f, _open * lidLift);
        if (body != null) body.AnchoredPosition = _bodyRest + new Vec2(shake, 0f);
        if (glow != null)
        {
            glow.SceneObject.SetActive(_open > 0f);
            glow.Color = glow.Color.WithAlpha(0.45f * _open);
        }
    }
}
