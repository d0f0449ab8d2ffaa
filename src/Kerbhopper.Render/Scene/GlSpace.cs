using System.Numerics;
using Kerbhopper.Engine;
using EColor = Kerbhopper.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

/// <summary>
/// The engine's world on OpenGL's terms. The world is left-handed (z forward) and OpenGL right-handed, so world
/// z is mirrored on the way in: model matrices get a z flip, which also turns front faces clockwise for the GPU.
/// Matrices here use row vectors, as System.Numerics does; raylib takes them transposed.
/// </summary>
internal static class GlSpace
{
    public static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Gl(Vec3 v) => new(v.X, v.Y, -v.Z);
    public static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
    public static RColor ToR(EColor c) { var (r, g, b, a) = c.ToBytes(); return new RColor(r, g, b, a); }

    /// <summary>An OpenGL perspective projection (clip z in −1..1).</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);
}
