using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The battle scene's part of the scene driver: connecting to the room service, choosing an open room or
/// creating one filled with bots from the back end, setting up the player's skater, counting the participants
/// (the master publishes the count and the bot identities as room properties), departures and the hand-over
/// of the master role.
/// </summary>
public sealed partial class ProgressManager
{
    public const string GameVersion = "1.0";
    public const string RoomPrefix = "BattleRoom_";
    public const int RoomLimit = 10;
    public const string PropCount = "playerCountIncludeBot", PropBotStock = "BotStock";
    /// <summary>Refused joins and creates before the battle entry gives up with the connection-failure dialog.</summary>
    public const int MaxRoomAttempts = 5;

    public BattleManager? battleManager;
    /// <summary>The room service client; the game's one unless a test sets another.</summary>
    public RoomService? roomService;

    private bool _roomChosen, _roomHooked, _leaving, _botsFetched;
    private int _roomRefusals;

    public RoomService Room => roomService ??= RoomService.Of(World);
    public bool IsRoomMaster => roomService != null && roomService.IsMasterClient;

    private bool StartBattleRoom()
    {
        battleManager ??= GetComponent<BattleManager>();
        if (battleManager != null) battleManager.progressManager = this;
        var room = Room;
        HookRoom(room);
        if (room.State is RoomClientState.PeerCreated or RoomClientState.Disconnected)
        {
            Log.Info("ProgressManager: rooms known: " + room.RoomList.Count + "; connecting to the room service");
            var services = connect?.services ?? BackendServices.Of(World);
            room.Connect(services.Http.BaseUrl, services.Http.SessionToken, GameVersion);
        }
        else if (room.State == RoomClientState.JoinedLobby) OnRoomList();
        return true;
    }

    private void HookRoom(RoomService room)
    {
        if (_roomHooked) return;
        _roomHooked = true;
        room.JoinedLobby += OnJoinedLobby;
        room.RoomListUpdated += OnRoomList;
        room.JoinedRoom += OnJoinedRoom;
        room.PlayerLeft += OnPlayerLeft;
        room.MasterClientSwitched += OnMasterSwitched;
        room.Refused += OnRoomRefused;
        room.Disconnected += OnRoomLost;
        room.Spawner = Spawn;
    }

    protected override void OnDestroy()
    {
        if (!_roomHooked || roomService == null) return;
        var room = roomService;
        room.JoinedLobby -= OnJoinedLobby;
        room.RoomListUpdated -= OnRoomList;
        room.JoinedRoom -= OnJoinedRoom;
        room.PlayerLeft -= OnPlayerLeft;
        room.MasterClientSwitched -= OnMasterSwitched;
        room.Refused -= OnRoomRefused;
        room.Disconnected -= OnRoomLost;
    }

    /// <summary>Room objects come from the skater template, the only template a battle room makes; another client asking for anything else gets nothing.</summary>
    private SceneObject? Spawn(string template, Vec3 pos, Quat rot)
    {
        if (template != SkaterTemplatePath) { Log.Warning("ProgressManager: a room object of template \"" + Skater.PeerText(template, 64) + "\" is refused"); return null; }
        var t = prefabSkaterPeer ?? Resources.Load<SceneObject>(template);
        if (t == null) return null;
        var go = SceneObject.Instantiate(t, pos, rot);
        if (go.GetComponent<ThirdPersonNetwork>() == null) go.AddComponent<ThirdPersonNetwork>();
        return go;
    }

    private void OnJoinedLobby()
    {
        if (Room.NickName.Length == 0) Room.NickName = "Guest" + Rand.Range(1, 9999);
    }

    private void OnRoomList()
    {
        if (_roomChosen || _leaving) return;
        _roomChosen = true;
        var rooms = Room.RoomList;
        var open = rooms.FirstOrDefault(r => r.IsOpen && (r.MaxPlayers <= 0 || r.PlayerCount < r.MaxPlayers));
        if (open != null) Room.JoinRoom(open.Name);
        else MakeNewRoom(NewRoomNumber(rooms));
    }

