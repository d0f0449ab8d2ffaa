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

    protected SkaterTestKit()
    {
        Input.Reset();
        Host = new HeadlessHost(Dt);
        Ground(new Vec3(0f, -0.5f, 0f), new Vec3(400f, 1f, 400f));
    }

    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }

    protected static SceneObject Ground(Vec3 center, Vec3 size, string tag = Tags.Ground)
    {
        var g = new SceneObject("ground") { Tag = tag };
        g.Transform.Position = center;
        g.AddComponent<BoxCollider>().Size = size;
        return g;
    }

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

    /// <summary>A static rail: a solid box of <paramref name="length"/> along its forward axis with its top at <paramref name="height"/>, and a rail trigger at its top.</summary>
    protected static GrindCol Rail(Vec3 centerOnGround, float yaw, float length, float height,
        SkaterGrind.GrindType type = SkaterGrind.GrindType.RAIL)
    {
        var jib = new SceneObject("rail") { Tag = Tags.Jib };
        jib.Transform.Position = centerOnGround;
        jib.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var bar = new SceneObject("bar", jib.Transform) { Tag = Tags.JibRail };
        bar.Transform.LocalPosition = new Vec3(0f, height / 2f, 0f);
        bar.AddComponent<BoxCollider>().Size = new Vec3(0.08f, height, length);
        var trig = new SceneObject("grind", jib.Transform) { Tag = Tags.GrindCollider };
        trig.Transform.LocalPosition = new Vec3(0f, height, 0f);
        var tc = trig.AddComponent<BoxCollider>();
        tc.IsTrigger = true;
        tc.Size = new Vec3(0.5f, 0.5f, length);
        var gc = trig.AddComponent<GrindCol>();
        gc.type = type;
        return gc;
    }

    /// <summary>A quarter pipe: a curved mesh of <paramref name="radius"/> rising from the ground along +z, tagged "Jib".</summary>
    protected static SceneObject QuarterPipe(Vec3 start, float radius, float width, int segments = 16)
    {
        var jib = new SceneObject("quarter") { Tag = Tags.Jib };
        jib.Transform.Position = start;
        var verts = new List<Vec3>();
        var idx = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI / 2f * i / segments;
            float z = radius * MathF.Sin(a), y = radius * (1f - MathF.Cos(a));
            verts.Add(new Vec3(-width / 2f, y, z));
            verts.Add(new Vec3(width / 2f, y, z));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            idx.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
        }
        jib.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), idx.ToArray());
        return jib;
    }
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
