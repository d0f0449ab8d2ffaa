/*
 * Shows the shelf's recordings as a list and plays one of them back, with goList and goPlayer as
 * the two panels of one screen. Start takes the path and message left in ReplayScene's choice: a
 * path goes to Open, and without one, or when Open refuses, ShowList builds the rows. Choosing a
 * row and leaving playback both go through ReplayScene. Open must load the player before ChaseBy,
 * which needs its timeline and puppets. After that Update copies the player's state to the
 * controls, while _chased ties camera, ticker, markers and summary to one skater.
 */
using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.ParkRules;
using Kerbhopper.Recording;

namespace Kerbhopper.Game;

/// <summary>One row of the list of recordings (its template is "Prefab/ui/ReplayRow").</summary>
public sealed class UIReplayRow : Behaviour
{
    /// <summary>
    /// Any part may be missing from the template: ShowList and Fill test each one before use.
    /// </summary>
    public UIButton? btnRow, btnKeep;
    public UIImage? imgKind, imgKeep;
    public UIText? txKind, txPark, txWhen, txScore, txKeep;
}

/// <summary>
/// The replay screen: the list of recordings (park, date, score and length, newest first, each with its keep
/// mark), and the playback of one: play and pause, the speed, the timeline with the combo landings of the
/// followed skater marked, the chase camera on any skater or the free camera, the battle's ranking as it
/// stood, the run summary of the followed skater, and the keep mark. A recording that cannot be played (damaged,
/// of another version, its park unreadable) is refused with the reason and the list stays.
/// </summary>
public sealed class UIReplay : Behaviour
{
    public const string RowTemplatePath = "Prefab/ui/ReplayRow";
    public const float RowHeight = 118f, RowGap = 10f;
    /// <summary>How long a trick or landing stays on the ticker, seconds of real time.</summary>
    public const float TickerSeconds = 2.5f;
    /// <summary>
    /// Seconds of recording time, since Jump adds them to the player's time; the playback speed
    /// does not change how far a key press skips.
    /// </summary>
    public const float JumpSeconds = 5f;

    // the list
    public SceneObject? goList;
    public UIRect? listContent;
    public UIText? txEmpty;
    // the playback
    public SceneObject? goPlayer, goRanking;
    public UIText? txTitle, txTime, txSkater, txSpeed, txCamera, txKeep, txTicker, txRankNames, txRankScores, txFreeHelp;
    public UIButton? btnPlay, btnSlower, btnFaster, btnPrevSkater, btnNextSkater, btnCamera, btnSummary, btnKeep;
    public UIImage? imgPlay, imgPause;
    public UISlider? timeline;
    public UIRect? markers;
    public UIButton? btnBack;
    // the message of a refusal
    public SceneObject? goMessage;
    public UIText? txMessage;
    public UIButton? btnMessageOk;

    public UIRunSummary? summary;
    public ReplayPlayer? player;
    public ReplayCamera? cameraRig;
    public ParkEditor? parkEditor;

    /// <summary>
    /// The shelf's entry for the recording being played. It stays null when the shelf does not list
    /// the file, and then the keep button is hidden and ToggleKeep does nothing.
    /// </summary>
    private ReplayShelf.Entry? _entry;
    /// <summary>
    /// Runs parallel to Entries: row i shows entry i, and toggling a keep mark relies on that.
    /// </summary>
    private readonly List<UIReplayRow> _rows = new();
    private readonly List<SceneObject> _markers = new();
    /// <summary>
    /// Index into the header's skaters, the player's puppets and the timeline's combos alike;
    /// ChaseBy keeps it between 0 and the skater count less one.
    /// </summary>
    private int _chased;
    /// <summary>
    /// Seconds left before the ticker is hidden; at zero or below no countdown runs.
    /// </summary>
    private float _tickerLeft;
    /// <summary>The recording and step the ranking shows (it changes only when the step does).</summary>
    private (ReplayTimeline? timeline, int step) _rankedAt = (null, -1);
    private bool _wired;

    private DB Db => DB.Of(World);
    private Language Lang => Db.Language;

