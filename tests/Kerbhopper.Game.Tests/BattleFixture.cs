using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Kerbhopper.TestSupport;
using Kerbhopper.Content;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// Another game client in the battle room, speaking the room protocol directly: it signs up, connects with its
/// session, and sends and records messages. The test plays its part by hand (announcements, properties, scores).
/// </summary>
public sealed class RoomPeer : IDisposable
{
    /// <summary>
    /// How long a wait for this client's own messages may take before it is called lost: a safety net for a broken
    /// connection, far beyond any delivery on the loopback; the waits themselves end when the message is there.
    /// </summary>
    public static readonly TimeSpan LostAfter = TimeSpan.FromSeconds(30);

    private readonly ClientWebSocket _ws = new();
    private readonly BlockingCollection<JsonObject> _inbox = new();
    public readonly List<JsonObject> Seen = new();
    public int Actor;

    public static RoomPeer Connect(string baseUrl)
    {
        var http = new BackendHttp(baseUrl, null);
        var objects = new ObjectBackend(http);
        var name = "peer" + Guid.NewGuid().ToString("N")[..10];
        var err = OtherPlayer.Call<BackendError?>(done => objects.SignUp(name, "pw-" + name, done)).GetAwaiter().GetResult();
        Assert.Null(err);
        var p = new RoomPeer();
        p._ws.Options.SetRequestHeader("Authorization", "Bearer " + http.SessionToken);
        p._ws.ConnectAsync(new Uri(baseUrl.Replace("http://", "ws://") + "/rooms?v=1.0"), CancellationToken.None).GetAwaiter().GetResult();
        _ = p.ReadLoop();
        return p;
    }

    private Task ReadLoop() => RoomSocketReader.ReadAllAsync(_ws, _inbox.Add);

    public void Send(JsonObject msg) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(msg.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();

    public void Drain() { while (_inbox.TryTake(out var m)) Seen.Add(m); }

    public IEnumerable<JsonObject> Of(string kind) { Drain(); return Seen.Where(m => (string?)m["t"] == kind); }

    public IEnumerable<JsonObject> Calls(string name) => Of("rpc").Where(m => (string?)m["name"] == name);

    /// <summary>Waits until this client has received what <paramref name="seen"/> looks for (among everything it saw).</summary>
    public void WaitFor(Func<RoomPeer, bool> seen, string what)
    {
        var lost = DateTime.UtcNow + LostAfter;
        while (true)
        {
            Drain();
            if (seen(this)) return;
            var left = lost - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_inbox.TryTake(out var m, left)) throw new TimeoutException($"the other client never saw {what}");
            Seen.Add(m);
        }
    }

    public int View(int n) => Actor * 1000 + n;

    public void Instantiate(int view, bool roomOwned = false) => Send(new JsonObject
    {
        ["t"] = "inst", ["view"] = view, ["template"] = ProgressManager.SkaterTemplatePath, ["room"] = roomOwned,
        ["pos"] = new JsonArray(0, 5, 0), ["rot"] = new JsonArray(0, 0, 0, 1),
    });

    public void Rpc(int view, string name, params JsonNode[] args) => Send(new JsonObject
    {
        ["t"] = "rpc", ["view"] = view, ["name"] = name, ["target"] = "others", ["args"] = new JsonArray(args),
    });

    /// <summary>Announces a skater as a game client does ("receiveEditSkater").</summary>
    public void Announce(int view, string dname, string uname, int index, bool isBot) =>
        Rpc(view, "receiveEditSkater", S(DB.instance.StrWear), S(dname), S(uname), S("N"), I(index), I(Actor), B(isBot));

    public static JsonObject S(string s) => new() { ["s"] = s };
    public static JsonObject I(int i) => new() { ["i"] = i };
    public static JsonObject F(float f) => new() { ["f"] = f };
    public static JsonObject B(bool b) => new() { ["b"] = b };

    public void Dispose()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
                _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).Wait(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is WebSocketException or AggregateException) { }
        _ws.Dispose();
    }
}

/// <summary>
/// The game on the real embedded server: logged in at start-up, then in the battle scene built from the game's
/// content, with the room service of the server. Frames run as fast as they go: the game's requests (HTTP and
/// the room's connect, join and leave) hold the next frame until they are answered, what another client sends
/// is waited for by its arrival (<see cref="Deliver"/>), and what the game sends by the other client's inbox.
/// </summary>
public abstract class BattleFixture : StateFixture
{
    protected readonly BackendServerFixture Server;
    protected readonly HeadlessHost Host;

    protected BattleFixture(BackendServerFixture server)
    {
        Server = server;
        World.Register(new BackendSettings { ServerUrl = server.Server.BaseUrl });
        Host = new HeadlessHost(World, 0.02f);
        ContentRegistry.RegisterAll(World);
        bool? ok = null;
        Connect.StartupLogin(() => ok = true, () => ok = false);
        Pump(() => ok != null, "the start-up login");
        Assert.True(ok, "the login failed:\n" + string.Join("\n", LogLines.TakeLast(20)));
        Rand.Seed(11);
        Db.Lang = "en";
    }

    protected ProgressManager Pm => World.FindObjectOfType<ProgressManager>()!;
    protected BattleManager Bm => Pm.battleManager!;
    protected RoomService Room => RoomService.Of(World);

    /// <summary>The main menu's way into a battle, past its checks.</summary>
    protected void LoadBattle()
    {
        Db.gameMode = DB.GameMode.BATTLE;
        Db.Skaters.Clear();
        SceneManager.LoadScene("BattlePark");
    }

    /// <summary>
    /// The most game time a wait may take: more than a whole battle with its waits and countdowns. The room fills
    /// one bot at a time after a wait of 5 to 15 s each (up to about 145 s for nine), the entry list takes a few
    /// seconds more, then the contest and its countdowns about 106 s: 200 s was too little when the waits drew long.
    /// </summary>
    protected const int MaxFrames = 400 * 50;

    /// <summary>Runs frames until the condition holds; fails after <see cref="MaxFrames"/> frames of game time.</summary>
    protected void Pump(Func<bool> condition, string what, int maxFrames = MaxFrames)
    {
        if (!Host.RunUntil(condition, maxFrames)) throw new TimeoutException($"{what}: not after {maxFrames} frames\n" + string.Join("\n", LogLines.TakeLast(40)));
    }

    protected void PumpSeconds(float gameSeconds)
    {
        double end = Clock.Time + gameSeconds;
        Pump(() => Clock.Time >= end - 1e-6, gameSeconds + " s of game time");
    }

    /// <summary>
    /// Lets another client send, then waits until its messages have reached the game (counted by the room client as
    /// they arrive, by kind or "rpc:NAME"); the next frame handles them. A wait on real delivery, never on time.
    /// </summary>
    protected void Deliver(Action send, string key, int count = 1)
    {
        int target = Room.Received(key) + count;
        send();
        if (!SpinWait.SpinUntil(() => Room.Received(key) >= target, RoomPeer.LostAfter))
            throw new TimeoutException($"the game never received {key}");
    }

    public override void Dispose()
    {
        Room.Disconnect();
        Host.Dispose();
        base.Dispose();
    }
}
