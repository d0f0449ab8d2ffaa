using Kerbhopper.Content;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// The chase camera keeps the skater in sight through the park: beside a wall, under a ledge and over a quarter pipe's lip
/// the line from the camera to the skater's head crosses nothing of the park, the camera never sits inside a collider,
/// it eases back out once the way is clear, and it stays upright.
/// </summary>
public sealed class CameraSightTests : SkaterTestKit
{
    private readonly CameraController _cam;
    private readonly Transform _camT;

    public CameraSightTests()
    {
        var go = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        go.AddComponent<Camera>();
        _cam = go.AddComponent<CameraController>();
        _camT = go.Transform;
    }

    private Skater Rider(Vec3 at, float yaw)
    {
        var sk = Player(at, yaw);
        _cam.Init(sk);
        _camT.Position = sk.Transform.Position + new Vec3(0f, 1.5f, 0f) - sk.Transform.Forward * 3f;
        _camT.Rotation = Quat.Euler(5f, yaw, 0f);
        Steps(1);
        return sk;
    }

    private static bool ParkCollider(Collider c) => c.AttachedRigidbody == null && !c.IsTrigger;

    /// <summary>The line between the camera and the head is clear both ways, the camera is in no collider, and it is upright.</summary>
    private void AssertInSight(Skater sk, string where)
    {
        var head = _cam.SightTarget(sk);
        var cam = _camT.Position;
        var to = head - cam;
        float d = to.Magnitude;
        bool Blocked(Vec3 from, Vec3 dir, out RaycastHit hit) =>
            Physics.Raycast(from, dir, out hit, d, triggers: QueryTriggers.Ignore, ignore: c => !ParkCollider(c));
        if (Blocked(cam, to, out var h1)) Assert.Fail($"{where}: {h1.SceneObject.Name} stands between the camera {cam} and the head {head}");
        if (Blocked(head, -to, out var h2)) Assert.Fail($"{where}: {h2.SceneObject.Name} stands between the head {head} and the camera {cam}");
        var inside = Physics.OverlapSphere(cam, 0.1f, triggers: QueryTriggers.Ignore).Where(ParkCollider).ToList();
        Assert.True(inside.Count == 0, $"{where}: the camera {cam} is inside {string.Join(", ", inside.Select(c => c.SceneObject.Name))}");
        Assert.True(_camT.Up.Y >= 0.49f, $"{where}: the camera tipped over (up {_camT.Up})");
        Assert.True(MathF.Abs(_camT.Right.Y) < 1e-3f, $"{where}: the camera rolled (right {_camT.Right})");
    }

    /// <summary>Runs <paramref name="seconds"/> of game time, checking the sight after every physics step.</summary>
    private void RideInSight(Skater sk, float seconds, string where, Action? eachStep = null)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            eachStep?.Invoke();
            Steps(1);
            AssertInSight(sk, $"{where} at {i * Dt:0.00} s");
        }
    }

    private static SceneObject Wall(Vec3 center, Vec3 size) => Ground(center, size, Tags.Jib);

    [Fact]
    public void With_a_wall_behind_the_camera_comes_in_front_of_it_and_eases_back_out_once_clear()
    {
        var wall = Wall(new Vec3(0f, 2f, -1.4f), new Vec3(10f, 4f, 0.4f));
        var sk = Rider(new Vec3(0f, 0.05f, 0f), 0f);
        RideInSight(sk, 1f, "backed against a wall");
        float inFront = Vec3.Distance(_camT.Position, _cam.SightTarget(sk));
        Assert.True(inFront < 1.6f, $"the camera is {inFront:0.00} m from the head with a wall 1.2 m behind the skater");

        // The wall goes: the camera moves back out over several steps, not at once.
        wall.SetActive(false);
        Steps(1);
        float first = Vec3.Distance(_camT.Position, _cam.SightTarget(sk));
        Assert.True(first < 2f, $"the camera jumped back out to {first:0.00} m in one step");
        Seconds(2f);
        float back = Vec3.Distance(_camT.Position, _cam.SightTarget(sk));
        Assert.True(back > 2.8f, $"the camera stayed {back:0.00} m from the head with the way clear");
    }

    [Fact]
    public void Beside_a_wall_turned_away_from_it_the_camera_stays_on_the_skaters_side()
    {
        Wall(new Vec3(1.1f, 2f, 0f), new Vec3(0.4f, 4f, 30f));
        var sk = Rider(new Vec3(0f, 0.05f, 0f), -50f);
        RideInSight(sk, 1f, "beside a wall");
    }

    [Fact]
    public void Rolling_under_a_ledge_with_the_camera_high_it_ducks_under()
    {
        // A ledge overhead (its underside 2 m up), the camera as high as it rides on a rail.
        Wall(new Vec3(0f, 2.2f, 6f), new Vec3(8f, 0.4f, 14f));
        var sk = Rider(new Vec3(0f, 0.05f, -6f), 0f);
        _cam.addHeight = 2f;
        Roll(sk, 5f);
        RideInSight(sk, 2.5f, "under a ledge", () => _cam.addHeight = MathF.Max(_cam.addHeight, 1.9f));
        Assert.True(sk.Transform.Position.Z > 2f, "the skater did not get under the ledge");
    }

    [Fact]
    public void Riding_up_a_quarter_pipe_over_its_lip_and_back_the_camera_never_loses_the_skater_or_tips_over()
    {
        var qp = SceneObject.Instantiate(JibTemplates.Build(34)!);
        qp.Transform.Position = new Vec3(0f, 0f, 4f);
        var sk = Rider(new Vec3(0f, 0.05f, -14f), 0f);
        Roll(sk, 11f);
        float top = 0f;
        RideInSight(sk, 5f, "over a quarter pipe's lip", () => { sk.VecPush = new Vec2(0f, 1f); top = MathF.Max(top, sk.Transform.Position.Y); });
        Assert.True(top > 2.5f, $"the skater only rose to {top:0.00} m");

        // Dropping in from the deck: nose down the transition, the camera looks down the ramp without rolling with the board.
        RideScriptSteps.Place(sk, new Vec3(0f, 2.56f, 6.2f), 180f);
        Roll(sk, 3f);
        RideInSight(sk, 2f, "dropping in", () => sk.VecPush = new Vec2(0f, 1f));
    }
}
