using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The scene driver of a park scene. Once, when the scene starts, it loads the saved player values, builds the
/// park of the current mode, creates the player's skater (and, with bots on, three bots in the own park) and
/// hands the skater to the screens and the camera. In the battle scene it hands over to the battle room instead.
/// It also performs the mode switch inside the solo scene and turns bots on and off.
/// </summary>
public sealed partial class ProgressManager : Behaviour, IScreenScene
{
    public const string SkaterTemplatePath = "Skater/prefabSkaterPeer";
    public static readonly Vec3 PlayerStart = new(120f, 0f, 0f);

    public Connect? connect;
    public SceneObject? prefabSkaterPeer;
    public UIController? uiController;
    public ParkEditor? parkEditor;
    public CameraController? cameraController;
    public SceneObject? goCanvasSkate;
    public SceneObject? goCanvasJoy;
    public Skater? skater;
    public int roomPlayerCount;
    /// <summary>Developer switch: wipe every stored value instead of starting.</summary>
    public bool DELETEDATA;

    /// <summary>True once the start-up sequence has run to its end.</summary>
    public bool Started { get; private set; }

    private DB Db => DB.Of(World);

    protected override void Start() => StartUp();

    /// <summary>The start-up sequence; false when it stopped early (wipe, or a scene set-up error).</summary>
    public bool StartUp()
    {
        if (Started) return true;
        if (DELETEDATA)
        {
            World.Prefs.DeleteAll();
            ZDatabase.Of(World).RemoveAllFields();
            World.Prefs.Save();
            Log.Info("DELETE DATE");
            return false;
        }
        connect = SceneObject.Find(Connect.ConnectorName)?.GetComponent<Connect>();
        if (connect == null) return SetUpError("no \"Connector\" object with the back-end layer");
        connect.setData();
        Db.ParkID = Db.gameMode == DB.GameMode.BATTLE ? 2 : 0;
        if (parkEditor == null) return SetUpError("no park editor");
        parkEditor.Init();
        Db.Skaters = new List<Skater?>();
        bool ok = Db.gameMode == DB.GameMode.BATTLE ? BattleStart() : SoloStart();
        Started = ok;
        return ok;
    }

    private static bool SetUpError(string what)
    {
        Log.Error("ProgressManager: scene set-up error: " + what + "; the start stops here.");
        return false;
    }

    /// <summary>The skate screen on the skate canvas, when there is one.</summary>
    private ISkateScreen? SkateScreen() => goCanvasSkate?.GetComponents<Component>().OfType<ISkateScreen>().FirstOrDefault();

    private bool SoloStart()
    {
        if (prefabSkaterPeer == null) return SetUpError("no skater template");
        if (cameraController == null) return SetUpError("no camera controller");
        var go = SceneObject.Instantiate(prefabSkaterPeer);
        var sk = go.GetComponent<Skater>();
        if (sk == null)
        {
            SceneObject.Destroy(go);
            return SetUpError("the skater template has no Skater");
        }
        skater = sk;
        Db.Skaters.Add(sk);
        go.Transform.Position = RunOptions.Of(World).Park?.PlayerStart ?? PlayerStart;
        goCanvasSkate?.SetActive(true);
        goCanvasJoy?.SetActive(true);
        sk.SetData(cameraController, uiController, SkateScreen());
        sk.SetMySkater();
        uiController?.Init(sk);
        cameraController.Init(sk);
        if (Db.Running.ReturnToVisit)
        {
            // Back from a practice battle played in another player's park: into that park again.
            Db.Running.ReturnToVisit = false;
            uiController?.GoOtherPark(1);
        }
        else if (Db.IsBot) PutBot(RunOptions.Of(World).OwnParkBots ?? BotsFor(0));
        return true;
    }

    /// <summary>The battle scene: the room service takes over from here (it places the skaters once a room is joined).</summary>
    private bool BattleStart() => Db.Running.Practice is { } practice ? PracticeStart(practice) : StartBattleRoom();

    /// <summary>Creates one bot skater at a random point over the park.</summary>
    public Skater? PutBot()
    {
        if (prefabSkaterPeer == null) { SetUpError("no skater template"); return null; }
        if (Db.IsPractice) return PutPracticeBot();
        if (Db.gameMode == DB.GameMode.BATTLE) return PutBattleBot();
        var go = SceneObject.Instantiate(prefabSkaterPeer);
        var bot = go.GetComponent<Skater>();
        if (bot == null) { SceneObject.Destroy(go); return null; }
        bot.SetUic(uiController);
        Db.Skaters.Add(bot);
        bot.IsAi = true;
        bot.StartSkater();
        go.Transform.Position = Db.GetRandomPosition();
        return bot;
    }

    public void PutBot(int count)
    {
        for (int i = 0; i < count; i++) PutBot();
    }

    /// <summary>How many bots a solo park gets when bots are on: 3 in the own park, 1 in another player's, none in battle.</summary>
    public static int BotsFor(int parkId) => parkId switch { 0 => 3, 1 => 1, _ => 0 };

    /// <summary>Goes to another park inside the solo scene (0 own, 1 another player's, 2 the battle park).</summary>
    public void ChangeMode(int parkId)
    {
        Db.RemoveBots();
        Db.ParkID = parkId;
        Db.gameMode = parkId switch { 0 => DB.GameMode.MYPARK, 2 => DB.GameMode.BATTLE, _ => DB.GameMode.OTHERPARK };
        parkEditor?.ChangePark();
        skater?.ChangePark();
        uiController?.ShowSkateUI(true);
        if (Db.IsBot) PutBot(BotsFor(parkId));
    }

    /// <summary>After the bot setting changed: places the park's bots when none are there, or removes them all.</summary>
    public void SwitchBots()
    {
        bool any = Db.Skaters.Any(s => s != null && s.IsAi);
        if (Db.IsBot && !any) PutBot(BotsFor(Db.ParkID));
        else if (!Db.IsBot && any) Db.RemoveBots();
    }

    // ---- the park as the screens change it ----

    public List<Vec3> GetAllWarps() => parkEditor?.GetAllWarps() ?? new List<Vec3>();
    public void HidePark() => parkEditor?.HidePark();
    public void AppearPark() => parkEditor?.AppearPark();
    public void LoadScene(string name) => SceneManager.LoadScene(name);
    void IScreenScene.ChangePark() => parkEditor?.ChangePark();
    void IScreenScene.StartPractice(int bots) => StartPractice(bots);

    /// <summary>Bots stop riding while the menu is open (keeping their momentum) and ride on from a start point after.</summary>
    public void PauseBots(bool pause)
    {
        foreach (var s in Db.Skaters)
        {
            if (s == null || !s.IsAi || s.GetComponent<SkaterAI>() is not { } ai) continue;
            if (pause) ai.ToPause(false);
            else ai.EndPause();
        }
    }
}
