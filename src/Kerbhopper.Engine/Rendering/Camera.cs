using System.Numerics;

namespace Kerbhopper.Engine;

/// <summary>A half-line: where it starts and the unit direction it goes.</summary>
public readonly struct Ray
{
    public Vec3 Origin { get; }
    public Vec3 Direction { get; }
    public Ray(Vec3 origin, Vec3 direction) { Origin = origin; Direction = direction.Normalized; }
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} → {Direction})";
}

/// <summary>
/// A perspective view of the scene through the object's transform (looking along its forward). Screen
/// points are window pixels with the origin at the top left, as <see cref="Input"/> reports the pointer.
/// The main camera is the one on the object tagged "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    public bool Enabled { get; set; } = true;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Draws the sky gradient behind the scene; otherwise clears to <see cref="ClearColor"/>.</summary>
    public bool ClearToSky { get; set; } = true;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>The glow image effect: objects on the "Glow" layer bloom while this is on.</summary>
    public bool Glow { get; set; } = true;
    public float GlowIntensity { get; set; } = 0.9f;
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = Layers.AllLayers;
    /// <summary>Lower depths draw first; the main camera normally alone.</summary>
    public float Depth { get; set; }

    public static Camera? Main
    {
        get
        {
            var w = World.Current;
            if (w == null) return null;
            foreach (var o in w.FindObjectsWithTag(Tags.MainCamera))
                if (o.GetComponent<Camera>() is { Enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>The window's size in pixels, as this world's input sees it.</summary>
    public float ScreenWidth => Math.Max(1, Input.ScreenWidth);
    public float ScreenHeight => Math.Max(1, Input.ScreenHeight);
    public float Aspect => ScreenWidth / ScreenHeight;

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vec2 screen)
    {
        float ndcX = 2f * screen.X / ScreenWidth - 1f;
        float ndcY = 1f - 2f * screen.Y / ScreenHeight;
        float tan = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        var local = new Vec3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var dir = Transform.Rotation * local;
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    /// <summary>Window pixels (top-left origin) of a world point; z is its depth along the view in world units.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var local = Quat.Inverse(Transform.Rotation) * (world - Transform.Position);
        float tan = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        float z = local.Z;
        float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = local.X / (zz * tan * Aspect), ndcY = local.Y / (zz * tan);
        return new Vec3((ndcX + 1f) * 0.5f * ScreenWidth, (1f - ndcY) * 0.5f * ScreenHeight, z);
    }

    /// <summary>World → camera matrix (row vectors, left-handed, looking along +z).</summary>
    public Matrix4x4 WorldToCameraMatrix => Transform.WorldToLocalMatrix;
}
