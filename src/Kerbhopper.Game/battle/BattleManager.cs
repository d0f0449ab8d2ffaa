using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The battle flow on the battle scene's "Attach": the entries while the room fills up (the master adds bots),
/// preparing and the entry list, the start, the live ranking by battle score, and at the end the result, the
/// rank history, the EX of the top three and the report to the back end.
/// </summary>
public sealed class BattleManager : Behaviour, IBattleRanking
{
    public static readonly Vec3 FacePoint = new(0f, 10f, 0f);

    public CameraController? cameraController;
    public UIBattle? uiBattle;
    public ProgressManager? progressManager;
    public TimeManager? timeManager;
    public Skater[] sortedPlayers = Array.Empty<Skater>();
    public int rankMine;
    public int AddEx;
    public int[] Achieves = { 30, 20, 10 };

    private bool _prepared, _entryShown, _started, _ended;

    private DB Db => DB.Of(World);
    private bool IsMaster => progressManager?.IsBattleMaster ?? false;
    /// <summary>The practice battle being played, or none for an online one.</summary>
    private PracticeBattle? Practice => Db.gameMode == DB.GameMode.BATTLE ? Db.Running.Practice : null;
    /// <summary>The skaters the battle waits for: ten in a room, the player and the bots in practice.</summary>
    public int FieldSize => Practice?.FieldSize ?? ProgressManager.RoomLimit;
    private UIController? Screens => progressManager?.uiController;
    private GameSound? Sound => GetComponent<GameSound>();

    /// <summary>The phase: entries, prepared (message), entry list, running, or ended.</summary>
    public bool Prepared => _prepared;
    public bool Started => _started;
    public bool Ended => _ended;

    protected override void Awake()
    {
        progressManager ??= GetComponent<ProgressManager>();
        timeManager ??= GetComponent<TimeManager>();
        Achieves = RewardTable(Db.GetSumRank(Db.CurrentRankHistory));
        if (Practice is { } practice) Achieves = PracticeRules.RewardTable(Achieves, practice.Bots);
        if (timeManager != null) timeManager.ActBattleWait = BattleWait;
    }

    /// <summary>EX for ranks 1, 2 and 3 from the rank sum of the last ten battles (10 = ten wins … 100).</summary>
    public static int[] RewardTable(int sumRank)
    {
        int b = 19 - (sumRank - 10) / 10;
        return new[] { 3 * b, 2 * b, b };
    }

    private IEnumerable<Skater> Present => Db.Skaters.Where(s => s != null).Select(s => s!);
    private IEnumerable<Skater> Bots => Present.Where(s => s.IsAi);

    /// <summary>A participant entered: its live row, the message, and on the master a new fill-up wait.</summary>
    public void Entry(int nmb, string dname)
    {
        if (Db.Skaters.Count > 10) return;
        uiBattle?.SetList(nmb + 1, dname, "-----");
        uiBattle?.ShowMes(GameText.Battle.Joined.Format(dname), Color.White);
        if (IsMaster) timeManager?.battleParkIn();
    }

    private void BattleWait()
    {
        if (Db.Skaters.Count < FieldSize) progressManager?.PutBot();
        else Invoke(nameof(PrepareBattle), 3f);
    }

    public void PrepareBattle()
    {
        if (IsInvoking(nameof(showEntry)) || _prepared) return;
        _prepared = true;
        if (timeManager != null) timeManager.ActBattleWait = null;
        if (IsMaster) SignalPlayers("prepareBattle");
        Screens?.ShowSkateUI(false);
        if (IsMaster) foreach (var b in Bots) b.GetComponent<SkaterAI>()?.ToPause(false);
        Sound?.EndWait();
        uiBattle?.ShowMes(GameText.Battle.Start.Current, Color.White);
        LoadEntryThumbnail();
        Invoke(nameof(showEntry), 3f);
    }

    /// <summary>The master tells every other client, through each player's skater (never a bot's).</summary>
    private void SignalPlayers(string call)
    {
        if (Practice != null) return;
        foreach (var s in Present.Where(s => !s.IsAi).ToList())
            s.roomView?.RPC(call, RpcTarget.Others);
    }