    /// <summary>
    /// The number of a new room: the count of rooms listed (0 for an empty lobby), or the next one up when a room of
    /// that name is listed (rooms before it may have gone while later ones stay).
    /// </summary>
    public static int NewRoomNumber(IReadOnlyList<RoomInfo> rooms)
    {
        var names = rooms.Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
        int n = rooms.Count;
        while (names.Contains(RoomPrefix + n)) n++;
        return n;
    }

    /// <summary>Fetches nine bot identities (once per battle entry), then creates the room (this client becomes its master).</summary>
    public void MakeNewRoom(int roomNumber)
    {
        if (connect == null) { BackToSolo(); return; }
        void Create() => Room.CreateRoom(RoomPrefix + roomNumber, RoomLimit);
        if (_botsFetched) { Create(); return; }
        connect.GetBotPlayers(() => { _botsFetched = true; Create(); }, BackToSolo);
    }

    private void BackToSolo()
    {
        void Go()
        {
            LeaveRoomService();
            Db.gameMode = DB.GameMode.MYPARK;
            SceneManager.LoadScene("SoloPark");
        }
        var text = GameText.Common.FailedConnection.Current;
        if (uiController != null) uiController.PutDialogOk(text, Go);
        else Go();
    }

    /// <summary>
    /// A refused join or create (the room filled, closed or was taken meanwhile): choose again from the next list a
    /// second later, at most <see cref="MaxRoomAttempts"/> times; then the player is told and goes home.
    /// </summary>
    private void OnRoomRefused(string op, string why)
    {
        if (op is not ("join" or "create") || _leaving) return;
        if (++_roomRefusals >= MaxRoomAttempts)
        {
            Log.Warning($"ProgressManager: {_roomRefusals} rooms refused (the last: {why}); the battle entry gives up");
            _leaving = true;
            BackToSolo();
            return;
        }
        _roomChosen = false;
        Invoke(nameof(ChooseAgain), 1f);
    }

    public void ChooseAgain()
    {
        if (Room.State == RoomClientState.JoinedLobby) OnRoomList();
        else OnRoomRefused("join", "not in the lobby");
    }

    /// <summary>The connection dropped before the battle was left: tell the player and go back to the own park.</summary>
    private void OnRoomLost(string cause)
    {
        if (_leaving) return;
        Log.Info("ProgressManager: the room service connection was lost: " + cause);
        BackToSolo();
    }

    /// <summary>Leaves the room and disconnects (the end of a battle).</summary>
    public void LeaveRoomService()
    {
        _leaving = true;
        var room = Room;
        room.LeaveRoom();
        room.Disconnect();
    }

    /// <summary>
    /// The bot identities came from another client: names are cut to one short line, and a wear string that does
    /// not read becomes the default wear (this client dresses and may one day drive these bots).
    /// </summary>
    private void CheckBotStock()
    {
        foreach (var b in Db.BotStock)
        {
            if (b == null) continue;
            b.UserName = Skater.PeerText(b.UserName, Skater.MaxPeerUserName);
            b.UserDisplayName = Skater.PeerText(b.UserDisplayName, Skater.MaxPeerName);
            b.Class = Skater.PeerText(b.Class, 2);
            try { Db.GetHashByStrWear(b.StrWear); }
            catch (FormatException) { b.StrWear = DB.DefaultStrWear; }
        }
    }

    /// <summary>The number of bots a new room starts with, from a draw of 1..55: count c has weight 10 − c.</summary>
    public static int StartingBots(int r)
    {
        int c = 0, upper = 10;
        while (r > upper && c < 9) { c++; upper += 10 - c; }
        return c;
    }

