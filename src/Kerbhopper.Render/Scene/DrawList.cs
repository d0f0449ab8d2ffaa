using System.Numerics;
using Kerbhopper.Engine;
using EMesh = Kerbhopper.Engine.Mesh;

namespace Kerbhopper.Render;

/// <summary>One mesh to draw: a renderer's own, a skinned pose, or a merged batch of still renderers.</summary>
internal struct DrawItem
{
    public Renderer R;
    public EMesh Mesh;
    /// <summary>Object to world (engine space); identity for world-space meshes (skinned poses, batches).</summary>
    public Matrix4x4 Model;
    public RenderBounds Bounds;
    public Vec3 Center;
    public float Radius;
    /// <summary>From the camera to the centre.</summary>
    public float Dist;
    public int Layer;
    /// <summary>A merged batch of renderers that stand still: part of the park's cached shadow.</summary>
    public bool Still;
    public bool Skinned;
    public Vec3[]? SkinPos, SkinNrm;
    /// <summary>A skinned pose whose bones are mirrored (a skater riding switch): its model matrix is the identity, the mirroring is in the bones, so its world-space triangles wind the other way.</summary>
    public bool SkinMirrored;

    public readonly Engine.Material Material => R.Material;
    public readonly bool Mirrored => Skinned ? SkinMirrored : Model.GetDeterminant() < 0;
}

/// <summary>
/// What one frame draws, gathered from the world: the opaque, see-through and glowing items in view, the shadow
/// casters (still ones for the park's cached shadow, moving ones near the camera), labels, lines and particles.
/// Still mesh renderers are merged by look and region (<see cref="StaticBatcher"/>); what lies wholly in the fog is
/// left out.
/// </summary>
internal sealed class DrawList
{
    public readonly List<DrawItem> Opaque = new(), Transparent = new(), Glow = new(), StillCasters = new(), MovingCasters = new();
    public readonly List<TextLabel3D> Labels = new();
    public readonly List<LineRenderer> Lines = new();
    public readonly List<ParticleEffect> Particles = new();
    public readonly StaticBatcher Batcher = new();

    /// <summary>Changes whenever the still part of the scene does (a batch made, rebuilt or dropped, batching switched).</summary>
    public long StillVersion { get; private set; }