    private void LoadEntryThumbnail()
    {
        uiBattle?.ShowLeave(false);
        for (int i = 0; i < UIBattle.Rows; i++)
        {
            var s = i < Db.Skaters.Count ? Db.Skaters[i] : null;
            if (s == null) { uiBattle?.SetEntry(i, null, "", ""); continue; }
            bool plain = Db.IsWearDefault(s.UserWear);
            // The default face stands until the skater's own picture arrives (a skater without one keeps it).
            var face = uiBattle?.SetEntry(i, Db.GetDefaultFace(), NameOf(s), GameText.Battle.ClassOf.Format(s.UserClass));
            // A practice battle asks the back end for nothing.
            if (!plain && face != null && Practice == null) progressManager?.connect?.GetFaceImage(face, s.UserName);
        }
        for (int j = 0; j < 3; j++)
            uiBattle?.SetReward(j, Practice == null || j + 1 < FieldSize ? GameText.Common.ExAmount.Format(Achieves[j]) : "");
    }

    public void showEntry()
    {
        if (cameraController != null) cameraController.mode = SkaterCameraMode.BATTLEPAUSE;
        uiBattle?.ShowEntry(true);
        _entryShown = true;
        if (IsMaster) Invoke(nameof(StartBattle), 5f);
    }

    protected override void Update()
    {
        // A master that took over while the entry list shows still starts the battle.
        if (IsMaster && _entryShown && !_started && !IsInvoking(nameof(StartBattle))) Invoke(nameof(StartBattle), 3f);
        if (uiBattle != null && uiBattle.LeaveVisible && ControlBindings.Of(World).Down(ControlAction.Back) && !(Screens?.IsDialogActive() ?? false))
            OnLeaveButton();
    }

    public void StartBattle()
    {
        if (_started) return;
        _started = true;
        _entryShown = false;
        if (IsMaster)
        {
            SignalPlayers("startBattle");
            foreach (var b in Bots.ToList())
            {
                b.GetComponent<SkaterAI>()?.EndPause();
                PlaceForStart(b);
            }
        }
        var me = progressManager?.skater;
        if (me != null) PlaceForStart(me);
        Sound?.StartBattle();
        uiBattle?.ShowEntry(false);
        Screens?.ShowSkateUI(true);
        if (cameraController != null) cameraController.mode = SkaterCameraMode.SKATE;
        if (timeManager == null) return;
        timeManager.StartTimer();
        timeManager.ActBattleGo = OnGo;
        timeManager.ActOnFinish = OnFinish;
        timeManager.ActEndFinish = OnEnd;
    }

    private void PlaceForStart(Skater s)
    {
        s.Transform.Position = Db.GetRandomPosition();
        s.Transform.LookAt(FacePoint);
        s.yy = s.Transform.EulerAngles.Y;
    }

    private void OnGo()
    {
        ReList();
        foreach (var s in Present) s.score?.StartAttackBattle();
    }

    private void OnFinish()
    {
        Screens?.ShowSkateUI(false);
        uiBattle?.ShowLive(false);
        if (IsMaster) foreach (var b in Bots) b.GetComponent<SkaterAI>()?.ToPause(false);
    }

    private void OnEnd()
    {
        _ended = true;
        foreach (var s in Present) s.score?.EndAttack();
        ReList();
        var order = GetRankOrder();
        uiBattle?.ShowResult(order, order.Select(i => Db.Skaters[i]?.UserClass ?? "").ToList());
        Sound?.stop();
        if (Practice is { } practice)
        {
            EndPracticeBattle(practice, order.Length);
            return;
        }
        Db.UpdRankHistory(rankMine);
        if (rankMine is >= 1 and <= 3)
        {
            AddEx = Achieves[rankMine - 1];
            Db.CurrentEx = Saturating.Add(Db.CurrentEx, AddEx);
        }
        var connect = progressManager?.connect;
        if (connect == null) { ReportFailed(); return; }
        connect.SaveBattleResult(() => uiBattle?.ShowEnd(true), ReportFailed);
    }

