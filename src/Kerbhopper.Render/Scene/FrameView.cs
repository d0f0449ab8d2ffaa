using System.Numerics;
using Kerbhopper.Engine;
using static Kerbhopper.Render.GlSpace;
using ECamera = Kerbhopper.Engine.Camera;

namespace Kerbhopper.Render;

/// <summary>What the camera sees this frame: its place and axes, its matrices (OpenGL space) and its frustum.</summary>
internal sealed class FrameView
{
    public ECamera Camera = null!;
    /// <summary>The look of the world being drawn (its sky, light and fog), taken at the start of the frame.</summary>
    public RenderSettings Settings = new();
    public Vec3 Position, Forward, Right, Up;
    public Matrix4x4 View, Proj;
    public int Width, Height;
    public float Near, Far;
    private Quat _inverse;
    private float _tanV, _tanH, _kx, _ky;

    public void Set(ECamera cam, RenderSettings settings, int width, int height)
    {
        Camera = cam;
        Settings = settings;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        var t = cam.Transform;
        Position = t.Position; Forward = t.Forward; Right = t.Right; Up = t.Up;
        Near = cam.NearClip; Far = cam.FarClip;
        float aspect = Width / (float)Height;
        View = Matrix4x4.CreateLookAt(Gl(Position), Gl(Position) + Gl(Forward), Gl(Up));
        Proj = Perspective(cam.FieldOfView * Mathx.Deg2Rad, aspect, Near, Far);
        _inverse = Quat.Inverse(t.Rotation);
        _tanV = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f);
        _tanH = _tanV * aspect;
        // A sphere is outside a side plane when its centre lies beyond it by more than its radius; these turn the
        // radius into the offset along the view's x and y at which that happens.
        _kx = MathF.Sqrt(1 + _tanH * _tanH);
        _ky = MathF.Sqrt(1 + _tanV * _tanV);
    }

    /// <summary>Whether any of a sphere may be inside the view (up to <paramref name="farLimit"/> when given).</summary>
    public bool Sees(Vec3 center, float radius, float farLimit = float.MaxValue)
    {
        var lc = _inverse * (center - Position);
        if (lc.Z + radius < Near || lc.Z - radius > MathF.Min(Far, farLimit)) return false;
        if (MathF.Abs(lc.X) - radius * _kx > lc.Z * _tanH) return false;
        return MathF.Abs(lc.Y) - radius * _ky <= lc.Z * _tanV;
    }

    /// <summary>The world size of one pixel at a distance along the view.</summary>
    public float PixelSize(float distance) => 2f * MathF.Max(distance, Near) * _tanV / Height;

    /// <summary>The normalised-device rectangle (min x, min y, max x, max y) a sphere covers.</summary>
    public Vector4 ScreenRect(Vec3 center, float radius)
    {
        var v = Vector3.Transform(Gl(center), View);
        float depth = -v.Z;
        if (depth - radius < 0.05f) return new Vector4(-1, -1, 1, 1); // around or behind the eye: everywhere
        float sx = Proj.M11 / depth, sy = Proj.M22 / depth;
        float cx = v.X * sx, cy = v.Y * sy;
        float rx = radius * sx * 1.2f, ry = radius * sy * 1.2f;
        return new Vector4(cx - rx, cy - ry, cx + rx, cy + ry);
    }
}
