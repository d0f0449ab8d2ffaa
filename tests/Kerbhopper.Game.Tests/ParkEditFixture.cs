using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>What the editor told the edit screen.</summary>
public sealed class RecordingEditScreen : IParkEditScreen
{
    public readonly List<string> Calls = new();
    public bool Capturing;
    public void Select() => Calls.Add("Select");
    public void SelectEndUI() => Calls.Add("SelectEndUI");
    public void TapGround() => Calls.Add("TapGround");
    public bool OnCapture() => Capturing;
    public void UpdateAddBoardInfo(int id) => Calls.Add("Update:" + id);
}

/// <summary>
/// The real park root (jib templates, ground, editor handles) in a running world, with a camera high above the
/// south side looking at the origin, design mode on and pointer helpers that go through the window's pixels.
/// </summary>
public abstract class ParkEditFixture : StateFixture
{
    protected readonly HeadlessHost Host;
    protected readonly SceneObject Root;
    protected readonly ParkEditor Editor;
    protected readonly JibList List;
    protected readonly Camera Cam;
    protected readonly CameraController CamCtl;
    protected readonly RecordingEditScreen Screen = new();

    protected ParkEditFixture()
    {
        DB.instance.UserID = "tester";
        DB.instance.gameMode = DB.GameMode.MYPARK;
        Input.ScreenWidth = 1280;
        Input.ScreenHeight = 720;
        Host = new HeadlessHost(World);
        ContentRegistry.RegisterAssets(); // the floors
        Root = ParkRoot.Create();
        Editor = Root.GetComponent<ParkEditor>()!;
        List = Root.GetComponent<JibList>()!;
        var camGo = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vec3(0f, 30f, -30f);
        camGo.Transform.LookAt(Vec3.Zero);
        Cam = camGo.AddComponent<Camera>();
        CamCtl = camGo.AddComponent<CameraController>();
        CamCtl.parkEditor = Editor;
        Editor.cameraController = CamCtl;
        Editor.uiEditPark = Screen;
        CamCtl.mode = SkaterCameraMode.DESIGN;
        Editor.InitDesign();
        Host.Run(2);
    }

    /// <summary>Places a jib of an id at a spot (no zoom, so not selected with handles) and lets physics see it.</summary>
    protected SceneObject Place(int id, Vec3 at)
    {
        var jib = Editor.AppearJib(id, false)!;
        jib.Transform.Position = at;
        List.SetInfo(jib);
        Editor.SelectTransform = null;
        Host.Run(2);
        return jib;
    }

    protected Vec2 ScreenOf(Vec3 world)
    {
        var p = Cam.WorldToScreenPoint(world);
        return new Vec2(p.X, p.Y);
    }

    protected void Down(Vec2 at) { Input.FeedPointer(0, at, true); Host.Step(); }
    protected void Drag(Vec2 at) { Input.FeedPointer(0, at, true); Host.Step(); }
    protected void Up(Vec2 at) { Input.FeedPointer(0, at, false); Host.Step(); }

    protected void Tap(Vec2 at)
    {
        Down(at);
        Up(at);
    }

    protected void Tap(Vec3 world) => Tap(ScreenOf(world));

    /// <summary>Presses at a world point, drags through the others and releases at the last.</summary>
    protected void DragThrough(params Vec3[] points)
    {
        Down(ScreenOf(points[0]));
        foreach (var p in points.Skip(1)) Drag(ScreenOf(p));
        Up(ScreenOf(points[^1]));
    }

    /// <summary>Selects a jib by tapping it.</summary>
    protected void Select(SceneObject jib, Vec3? tapAt = null)
    {
        Tap(tapAt ?? jib.Transform.Position + new Vec3(0f, 0.2f, 0f));
        Assert.Same(jib, Editor.SelectTransform);
    }

    /// <summary>A handle collider of a shown handle set, by name.</summary>
    protected static Transform HandlePart(SceneObject set, string name) =>
        set.GetComponentsInChildren<Transform>().First(t => t.SceneObject.Name == name && t.SceneObject.CompareTag(Tags.Cursor));

    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }
}
