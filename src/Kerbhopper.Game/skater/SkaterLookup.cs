using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>The skater behind a collider tagged "Skater", looked up in the record only when the object changes.</summary>
internal static class SkaterLookup
{
    public static Skater? Of(Collider other, ref SceneObject? lastGo, ref Skater? lastSkater)
    {
        var go = other.SceneObject;
        if (go.Tag != Tags.Skater) return null;
        if (go != lastGo)
        {
            lastGo = go;
            lastSkater = go.World is { } world ? DB.Of(world).GetSkater(go) : null;
        }
        return lastSkater;
    }
}
