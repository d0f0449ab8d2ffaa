using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>The skater behind a collider tagged "Skater", looked up in the record only when the object changes.</summary>
internal struct SkaterLookup
{
    public SceneObject? Go;
    public Skater? Skater;

    public Skater? Of(Collider other)
    {
        var go = other.SceneObject;
        if (go.Tag != Tags.Skater) return null;
        if (go != Go)
        {
            Go = go;
            Skater = DB.instance.GetSkater(go);
        }
        return Skater;
    }
}
