using Kerbhopper.Engine;

namespace Kerbhopper.Content;

/// <summary>
/// The light of the parks: a warm afternoon sun high enough to shade the pieces' sides, a blue sky light from above
/// and a dimmer, warmer light thrown back by the ground from below, so that every face of a piece reads apart.
/// </summary>
public static class ParkLight
{
    public static readonly Vec3 SunAngles = new(50f, -30f, 0f);

    /// <summary>Sets the scene's sky, fog and ambient light and makes the sun.</summary>
    public static SceneObject CreateSun()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientSky = new Color(0.36f, 0.42f, 0.54f);
        RenderSettings.AmbientGround = new Color(0.25f, 0.23f, 0.2f);
        // A clear day: the haze starts beyond the park and swallows the hills only far out.
        RenderSettings.FogStart = 90f;
        RenderSettings.FogEnd = 760f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.Euler(SunAngles.X, SunAngles.Y, SunAngles.Z);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.94f, 0.84f);
        light.Intensity = 1f;
        light.ShadowStrength = 0.85f;
        return sun;
    }
}
