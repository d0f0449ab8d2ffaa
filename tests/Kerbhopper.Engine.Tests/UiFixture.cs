using Kerbhopper.Engine.UI;

namespace Kerbhopper.Engine.Tests;

/// <summary>A running world with one canvas at a given window size, and pointer helpers in reference units.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly World World;
    public readonly Canvas Canvas;

    /// <summary>The world's input, fed as a host would.</summary>
    public InputState Input => World.Input;

    public UiFixture(int width = 1920, int height = 1080)
    {
        World = new World().MakeCurrent();
        Input.ScreenWidth = width;
        Input.ScreenHeight = height;
        Canvas = Canvas.Create();
    }

    /// <summary>An element under a parent (the canvas by default), anchored and sized in reference units.</summary>
    public UIRect Element(string name, Vec2 anchor, Vec2 position, Vec2 size, Transform? parent = null)
    {
        var go = new SceneObject(name, parent ?? Canvas.Transform);
        var r = UIRect.Of(go);
        r.SetAnchors(anchor);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>An image element centred on the canvas at a reference offset.</summary>
    public UIImage Image(string name, Vec2 position, Vec2 size, Transform? parent = null) =>
        Element(name, new Vec2(0.5f, 0.5f), position, size, parent).SceneObject.AddComponent<UIImage>();

    public T With<T>(UIGraphic g) where T : Component, new() => g.SceneObject.AddComponent<T>();

    /// <summary>A reference point (relative to the canvas centre, y up) in window pixels.</summary>
    public Vec2 Screen(Vec2 fromCentre)
    {
        var size = Canvas.Size;
        return Canvas.ReferenceToScreen(new Vec2(size.X / 2 + fromCentre.X, size.Y / 2 + fromCentre.Y));
    }

    public void Frame(float dt = 1f / 60f) { Input.BeginFrame(); World.Tick(dt); }

    public void Pointer(Vec2 fromCentre, bool held, int id = 0, float dt = 1f / 60f)
    {
        Input.FeedPointer(id, Screen(fromCentre), held);
        Frame(dt);
    }

    public void Press(Vec2 at, int id = 0) => Pointer(at, true, id);
    public void Move(Vec2 to, int id = 0) => Pointer(to, true, id);
    public void Release(Vec2 at, int id = 0) => Pointer(at, false, id);

    public void Tap(Vec2 at, int id = 0) { Press(at, id); Release(at, id); }

    public void Dispose() => World.Shutdown();
}
