/*
 * Paints the sky over the whole screen, then adds the sun's disc on top. Draw hands both shader
 * programs the same uniforms, swaps the camera matrices for identity so corners can be given
 * straight in clip space, draws the grid and the sun's square, and puts the camera matrices back.
 * It needs the opaque scene's depth to be in the target already, since that depth is what hides
 * the covered sky.
 */
using System.Numerics;
using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using EColor = Kerbhopper.Engine.Color;

namespace Kerbhopper.Render;

/// <summary>
/// The sky behind the opaque scene: drawn at the far plane after it, it shades only the pixels nothing covers. The
/// gradient comes from a grid whose corners work out their colour; the sun's disc is drawn over a small square.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private const int Columns = 16, Rows = 12;
    /// <summary>Half the side of the square the sun's disc is drawn in, as an angle.</summary>
    private const float SunSquare = 5f * Mathx.Deg2Rad;

    private readonly Program _sky, _sun;

    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int Inv, Top, Horizon, Ground, SunDir, SunColor;
        public Program(string fs)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.SkyVs, fs);
            // A uniform the compiled shader does not use gets location -1, which raylib skips when
            // setting values, so both programs can share one list of names.
            int L(string n) => Raylib.GetShaderLocation(Shader, n);
            Inv = L("invViewProj"); Top = L("skyTop"); Horizon = L("skyHorizon"); Ground = L("skyGround"); SunDir = L("sunDir"); SunColor = L("sunColor");
        }
    }

    public SkyPass()
    {
        _sky = new Program(Shaders.SkyFs);
        _sun = new Program(Shaders.SunFs);
    }

    public void Draw(FrameView view, Vec3 sunDir, EColor sunColor)
    {
        // Row-vector order, view first and then projection; matrices are transposed when handed to
        // raylib.
        var viewProj = view.View * view.Proj;
        Matrix4x4.Invert(viewProj, out var inv);
        foreach (var p in new[] { _sky, _sun })
        {
            Raylib.SetShaderValueMatrix(p.Shader, p.Inv, Matrix4x4.Transpose(inv));
            Set(p.Shader, p.Top, Rgb(view.Settings.SkyTop));
            Set(p.Shader, p.Horizon, Rgb(view.Settings.SkyHorizon));
            Set(p.Shader, p.Ground, Rgb(view.Settings.AmbientGround * 1.2f));
            Set(p.Shader, p.SunDir, Gl(sunDir));
            Set(p.Shader, p.SunColor, Rgb(sunColor));
        }
        // Vertices still waiting in the batch belong to the camera's matrices, so they must be
        // drawn before those are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        Raylib.BeginShaderMode(_sky.Shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int j = 0; j < Rows; j++)
            for (int i = 0; i < Columns; i++)
            {
                // Corners run from -1 to 1: with 16 columns, column 0 spans -1 to -0.875. Their z
                // of 1 is the far plane.
                float x0 = -1 + 2f * i / Columns, x1 = -1 + 2f * (i + 1) / Columns;
                float y0 = -1 + 2f * j / Rows, y1 = -1 + 2f * (j + 1) / Rows;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Vertex3f(x0, y0, 1); Rlgl.Vertex3f(x1, y0, 1); Rlgl.Vertex3f(x1, y1, 1); Rlgl.Vertex3f(x0, y1, 1);
            }
        Rlgl.End();
        Raylib.EndShaderMode(); // flushes the grid

        // The sun's square, where the sun is in front of the camera.
        var toSun = Vector4.Transform(new Vector4(-Gl(sunDir), 0), viewProj);
        // The sun is a direction (w = 0), so the camera's position does not shift it. A W at or
        // below zero means it is beside or behind the camera, where the division would give a
        // false or mirrored place.
        if (toSun.W > 1e-4f)
        {
            float cx = toSun.X / toSun.W, cy = toSun.Y / toSun.W;
            float t = MathF.Tan(SunSquare);
            // The projection's diagonal turns the angle's tangent into clip units, for width and
            // height apart, so the square stays square on screen. With M22 = 1, hy is 0.0875 *
            // 1.5, about 0.13.
            float hx = t * view.Proj.M11 * 1.5f, hy = t * view.Proj.M22 * 1.5f;
            // Skips the sun only when its whole square is off screen; a partly visible one is
            // still drawn.
            if (cx + hx > -1 && cx - hx < 1 && cy + hy > -1 && cy - hy < 1)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
                Raylib.BeginShaderMode(_sun.Shader);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 255);
                Rlgl.Vertex3f(cx - hx, cy - hy, 1); Rlgl.Vertex3f(cx + hx, cy - hy, 1); Rlgl.Vertex3f(cx + hx, cy + hy, 1); Rlgl.Vertex3f(cx - hx, cy + hy, 1);
                Rlgl.End();
                Raylib.EndShaderMode();
                Raylib.EndBlendMode();
            }
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        // EndShaderMode has already flushed the sky's vertices, so changing the matrices here
        // cannot move them.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
    }

    private static void Set(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.UnloadShader(_sky.Shader);
        Raylib.UnloadShader(_sun.Shader);
    }
}
