using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>A warp trigger: sends a skater to its <see cref="ToWarp"/> node, or to the partner of its own position among the warp points.</summary>
public sealed class WarpCol : Behaviour
{
    public Transform? ToWarp;
    public SceneObject? currentSkaterGo;
    public Skater? currentSkater;

    private Skater? SkaterOf(Collider other) => SkaterLookup.Of(other, ref currentSkaterGo, ref currentSkater);

    protected override void OnTriggerEnter(Collider other)
    {
        var sk = SkaterOf(other);
        if (sk == null || sk.TimeBufWarp > 0f) return;
        sk.TimeBufWarp = 4f;
        if (ToWarp != null) sk.Warp(ToWarp.Position);
        else sk.SeekAndWarp(WarpPoint);
    }

    /// <summary>
    /// This warp's point among the park's warp points: the position of the jib it belongs to (the nearest object
    /// up from it tagged "Jib"), which is where the park lists its warps; its own position without one.
    /// </summary>
    public Vec3 WarpPoint
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.Tag == Tags.Jib) return t.Position;
            return Transform.Position;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var sk = SkaterOf(other);
        if (sk != null) sk.TimeBufWarp -= 2f;
    }
}
