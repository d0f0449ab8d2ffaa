using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// A skater in a battle room: announcing it to the other players, becoming the copy of another client's skater,
/// playing the clips and taking the totals that arrive for a copy, the two battle start signals, and taking
/// over the bots when this client becomes the master.
/// </summary>
public partial class Skater
{
    public NetworkView? roomView;

    /// <summary>The battle flow on "Attach".</summary>
    internal BattleManager? Battle => battleManager as BattleManager ?? (battleManager = SceneObject.Find("Attach")?.GetComponent<BattleManager>()) as BattleManager;

    /// <summary>Links the skater to its network view and the battle flow (every skater of a battle scene).</summary>
    public void SetNetwork(NetworkView view)
    {
        roomView = view;
        battleManager = SceneObject.Find("Attach")?.GetComponent<BattleManager>();
        var tpn = GetComponent<ThirdPersonNetwork>() ?? SceneObject.AddComponent<ThirdPersonNetwork>();
        tpn.Enabled = true;
        thirdPersonNetwork = tpn;
    }

    /// <summary>Announces this local skater (the player's or a local bot) to the other clients.</summary>
    public void SyncMineSkater()
    {
        roomView ??= GetComponent<NetworkView>();
        if (roomView?.service == null) { Log.Info("roomView is missing: receiveEditSkater not sent"); return; }
        Pid = roomView.service.LocalActor;
        string wear, dname, uname, cls;
        if (IsAi)
        {
            var bot = Db.GetBot(UserName);
            wear = bot?.StrWear ?? UserWear;
            dname = bot?.UserDisplayName ?? txmName?.Text ?? "";
            uname = bot?.UserName ?? UserName;
            cls = bot?.Class ?? UserClass;
        }
        else
        {
            wear = Db.StrWear;
            dname = Db.UserDisplayName ?? "";
            uname = Db.UserID ?? "";
            cls = Db.GetClass(Db.CurrentRankHistory);
        }
        roomView.RPC("receiveEditSkater", RpcTarget.Others, wear, dname, uname, cls, Db.Skaters.IndexOf(this), Pid, IsAi);
        if (!IsAi) Db.ViewId = roomView.viewID;
    }

    /// <summary>Another client's skater came to life here: announce every local skater again, unless it is older than our last announcement.</summary>
    public void SyncEditSkater()
    {
        roomView ??= GetComponent<NetworkView>();
        if (roomView == null || roomView.isMine) return;
        if (Db.ViewId >= roomView.viewID) return;
        foreach (var s in Db.Skaters.ToList())
            if (s != null && !s.IsOtherPeer) s.SyncMineSkater();
    }

    [RoomRpc]
    public void receiveEditSkater(string wear, string dname, string uname, string c, int index, int p, bool isai)
    {
        // What another client announces is taken with care: names are cut to a line of printable text, the owner
        // of a player's skater is its view's owner, only room objects are bots, and a slot of a local skater is
        // never given away.
        dname = PeerText(dname, MaxPeerName);
        uname = PeerText(uname, MaxPeerUserName);
        c = PeerText(c, 2);
        Log.Info("receiveEditSkater() " + SceneObject.Name + "   dname: " + dname + "   index: " + index + "pid: " + p + " isai: " + isai);
        if (Db.Skaters.Contains(this)) return;
        roomView ??= GetComponent<NetworkView>();
        if (roomView != null && !roomView.IsRoomObject) { p = roomView.OwnerActor; isai = false; }
        if (index >= 0 && index < Db.Skaters.Count && Db.Skaters[index] is not { IsOtherPeer: false })
        {
            Log.Info("DB.Skaters.Count: " + Db.Skaters.Count);
            Db.Skaters[index] = this;
        }
        else Db.Skaters.Add(this);
        SetOtherPeer();
        if (roomView?.service is { IsMasterClient: true })
            SceneObject.Find("Attach")?.GetComponent<ProgressManager>()?.AddPlayerCount(1);
        Dictionary<string, int> look;
        try { look = Db.GetHashByStrWear(wear); }
        catch (FormatException) { Log.Info("receiveEditSkater(): unreadable wear, the default look is shown"); wear = DB.DefaultStrWear; look = Db.GetHashByStrWear(wear); }
        skedi?.SetAllTex(look);
        UserWear = wear;
        if (txmName != null) txmName.Text = dname;
        SetTxmRank(index + 1);
        UserName = uname;
        UserClass = c;
        Pid = p;
        IsAi = isai;
        Battle?.Entry(index, dname);
    }

    /// <summary>The longest display name of another client's skater that is shown.</summary>
    public const int MaxPeerName = 24;
    /// <summary>The longest user name taken from another client (account names are 32 characters).</summary>
    public const int MaxPeerUserName = 64;

