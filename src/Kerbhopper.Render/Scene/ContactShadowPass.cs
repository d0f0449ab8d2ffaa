using System.Numerics;
using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using EColor = Kerbhopper.Engine.Color;
using EMesh = Kerbhopper.Engine.Mesh;

namespace Kerbhopper.Render;

/// <summary>
/// Soft contact shadows on the floor: where a still piece stands on the ground, the sky light it keeps from the
/// floor darkens a soft-edged patch of its footprint. The patches of the whole still scene are one mesh, made again
/// when the still scene changes, and drawn blended over the lit floor, fading into the fog.
/// </summary>
internal sealed class ContactShadowPass : IDisposable
{
    /// <summary>Vertices this close to the ground (in metres) stand on it.</summary>
    public const float GroundContact = 0.12f;
    /// <summary>How dark a patch is under a piece that stands on the ground with all of its footprint.</summary>
    public const float Darkness = 0.38f;

    private readonly MeshDrawer _drawer;
    private readonly Shader _shader;
    private readonly int _uCamPos, _uFog;
    private Raylib_cs.Material _material;
    private EMesh? _mesh;
    private long _version = long.MinValue;

    public ContactShadowPass(MeshDrawer drawer)
    {
        _drawer = drawer;
        _shader = Raylib.LoadShaderFromMemory(Shaders.ContactVs, Shaders.ContactFs);
        _uCamPos = Raylib.GetShaderLocation(_shader, "camPos");
        _uFog = Raylib.GetShaderLocation(_shader, "fogParams");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public void Draw(DrawList list, FrameView view)
    {
        if (list.StillVersion != _version)
        {
            _version = list.StillVersion;
            if (_mesh != null) _drawer.Cache.Release(_mesh);
            _mesh = list.StillVersion < 0 ? null : Build(list.Batcher);
        }
        if (_mesh == null || _mesh.VertexCount == 0) return;
        float range = MathF.Max(view.Settings.FogEnd - view.Settings.FogStart, 0.001f);
        Raylib.SetShaderValue(_shader, _uCamPos, Gl(view.Position), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _uFog, new Vector3(view.Settings.FogStart, 1f / range, view.Settings.Fog ? 1 : 0), ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _drawer.Draw(new DrawItem { Mesh = _mesh, Model = Matrix4x4.Identity }, _material);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>One patch for every still renderer that stands on the ground.</summary>
    internal static EMesh Build(StaticBatcher batcher)
    {
        var mb = new MeshBuilder();
        foreach (var b in batcher.Ready)
        {
            if (!b.Look.CastShadows) continue;
            foreach (var m in b.Members) AddPatch(mb, m.R);
        }
        return mb.ToMesh("contact shadows");
    }

    private static void AddPatch(MeshBuilder mb, MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var world = r.Transform.LocalToWorldMatrix;
        var pos = mesh.Positions;
        // The footprint: the extent, in the piece's own frame, of what touches the ground, and how much of it does.
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        var low = new bool[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            if (Vector3.Transform(pos[i], world).Y > GroundContact) continue;
            low[i] = true;
            x0 = MathF.Min(x0, pos[i].X); x1 = MathF.Max(x1, pos[i].X);
            z0 = MathF.Min(z0, pos[i].Z); z1 = MathF.Max(z1, pos[i].Z);
        }
        if (x0 > x1) return;
        var c00 = Ground(world, x0, z0); var c10 = Ground(world, x1, z0); var c11 = Ground(world, x1, z1); var c01 = Ground(world, x0, z1);
        float area = MathF.Abs(Cross2(c10 - c00, c01 - c00));
        if (area < 0.01f) return;
        float touching = 0;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (!low[idx[t]] || !low[idx[t + 1]] || !low[idx[t + 2]]) continue;
            var a = Vector3.Transform(pos[idx[t]], world); var b = Vector3.Transform(pos[idx[t + 1]], world); var c = Vector3.Transform(pos[idx[t + 2]], world);
            touching += 0.5f * MathF.Abs(Cross2(new Vector2(b.X - a.X, b.Z - a.Z), new Vector2(c.X - a.X, c.Z - a.Z)));
        }
        // Rails and posts touch the ground with little: a faint patch; boxes and ramps with all of it.
        float dark = Darkness * Math.Clamp(touching / area * 1.5f, 0.25f, 1f);
        float reach = Math.Clamp(0.25f * MathF.Sqrt(area), 0.35f, 0.9f);
        var centre = (c00 + c10 + c11 + c01) * 0.25f;
        Vector2[] inner = [c00, c10, c11, c01];
        var outer = new Vector2[4];
        for (int k = 0; k < 4; k++)
        {
            var away = inner[k] - centre;
            float len = away.Length();
            outer[k] = inner[k] + (len > 1e-4f ? away / len : Vector2.Zero) * reach * 1.41f;
            // The dark part stays a little inside the footprint, so the edge of the piece itself hides the seam.
            inner[k] -= (len > 1e-4f ? away / len : Vector2.Zero) * MathF.Min(reach * 0.5f, len * 0.3f);
        }
        var shade = new EColor(0, 0, 0, dark);
        var clear = new EColor(0, 0, 0, 0);
        int b0 = mb.VertexCount;
        mb.Color = shade;
        foreach (var p in inner) mb.Vertex(new Vec3(p.X, 0.015f, p.Y), Vec3.Up, Vec2.Zero);
        mb.Color = clear;
        foreach (var p in outer) mb.Vertex(new Vec3(p.X, 0.015f, p.Y), Vec3.Up, Vec2.Zero);
        // The inner quad and the fading ring around it, each face up whatever way the piece is turned.
        Quad(b0, b0 + 1, b0 + 2, b0 + 3);
        for (int k = 0; k < 4; k++)
        {
            int a = b0 + k, b = b0 + (k + 1) % 4;
            Quad(a, a + 4, b + 4, b);
        }

        void Quad(int a, int b, int c, int d)
        {
            mb.Triangle(a, b, c);
            mb.Triangle(a, c, d);
        }
    }

    private static Vector2 Ground(Matrix4x4 world, float x, float z)
    {
        var p = Vector3.Transform(new Vector3(x, 0, z), world);
        return new Vector2(p.X, p.Z);
    }

    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public void Dispose() => Raylib.UnloadShader(_shader);
}
