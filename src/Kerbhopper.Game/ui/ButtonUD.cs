using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// A press-and-release button (the ollie button, the settings switches): the press runs
/// <see cref="ActBtnDown"/>, the release runs <see cref="ActBtnUp"/> wherever the pointer is, and
/// <see cref="DistanceDrag"/> holds how far the pointer moved between the two (window pixels, x right).
/// </summary>
public sealed class ButtonUD : Behaviour
{
    public Action? ActBtnDown;
    public Action? ActBtnUp;
    public Vec2 DistanceDrag;
    public Vec2 posDown;
    /// <summary>Held by a pointer now.</summary>
    public bool IsHeld { get; private set; }

    private UIStick? _stick;

    /// <summary>
    /// On a stick (the ollie stick) the stick's hold is the press; otherwise the object's button. Both report their
    /// press and release as they happen, so a tap shorter than a frame still crouches and jumps.
    /// </summary>
    protected override void Awake()
    {
        _stick = SceneObject.GetComponent<UIStick>();
        if (_stick != null)
        {
            _stick.Pressed += PointerDown;
            _stick.Released += at => { if (IsHeld) PointerUp(at); };
            return;
        }
        var b = SceneObject.GetComponent<UIButton>() ?? SceneObject.AddComponent<UIButton>();
        b.OnPress += e => PointerDown(e.Position);
        b.OnRelease += e => PointerUp(e.Position);
    }

    public void PointerDown(Vec2 position)
    {
        IsHeld = true;
        posDown = position;
        ActBtnDown?.Invoke();
    }

    public void PointerUp(Vec2 position)
    {
        IsHeld = false;
        DistanceDrag = position - posDown;
        ActBtnUp?.Invoke();
    }

    protected override void OnDisable()
    {
        if (IsHeld && _stick != null) PointerUp(posDown);
        IsHeld = false;
    }
}