    /// <summary>Text from another client as one line: control characters dropped, at most <paramref name="max"/> characters.</summary>
    public static string PeerText(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max));
        foreach (var ch in text)
        {
            if (sb.Length >= max) break;
            if (!char.IsControl(ch) && !char.IsSurrogate(ch)) sb.Append(ch);
        }
        return sb.ToString().Trim();
    }

    /// <summary>Makes this skater the copy of another client's: no physics, no scoring, the stream moves it.</summary>
    public void SetOtherPeer()
    {
        IsOtherPeer = true;
        if (!_started) StartSkater();
        Init();
        if (Rigi != null) { Rigi.UseGravity = false; Rigi.IsKinematic = true; }
        var own = GetComponent<SphereCollider>();
        if (own != null) own.Enabled = false;
        foreach (var name in new[] { "CenterOfBalance", "UnderOfBalance", "penetrateGuard" })
        {
            var t = Tra.Find(name);
            if (t == null) continue;
            foreach (var col in t.SceneObject.GetComponents<Collider>()) col.Enabled = false;
            t.SceneObject.SetActive(false);
        }
        if (grind != null) grind.Enabled = false;
        if (score != null) score.Enabled = false;
        Enabled = false;
    }

    [RoomRpc]
    public void receiveAnimation(string name, float time)
    {
        if (skst == null) return;
        var runner = thirdPersonNetwork as Behaviour ?? GetComponent<ThirdPersonNetwork>();
        var delay = 5f * Clock.DeltaTime;
        if (runner == null) { skst.toCrossFade(name, time); return; }
        runner.StartTask(PlayLater(delay, name, time));
    }

    private IEnumerator<object?> PlayLater(float delay, string name, float time)
    {
        yield return new WaitForSeconds(delay);
        skst?.toCrossFade(name, time);
    }

    [RoomRpc]
    public void prepareBattle()
    {
        if (!IsMine) return;
        Log.Info("prepareBattle()");
        Battle?.PrepareBattle();
    }

    [RoomRpc]
    public void startBattle()
    {
        if (!IsMine) return;
        Log.Info("startBattle()");
        Battle?.StartBattle();
    }

    /// <summary>Takes over this bot on the client that has just become the master.</summary>
    public void ReStartAsBot()
    {
        IsOtherPeer = false;
        yy = Transform.EulerAngles.Y;
        skst = GetComponentInChildren<SkaterState>(true);
        skst?.Init();
        battleManager = SceneObject.Find("Attach")?.GetComponent<BattleManager>();
        skai = SceneObject.GetComponents<Component>().OfType<ISkaterBrain>().FirstOrDefault();
        skai?.Init(this);
        var bot = Db.GetBot(UserName);
        if (skai is SkaterAI ai) ai.botInfo = bot;
        if (bot != null) queueBotAir = Db.dbTrick.GetBotAirQueue(bot.StrTrick);
        var view = GetComponent<NetworkView>();
        if (view != null) SetNetwork(view);
        SetMySkater();
    }
}

/// <summary>
/// The pose stream of a battle skater: its driver writes position then rotation at each tick; a copy stores the
/// last received pose, takes it at once on the first tick after being enabled, and otherwise eases toward it.
/// Also the skater's link for clip changes and battle totals.
/// </summary>
public sealed class ThirdPersonNetwork : Behaviour, ISkaterNetwork, IRoomStream, IRoomInstantiated
{
    public bool firstTake = true;
    public Vec3 correctPlayerPos = Vec3.Zero;
    public Quat correctPlayerRot = Quat.Identity;

    private NetworkView? View => GetComponent<NetworkView>();

    protected override void OnEnable() => firstTake = true;

    public void OnStreamWrite(RoomStreamWriter stream)
    {
        stream.SendNext(Transform.Position);
        stream.SendNext(Transform.Rotation);
    }

    /// <summary>How far from the park's centre a copy may be put (metres on each axis); a pose beyond is no skater's.</summary>
    public const float MaxPoseDistance = 10_000f;

    public void OnStreamRead(RoomStreamReader stream)
    {
        var pos = stream.ReceiveVec3();
        var rot = stream.ReceiveQuat();
        // The room service lets only finite numbers through; a pose far off or a rotation of no length is dropped too.
        if (MathF.Abs(pos.X) > MaxPoseDistance || MathF.Abs(pos.Y) > MaxPoseDistance || MathF.Abs(pos.Z) > MaxPoseDistance) return;
        float len = MathF.Sqrt(rot.X * rot.X + rot.Y * rot.Y + rot.Z * rot.Z + rot.W * rot.W);
        if (!(len > 1e-3f) || !float.IsFinite(len)) return;
        correctPlayerPos = pos;
        correctPlayerRot = new Quat(rot.X / len, rot.Y / len, rot.Z / len, rot.W / len);
        if (!firstTake) return;
        firstTake = false;
        Transform.Position = correctPlayerPos;
        Transform.Rotation = correctPlayerRot;
    }

    protected override void Update()
    {
        var v = View;
        if (v == null || v.isMine || firstTake) return;
        float k = Mathx.Clamp01(Clock.DeltaTime * 10f);
        Transform.Position = Vec3.Lerp(Transform.Position, correctPlayerPos, k);
        Transform.Rotation = Quat.Slerp(Transform.Rotation, correctPlayerRot, k);
    }

    public void OnRoomInstantiate(NetworkView view)
    {
        SceneObject.Name += view.viewID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sk = GetComponent<Skater>();
        if (sk == null) return;
        sk.SetNetwork(view);
        sk.SyncEditSkater();
    }

    public void SyncAnmation(string name, float time) => View?.RPC("receiveAnimation", RpcTarget.Others, name, time);

    public void SendScore(float totalScore) => View?.RPC("receiveScore", RpcTarget.Others, totalScore);
}