    /// <summary>The recordings the list shows, newest first.</summary>
    public IReadOnlyList<ReplayShelf.Entry> Entries { get; private set; } = [];
    /// <summary>The skater the camera and the summary follow.</summary>
    public int Chased => _chased;
    public bool IsPlayback => goPlayer != null && goPlayer.ActiveSelf;
    public bool IsMessageShown => goMessage != null && goMessage.ActiveSelf;
    public string MessageText => txMessage?.Text ?? "";

    protected override void Start()
    {
        // The handlers go on before Open, because Open starts playback and the player's events
        // need their listener by then.
        Wire();
        var choice = ReplayScene.ChoiceOf(World);
        string? path = choice.Path, message = choice.Message;
        // The choice is used once: clearing it keeps a later start of this screen from opening the
        // same recording or repeating the message.
        choice.Path = null;
        choice.Message = null;
        if (path == null || !Open(path)) ShowList();
        // Comes last, so a message handed over replaces the text of a refusal that Open has just
        // shown.
        if (message != null) ShowMessage(message);
    }

    private void Wire()
    {
        // A second subscription would run each handler twice, and a toggle such as play or keep
        // would undo itself.
        if (_wired) return;
        _wired = true;
        if (btnBack != null) btnBack.OnClick += Back;
        if (btnPlay != null) btnPlay.OnClick += () => player?.TogglePlay();
        if (btnSlower != null) btnSlower.OnClick += () => player?.StepSpeed(-1);
        if (btnFaster != null) btnFaster.OnClick += () => player?.StepSpeed(1);
        if (btnPrevSkater != null) btnPrevSkater.OnClick += () => ChaseBy(-1);
        if (btnNextSkater != null) btnNextSkater.OnClick += () => ChaseBy(1);
        if (btnCamera != null) btnCamera.OnClick += ToggleCamera;
        if (btnSummary != null) btnSummary.OnClick += OpenSummary;
        if (btnKeep != null) btnKeep.OnClick += ToggleKeep;
        if (btnMessageOk != null) btnMessageOk.OnClick += () => goMessage?.SetActive(false);
        // Fires for changes by the user only: Open and Update set the slider without notifying,
        // otherwise the running playback would keep seeking to its own time.
        if (timeline != null) timeline.OnValueChanged += v => { player?.Seek(v); cameraRig?.Snap(); };
        if (player != null) player.EventPassed += OnEvent;
    }

    // ---- the list ----

    private void ShowList()
    {
        goPlayer?.SetActive(false);
        goList?.SetActive(true);
        Entries = ReplayShelf.Of(World).List();
        // The old rows go first, so that building the list again does not lay new rows over them.
        foreach (var r in _rows) SceneObject.Destroy(r.SceneObject);
        _rows.Clear();
        if (txEmpty != null)
        {
            txEmpty.Text = GameText.Replay.NoRecordings.In(Lang);
            txEmpty.SceneObject.SetActive(Entries.Count == 0);
        }
        var template = Resources.Exists(RowTemplatePath) ? Resources.Load<SceneObject>(RowTemplatePath) : null;
        if (template == null || listContent == null) return;
        for (int i = 0; i < Entries.Count; i++)
        {
            var go = SceneObject.Instantiate(template, listContent.Transform);
            go.Name = "ReplayRow" + i;
            var rect = UIRect.Of(go);
            // Rows hang downwards from the top at a pitch of 118 + 10 = 128, so the third row (i =
            // 2) sits at -256.
            rect.AnchoredPosition = new Vec2(0, -i * (RowHeight + RowGap));
            var row = go.GetComponent<UIReplayRow>()!;
            _rows.Add(row);
            // The handlers need a copy of their own: a for loop has one i for all its rounds, and
            // every row would otherwise pass its final value, Entries.Count.
            int index = i;
            if (row.btnRow != null) row.btnRow.OnClick += () => Choose(index);
            if (row.btnKeep != null) row.btnKeep.OnClick += () => ToggleKeep(index);
            Fill(row, Entries[i]);
        }
        // The content is as tall as its rows, 640 for five of them; an empty list still gets the
        // height of one.
        listContent.SizeDelta = new Vec2(listContent.SizeDelta.X, Math.Max(1, Entries.Count) * (RowHeight + RowGap));
    }