    /// <summary>
    /// The result of a practice battle: into the practice history (never the online rank history, so the class
    /// stays what online battles made it), EX for the top three of the table scaled to the field, kept in the
    /// store as riding keeps it (the player record takes it with its next save, as it takes riding's EX).
    /// </summary>
    private void EndPracticeBattle(PracticeBattle practice, int field)
    {
        Db.AddPracticeResult(rankMine, field);
        AddEx = PracticeRules.ExFor(Achieves, rankMine, field);
        if (AddEx > 0)
        {
            Db.CurrentEx += AddEx;
            World.Prefs.SetInt("Ex", Db.CurrentEx);
        }
        uiBattle?.ShowEnd(true);
    }

    private void ReportFailed()
    {
        if (Screens != null) Screens.PutDialogOk(GameText.Common.FailedConnection.Current, () => uiBattle?.ShowEnd(true));
        else uiBattle?.ShowEnd(true);
    }

    /// <summary>The skaters by battle score, highest first; equal scores keep their slot order.</summary>
    private List<(Skater s, int slot)> Ranked() =>
        Db.Skaters.Select((s, i) => (s, i)).Where(x => x.s != null).Select(x => (x.s!, x.i))
            .OrderByDescending(x => x.Item1.score?.TotalScoreBattle ?? 0f).ToList();

    public void ReList()
    {
        var ranked = Ranked();
        sortedPlayers = ranked.Select(x => x.s).ToArray();
        for (int i = 0; i < ranked.Count; i++)
        {
            var s = ranked[i].s;
            int r = i + 1;
            float total = s.score?.TotalScoreBattle ?? 0f;
            uiBattle?.SetList(r, NameOf(s), MathF.Round(total, MidpointRounding.ToEven).ToString("0", System.Globalization.CultureInfo.InvariantCulture));
            s.SetTxmRank(r);
            bool mine = s.IsMine;
            uiBattle?.SetRowColor(r, mine ? UIBattle.Mine : Color.White);
            if (mine) rankMine = r;
        }
    }

    /// <summary>Per rank, the slot number of the skater.</summary>
    public int[] GetRankOrder() => Ranked().Select(x => x.slot).ToArray();

    /// <summary>After a departure: the rows show the slots again and every skater's label its slot number + 1.</summary>
    public void RelistBeforeBattle()
    {
        for (int i = 0; i < UIBattle.Rows; i++)
        {
            var s = i < Db.Skaters.Count ? Db.Skaters[i] : null;
            uiBattle?.SetList(i + 1, s != null ? NameOf(s) : "-----", "-----");
        }
        for (int i = 0; i < Db.Skaters.Count; i++) Db.Skaters[i]?.SetTxmRank(i + 1);
    }

    private static string NameOf(Skater s) => s.txmName?.Text is { Length: > 0 } n ? n : s.UserName;

    // ---- leaving ----

    public void OnEndButton()
    {
        uiBattle?.HideResult();
        uiBattle?.ShowEnd(false);
        StopMine();
        if (AddEx > 0 && Screens != null) Screens.PutDialogOk(GameText.Battle.GotEx.Format(AddEx), EndBattle);
        else EndBattle();
    }

    public void OnLeaveButton()
    {
        StopMine();
        if (Screens == null) { OnEndButton(); return; }
        Screens.PutDialogYesNo(GameText.Battle.LeaveQuestion.Current, OnEndButton, () => { });
    }

    private void StopMine() => progressManager?.skater?.Rigi?.Stop();

    /// <summary>Leaves the room and the room service and goes back to the own park.</summary>
    public void EndBattle()
    {
        if (Practice != null && progressManager != null)
        {
            progressManager.EndPractice();
            return;
        }
        progressManager?.LeaveRoomService();
        Db.gameMode = DB.GameMode.MYPARK;
        SceneManager.LoadScene("SoloPark");
    }
}
