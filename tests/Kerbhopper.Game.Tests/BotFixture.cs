using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>A running world with a walled floor; jibs are placed by kind code and bots are real skaters started as in the own park.</summary>
public abstract class BotFixture : StateFixture
{
    protected readonly HeadlessHost Host;
    private int _deploy;

    protected BotFixture()
    {
        Host = new HeadlessHost(World);
        Rand.Seed(7);
        BotGround.MakeGround(World);
    }

    protected SceneObject Jib(int id, Vec3 pos, float yaw = 0f, Vec3? scale = null) =>
        BotGround.Place(id, _deploy++, pos, yaw, scale);

    /// <summary>A bot at <paramref name="pos"/> looking along <paramref name="yaw"/>, started after the jibs are placed.</summary>
    protected (Skater sk, SkaterAI ai) Bot(Vec3 pos, float yaw = 0f)
    {
        var sk = BotGround.MakeSkater(World, pos, true);
        sk.Transform.EulerAngles = new Vec3(0f, yaw, 0f);
        DB.instance.Skaters.Add(sk);
        sk.StartSkater();
        // The start turns a skater toward the park origin; the tests choose the heading themselves.
        sk.Transform.EulerAngles = new Vec3(0f, yaw, 0f);
        sk.yy = yaw;
        var ai = sk.GetComponent<SkaterAI>()!;
        ai.traPos = pos;
        ai.traFor = sk.Transform.Forward;
        return (sk, ai);
    }

    /// <summary>Runs frames until <paramref name="n"/> more physics steps have passed.</summary>
    protected void Steps(int n)
    {
        long until = Clock.FixedStepCount + n;
        Host.RunUntil(() => Clock.FixedStepCount >= until);
    }

    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }
}