    /// <summary>
    /// Fills a new row and refreshes one whose keep mark changed. Both branches set the same five
    /// parts, so nothing of an earlier state is left on the row.
    /// </summary>
    private void Fill(UIReplayRow row, ReplayShelf.Entry e)
    {
        Language lang = Lang;
        if (e.Header is { } h)
        {
            if (row.txKind != null) row.txKind.Text = ReplayText.KindName(h.Kind, lang);
            if (row.imgKind != null) row.imgKind.Color = h.Kind == RecordingKind.Battle ? GameStyle.Mint : GameStyle.Sky;
            if (row.txPark != null) row.txPark.Text = ReplayText.ParkName(h, lang);
            if (row.txWhen != null) row.txWhen.Text = ReplayText.Date(h, TimeZoneInfo.Local) + "   " + ReplayText.Clock(h.Seconds);
            if (row.txScore != null) row.txScore.Text = ReplayText.Num(h.Score);
        }
        else
        {
            if (row.txKind != null) row.txKind.Text = "-";
            if (row.imgKind != null) row.imgKind.Color = GameStyle.NeutralDark;
            if (row.txPark != null) row.txPark.Text = GameText.Replay.Unplayable.In(lang);
            // the row gives the reason on its one line; the message gives it with its breaks
            if (row.txWhen != null) row.txWhen.Text = e.Problem != null ? OneLine(ReplayText.Refusal(e.Problem, lang), lang) : "";
            if (row.txScore != null) row.txScore.Text = "";
        }
        if (row.txKeep != null) row.txKeep.Text = (e.Kept ? GameText.Replay.Kept : GameText.Replay.Keep).In(lang);
        if (row.imgKeep != null) row.imgKeep.Color = e.Kept ? GameStyle.Gold : new Color(1f, 1f, 1f, 0.14f);
    }

