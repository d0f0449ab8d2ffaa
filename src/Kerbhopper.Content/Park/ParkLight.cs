using Kerbhopper.Engine;

namespace Kerbhopper.Content;

/// <summary>
/// The light of the parks: a warm afternoon sun high enough to shade the pieces' sides, a blue sky light from above
/// and a dimmer, warmer light thrown back by the ground from below, so that every face of a piece reads apart.
/// </summary>
public static class ParkLight
{
    public static readonly Vec3 SunAngles = new(50f, -30f, 0f);
    public static readonly Color Sky = new(0.36f, 0.42f, 0.54f), Ground = new(0.25f, 0.23f, 0.2f), Sun = new(1f, 0.94f, 0.84f);
    public const float SunIntensity = 1f, ShadowStrength = 0.85f;

    /// <summary>The way the sun's light travels.</summary>
    public static Vec3 SunDirection => Quat.Euler(SunAngles.X, SunAngles.Y, SunAngles.Z) * Vec3.Forward;

    /// <summary>Sets the world's sky, fog and ambient light and makes the sun.</summary>
    public static SceneObject CreateSun(RenderSettings settings)
    {
        settings.Reset();
        settings.AmbientSky = Sky;
        settings.AmbientGround = Ground;
        // A clear day: the haze starts beyond the park and swallows the hills only far out.
        settings.FogStart = 90f;
        settings.FogEnd = 760f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.Euler(SunAngles.X, SunAngles.Y, SunAngles.Z);
        var light = sun.AddComponent<Light>();
        light.Color = Sun;
        light.Intensity = SunIntensity;
        light.ShadowStrength = ShadowStrength;
        return sun;
    }

    /// <summary>
    /// A colour as this light shows a surface facing <paramref name="normal"/>, for what is far enough away to be
    /// drawn unlit with its light baked into its colours (it takes no shadows).
    /// </summary>
    public static Color Lit(Color c, Vec3 normal)
    {
        float up = normal.Y * 0.5f + 0.5f;
        float sun = MathF.Max(0f, -Vec3.Dot(normal, SunDirection)) * SunIntensity;
        float r = Ground.R + (Sky.R - Ground.R) * up + Sun.R * sun;
        float g = Ground.G + (Sky.G - Ground.G) * up + Sun.G * sun;
        float b = Ground.B + (Sky.B - Ground.B) * up + Sun.B * sun;
        return new Color(c.R * r, c.G * g, c.B * b, c.A);
    }
}
