using Kerbhopper.Engine;
using GrindType = Kerbhopper.Game.SkaterGrind.GrindType;

namespace Kerbhopper.Content;

/// <summary>Skatepark shapes drawn into a <see cref="JibBuilder"/>; each stands on the ground, centred, riding along +z.</summary>
internal static class Shapes
{
    /// <summary>Samples of a curve f(t), t in 0..1, over z0..z1, scaled to height h.</summary>
    public static (float[] z, float[] h) Curve(float z0, float z1, float height, Func<float, float> f, int samples = 12, Func<float, float>? spacing = null)
    {
        var z = new float[samples + 1];
        var h = new float[samples + 1];
        for (int i = 0; i <= samples; i++)
        {
            float t = spacing?.Invoke(i / (float)samples) ?? i / (float)samples;
            z[i] = Mathx.Lerp(z0, z1, t);
            h[i] = MathF.Max(0.002f, height * f(t));
        }
        return (z, h);
    }

    /// <summary>A circular transition: 0 at t = 0 rising ever steeper (quarter pipe without vertical).</summary>
    public static float Transition(float t) => 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));

    /// <summary>How far the last facet of a quarter pipe's transition runs along the ground, m (nearly upright).</summary>
    public const float UprightRun = 0.002f;

    /// <summary>Sample spacing that closes up toward the end of a curve (even steps in angle round a quarter circle).</summary>
    public static float TowardTheEnd(float t) => MathF.Sin(t * MathF.PI / 2f);

    /// <summary>A kicker's curve: gentle at the start, steepening to the lip.</summary>
    public static float Kick(float t) => MathF.Pow(t, 1.6f);

    /// <summary>A straight bank leaning up toward +z, concrete, with a soft wear strip at its foot.</summary>
    public static void Bank(JibBuilder b, float width, float depth, float height, Color color)
    {
        b.Profile(-width / 2, width / 2, [-depth / 2, depth / 2], [0.002f, height], color);
        b.Box(new Vec3(0, 0.015f, -depth / 2 + 0.1f), new Vec3(width, 0.03f, 0.2f), JibBuilder.Darker(color, 0.8f), 0.01f, solid: false);
    }

    /// <summary>A kicker: curved ramp up to a lip at +z, optionally with a flat table after it.</summary>
    public static void Kicker(JibBuilder b, float width, float length, float height, Color surface, Color side, float table = 0f, bool curved = true)
    {
        float lip = length / 2 - table;
        var (z, h) = Curve(-length / 2, lip, height, curved ? Kick : t => t, curved ? 10 : 1);
        if (table > 0)
        {
            z = [.. z, length / 2];
            h = [.. h, height];
        }
        b.Profile(-width / 2, width / 2, z, h, surface, sideColor: side);
        b.Edge(new Vec3(-width / 2, height, lip), new Vec3(width / 2, height, lip), GrindType.EDGE);
        // side frame rails for a metal-ramp look
        b.Box(new Vec3(-width / 2 - 0.03f, height / 2, length / 2 - 0.03f), new Vec3(0.06f, height, 0.06f), JibLook.SteelDark, 0.01f);
        b.Box(new Vec3(width / 2 + 0.03f, height / 2, length / 2 - 0.03f), new Vec3(0.06f, height, 0.06f), JibLook.SteelDark, 0.01f);
    }

    /// <summary>A quarter pipe rising toward +z with a coping and a deck of <paramref name="deck"/> metres.</summary>
    public static void Quarter(JibBuilder b, float width, float length, float height, Color surface, float deck = 0.5f, GrindType coping = GrindType.EDGE)
    {
        float top = length / 2 - deck;
        // Samples closer together toward the top, where the transition turns vertical, and the last facet upright (a
        // height field cannot stand quite vertical): a skater going up it comes back down into it instead of flying
        // out onto the deck or the coping.
        var (z, h) = Curve(-length / 2, top, height, Transition, 14, TowardTheEnd);
        z[^2] = z[^1] - UprightRun;
        if (deck > 0)
        {
            z = [.. z, length / 2];
            h = [.. h, height];
        }
        b.Profile(-width / 2, width / 2, z, h, surface, sideColor: JibLook.ConcreteDark);
        b.Edge(new Vec3(-width / 2, height, top), new Vec3(width / 2, height, top), coping, true, 0.045f);
    }

    /// <summary>Two transitions back to back meeting at a coping along x at z = 0.</summary>
    public static void Spine(JibBuilder b, float width, float length, float height, Color surface)
    {
        var (z1, h1) = Curve(-length / 2, 0, height, Transition, 12);
        var (z2, h2) = Curve(0, length / 2, height, t => Transition(1 - t), 12);
        b.Profile(-width / 2, width / 2, [.. z1, .. z2.Skip(1)], [.. h1, .. h2.Skip(1)], surface, sideColor: JibLook.ConcreteDark);
        b.Edge(new Vec3(-width / 2, height, 0), new Vec3(width / 2, height, 0), GrindType.EDGE, true, 0.045f);
    }

    /// <summary>A concrete ledge or painted box with grind edges (steel angle) on its long top edges (all four when asked).</summary>
    public static void Ledge(JibBuilder b, Vec3 center, Vec3 size, Color color, bool allEdges = false, Color? top = null)
    {
        b.Box(center + new Vec3(0, size.Y / 2, 0), size, color, 0.03f);
        if (top is { } t) b.Box(center + new Vec3(0, size.Y + 0.01f, 0), new Vec3(size.X - 0.04f, 0.02f, size.Z - 0.04f), t, 0.01f, solid: false);
        b.BoxEdges(center + new Vec3(0, size.Y / 2, 0), size, longOnly: !allEdges);
    }

    /// <summary>A round rail of a length along z (ends inside the length), on posts.</summary>
    public static void StraightRail(JibBuilder b, float length, float height, float radius, Color color, float x = 0f, GrindType type = GrindType.RAIL)
    {
        float half = length / 2 - radius;
        b.Rail(new Vec3(x, height, -half), new Vec3(x, height, half), radius, color, type);
    }

    /// <summary>A rail through several points (kinks, A-frames, rainbows): one trigger per straight piece.</summary>
    public static void PolyRail(JibBuilder b, Vec3[] points, float radius, Color color, GrindType type = GrindType.RAIL)
    {
        for (int i = 0; i + 1 < points.Length; i++) b.Rail(points[i], points[i + 1], radius, color, type, posts: true);
    }

    /// <summary>Stairs climbing toward +z (steps of 0.3 × 0.4), a landing at the top, and a step plate for runners.</summary>
    public static float Stairs(JibBuilder b, float width, int steps, float landing, Color color, float z0)
    {
        const float rise = 0.3f, run = 0.4f;
        for (int i = 0; i < steps; i++)
        {
            float h = rise * (i + 1);
            float zs = z0 + run * i;
            float zEnd = z0 + run * steps + landing;
            b.Box(new Vec3(0, h / 2, (zs + zEnd) / 2), new Vec3(width, h, zEnd - zs), i % 2 == 0 ? color : JibBuilder.Darker(color, 0.95f), 0.02f);
        }
        float topZ = z0 + run * steps;
        b.RunPlate(new Vec3(0, 0.02f, z0), new Vec3(0, rise * steps + 0.02f, topZ), width);
        return rise * steps;
    }

    /// <summary>A wooden deck of planks with gaps over a box.</summary>
    public static void Planks(JibBuilder b, Vec3 center, Vec3 size, Color wood, bool alongZ = true)
    {
        int n = Math.Max(2, (int)((alongZ ? size.X : size.Z) / 0.16f));
        for (int i = 0; i < n; i++)
        {
            float t = (i + 0.5f) / n - 0.5f;
            var c = alongZ ? center + new Vec3(t * size.X, 0, 0) : center + new Vec3(0, 0, t * size.Z);
            var s = alongZ ? new Vec3(size.X / n - 0.02f, size.Y, size.Z) : new Vec3(size.X, size.Y, size.Z / n - 0.02f);
            b.Box(c, s, i % 3 == 1 ? JibLook.WoodDark : wood, 0.01f);
        }
    }
}
