using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The battle scene's part of the scene driver for a practice battle: no room and no back end. The player's
/// skater and the bots are made here, the bots' identities on this machine, and the battle flow runs as the
/// master of a room would run it.
/// </summary>
public sealed partial class ProgressManager
{
    /// <summary>Game seconds between the last entry and the preparing of a practice battle.</summary>
    public const float PracticeWait = 2f;

    /// <summary>Whether this client drives the battle: always in practice, else as the room's master.</summary>
    public bool IsBattleMaster => Db.IsPractice || IsRoomMaster;

    private bool PracticeStart(PracticeBattle practice)
    {
        if (prefabSkaterPeer == null) return SetUpError("no skater template");
        battleManager ??= GetComponent<BattleManager>();
        if (battleManager != null) battleManager.progressManager = this;
        Log.Info($"ProgressManager: a practice battle against {practice.Bots} bots");
        PracticeBots.Fill(Db.BotStock, Rand, practice.Bots, Db.dbTrick.StrTrick);

        var go = SceneObject.Instantiate(prefabSkaterPeer, Db.GetRandomPosition(), Quat.Identity);
        var sk = go.GetComponent<Skater>();
        if (sk == null) { SceneObject.Destroy(go); return SetUpError("the skater template has no Skater"); }
        skater = sk;
        Db.Skaters.Add(sk);
        sk.battleManager = battleManager;
        go.Name = Db.UserDisplayName ?? "";

        EnterMySkater(sk, 0);
        for (int i = 0; i < practice.Bots; i++) PutPracticeBot();
        if (practice.Bots > 0 && cameraController != null) cameraController.WaitSkateUpdate = 1f;
        // The field is complete: the fill-up wait runs once, briefly, and then the battle is prepared.
        if (battleManager?.timeManager is { } tm)
        {
            tm.maxOneWait = PracticeWait;
            tm.battleParkIn();
        }
        GetComponent<GameSound>()?.StartWait();
        return true;
    }

    /// <summary>One bot of the practice field, made and entered on this machine.</summary>
    private Skater? PutPracticeBot()
    {
        var go = SceneObject.Instantiate(prefabSkaterPeer!);
        var bot = go.GetComponent<Skater>();
        if (bot == null) { SceneObject.Destroy(go); return null; }
        Db.Skaters.Add(bot);
        bot.IsAi = true;
        bot.battleManager = battleManager;
        bot.StartSkater();
        bot.Transform.Position = Db.GetRandomPosition();
        battleManager?.Entry(Db.Skaters.Count - 1, Db.GetBot(bot.UserName)?.UserDisplayName ?? bot.UserName);
        return bot;
    }

    /// <summary>
    /// Starts a practice battle in the park in play: its text is taken from the scene as it stands, the battle
    /// scene is loaded, and its end comes back here (to the visited park when it was another player's).
    /// </summary>
    public void StartPractice(int bots)
    {
        var text = ParkTextInPlay();
        if (text == null) { Log.Error("ProgressManager: no park to practise in"); return; }
        var from = Db.gameMode;
        Db.RemoveBots();
        Db.Running.Practice = new PracticeBattle(PracticeBattle.ClampBots(bots), text, from,
            from == DB.GameMode.OTHERPARK ? Db.CurrentParkOwnerName : "");
        Db.Skaters.Clear();
        Db.gameMode = DB.GameMode.BATTLE;
        SceneManager.LoadScene("BattlePark");
    }

    /// <summary>The park text of the park in play, taken from the scene (what is shown, saved or not).</summary>
    public string? ParkTextInPlay()
    {
        if (parkEditor?.jibList == null) return null;
        parkEditor.jibList.ReserveAllJib();
        return parkEditor.jibList.BuildParkText();
    }

    /// <summary>The end of a practice battle: back to the solo scene, into the park the battle was played in.</summary>
    public void EndPractice()
    {
        var practice = Db.Running.Practice;
        Db.Running.Practice = null;
        Db.Running.ReturnToVisit = practice?.From == DB.GameMode.OTHERPARK && Db.CurrentParkOwnerName == practice.OwnerName
            && !string.IsNullOrEmpty(Db.dbJib.JsonParkOther);
        Db.gameMode = DB.GameMode.MYPARK;
        SceneManager.LoadScene("SoloPark");
    }
}
