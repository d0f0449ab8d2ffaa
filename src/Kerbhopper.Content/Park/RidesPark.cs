using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content;

/// <summary>
/// The small park of the ride scripts (scripts/rides, played with --park rides): flat ground, a rail along z, a
/// quarter pipe, a 2 m deck to drop from and a warp pair, built from plain pieces so that a ride's numbers depend
/// on nothing but the riding; the riding tests and the riding benchmark build their own layouts from the same
/// pieces. Positions (x, z): the rail from (10, 10) to (10, 30), 0.5 m high; the quarter pipe's
/// foot at z = 60 (radius 4, 10 m wide, centred on x = 0); the deck from (-20, -10) to (-14, 0), 2 m high; the
/// warps at (-40, 0) and (-40, 80).
/// </summary>
public static class RidesPark
{
    public const string Name = "rides";
    public static readonly Vec3 RailStart = new(10f, 0f, 10f);
    public const float RailLength = 20f, RailHeight = 0.5f;
    public static readonly Vec3 WarpA = new(-40f, 1f, 0f), WarpB = new(-40f, 1f, 80f);

    public static void Build(World world)
    {
        Ground(new Vec3(0f, -0.5f, 20f), new Vec3(240f, 1f, 240f));
        Rail(RailStart + new Vec3(0f, 0f, RailLength / 2f), 0f, RailLength, RailHeight);
        QuarterPipe(new Vec3(0f, 0f, 60f), 4f, 10f);
        Ground(new Vec3(-17f, 1f, -5f), new Vec3(6f, 2f, 10f), Tags.Jib);
        DB.Of(world).WarpPositions = new List<Vec3> { WarpA, WarpB };
        Warp(WarpA);
        Warp(WarpB);
    }

    public static SceneObject Ground(Vec3 center, Vec3 size, string tag = Tags.Ground)
    {
        var g = new SceneObject(tag == Tags.Ground ? "ground" : "deck") { Tag = tag };
        g.Transform.Position = center;
        g.AddComponent<BoxCollider>().Size = size;
        Show(g, MeshBuilder.Box(size), tag == Tags.Ground ? new Color(0.55f, 0.56f, 0.58f) : new Color(0.75f, 0.62f, 0.45f));
        return g;
    }

    private static void Show(SceneObject o, Mesh mesh, Color color, bool glow = false)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, o.Name) { Emission = glow ? color : Color.Black };
    }

    /// <summary>A rail jib: a solid bar of <paramref name="length"/> along its forward axis, its top at <paramref name="height"/>, and a rail trigger on top.</summary>
    public static GrindCol Rail(Vec3 centerOnGround, float yaw, float length, float height, SkaterGrind.GrindType type = SkaterGrind.GrindType.RAIL)
    {
        var jib = new SceneObject("rail") { Tag = Tags.Jib };
        jib.Transform.Position = centerOnGround;
        jib.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var bar = new SceneObject("bar", jib.Transform) { Tag = Tags.JibRail };
        bar.Transform.LocalPosition = new Vec3(0f, height / 2f, 0f);
        bar.AddComponent<BoxCollider>().Size = new Vec3(0.08f, height, length);
        Show(bar, MeshBuilder.Box(new Vec3(0.08f, height, length)), new Color(0.8f, 0.82f, 0.86f));
        var trig = new SceneObject("grind", jib.Transform) { Tag = Tags.GrindCollider };
        trig.Transform.LocalPosition = new Vec3(0f, height, 0f);
        var tc = trig.AddComponent<BoxCollider>();
        tc.IsTrigger = true;
        tc.Size = new Vec3(0.5f, 0.5f, length);
        var gc = trig.AddComponent<GrindCol>();
        gc.type = type;
        return gc;
    }

    /// <summary>A quarter pipe rising along +z from <paramref name="start"/>: a curved mesh of <paramref name="radius"/>, tagged "Jib".</summary>
    public static SceneObject QuarterPipe(Vec3 start, float radius, float width, int segments = 16)
    {
        var jib = new SceneObject("quarter") { Tag = Tags.Jib };
        jib.Transform.Position = start;
        var verts = new List<Vec3>();
        var idx = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI / 2f * i / segments;
            float z = radius * MathF.Sin(a), y = radius * (1f - MathF.Cos(a));
            verts.Add(new Vec3(-width / 2f, y, z));
            verts.Add(new Vec3(width / 2f, y, z));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            idx.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
        }
        jib.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), idx.ToArray());
        var mb = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            Vec3 a0 = verts[i * 2], a1 = verts[i * 2 + 1], b0 = verts[i * 2 + 2], b1 = verts[i * 2 + 3];
            var n = Vec3.Cross(a1 - a0, b0 - a0).Normalized;
            if (n.Y < 0f || (n.Y == 0f && n.Z > 0f)) n = -n;
            int v0 = mb.Vertex(a0, n, new Vec2(0f, 0f)), v1 = mb.Vertex(a1, n, new Vec2(1f, 0f));
            int v2 = mb.Vertex(b0, n, new Vec2(0f, 1f)), v3 = mb.Vertex(b1, n, new Vec2(1f, 1f));
            mb.Quad(v0, v1, v3, v2);
        }
        Show(jib, mb.ToMesh("Quarter"), new Color(0.8f, 0.7f, 0.55f));
        return jib;
    }

    public static WarpCol Warp(Vec3 at)
    {
        var w = new SceneObject("warp");
        w.Transform.Position = at;
        var c = w.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vec3(2f, 2f, 2f);
        Show(w, MeshBuilder.Box(new Vec3(2f, 2f, 0.1f)), new Color(0.4f, 0.8f, 1f), glow: true);
        return w.AddComponent<WarpCol>();
    }
}
