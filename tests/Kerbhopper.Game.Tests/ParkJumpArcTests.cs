using Kerbhopper.Content;
using Kerbhopper.Engine;
using Xunit.Abstractions;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// The jump preview of a selected ramp against real rides: the player's skater rolled at full pushing speed up
/// the same ramp in the same park, popping at the lip the way a player does, comes down where the preview said.
/// </summary>
public sealed class ParkJumpArcTests(ITestOutputHelper output) : ParkEditFixture
{
    private JumpArcPreview Preview => Editor.jumpArc!;

    /// <summary>
    /// Ramps with where their foot and lip are in their own frame at scale 1 (from their designs), placed scaled
    /// along and up, turned, with an ollie at the lip or rolling off it. (Left out: the curved kicker 8 and the
    /// launch ramp 10 at scale 1, whose riding is not steady: the wheels either roll onto the foot or are knocked
    /// back by it, a millimetre of sinking into the ground deciding which, and their jumps land in one of two
    /// places 2 to 3 m apart.)
    /// </summary>
    public static TheoryData<int, float, float, float, float, bool> Rides => new()
    {
        // id, scale, yaw, foot z, lip z, ollie
        { 8, 1.5f, 35f, -2f, 1.5f, true },
        { 9, 1f, -120f, -2f, 2f, true },
        { 14, 1f, 0f, -4.5f, 3f, true },
        { 15, 1f, 60f, -4.5f, -1.5f, true },
        { 5, 1f, 90f, -2f, 2f, false },
        { 12, 1f, 10f, -2f, 1.7f, false },
    };

    /// <summary>How players come at a ramp: from a little further or nearer, settled for a little longer or shorter, from a drop of a few centimetres.</summary>
    private static readonly (float runUp, int rest, float drop)[] Approaches =
        [(2.6f, 13, 0.05f), (2.9f, 11, 0.02f), (3.1f, 14, 0.04f), (3.3f, 10, 0.05f), (3.6f, 12, 0.03f)];

    [Theory]
    [MemberData(nameof(Rides))]
    public void The_preview_lands_within_a_metre_of_where_real_rides_off_the_same_ramp_land(
        int id, float scale, float yaw, float footZ, float lipZ, bool ollie)
    {
        var at = new Vec3(20f, 0f, -10f);
        var ramp = Place(id, at);
        ramp.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        ramp.Transform.LocalScale = new Vec3(1f, scale, scale);
        List.SetInfo(ramp);
        Host.Run(2);
        Editor.SelectTransform = ramp;
        Editor.marking(ramp);
        Assert.True(Host.RunUntil(() => (ollie ? Preview.Ollie : Preview.Roll) != null, 60));
        var arc = (ollie ? Preview.Ollie : Preview.Roll)!;
        Assert.NotNull(arc.Landing);
        var predicted = arc.Landing!.Value;
        Assert.Equal(arc.Path[^1], predicted);
        var spread = Preview.OllieSpread;
        output.WriteLine($"lip {arc.Lip}, predicted landing {predicted}, reach {arc.Reach:0.00} m, spread {spread}");

        // out of design mode, the player's skater rides it, as players come at it
        Editor.SelectEnd();
        Editor.End();
        var forward = ramp.Transform.Forward;
        var landings = new List<Vec3>();
        foreach (var (runUp, rest, drop) in Approaches)
        {
            var landed = RideOff(at + forward * (footZ * scale - runUp), yaw, at + forward * (lipZ * scale), ollie, rest, drop);
            output.WriteLine($"run-up {runUp}: landed {landed}, {Flat(landed - arc.Lip):0.00} m from the lip");
            landings.Add(landed);
        }
        var middle = landings.OrderBy(p => Flat(p - arc.Lip)).ElementAt(landings.Count / 2);
        Assert.True(Flat(middle - predicted) < 1f, $"predicted {predicted}, the middle ride landed at {middle}");
        if (ollie)
        {
            // every ride lands on the ground the preview marks between its nearest and farthest landing
            Assert.NotNull(spread);
            var (near, far) = spread!.Value;
            foreach (var p in landings)
                Assert.True(DistanceToSegment(p, near, far) < 1f, $"landed at {p}, outside {near} … {far}");
        }
    }

    private static float DistanceToSegment(Vec3 p, Vec3 a, Vec3 b)
    {
        var ab = new Vec3(b.X - a.X, 0f, b.Z - a.Z);
        var ap = new Vec3(p.X - a.X, 0f, p.Z - a.Z);
        float t = ab.SqrMagnitude < 1e-6f ? 0f : Math.Clamp(Vec3.Dot(ap, ab) / ab.SqrMagnitude, 0f, 1f);
        return Flat(ap - ab * t);
    }

