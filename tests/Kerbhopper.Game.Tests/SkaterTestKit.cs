using Kerbhopper.Content;
using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// A headless park for riding tests: a fresh record, a world stepped one physics step per frame, a big flat
/// ground tagged "Ground", and helpers to build rails, ramps and warps and to drive a skater through its inputs.
/// </summary>
public abstract class SkaterTestKit : StateFixture
{
    protected readonly HeadlessHost Host;
    protected const float Dt = 0.02f;

    protected SkaterTestKit(TimeProvider? wallClock = null) : base(wallClock)
    {
        Host = new HeadlessHost(World, Dt);
        Ground(new Vec3(0f, -0.5f, 0f), new Vec3(400f, 1f, 400f));
    }

    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }

    protected static SceneObject Ground(Vec3 center, Vec3 size, string tag = Tags.Ground) => RidesPark.Ground(center, size, tag);

    /// <summary>The player's skater standing at <paramref name="pos"/>, heading <paramref name="yaw"/>, settled on the ground.</summary>
    protected Skater Player(Vec3 pos, float yaw = 0f, bool settle = true)
    {
        var sk = SkaterTemplate.Spawn(pos);
        sk.SetMySkater();
        Face(sk, yaw);
        if (!settle) return sk;
        Steps(8);
        sk.MenuToSkate();
        Steps(20);
        return sk;
    }

    /// <summary>Puts the skater in a state directly, past any cross-fade, on the ground.</summary>
    protected static void Put(Skater sk, St state)
    {
        sk.skst!.state = state;
        sk.skst.timeFade = -1f;
        sk.DisHigh = 0f;
    }

    /// <summary>The skate sound player on "Attach" with silent clips under their own names, and its effects source.</summary>
    protected static GameSound Sounds()
    {
        var attach = new SceneObject("Attach");
        var gs = attach.AddComponent<GameSound>();
        gs.audioSe = new SceneObject("se", attach.Transform).AddComponent<AudioSource>();
        gs.audioSeRide = new SceneObject("ride", attach.Transform).AddComponent<AudioSource>();
        foreach (var f in typeof(GameSound).GetFields().Where(f => f.FieldType == typeof(AudioClip)))
            f.SetValue(gs, new AudioClip(f.Name, new float[100], 1, 1000));
        return gs;
    }

    protected static void Face(Skater sk, float yaw)
    {
        sk.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        sk.yy = yaw;
    }

    protected void Steps(int n) => Host.Run(n);
    protected void Seconds(float s) => Host.RunSeconds(s);
    protected bool Until(Func<bool> f, float maxSeconds = 10f) => Host.RunUntil(f, (int)(maxSeconds / Dt));

    /// <summary>Sets the velocity along the board's heading.</summary>
    protected static void Roll(Skater sk, float speed) => sk.Rigi!.Velocity = sk.Transform.Forward * speed;

    protected static float Speed(Skater sk) => sk.Rigi!.Velocity.Magnitude;

    /// <summary>Holds the ollie button for <paramref name="hold"/> seconds with the trick stick at <paramref name="stick"/>, then lets go.</summary>
    protected void OllieTap(Skater sk, Vec2 stick = default, float hold = 0.2f)
    {
        sk.OllieBtnDown();
        sk.VecOllie = stick;
        Seconds(hold);
        sk.VecOllie = stick;
        sk.OllieBtnUp();
    }

    /// <summary>Lets the skater fly and land; the highest height of its origin on the way.</summary>
    protected float FlyAndLand(Skater sk, float maxSeconds = 6f)
    {
        float top = sk.Transform.Position.Y;
        Steps(2);
        Until(() =>
        {
            top = MathF.Max(top, sk.Transform.Position.Y);
            return sk.State is St.RANDING or St.FALLOVER or St.IDLE;
        }, maxSeconds);
        return top;
    }

    protected static GrindCol Rail(Vec3 centerOnGround, float yaw, float length, float height,
        SkaterGrind.GrindType type = SkaterGrind.GrindType.RAIL) => RidesPark.Rail(centerOnGround, yaw, length, height, type);

    protected static SceneObject QuarterPipe(Vec3 start, float radius, float width) => RidesPark.QuarterPipe(start, radius, width);
}

/// <summary>The screens as a skater calls them, recording the calls.</summary>
public sealed class FakeScreens : ISkaterScreens, ISkateScreen
{
    public bool Menu, Dialog;
    public readonly List<string> Calls = new();
    public Action? LastYes, LastNo, LastOk;
    public bool IsMenu() => Menu;
    public void OpenMenu() { Menu = true; Calls.Add("OpenMenu"); }
    public void ShowSkateUI(bool show) => Calls.Add("ShowSkateUI " + show);
    public void SetSelector() => Calls.Add("SetSelector");
    public bool IsDialogActive() => Dialog;
    public void PutDialogYesNo(string text, Action actYes, Action actNo) { Dialog = true; LastYes = actYes; LastNo = actNo; Calls.Add("YesNo " + text); }
    public void PutDialogOk(string text, Action actOk) { Dialog = true; LastOk = actOk; Calls.Add("Ok " + text); }
    public void PutDialogLoading() => Calls.Add("Loading");
    public void ShowHeader(bool show) => Calls.Add("ShowHeader " + show);
    public void ResetHeaderInfo() => Calls.Add("ResetHeaderInfo");
    public void SetExOnBtn(int ex) => Calls.Add("SetExOnBtn " + ex);
    public void Init(Skater skater) { }
    public void SetTrick(TrickInfo trickInfo, float score) => Calls.Add($"SetTrick {trickInfo.ID} {score}");
    public void SetTrickNext(TrickInfo trickInfo) => Calls.Add("SetTrickNext " + trickInfo.ID);
    public void PutScore(bool isSmooth, float bonus, float score) => Calls.Add($"PutScore {isSmooth} {score}");
    public void RemoveScore() => Calls.Add("RemoveScore");
    public void PutAddEx(int num) => Calls.Add("PutAddEx " + num);
}

/// <summary>The battle room link, counting what a skater sends.</summary>
public sealed class FakeNetwork : ISkaterNetwork
{
    public readonly List<string> Clips = new();
    public readonly List<float> Scores = new();
    public void SyncAnmation(string name, float time) => Clips.Add(name);
    public void SendScore(float totalScore) => Scores.Add(totalScore);
}