    private void OnJoinedRoom()
    {
        var room = Room;
        var current = room.CurrentRoom!;
        roomPlayerCount = RoomCount(current, 0);
        if (room.IsMasterClient)
        {
            current.SetCustomProperties(new Dictionary<string, object> { [PropBotStock] = Db.GetStrBotStock(), [PropCount] = roomPlayerCount });
        }
        else if (current.Properties.TryGetValue(PropBotStock, out var bs) && bs is string stock)
        {
            try { Db.SetBotStockByStr(stock); CheckBotStock(); }
            catch (FormatException e) { Log.Warning("ProgressManager: bad bot stock in the room: " + e.Message); }
        }
        if (room.IsMasterClient && roomPlayerCount == 0)
        {
            int bots = StartingBots(Rand.Range(1, 56));
            PutBot(bots);
            if (bots > 0 && cameraController != null) cameraController.WaitSkateUpdate = 1f;
        }

        var view = room.Instantiate(SkaterTemplatePath, Db.GetRandomPosition(), Quat.Identity);
        var sk = view?.GetComponent<Skater>();
        if (view == null || sk == null) { Log.Error("ProgressManager: the player's skater could not be created in the room"); return; }
        if (!room.IsMasterClient)
            for (int k = 0; k < roomPlayerCount; k++) Db.Skaters.Add(null);
        skater = sk;
        Db.Skaters.Add(sk);
        sk.SetNetwork(view);
        sk.SyncMineSkater();
        sk.SceneObject.Name = Db.UserDisplayName ?? "";

        EnterMySkater(sk, roomPlayerCount);
        if (room.IsMasterClient) AddPlayerCount(1);
        GetComponent<GameSound>()?.StartWait();
    }

    /// <summary>The player's own skater into the battle: the battle screens, the camera on it, its entry at <paramref name="entry"/>.</summary>
    private void EnterMySkater(Skater sk, int entry)
    {
        goCanvasSkate?.SetActive(true);
        goCanvasJoy?.SetActive(true);
        uiController?.ShowBattleUI();
        sk.SetMySkater();
        sk.SetData(cameraController, uiController, SkateScreen());
        sk.MenuToSkate();
        cameraController?.Init(sk);
        battleManager?.Entry(entry, Db.UserDisplayName ?? "");
    }

    /// <summary>One room-owned bot skater, counted, announced and entered.</summary>
    private Skater? PutBattleBot()
    {
        var view = Room.Instantiate(SkaterTemplatePath, Vec3.Zero, Quat.Identity, roomOwned: true);
        var bot = view?.GetComponent<Skater>();
        if (view == null || bot == null) { Log.Warning("ProgressManager: no battle bot could be created"); return null; }
        AddPlayerCount(1);
        Db.Skaters.Add(bot);
        bot.IsAi = true;
        bot.SetNetwork(view);
        bot.StartSkater();
        bot.Transform.Position = Db.GetRandomPosition();
        bot.SyncMineSkater();
        battleManager?.Entry(Db.Skaters.Count - 1, Db.GetBot(bot.UserName)?.UserDisplayName ?? bot.UserName);
        return bot;
    }

    /// <summary>The master's participant count changes and is published; at 9 the room closes to new players.</summary>
    public void AddPlayerCount(int n)
    {
        roomPlayerCount += n;
        var current = Room.CurrentRoom;
        if (current == null) return;
        current.SetCustomProperties(new Dictionary<string, object> { [PropBotStock] = Db.GetStrBotStock(), [PropCount] = roomPlayerCount });
        if (roomPlayerCount == 9) current.IsOpen = false;
    }

    /// <summary>The room's published participant count, kept within 0..10 (another client wrote it); else the fallback.</summary>
    private static int RoomCount(RoomState room, int fallback) =>
        room.Properties.TryGetValue(PropCount, out var n) && n is int i ? Math.Clamp(i, 0, RoomLimit) : fallback;

    private void OnPlayerLeft(int actor)
    {
        for (int i = 0; i < Db.Skaters.Count;)
        {
            var s = Db.Skaters[i];
            if (s != null && s != skater && !s.IsAi && s.Pid == actor)
            {
                Db.Skaters.RemoveAt(i);
                if (IsRoomMaster) AddPlayerCount(-1);
            }
            else i++;
        }
        battleManager?.RelistBeforeBattle();
    }

    private void OnMasterSwitched(int master)
    {
        var room = Room;
        if (!room.IsMasterClient) return;
        var current = room.CurrentRoom;
        roomPlayerCount = current != null ? RoomCount(current, roomPlayerCount) : roomPlayerCount;
        foreach (var s in Db.Skaters.ToList())
            if (s != null && s.IsAi) s.ReStartAsBot();
        battleManager?.timeManager?.battleParkIn();
    }
}
