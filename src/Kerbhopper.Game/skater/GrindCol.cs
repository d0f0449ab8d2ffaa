/*
 * Decides on contact whether a skater may grind this rail, then drives that skater's grind while
 * the contact lasts. Entering computes a direction and contact point and sets the grindable flag;
 * staying and leaving are passed on only while it is true.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>A rail trigger of a jib (its forward axis runs along the rail); its object is tagged "GrindCollider".</summary>
public sealed class GrindCol : Behaviour
{
    public SkaterGrind.GrindType type = SkaterGrind.GrindType.RAIL;
    public SceneObject? currentSkaterGo;
    public Skater? currentSkater;
    /// <summary>Euler angles of the rail's across direction.</summary>
    public Vec3 dir;
    public bool grindable;
    public bool isSlope;

    private Skater? SkaterOf(Collider other) => SkaterLookup.Of(other, ref currentSkaterGo, ref currentSkater);

    protected override void OnTriggerEnter(Collider other)
    {
        var sk = SkaterOf(other);
        if (sk == null || sk.IsOtherPeer || sk.grind == null) return;
        var e = Transform.EulerAngles;
        dir = new Vec3(e.X, e.Y + 90f, 0f);
        if (MathF.Abs(Skater.Fold180(e.X)) > 0.01f)
        {
            dir = new Vec3(0f, e.Y + 90f, e.Z);
            isSlope = true;
        }
        if (!sk.grind.IsGrind(dir.Y, type)) { grindable = false; return; }

        var origin = Transform.Position;
        var skp = sk.Transform.Position;
        // Lays the skater's horizontal distance off along the rail, taking the opposite side if
        // that point is over 1 m away. For a level rail along z and a skater at x 0.2, z 3 from
        // its origin, the candidates lie about 6 m and 0.2 m off.
        float d = new Vec2(skp.X - origin.X, skp.Z - origin.Z).Magnitude;
        var offset = Quat.Euler(dir) * new Vec3(d, 0f, 0f);
        var p = origin + offset;
        if (new Vec2(p.X - skp.X, p.Z - skp.Z).Magnitude > 1f) p = origin - offset;
        if (isSlope) p.Y = skp.Y;
        // Refuses a level rail over 0.3 m above the skater; a slope passes, having just taken the
        // skater's height.
        if (p.Y - skp.Y > 0.3f) { grindable = false; return; }
        grindable = true;
        sk.grind.SetRailContactPoint(p, type);
    }

    protected override void OnTriggerStay(Collider other)
    {
        var sk = SkaterOf(other);
        if (sk == null || sk.IsOtherPeer || !grindable) return;
        sk.grind?.OnRail(type);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var sk = SkaterOf(other);
        if (sk == null || sk.IsOtherPeer || !grindable) return;
        sk.grind?.ExitRail(type);
    }
}
