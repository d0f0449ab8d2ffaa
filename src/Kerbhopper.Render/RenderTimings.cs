namespace Kerbhopper.Render;

/// <summary>
/// Milliseconds of the main thread in one frame's drawing, by pass: gathering what to draw, the sun's shadow
/// maps, the lit opaque scene, the sky, see-through objects, particles with lines and 3D text, and the glow.
/// </summary>
public record struct RenderTimings(double Gather, double Shadow, double Lit, double Sky, double Transparent, double Effects, double Glow);
