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
    /// Straight ramps (a bank, a straight kicker, a funbox) with where their foot and lip are in their own frame at
    /// scale 1 (from their designs), placed scaled along and up, turned, with an ollie at the lip or rolling off it.
    /// </summary>
    public static TheoryData<int, float, float, float, float, bool> SteadyRides => new()
    {
        // id, scale, yaw, foot z, lip z, ollie
        { 9, 1f, -120f, -2f, 2f, true },
        { 9, 1.5f, 35f, -2f, 2f, true },
        { 15, 1f, 60f, -4.5f, -1.5f, true },
        { 5, 1f, 90f, -2f, 2f, false },
        { 5, 1f, 200f, -2f, 2f, true },
    };

    /// <summary>
    /// Curved kickers, whose curve is built of facets: the wheels meet them a little differently from one approach
    /// to the next. The preview shows where the middle of its rides lands and, along the ground, how far they spread.
    /// </summary>
    public static TheoryData<int, float, float, float, float, bool> CurvedRides => new()
    {
        { 8, 1f, 0f, -2f, 1.5f, true },
        { 8, 1.5f, 35f, -2f, 1.5f, true },
        { 10, 1f, 200f, -2f, 1.4f, true },
        { 14, 1f, 0f, -4.5f, 3f, true },
    };

    /// <summary>How players come at a ramp: from a little further or nearer, settled for a little longer or shorter, from a drop of a few centimetres.</summary>
    private static readonly (float runUp, int rest, float drop)[] Approaches =
        [(2.6f, 13, 0.05f), (2.9f, 11, 0.02f), (3.1f, 14, 0.04f), (3.3f, 10, 0.05f), (3.6f, 12, 0.03f)];

    /// <summary>
    /// Straight ramps and curved kickers alike: every ride flies and comes down within a metre of the preview. (A
    /// curved kicker's foot once began with an edge that the wheels struck side-on: thrown up off the first facet,
    /// they hopped up the curve, now and then knocked back, and the flights lay 2 to 4 m apart.)
    /// </summary>
    [Theory]
    [MemberData(nameof(SteadyRides))]
    [MemberData(nameof(CurvedRides))]
    public void Off_a_ramp_the_preview_lands_within_a_metre_of_where_real_rides_land(
        int id, float scale, float yaw, float footZ, float lipZ, bool ollie)
    {
        var (arc, landings, _) = PreviewAndRides(id, scale, yaw, footZ, lipZ, ollie);
        Assert.Equal(Approaches.Length, landings.Count);
        var middle = landings.OrderBy(p => Flat(p - arc.Lip)).ElementAt(landings.Count / 2);
        Assert.True(Flat(middle - arc.Landing!.Value) < 1f, $"predicted {arc.Landing}, the middle ride landed at {middle}");
        Assert.All(landings, p => Assert.True(Flat(p - arc.Landing!.Value) < 1f, $"predicted {arc.Landing}, a ride landed at {p}"));
    }

    [Theory]
    [MemberData(nameof(CurvedRides))]
    public void Off_a_curved_kicker_real_rides_land_on_the_spread_the_preview_marks(
        int id, float scale, float yaw, float footZ, float lipZ, bool ollie)
    {
        var (_, landings, spread) = PreviewAndRides(id, scale, yaw, footZ, lipZ, ollie);
        Assert.True(landings.Count >= 3, $"only {landings.Count} of {Approaches.Length} rides flew");
        Assert.NotNull(spread);
        var (near, far) = spread!.Value;
        // most rides land on the spread marked: one in five may be an odd one out, as the preview's own were
        int on = landings.Count(p => DistanceToSegment(p, near, far) < 1f);
        Assert.True(on >= landings.Count - 1, $"{on} of {landings.Count} rides landed on {near} … {far}");
    }

    /// <summary>
    /// The preview of a ramp placed in the park, then the player's skater riding it (out of design mode) as players
    /// come at it: the preview's flight, and where the rides that reached the lip came down.
    /// </summary>
    private (JumpArc arc, List<Vec3> landings, (Vec3, Vec3)? spread) PreviewAndRides(int id, float scale, float yaw, float footZ, float lipZ, bool ollie)
    {
        var at = new Vec3(20f, 0f, -10f);
        var ramp = Place(id, at);
        ramp.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        ramp.Transform.LocalScale = new Vec3(1f, scale, scale);
        List.SetInfo(ramp);
        Host.Run(2);
        Editor.SelectTransform = ramp;
        Editor.marking(ramp);
        Assert.True(Host.RunUntil(() => (ollie ? Preview.Ollie : Preview.Roll) != null && Preview.Roll != null, 60));
        var arc = (ollie ? Preview.Ollie : Preview.Roll)!;
        Assert.NotNull(arc.Landing);
        Assert.Equal(arc.Path[^1], arc.Landing!.Value);
        var spread = Preview.OllieSpread;
        output.WriteLine($"lip {arc.Lip}, predicted landing {arc.Landing}, reach {arc.Reach:0.00} m, ollie landings {string.Join(" ", Preview.OllieLandings.Select(p => Flat(p - arc.Lip).ToString("0.0")))}");

        Editor.SelectEnd();
        Editor.End();
        var forward = ramp.Transform.Forward;
        var landings = new List<Vec3>();
        foreach (var (runUp, rest, drop) in Approaches)
        {
            var landed = RideOff(at + forward * (footZ * scale - runUp), yaw, at + forward * (lipZ * scale), ollie, rest, drop);
            output.WriteLine($"run-up {runUp}: " + (landed is { } l ? $"landed {l}, {Flat(l - arc.Lip):0.00} m from the lip" : "knocked back by the ramp's foot"));
            if (landed is { } p) landings.Add(p);
        }
        return (arc, landings, spread);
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
    /// speed, popping at the lip; where it comes down, or none when it never reached the lip.
    /// </summary>
    private Vec3? RideOff(Vec3 start, float yaw, Vec3 lip, bool ollie, int rest, float drop)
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
                if (!flying && Vec3.Dot(sk.Rigi.Velocity, forward) < 0f && frame > 10) return null;
                if (toLip < 0f && h > JumpLab.Airborne) flying = true;
                else if (flying && h < JumpLab.Down) return p;
                Host.Step();
            }
            throw new Xunit.Sdk.XunitException($"the skater never came down: at {sk.Transform.Position}, {sk.State}, height {Height(sk)}, flying {flying}, trick {sk.skst?.TrickName}");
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