    [Fact]
    public void The_preview_follows_the_ramp_shows_nothing_for_other_jibs_and_leaves_the_park_file_alone()
    {
        var ramp = Place(8, new Vec3(0f, 0f, 0f));
        var box = Place(17, new Vec3(0f, 0f, 30f));
        string before = List.BuildParkText();
        Editor.SelectTransform = ramp;
        Editor.marking(ramp);
        Assert.True(Host.RunUntil(() => Preview.Ollie != null && Preview.Roll != null, 60));
        var first = Preview.Ollie!.Landing!.Value;
        Assert.True(Preview.ollieLine!.Enabled && Preview.rollLine!.Enabled && Preview.spreadLine!.Enabled && Preview.landingMark!.ActiveSelf);
        Assert.Equal(JumpArcPreview.Metres(Preview.Ollie.Reach!.Value), Preview.reachText!.Text);
        Assert.True(Preview.Roll!.Reach < Preview.Ollie.Reach, "the ollie flies further than rolling off");

        // moved, the rides known are put where the ramp stands now, at once
        ramp.Transform.Position = new Vec3(-30f, 0f, -20f);
        Host.Step();
        Assert.True(Vec3.Distance(first + new Vec3(-30f, 0f, -20f), Preview.Ollie!.Landing!.Value) < 0.01f);

        // turned, it is ridden again at the new turn, one run-up a frame
        ramp.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        Host.Step();
        Assert.Null(Preview.Ollie);
        Assert.True(Host.RunUntil(() => Preview.Ollie != null, 60));
        var turned = Preview.Ollie!.Landing!.Value;
        Assert.Equal(first.Z, turned.X + 30f, 1f);
        Assert.Equal(-20f, turned.Z, 0.05f);

        // a box in the way catches the flight short of the ground
        box.Transform.Position = new Vec3(turned.X, 0f, -20f);
        box.Transform.Rotation = Quat.Euler(0f, 0f, 0f);
        Host.Run(2);
        Assert.True(Preview.Ollie!.Landing!.Value.Y > 0.5f, $"landed at {Preview.Ollie.Landing}");
        Assert.True(Preview.Ollie.Landing.Value.X < turned.X);

        Editor.SelectEnd();
        Editor.SelectTransform = box;
        Editor.marking(box);
        Host.Step();
        Assert.Null(Preview.Ollie);
        Assert.False(Preview.ollieLine.Enabled || Preview.landingMark.ActiveSelf);
        Editor.SelectEnd();
        ramp.Transform.Position = Vec3.Zero;
        ramp.Transform.Rotation = Quat.Identity;
        box.Transform.Position = new Vec3(0f, 0f, 30f);
        Assert.Equal(before, List.BuildParkText());
    }

    /// <summary>
    /// A fresh player's skater dropped onto the ground, settled, then rolled from where it rests at full pushing
    /// speed, popping at the lip; where it comes down.
    /// </summary>
    private Vec3 RideOff(Vec3 start, float yaw, Vec3 lip, bool ollie, int rest, float drop)
    {
        var forward = Quat.Euler(0f, yaw, 0f) * Vec3.Forward;
        var sk = SkaterTemplate.Spawn(start + Vec3.Up * drop, yaw);
        try
        {
            sk.SetMySkater();
            sk.yy = yaw;
            Host.Run(8);
            sk.MenuToSkate();
            Host.Run(rest - 8);
            sk.Transform.Position = new Vec3(start.X, sk.Transform.Position.Y, start.Z);
            sk.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
            sk.yy = yaw;
            sk.Rigi!.Velocity = forward * RidingTuning.Default.FastKickSpeed;
            bool crouched = false, popped = !ollie, flying = false;
            for (int frame = 0; frame < 600; frame++)
            {
                var p = sk.Transform.Position;
                float toLip = Vec3.Dot(lip - p, forward);
                float v = MathF.Max(Vec3.Dot(sk.Rigi.Velocity, forward), 1f);
                if (ollie && !crouched && toLip < 0.3f * v) { sk.OllieBtnDown(); crouched = true; }
                if (crouched && !popped && toLip < v * 0.01f) { sk.OllieBtnUp(); popped = true; }
                float h = Height(sk);
                if (toLip < 0f && h > JumpLab.Airborne) flying = true;
                else if (flying && h < JumpLab.Down) return p;
                Host.Step();
            }
            throw new Xunit.Sdk.XunitException("the skater never came down");
        }
        finally
        {
            DB.instance.Skaters.Remove(sk);
            SceneObject.Destroy(sk.SceneObject);
            Host.Step();
        }
    }

    private static float Flat(Vec3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    private static float Height(Skater sk) =>
        Physics.Raycast(sk.Transform.Position + Vec3.Up * 0.5f, Vec3.Down, out var hit, 100f, triggers: QueryTriggers.Ignore,
            ignore: c => c.AttachedRigidbody == sk.Rigi) ? hit.Distance - 0.5f : 100f;
}
