using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using EColor = Kerbhopper.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

/// <summary>Immediate-mode quads in world space, shared by the particle, line and label passes.</summary>
internal static class WorldQuads
{
    public static void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Rectangle uv, bool texTopFirst = false)
    {
        // a and b are the top edge when texTopFirst (labels), the bottom edge otherwise.
        float v0 = texTopFirst ? uv.Y : uv.Y + uv.Height, v1 = texTopFirst ? uv.Y + uv.Height : uv.Y;
        T(a, uv.X, v0); T(b, uv.X + uv.Width, v0); T(c, uv.X + uv.Width, v1); T(d, uv.X, v1);
        static void T(Vec3 p, float u, float v) { Rlgl.TexCoord2f(u, v); var g = Gl(p); Rlgl.Vertex3f(g.X, g.Y, g.Z); }
    }

    public static void Vertex(Vec3 p, RColor c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        var g = Gl(p);
        Rlgl.Vertex3f(g.X, g.Y, g.Z);
    }
}