    /// <summary>A row was chosen: play it, or tell why it cannot be played.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= Entries.Count) return;
        var e = Entries[index];
        // Refused here from what the list already knows, without leaving it. A file that passes is
        // still read and checked in full by Open.
        if (e.Problem != null || e.Header == null) { ShowMessage(ReplayText.Refusal(e.Problem!, Lang)); return; }
        ReplayScene.Play(World, e.Path);
    }

    private void ToggleKeep(int index)
    {
        if (index < 0 || index >= Entries.Count) return;
        var changed = ReplayShelf.Of(World).SetKept(Entries[index], !Entries[index].Kept);
        // The changed entry takes the old one's place in a copy. The order is not worked out
        // again, so the indices held by the row buttons stay right.
        var list = Entries.ToList();
        list[index] = changed;
        Entries = list;
        Fill(_rows[index], changed);
    }

    // ---- playback ----

    /// <summary>Loads a recording, its park and its skaters; false (with the reason shown) when it cannot be played.</summary>
    public bool Open(string path)
    {
        var shelf = ReplayShelf.Of(World);
        var read = shelf.Load(path);
        if (read.Value is not { } run)
        {
            Log.Warning("Replay: " + path + " is refused: " + read.Problem);
            ShowMessage(ReplayText.Refusal(read.Problem!, Lang));
            return false;
        }
        // Both refusals return before a panel is switched or the player is loaded, which is why
        // the list can stay as it was. The park is built only once the run itself has been read.
        if (!LoadPark(run.Header.ParkText))
        {
            ShowMessage(GameText.Replay.BadPark.In(Lang));
            return false;
        }
        // Matched by file name alone, as the path given may be written differently from the
        // shelf's own.
        _entry = shelf.List().FirstOrDefault(e => e.Name == Path.GetFileName(path));
        goList?.SetActive(false);
        goPlayer?.SetActive(true);
        player?.Load(run);
        // A negative player index falls back to the first skater; one beyond the last is wrapped
        // into range by ChaseBy(0) below.
        _chased = Math.Max(0, run.Header.PlayerIndex);
        if (timeline != null)
        {
            timeline.Min = 0f;
            // At least 0.01, so that a recording without length does not leave the slider with an
            // empty range.
            timeline.Max = (float)Math.Max(0.01, player?.Timeline?.Length ?? 0.01);
            timeline.SetValueWithoutNotify(0f);
        }
        var h = run.Header;
        if (txTitle != null)
            txTitle.Text = ReplayText.KindName(h.Kind, Lang) + "  |  " + ReplayText.ParkName(h, Lang) + "  |  " + ReplayText.Date(h, TimeZoneInfo.Local);
        goRanking?.SetActive(h.Kind == RecordingKind.Battle);
        // A step of zero keeps the skater but applies the choice: camera target, name, cleared
        // ticker and markers.
        ChaseBy(0);
        ShowKeep();
        player?.Play();
        return true;
    }

    /// <summary>
    /// The recording's park, held to the park file's rules first: a file that is no park refuses the recording,
    /// entries that break the rules are left out (and logged), as every park load does.
    /// </summary>
    private bool LoadPark(string text)
    {
        // Without an editor there is no park to build, and that alone does not refuse the
        // recording.
        if (parkEditor == null) return true;
        var check = ParkFileRules.Check(text);
        // The text has to pass the rules' check and the parser. When only the parser fails the
        // problem list may be empty, hence the fallback text in the log.
        if (!check.IsReadable || !ParkFile.TryParse(text, out var park))
        {
            Log.Warning("Replay: the recording's park is no park: " + (check.Problems.Count > 0 ? check.Problems[0].ToString() : "it does not parse"));
            return false;
        }
        var kept = new List<JJ>();
        for (int i = 0; i < park.parkInfo.Count; i++)
        {
            if (check.IsEntryValid(i)) kept.Add(park.parkInfo[i]);
            else Log.Warning($"Replay: park entry {i} left out: {check.ReasonFor(i) ?? "beyond the jib limit"}");
        }
        // A floor outside 0 to MaxFloor becomes 0 and does not refuse the park: -1 gives 0.
        int floor = park.idmg is >= 0 and <= ParkLimits.MaxFloor ? park.idmg : 0;
        parkEditor.deployPark(ParkFile.ToText(new JibListForJson { idmg = floor, parkInfo = kept }));
        parkEditor.activateSnap(false);
        parkEditor.changeGroundTilling(100);
        return true;
    }

    private void ChaseBy(int by)
    {
        var tl = player?.Timeline;
        if (tl == null || tl.SkaterCount == 0) return;
        int n = tl.SkaterCount;
        // C#'s remainder keeps the sign, so n is added before the second one. With three skaters,
        // going back from 0 gives -1, then 2; going on from 2 gives 3, then 0.
        _chased = ((_chased + by) % n + n) % n;
        var puppet = player!.Puppets[_chased];
        if (cameraRig != null)
        {
            if (cameraRig.mode == ReplayCamera.Mode.Chase) cameraRig.Chase(puppet?.Transform);
            else cameraRig.target = puppet?.Transform;
        }
        if (txSkater != null) txSkater.Text = tl.Header.Skaters[_chased].DisplayName is { Length: > 0 } name ? name : "-";
        // the ticker tells the followed skater's tricks: another skater's last one goes
        _tickerLeft = 0f;
        txTicker?.SceneObject.SetActive(false);
        BuildMarkers();
    }

    /// <summary>A mark on the timeline at every combo landing of the followed skater.</summary>
    private void BuildMarkers()
    {
        foreach (var m in _markers) SceneObject.Destroy(m);
        _markers.Clear();
        var tl = player?.Timeline;
        if (tl == null || markers == null) return;
        // The last step's index, so that the final step lands on 1; at least 1, to avoid dividing
        // by zero. With 601 steps a landing at step 300 is marked at 0.5.
        int last = Math.Max(1, tl.StepCount - 1);
        foreach (var (step, _) in tl.CombosOf(_chased))
        {
            var go = new SceneObject("mark", markers.Transform);
            var r = UIRect.Of(go);
            float x = Math.Clamp(step / (float)last, 0f, 1f);
            // Both anchors share x, so the mark keeps its fraction of the timeline at any width.
            r.AnchorMin = new Vec2(x, 0f);
            r.AnchorMax = new Vec2(x, 1f);
            r.SizeDelta = new Vec2(8f, 14f);
            var img = go.AddComponent<UIImage>();
            img.Color = GameStyle.Gold;
            img.CornerRadius = 4f;
            // The marks let the pointer through to the slider they lie on.
            img.RaycastTarget = false;
            _markers.Add(go);
        }
    }

    /// <summary>The timeline's marks, as fractions of its length (for tests and screenshots).</summary>
    public IReadOnlyList<float> MarkerPositions => _markers.Select(m => UIRect.Of(m).AnchorMin.X).ToList();

    private void ToggleCamera()
    {
        cameraRig?.Toggle();
        // The mode is read after the toggle, so this runs on entering the chase and picks up a
        // skater changed during free flight.
        if (cameraRig is { mode: ReplayCamera.Mode.Chase } && player?.Timeline != null) cameraRig.Chase(player.Puppets[_chased]?.Transform);
    }

    private void OpenSummary()
    {
        var tl = player?.Timeline;
        if (tl == null || summary == null) return;
        player!.Pause();
        var combos = tl.CombosOf(_chased);
        int step = player.Step, at = -1;
        // Finds the last combo landed by the current step, given combos in step order. With
        // landings at 100, 250 and 400 and the player at 300, the summary opens on index 1; before
        // the first landing -1 becomes 0.
        for (int i = 0; i < combos.Count; i++) if (combos[i].step <= step) at = i;
        summary.Open(combos.Select(c => c.combo).ToList(), Math.Max(0, at));
    }

    private void ToggleKeep()
    {
        if (_entry == null) return;
        _entry = ReplayShelf.Of(World).SetKept(_entry, !_entry.Kept);
        ShowKeep();
    }

    private void ShowKeep()
    {
        if (txKeep != null) txKeep.Text = (_entry?.Kept == true ? GameText.Replay.Kept : GameText.Replay.Keep).In(Lang);
        if (btnKeep != null) btnKeep.SceneObject.SetActive(_entry != null);
    }

    private void OnEvent(RecordedEvent e)
    {
        if (e.Skater != _chased || txTicker == null) return;
        switch (e)
        {
            case TrickEvent t:
                txTicker.Text = (Db.dbTrick.GetTrickInfo(t.TrickId) is { } info ? GameText.TrickNames.Of(info).In(Lang) : "#" + t.TrickId) + "   " + ReplayText.Num(t.Combo);
                break;
            case LandingEvent l:
                txTicker.Text = (l.Figures.Smooth ? GameText.Replay.Smooth.In(Lang) + "  " : "") + "×" + ReplayText.Dec(l.Figures.Bonus) + "   " + ReplayText.Num(l.Figures.Final);
                break;
            case FallEvent:
                txTicker.Text = GameText.Replay.Fell.In(Lang);
                break;
            // Other events leave at once, so they neither change the text nor restart its time.
            default: return;
        }
        _tickerLeft = TickerSeconds;
        txTicker.SceneObject.SetActive(true);
    }

    private void ShowMessage(string text)
    {
        if (txMessage != null) txMessage.Text = text;
        goMessage?.SetActive(true);
    }

    /// <summary>Back: from a recording to the list, from the list to the own park.</summary>
    public void Back()
    {
        // Closes one layer per call, topmost first: message, summary, playback, then the screen
        // itself.
        if (IsMessageShown) { goMessage!.SetActive(false); return; }
        if (summary is { IsOpen: true }) { summary.Close(); return; }
        if (IsPlayback) ReplayScene.OpenList(World);
        else ReplayScene.Leave(World);
    }

    protected override void Update()
    {
        // An open summary keeps Escape from reaching Back. After Back the rest of the frame is
        // skipped, as the screen may be on its way out.
        if (Input.GetKeyDown(Key.Escape) && !(summary?.IsOpen ?? false)) { Back(); return; }
        if (!IsPlayback || player?.Timeline is not { } tl) return;
        if (!(summary?.IsOpen ?? false) && !IsMessageShown && !UIInput.IsTyping(World)) Keys();
        // While the handle is held the slider is left alone, or playback would pull it away from
        // the user.
        if (timeline != null && !timeline.IsPressed) timeline.SetValueWithoutNotify((float)player.Time);
        if (txTime != null) txTime.Text = ReplayText.Clock(player.Time) + " / " + ReplayText.Clock(tl.Length);
        if (txSpeed != null) txSpeed.Text = FormatSpeed(player.Speed);
        imgPlay?.SceneObject.SetActive(!player.Playing);
        imgPause?.SceneObject.SetActive(player.Playing);
        bool free = cameraRig?.mode == ReplayCamera.Mode.Free;
        if (txCamera != null) txCamera.Text = (free ? GameText.Replay.Free : GameText.Replay.Chase).In(Lang);
        if (txFreeHelp != null)
        {
            txFreeHelp.Text = GameText.Replay.FreeHelp.In(Lang);
            txFreeHelp.SceneObject.SetActive(free);
        }
        if (_tickerLeft > 0f)
        {
            // Unscaled time, so the ticker stays equally long at every playback speed.
            _tickerLeft -= Clock.UnscaledDeltaTime;
            if (_tickerLeft <= 0f) txTicker?.SceneObject.SetActive(false);
        }
        if (tl.Header.Kind == RecordingKind.Battle) ShowRanking(tl);
    }

    /// <summary>
    /// Relies on Update having found a player with a timeline, and on no summary, message or text
    /// field wanting the keys.
    /// </summary>
    private void Keys()
    {
        if (Input.GetKeyDown(Key.Space)) player!.TogglePlay();
        if (Input.GetKeyDown(Key.Left)) Jump(-JumpSeconds);
        if (Input.GetKeyDown(Key.Right)) Jump(JumpSeconds);
        if (Input.GetKeyDown(Key.Up)) player!.StepSpeed(1);
        if (Input.GetKeyDown(Key.Down)) player!.StepSpeed(-1);
        if (Input.GetKeyDown(Key.C)) ToggleCamera();
        if (Input.GetKeyDown(Key.Tab)) ChaseBy(Input.GetKey(Key.LeftShift) ? -1 : 1);
    }

    private void Jump(float seconds)
    {
        player!.Seek(player.Time + seconds);
        cameraRig?.Snap();
    }

    private void ShowRanking(ReplayTimeline tl)
    {
        int step = player!.Step;
        // The texts are rebuilt only for a new step. The timeline is compared too, since another
        // recording can stand at the same step number.
        if (_rankedAt == (tl, step)) return;
        _rankedAt = (tl, step);
        var ranking = tl.RankingAt(step);
        if (txRankNames != null)
            txRankNames.Text = string.Join("\n", ranking.Select((r, i) => (i + 1).ToString(CultureInfo.InvariantCulture) + "  " + tl.Header.Skaters[r.skater].DisplayName));
        if (txRankScores != null) txRankScores.Text = string.Join("\n", ranking.Select(r => ReplayText.Num(r.total)));
    }

    /// <summary>
    /// Speeds below one keep up to two decimals, the others show none: 0.25 gives "0.25×" and 2
    /// gives "2×".
    /// </summary>
    public static string FormatSpeed(float s) => (s < 1f ? s.ToString("0.##", CultureInfo.InvariantCulture) : s.ToString("0", CultureInfo.InvariantCulture)) + "×";

    /// <summary>A text's lines run together: English puts a space between them, Japanese and Chinese nothing.</summary>
    private static string OneLine(string text, Language lang) =>
        text.Replace("\n", lang == Language.English ? " " : "", StringComparison.Ordinal);
}
