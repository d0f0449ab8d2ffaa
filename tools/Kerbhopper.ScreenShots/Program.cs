/*
 * Renders one named screen state of the game to a PNG and exits. Main picks the output folder, the
 * state and the window size, then hands them to Shoot, which builds a world, fills its player data
 * with fixed values, creates the canvas and drives the UI to the wanted screen. Frames advance
 * only through Step, so each UI action needs some steps after it before its result can be drawn.
 * PosedSkater stands in for the real skater and ignores most calls, leaving the UI as the thing
 * that changes.
 */
using Kerbhopper.Content.Screens;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using Kerbhopper.Render;

namespace Kerbhopper.ScreenShots;

/// <summary>
/// Opens the window, builds the park scene's screens and saves a picture of each screen state named on the
/// command line (one a run, see shoot.sh): dotnet run --project tools/Kerbhopper.ScreenShots -- OUTDIR STATE.
/// </summary>
public static class Program
{
    private static readonly string[] AllStates =
        ["menu_16x9", "menu_2x1", "skate_score", "stamina_dialog", "tricks", "draw_card", "draw_results", "settings_ja", "settings_en"];

    public static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : "screenshots";
        var states = args.Length > 1 ? args[1..] : AllStates;
        var start = GameStart.Begin(new StartOptions { DataDir = GameStart.TempDataDir("shots"), LogFile = false });
        // One state is shot per run and further names are ignored. With no state given, this takes
        // the first entry of AllStates, menu_16x9.
        foreach (var state in states.Take(1))
        {
            // The suffix alone decides the shape: menu_2x1 gets 2160x1080, every other name
            // 1920x1080.
            bool wide = state.EndsWith("2x1", StringComparison.Ordinal);
            Shoot(start, state, wide ? 2160 : 1920, 1080, Path.Combine(outDir, state + ".png"));
        }
        return 0;
    }

    private static void Shoot(WorldOptions start, string state, int w, int h, string path)
    {
        var world = new World(start).MakeCurrent();
        using var window = new WindowHost(w, h, "Kerbhopper screens", vsync: false, sound: false);
        window.CaptureUserInput = false;
        window.Attach(world);
        world.Input.ScreenWidth = w;
        world.Input.ScreenHeight = h;

        // the screens alone: no sponsored cards over them
        AdBridge.Of(world).IsShielded = true;
        var db = DB.Of(world);
        // Both settings states open the same screen below; this language choice is what sets them
        // apart. States without the _en suffix use Japanese.
        db.Lang = state.EndsWith("_en", StringComparison.Ordinal) ? "en" : "ja";
        db.UserDisplayName = "skater_kai";
        db.CurrentChargedX = 120;
        db.CurrentCoin = 2350;
        db.CurrentEx = 480;
        db.CurrentSta = state == "stamina_dialog" ? 0 : 87;
        db.CurrentVisitor = 12;
        var t = db.dbTrick;
        // Gives varied values from 1 to 3: id 60 gets 1, id 88 gets 2, id 5 gets 3. Id 33 would
        // get 1 but is overwritten with -2 next.
        foreach (var id in new[] { 0, 5, 20, 33, 47, 60, 71, 88, 101, 110, 114, 120, 3 }) t.Tricks[id] = id % 3 + 1;
        t.Tricks[33] = -2;

        var ui = ScreenContent.CreateCanvas();
        var sk = new PosedSkater(ui);
        ui.Init(sk);
        Step(world, window, 3);
        // The menu states have no case, so they show whatever stands after Init; a misspelt name
        // does the same without an error.
        switch (state)
        {
            case "skate_score":
                ui.uiMainMenu!.ToGoMy();
                Step(world, window, 2);
                ui.uiSkate!.SetTrick(t.TrickInfoes[5], 312f);
                ui.uiSkate.PutScore(true, 1.5f, 468f);
                ui.uiSkate.SetTrickNext(t.TrickInfoes[110]);
                ui.uiSkate.PutAddEx(4);
                break;
            case "stamina_dialog":
                ui.OpenSkate();
                ui.ShowSkateUI(false);
                ui.uiHeader!.ShowHeader(true);
                ui.PutDialogYesNo("スタミナが切れました。\nX5消費して回復しますか？", () => { }, () => { });
                break;
            case "tricks":
                ui.uiMainMenu!.ToEditTrick();
                break;
            case "draw_card":
            case "draw_results":
                int len = state == "draw_card" ? 1 : 11;
                ui.uiMainMenu!.ToEditTrick();
                ui.StartGacha(len);
                // StartGacha has to have put up its dialog by now, since the draw is confirmed by
                // clicking its yes button.
                ui.dialog!.btnYes!.Click();
                Step(world, window, 2);
                ui.uiGacha!.tapStart();
                // With the tap above this makes 11 taps, one per draw, each after two frames. The
                // 100 frames that follow, about 1.7 s of game time, come before the results are
                // shot.
                if (len == 11) for (int i = 0; i < 10; i++) { Step(world, window, 2); ui.uiGacha.tapStart(); }
                if (len == 11) Step(world, window, 100);
                break;
            case "settings_ja":
            case "settings_en":
                ui.uiMainMenu!.ToSetting();
                break;
        }
        // Twenty frames, a third of a second of game time, let the screen settle. The screenshot
        // is only requested, so frames must still run between the request and Shutdown.
        Step(world, window, 20);
        window.RequestScreenshot(path);
        Step(world, window, 2);
        world.Shutdown();
    }

    private static void Step(World world, WindowHost window, int frames)
    {
        // The fixed 1/60 s tick ties game time to the frame count and not to the machine's speed.
        for (int i = 0; i < frames; i++)
        {
            window.BeginFrame();
            world.Tick(1f / 60f);
        }
    }

    /// <summary>A skater that holds still in the menu pose: the screens alone are photographed.</summary>
    private sealed class PosedSkater(UIController ui) : IMenuSkater
    {
        public Vec2 VecPush { get; set; }
        public Vec2 VecOllie { get; set; }
        public float TimeOllieBtn => 0f;
        /// <summary>
        /// A press without a trick leaves Phase alone; with one it moves to Crouch, and Ollie then
        /// moves it to Other.
        /// </summary>
        public void OllieBtnDown(TrickInfo? trick = null) { if (trick != null) Phase = SkaterPhase.Crouch; }
        public void OllieBtnUp() { }
        public void ToEntry() { }
        public void Coffin(bool isStart) { }
        public void SpinRight() { }
        public void SpinBack() { }
        public void SpinBackRight() { }
        public void RunStart() { }
        public void RunEnd() { }
        public bool OnRun => false;
        public bool IsCoffin => false;
        public bool IsGrinding => false;
        public bool IsFallOver => false;
        public void MenuAction() => ui.OpenMenu();
        public void ToSkate() { }
        public void IdleOnMenu(float turnDegrees) { }
        public void StopSounds() { }
        public bool StopMotion() => false;
        public bool IsTired => false;
        public bool IsSwitchStance => false;
        public void SwitchBack() { }
        public void ShowTrick(string motionName, bool isNollie) { }
        public void ShowTrickGrind(string motionName) { }
        public Vec3 Position { get; set; }
        public void ChangePark() { }
        public void GachaSound(bool on) { }
        public SkaterPhase Phase { get; private set; }
        public float PhaseClipTime => 1f;
        public void Ollie(TrickInfo trick) => Phase = SkaterPhase.Other;
        public void SetGachaEffects(int stars) { }
        public void PauseStateMachine(bool pause) { }
        public int PersonType => 0;
    }
}
