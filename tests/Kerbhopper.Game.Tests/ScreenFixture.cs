/*
 * Gives screen tests the real canvas with fakes in place of the skater, camera, park scene and
 * quit handler. Start has to be called first: it creates the fakes, wires them to the canvas and
 * runs one frame, and until then the fields are null. Tests then move time and input on with
 * Frame, Seconds and Press. They judge the result by the UI's own state, by the calls the fakes
 * logged and by the few properties the fakes change in response.
 */
using Kerbhopper.Content.Screens;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>A player's skater as the screens see it: records the calls and holds the state tests set.</summary>
public sealed class FakeSkater : IMenuSkater
{
    /// <summary>
    /// Holds the calls in the order they came, as a name or "Name:argument", so Coffin(true) logs
    /// "Coffin:True". Tests match these strings exactly, so a change of format breaks them.
    /// </summary>
    public readonly List<string> Calls = new();
    public Vec2 VecPush { get; set; }
    public Vec2 VecOllie { get; set; }
    public float TimeOllieBtn { get; set; }
    public bool OnRun { get; set; }
    public bool IsCoffin { get; set; }
    public bool IsGrinding { get; set; }
    public bool IsFallOver { get; set; }
    public bool IsTired { get; set; }
    public bool IsSwitchStance { get; set; }
    public Vec3 Position { get; set; }
    public SkaterPhase Phase { get; set; }
    public float PhaseClipTime { get; set; }
    public int PersonType => 0;
    public UIController? Controller;
    public readonly List<TrickInfo> Ollies = new();

    /// <summary>
    /// Without a trick the press is only logged. With trick ID 12 it logs "OllieBtnDown:12" and
    /// enters Crouch with the clip time back at 0.
    /// </summary>
    public void OllieBtnDown(TrickInfo? trick = null) { Calls.Add("OllieBtnDown" + (trick == null ? "" : ":" + trick.ID)); if (trick != null) { Phase = SkaterPhase.Crouch; PhaseClipTime = 0f; } }
    public void OllieBtnUp() => Calls.Add("OllieBtnUp");
    public void ToEntry() => Calls.Add("ToEntry");
    public void Coffin(bool isStart) => Calls.Add("Coffin:" + isStart);
    public void SpinRight() => Calls.Add("SpinRight");
    public void SpinBack() => Calls.Add("SpinBack");
    public void SpinBackRight() => Calls.Add("SpinBackRight");
    public void RunStart() { Calls.Add("RunStart"); OnRun = true; }
    public void RunEnd() { Calls.Add("RunEnd"); OnRun = false; }
    /// <summary>
    /// Opens the menu through the controller, which Start sets. With no controller the call is only
    /// logged.
    /// </summary>
    public void MenuAction() { Calls.Add("MenuAction"); Controller?.OpenMenu(); }
    public void ToSkate() => Calls.Add("ToSkate");
    public void IdleOnMenu(float turnDegrees) => Calls.Add("IdleOnMenu:" + turnDegrees);
    /// <summary>
    /// Leaves no entry in Calls, so tests can't tell whether it was called.
    /// </summary>
    public void StopSounds() { }
    public bool StopMotion() => true;
    public void SwitchBack() { Calls.Add("SwitchBack"); IsSwitchStance = false; }
    public void ShowTrick(string motionName, bool isNollie) => Calls.Add("ShowTrick:" + motionName);
    public void ShowTrickGrind(string motionName) => Calls.Add("ShowTrickGrind:" + motionName);
    public void ChangePark() => Calls.Add("ChangePark");
    public void GachaSound(bool on) => Calls.Add("GachaSound:" + on);
    /// <summary>
    /// Keeps the TrickInfo itself in Ollies, apart from the text log, so a test can inspect the
    /// trick.
    /// </summary>
    public void Ollie(TrickInfo trick) { Ollies.Add(trick); Phase = SkaterPhase.Ollie; PhaseClipTime = 0f; }
    public void SetGachaEffects(int stars) { }
    public void PauseStateMachine(bool pause) => Calls.Add("Pause:" + pause);
}

public sealed class FakeCamera : IScreenCamera
{
    /// <summary>
    /// Holds just the last view asked for, so an earlier move is overwritten.
    /// </summary>
    public string Position = "";
    public bool IsGacha { get; set; }
    public bool IsDesign { get; set; }
    public float OnGachaEnterSec { get; set; }
    public void ToSkate() { Position = "skate"; IsGacha = false; }
    public void ToMenu() { Position = "menu"; IsGacha = false; }
    public void ToTrickList() { Position = "tricks"; IsGacha = false; }
    public void ToGacha() { Position = "gacha"; IsGacha = true; }
    /// <summary>
    /// This view and the face view leave IsGacha alone, unlike the moves above: after ToGacha it
    /// stays true.
    /// </summary>
    public void ToParkList() => Position = "parks";
    public void ToFaceCapture(int personType) => Position = "face";
}

