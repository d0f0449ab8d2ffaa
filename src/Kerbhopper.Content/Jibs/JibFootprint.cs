using System.Numerics;
using Kerbhopper.Engine;

namespace Kerbhopper.Content;

/// <summary>
/// The ground a jib covers: the rectangle, in the jib's own frame (x across, z along the way it is ridden), around
/// everything its template draws. Battle parks are laid out and checked with it.
/// </summary>
public readonly record struct JibFootprint(float MinX, float MinZ, float MaxX, float MaxZ)
{
    private static readonly Dictionary<int, JibFootprint> s_cache = new();

    /// <summary>The footprint of a jib id at scale one (from its template's meshes).</summary>
    public static JibFootprint Of(int id)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(id, out var known)) return known;
            var template = Resources.Load<SceneObject>(JibContent.TemplatePath(id)) ?? throw new ArgumentException($"no jib template {id}");
            float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
            foreach (var r in template.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh == null) continue;
                var m = r.Transform.LocalToWorldMatrix;
                foreach (var p in r.Mesh.Positions)
                {
                    var w = Vector3.Transform(p, m);
                    x0 = MathF.Min(x0, w.X); x1 = MathF.Max(x1, w.X);
                    z0 = MathF.Min(z0, w.Z); z1 = MathF.Max(z1, w.Z);
                }
            }
            var f = x0 > x1 ? new JibFootprint(-1, -1, 1, 1) : new JibFootprint(x0, z0, x1, z1);
            s_cache[id] = f;
            return f;
        }
    }

    /// <summary>The rectangle on the park's ground (x and z) of a jib placed at a position, turned by a yaw of a multiple of 90 degrees, scaled.</summary>
    public (float x0, float z0, float x1, float z1) Placed(Vec3 pos, float yaw, Vec3 scale)
    {
        float ax = MinX * scale.X, bx = MaxX * scale.X, az = MinZ * scale.Z, bz = MaxZ * scale.Z;
        var corners = new[] { new Vec3(ax, 0, az), new Vec3(bx, 0, az), new Vec3(bx, 0, bz), new Vec3(ax, 0, bz) };
        var q = Quat.Euler(0, yaw, 0);
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var c in corners)
        {
            var w = pos + q * c;
            x0 = MathF.Min(x0, w.X); x1 = MathF.Max(x1, w.X);
            z0 = MathF.Min(z0, w.Z); z1 = MathF.Max(z1, w.Z);
        }
        return (x0, z0, x1, z1);
    }
}
