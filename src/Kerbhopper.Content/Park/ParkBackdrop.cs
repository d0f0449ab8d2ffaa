using Kerbhopper.Engine;

namespace Kerbhopper.Content;

/// <summary>
/// What a skater sees beyond the park's walls: a row of trees along the walls, a ring of town blocks of mixed
/// heights and colours behind them, and low hills far off in the haze. Nothing of it can be ridden or touched; it
/// casts no shadow and takes none, and its light is baked into its colours (<see cref="ParkLight.Lit"/>), so it
/// costs the shadow map nothing and a pixel of it little. Each side is one mesh per kind, so the renderer can leave
/// out the sides behind the camera. The same seed gives the same town every time.
/// </summary>
public static class ParkBackdrop
{
    /// <summary>Where the trees stand (metres from the park's centre line), just outside the walls.</summary>
    public const float TreeLine = 147f;
    /// <summary>The band of the town blocks.</summary>
    public const float TownNear = 168f, TownFar = 245f;
    /// <summary>The ring of hills: from its foot to its far foot.</summary>
    public const float HillsNear = 420f, HillsFar = 640f;

    private static readonly Color[] Walls =
    [
        new(0.72f, 0.42f, 0.34f), new(0.80f, 0.76f, 0.68f), new(0.62f, 0.64f, 0.66f), new(0.86f, 0.82f, 0.70f),
        new(0.55f, 0.58f, 0.66f), new(0.76f, 0.56f, 0.42f), new(0.90f, 0.90f, 0.86f),
    ];

    private static readonly Lazy<Material> s_town = new(() => new Material("backdrop_town") { Texture = Facade(), Unlit = true });
    private static readonly Lazy<Material> s_plain = new(() => new Material("backdrop_plain") { Unlit = true });

    /// <summary>Adds the backdrop below a park root.</summary>
    public static void Create(Transform parent)
    {
        var rng = new System.Random(4711);
        for (int side = 0; side < 4; side++)
        {
            var turn = Quat.Euler(0, side * 90f, 0);
            Add(parent, $"backdrop_trees_{side}", turn, Trees(rng), s_plain.Value);
            Add(parent, $"backdrop_town_{side}", turn, Town(rng), s_town.Value);
        }
        Add(parent, "backdrop_hills", Quat.Identity, Hills(), s_plain.Value, centred: true);
    }

    private static void Add(Transform parent, string name, Quat turn, Mesh mesh, Material material, bool centred = false)
    {
        var o = new SceneObject(name, parent);
        // Each side's object stands at its middle (the mesh is built around the origin and moved there), so the
        // renderer sorts, culls and details it by where it is.
        var middle = centred ? Vec3.Zero : turn * new Vec3(0, 0, (TreeLine + TownFar) * 0.5f);
        o.Transform.LocalPosition = middle;
        o.Transform.LocalRotation = turn;
        var r = o.AddComponent<MeshRenderer>();
        Bake(mesh, turn);
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        if (!centred) Recentre(mesh, (TreeLine + TownFar) * 0.5f);
    }

    /// <summary>The park's light in the vertex colours of a mesh turned by <paramref name="turn"/>.</summary>
    private static void Bake(Mesh mesh, Quat turn)
    {
        var colors = mesh.Colors ?? Enumerable.Repeat(Color.White, mesh.VertexCount).ToArray();
        for (int i = 0; i < colors.Length; i++) colors[i] = ParkLight.Lit(colors[i], turn * mesh.Normals[i]);
        mesh.Colors = colors;
    }

    /// <summary>Moves a side's mesh, built around the park's centre, to its object's middle.</summary>
    private static void Recentre(Mesh mesh, float along)
    {
        var p = mesh.Positions;
        for (int i = 0; i < p.Length; i++) p[i] = new Vec3(p[i].X, p[i].Y, p[i].Z - along);
        mesh.MarkChanged();
    }

    /// <summary>A side's row of trees: a trunk and a crown or two, of a few greens and sizes.</summary>
    private static Mesh Trees(System.Random rng)
    {
        var mb = new MeshBuilder();
        for (float x = -150f; x <= 150f; x += 11f + (float)rng.NextDouble() * 7f)
        {
            float z = TreeLine + (float)rng.NextDouble() * 9f;
            float h = 6f + (float)rng.NextDouble() * 5f;
            var at = new Vec3(x, 0, z);
            mb.Color = new Color(0.36f, 0.27f, 0.2f);
            mb.AddCylinder(at, at + new Vec3(0, h * 0.45f, 0), 0.22f, 4, caps: false);
            float g = (float)rng.NextDouble();
            mb.Color = new Color(0.24f + 0.1f * g, 0.42f + 0.12f * g, 0.2f + 0.04f * g);
            float w = h * (0.32f + 0.1f * (float)rng.NextDouble());
            mb.At(at + new Vec3(0, h * 0.62f, 0), Quat.Euler(0, (float)rng.NextDouble() * 90f, 0), new Vec3(w, h * 0.42f, w));
            // Few facets: from beyond the wall a crown is a soft lump, and the row has many of them.
            mb.AddSphere(Vec3.Zero, 1f, 6, 3);
            if (rng.NextDouble() < 0.35)
            {
                mb.At(at + new Vec3(w * 0.3f, h * 0.85f, -w * 0.2f), Quat.Identity, new Vec3(w * 0.65f, h * 0.3f, w * 0.65f));
                mb.AddSphere(Vec3.Zero, 1f, 5, 3);
            }
            mb.At(Vec3.Zero);
        }
        var mesh = mb.ToMesh("backdrop trees");
        return mesh;
    }

