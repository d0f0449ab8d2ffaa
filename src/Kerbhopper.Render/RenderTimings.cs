namespace Kerbhopper.Render;

/// <summary>
/// Milliseconds of the main thread in one frame's drawing, by pass: gathering what to draw, the sun's shadow
/// map, the lit scene, the sky with see-through objects, particles, lines and labels, and the glow.
/// </summary>
public record struct RenderTimings(double Gather, double Shadow, double Lit, double Effects, double Glow);