/// <summary>The park scene's side: bots are real skater objects listed in the game-state record.</summary>
public sealed class FakeScene : IScreenScene
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Stays null until a screen asks for a scene, which lets tests assert that nothing was loaded.
    /// </summary>
    public string? LoadedScene;
    public List<Vec3> GetAllWarps() => new();
    public void ChangePark() => Calls.Add("ChangePark");
    public void HidePark() => Calls.Add("HidePark");
    public void AppearPark() => Calls.Add("AppearPark");
    public void PauseBots(bool pause) => Calls.Add("PauseBots:" + pause);
    public void LoadScene(string name) => LoadedScene = name;

    /// <summary>
    /// Adds to the list without removing anything, so PutBot(3) followed by PutBot(1) leaves four
    /// bots. A count of 0 is logged and adds none.
    /// </summary>
    public void PutBot(int count)
    {
        Calls.Add("PutBot:" + count);
        for (int i = 0; i < count; i++)
        {
            var s = new SceneObject("Bot" + i).AddComponent<Skater>();
            // This flag is what tells bots from the player when the list is counted or cleared.
            s.IsAi = true;
            DB.instance.Skaters.Add(s);
        }
    }
}

public sealed class FakeAppQuit : IAppQuit
{
    public readonly List<string> Links = new();
    /// <summary>
    /// A count and not a flag, so a test can prove that exactly one quit was asked for.
    /// </summary>
    public int Quits;
    public bool CanOpenLinks { get; set; } = true;
    public void OpenLink(string url) => Links.Add(url);
    public void Quit() => Quits++;
}

/// <summary>A park scene's canvas with every screen, a fake skater, camera and scene, at a chosen window size.</summary>
public abstract class ScreenFixture : StateFixture
{
    protected UIController Ui = null!;
    protected FakeSkater Sk = null!;
    protected FakeCamera Cam = null!;
    protected FakeScene Scene = null!;
    protected FakeAppQuit AppQuit = null!;
    protected FakeConnect Connect = null!;

    protected UIDialog Dialog => Ui.dialog!;

    protected void Start(int width = 1920, int height = 1080, bool withSkater = true, string lang = "ja")
    {
        // Window size, quit handler, connection and language are set before the canvas is created,
        // so screens that read them while being built see the test's values.
        Input.ScreenWidth = width;
        Input.ScreenHeight = height;
        AppQuit = new FakeAppQuit();
        GameSeams.Of(World).AppQuit = AppQuit;
        Connect = new FakeConnect();
        Db.connect = Connect;
        Db.Lang = lang;
        Ui = ScreenContent.CreateCanvas();
        Cam = new FakeCamera();
        Scene = new FakeScene();
        Ui.cameraController = Cam;
        Ui.scene = Scene;
        Sk = new FakeSkater { Controller = Ui };
        // With withSkater false the fake still exists in Sk, but the controller is never given it.
        if (withSkater) Ui.Init(Sk);
        Frame();
    }

    /// <summary>
    /// BeginFrame comes before the tick so that keys fed since the last frame count in this one.
    /// Feed input first, then call this.
    /// </summary>
    protected void Frame(float dt = 1f / 60f) { Input.BeginFrame(); World.Tick(dt); }

    protected void Seconds(float s, float dt = 1f / 60f)
    {
        // The small margin keeps float error in the running sum from adding a frame: 0.1 s at 1/60
        // gives 6 frames. A part of a frame is rounded up, and 0 s runs none.
        for (float t = 0; t < s - 1e-4f; t += dt) Frame(dt);
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so a second press of the same
    /// key is seen as new.
    /// </summary>
    protected void Press(Key k)
    {
        Input.FeedKey(k, true);
        Frame();
        Input.FeedKey(k, false);
        Frame();
    }

    /// <summary>
    /// Asks for the state in the hierarchy, so an object under a hidden parent counts as not shown,
    /// and so does null.
    /// </summary>
    protected static bool Shown(SceneObject? go) => go != null && go.ActiveInHierarchy;
    protected static bool Shown(Component? c) => c != null && c.SceneObject.ActiveInHierarchy;

}