    /// <summary>A side's town: blocks of flats and offices along the band, taller toward the back.</summary>
    private static Mesh Town(System.Random rng)
    {
        var mb = new MeshBuilder { UvPerUnit = 0.25f };
        for (float x = -TownFar; x < TownFar;)
        {
            float w = 14f + (float)rng.NextDouble() * 18f;
            float depth = 12f + (float)rng.NextDouble() * 14f;
            float z = TownNear + depth * 0.5f + (float)rng.NextDouble() * 8f;
            // Past the corners the blocks belong to the next side.
            if (MathF.Abs(x + w * 0.5f) < z)
            {
                float h = 9f + (float)rng.NextDouble() * 16f + (float)rng.NextDouble() * (float)rng.NextDouble() * 30f;
                mb.Color = Walls[rng.Next(Walls.Length)];
                mb.AddBox(new Vec3(x + w * 0.5f, h * 0.5f, z), new Vec3(w, h, depth));
                // A roof edge and, now and then, a block behind that rises higher.
                mb.Color = new Color(0.42f, 0.42f, 0.44f);
                mb.AddBox(new Vec3(x + w * 0.5f, h + 0.4f, z), new Vec3(w + 0.6f, 0.8f, depth + 0.6f));
                if (rng.NextDouble() < 0.35)
                {
                    float h2 = h + 8f + (float)rng.NextDouble() * 20f;
                    mb.Color = Walls[rng.Next(Walls.Length)];
                    mb.AddBox(new Vec3(x + w * 0.5f, h2 * 0.5f, z + depth * 0.5f + 8f), new Vec3(w * 0.8f, h2, 14f));
                }
            }
            x += w + 3f + (float)rng.NextDouble() * 6f;
        }
        return mb.ToMesh("backdrop town");
    }

    /// <summary>The ring of hills: a rolling crest between two feet, green turning to the haze.</summary>
    private static Mesh Hills()
    {
        const int n = 96;
        var mb = new MeshBuilder();
        float[] radii = [HillsNear, (HillsNear * 2 + HillsFar) / 3, (HillsNear + HillsFar * 2) / 3, HillsFar];
        for (int i = 0; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            float crest = 28f + 22f * MathF.Sin(a * 3f + 0.7f) + 14f * MathF.Sin(a * 7f + 2.1f) + 6f * MathF.Sin(a * 17f);
            float[] heights = [0f, crest * 0.8f, crest, 0f];
            for (int k = 0; k < radii.Length; k++)
            {
                mb.Color = k is 1 or 2 ? new Color(0.34f, 0.46f, 0.3f) : new Color(0.44f, 0.5f, 0.36f);
                mb.Vertex(new Vec3(MathF.Sin(a) * radii[k], heights[k], MathF.Cos(a) * radii[k]), Vec3.Up, Vec2.Zero);
            }
        }
        for (int i = 0; i < n; i++)
            for (int k = 0; k < 3; k++)
            {
                int a = i * 4 + k, b = (i + 1) * 4 + k;
                mb.Quad(a, a + 1, b + 1, b);
            }
        var mesh = mb.ToMesh("backdrop hills");
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A facade four metres square: a window with its frame and sill in a plain wall.</summary>
    private static Texture Facade()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        var noise = new TileNoise(n, 23);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = 0.92f + 0.05f * noise.Fractal(x, y, 3);
                bool frame = x is >= 14 and < 50 && y is >= 12 and < 46;
                bool glass = x is >= 17 and < 47 && y is >= 15 and < 43;
                if (frame) v = 0.8f;
                if (glass) v = 0.32f + 0.12f * (y - 15) / 28f + (x is 31 or 32 ? -0.08f : 0f);
                if (y is >= 46 and < 49 && x is >= 12 and < 52) v = 0.7f; // sill
                byte b = (byte)Math.Clamp((int)(v * 255), 0, 255);
                int i = (y * n + x) * 4;
                px[i] = b; px[i + 1] = b; px[i + 2] = (byte)Math.Clamp((int)(b * (glass ? 1.12f : 1f)), 0, 255); px[i + 3] = 255;
            }
        return new Texture(n, n, px, "backdrop_facade");
    }
}
