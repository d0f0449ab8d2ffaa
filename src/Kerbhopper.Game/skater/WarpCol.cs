using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>A warp trigger: sends a skater to its <see cref="ToWarp"/> node, or to the partner of its own position among the warp points.</summary>
public sealed class WarpCol : Behaviour
{
    public Transform? ToWarp;
    public SceneObject? currentSkaterGo;
    public Skater? currentSkater;

    private SkaterLookup _lookup;

    private Skater? SkaterOf(Collider other)
    {
        var sk = _lookup.Of(other);
        currentSkaterGo = _lookup.Go;
        currentSkater = _lookup.Skater;
        return sk;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var sk = SkaterOf(other);
        if (sk == null || sk.TimeBufWarp > 0f) return;
        sk.TimeBufWarp = 4f;
        if (ToWarp != null) sk.Warp(ToWarp.Position);
        else sk.SeekAndWarp(Transform.Position);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var sk = SkaterOf(other);
        if (sk != null) sk.TimeBufWarp -= 2f;
    }
}