    public void Gather(World world, FrameView view, GpuCache cache, bool batching)
    {
        Opaque.Clear(); Transparent.Clear(); Glow.Clear(); StillCasters.Clear(); MovingCasters.Clear();
        Labels.Clear(); Lines.Clear(); Particles.Clear();
        var cam = view.Camera;
        float shadowReach = view.Settings.ShadowDistance * 1.5f;
        // Past the fog's end everything has the fog's colour, the colour of the sky behind it.
        float farLimit = view.Settings.Fog ? view.Settings.FogEnd : float.MaxValue;
        int glowLayer = Layers.Glow, fxLayer = Layers.TransparentFX;
        if (batching) Batcher.BeginFrame();
        foreach (var obj in world.Objects)
        {
            if (obj.Components.Count <= 1 || !obj.ActiveInHierarchy) continue;
            bool inMask = (cam.CullingMask & (1 << obj.Layer)) != 0;
            foreach (var c in obj.Components)
            {
                switch (c)
                {
                    case MeshRenderer mr when mr.Mesh != null && mr.IsVisible && mr.Mesh.VertexCount > 0:
                        {
                            var m = mr.Transform.LocalToWorldMatrix;
                            if (batching && obj.Layer != glowLayer && obj.Layer != fxLayer && mr.Material.RenderQueue < RenderQueue.Transparent
                                && Batcher.Offer(mr, m)) break;
                            Add(new DrawItem { R = mr, Mesh = mr.Mesh, Model = m, Bounds = mr.Mesh.Bounds.Transformed(m), Layer = obj.Layer }, inMask);
                            break;
                        }
                    case SkinnedMeshRenderer sr when sr.Mesh != null && sr.IsVisible && sr.Mesh.VertexCount > 0:
                        {
                            var (pos, nrm) = sr.Skin();
                            var wb = new RenderBounds(pos[0], pos[0]);
                            for (int i = 1; i < pos.Length; i += 7) wb.Encapsulate(pos[i]);
                            var pad = new Vec3(0.3f, 0.3f, 0.3f);
                            wb = new RenderBounds(wb.Min - pad, wb.Max + pad);
                            Add(new DrawItem { R = sr, Mesh = sr.Mesh, Model = Matrix4x4.Identity, Bounds = wb, Layer = obj.Layer, Skinned = true, SkinPos = pos, SkinNrm = nrm, SkinMirrored = sr.Mirrored }, inMask);
                            break;
                        }
                    case TextLabel3D l when l.IsVisible && inMask: Labels.Add(l); break;
                    case LineRenderer lr when lr.IsVisible && inMask: Lines.Add(lr); break;
                    case ParticleEffect pe when pe.Particles.Count > 0 && inMask: Particles.Add(pe); break;
                }
            }
        }
        if (batching)
        {
            Batcher.EndFrame();
            foreach (var mesh in Batcher.Retired) cache.Release(mesh);
            foreach (var b in Batcher.Ready)
            {
                bool inMask = (cam.CullingMask & (1 << b.Look.Layer)) != 0;
                if (b.Mesh != null)
                {
                    Add(new DrawItem { R = b.First, Mesh = b.Mesh, Model = Matrix4x4.Identity, Bounds = b.Bounds, Layer = b.Look.Layer, Still = true }, inMask);
                    continue;
                }
                var r = b.First;
                var m = r.Transform.LocalToWorldMatrix;
                Add(new DrawItem { R = r, Mesh = r.Mesh!, Model = m, Bounds = r.Mesh!.Bounds.Transformed(m), Layer = b.Look.Layer, Still = true }, inMask);
            }
        }

        StillVersion = batching ? Batcher.Version : -1;

        void Add(DrawItem it, bool inMask)
        {
            it.Center = it.Bounds.Center;
            it.Radius = it.Bounds.Extents.Magnitude;
            it.Dist = (it.Center - view.Position).Magnitude;
            if (it.R.CastShadows)
            {
                if (it.Still) StillCasters.Add(it);
                else if (it.Dist - it.Radius < shadowReach) MovingCasters.Add(it);
            }
            if (!inMask || !view.Sees(it.Center, it.Radius, farLimit)) return;
            if (it.Layer == glowLayer) Glow.Add(it);
            if (it.Layer == fxLayer || it.Material.RenderQueue >= RenderQueue.Transparent) Transparent.Add(it);
            else Opaque.Add(it);
        }

        // Near first, so hidden pixels are skipped early; what surrounds the camera (the floor, a wide merged
        // region) goes last, smallest first, since it lies behind most of what stands on it.
        Opaque.Sort(static (a, b) =>
        {
            bool sa = a.Dist < a.Radius, sb = b.Dist < b.Radius;
            if (sa != sb) return sa ? 1 : -1;
            return sa ? a.Radius.CompareTo(b.Radius) : a.Dist.CompareTo(b.Dist);
        });
        Transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist)); // far first for blending
        var camPos = view.Position;
        Particles.Sort((a, b) => (b.Transform.Position - camPos).SqrMagnitude.CompareTo((a.Transform.Position - camPos).SqrMagnitude));
    }

    /// <summary>The distance from a point to the nearest point of a box (0 inside).</summary>
    public static float Nearest(in RenderBounds b, Vec3 p)
    {
        float dx = MathF.Max(0, MathF.Max(b.Min.X - p.X, p.X - b.Max.X));
        float dy = MathF.Max(0, MathF.Max(b.Min.Y - p.Y, p.Y - b.Max.Y));
        float dz = MathF.Max(0, MathF.Max(b.Min.Z - p.Z, p.Z - b.Max.Z));
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }
}
