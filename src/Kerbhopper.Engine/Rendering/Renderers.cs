using System.Numerics;

namespace Kerbhopper.Engine;

/// <summary>Something the renderer draws for an object.</summary>
public abstract class Renderer : Component
{
    public bool Enabled { get; set; } = true;
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>One material per submesh; a mesh has one submesh, so the first is used.</summary>
    public Material[] Materials { get; set; } = { new Material() };

    public Material Material
    {
        get => Materials.Length > 0 ? Materials[0] : (Materials = new[] { new Material() })[0];
        set { if (Materials.Length == 0) Materials = new[] { value }; else Materials[0] = value; }
    }

    /// <summary>Drawn this frame: enabled on an active object.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal override Component CloneForInstantiate()
    {
        var c = (Renderer)base.CloneForInstantiate();
        c.Materials = (Material[])Materials.Clone();
        return c;
    }
}

/// <summary>Draws a mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>The mesh's bounds in world space.</summary>
    public RenderBounds WorldBounds => Mesh == null ? new RenderBounds(Transform.Position, Transform.Position) : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
}

/// <summary>
/// Draws a mesh bent by bones. Each bone is a transform; the mesh's bind poses say where the bones were
/// when it was modelled. <see cref="Skin"/> computes the bent vertices (in world space) without a window.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();
    public Transform? RootBone { get; set; }

    private Vec3[] _skinnedPos = Array.Empty<Vec3>(), _skinnedNrm = Array.Empty<Vec3>();
    private Matrix4x4[] _skinMatrices = Array.Empty<Matrix4x4>();

    /// <summary>Bone matrices of the current pose: bind pose × the bone's world matrix.</summary>
    public Matrix4x4[] SkinMatrices()
    {
        var mesh = Mesh;
        int n = Bones.Length;
        if (_skinMatrices.Length != n) _skinMatrices = new Matrix4x4[n];
        for (int i = 0; i < n; i++)
        {
            var bind = mesh?.BindPoses != null && i < mesh.BindPoses.Length ? mesh.BindPoses[i] : Matrix4x4.Identity;
            _skinMatrices[i] = Bones[i] == null ? Matrix4x4.Identity : bind * Bones[i].LocalToWorldMatrix;
        }
        return _skinMatrices;
    }

    /// <summary>
    /// The pose of the last <see cref="Skin"/> is a mirror image (the bones carry a mirroring scale, as a skater riding
    /// switch does): its triangles wind the other way, so the drawing must keep the other faces.
    /// </summary>
    public bool Mirrored { get; private set; }

    /// <summary>
    /// The mesh's vertices and normals in world space for the current pose. Vertices without weights follow
    /// this object's own transform. The arrays are reused between calls.
    /// </summary>
    public (Vec3[] positions, Vec3[] normals) Skin()
    {
        var mesh = Mesh;
        if (mesh == null) return (Array.Empty<Vec3>(), Array.Empty<Vec3>());
        int vc = mesh.VertexCount;
        if (_skinnedPos.Length != vc) { _skinnedPos = new Vec3[vc]; _skinnedNrm = new Vec3[vc]; }
        var mats = SkinMatrices();
        var own = Transform.LocalToWorldMatrix;
        // The bones of one body share its mirroring; the first bone's skin matrix tells it (the own transform without bones).
        Mirrored = (mats.Length > 0 ? mats[0] : own).GetDeterminant() < 0f;
        var weights = mesh.BoneWeights;
        for (int v = 0; v < vc; v++)
        {
            Vector3 p = mesh.Positions[v], nrm = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY;
            if (weights == null || v >= weights.Length || mats.Length == 0)
            {
                _skinnedPos[v] = Vector3.Transform(p, own);
                _skinnedNrm[v] = Vector3.Normalize(Vector3.TransformNormal(nrm, own));
                continue;
            }
            var w = weights[v];
            Vector3 sp = Vector3.Zero, sn = Vector3.Zero;
            float total = 0f;
            Accumulate(w.Bone0, w.Weight0); Accumulate(w.Bone1, w.Weight1); Accumulate(w.Bone2, w.Weight2); Accumulate(w.Bone3, w.Weight3);
            if (total <= 1e-6f) { sp = Vector3.Transform(p, own); sn = Vector3.TransformNormal(nrm, own); }
            else if (MathF.Abs(total - 1f) > 1e-4f) { sp /= total; }
            _skinnedPos[v] = sp;
            _skinnedNrm[v] = sn.LengthSquared() > 1e-12f ? Vector3.Normalize(sn) : Vector3.UnitY;

            void Accumulate(int bone, float weight)
            {
                if (weight <= 0f || bone < 0 || bone >= mats.Length) return;
                sp += Vector3.Transform(p, mats[bone]) * weight;
                sn += Vector3.TransformNormal(nrm, mats[bone]) * weight;
                total += weight;
            }
        }
        return (_skinnedPos, _skinnedNrm);
    }

    protected internal override Component CloneForInstantiate()
    {
        var c = (SkinnedMeshRenderer)base.CloneForInstantiate();
        c.Bones = (Transform[])Bones.Clone();
        c._skinnedPos = Array.Empty<Vec3>(); c._skinnedNrm = Array.Empty<Vec3>(); c._skinMatrices = Array.Empty<Matrix4x4>();
        return c;
    }

    protected internal override void AfterInstantiate(Func<object?, object?> remap)
    {
        for (int i = 0; i < Bones.Length; i++) Bones[i] = (Transform)(remap(Bones[i]) ?? Bones[i]);
        if (RootBone != null) RootBone = (Transform)(remap(RootBone) ?? RootBone);
    }
}

/// <summary>The directional sun: colour, strength and whether it casts shadows.</summary>
public sealed class Light : Component
{
    public bool Enabled { get; set; } = true;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public bool Shadows { get; set; } = true;
    /// <summary>How dark a full shadow is (0 none, 1 black but for the sky light).</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    /// <summary>The direction the light travels (the transform's forward).</summary>
    public Vec3 Direction => Transform.Forward;

    /// <summary>The running world's sun: its first enabled light on an active object.</summary>
    public static Light? Sun => World.Current is { } world ? SunOf(world) : null;

    /// <summary>A world's first enabled light on an active object (asked every drawn frame, so it allocates nothing).</summary>
    public static Light? SunOf(World world) => world.FindObjectOfType<Light>(l => l.Enabled);
}

/// <summary>The look of the world around the scene: the sky light, the sky gradient and the fog (one per world).</summary>
public sealed class RenderSettings
{
    public Color AmbientSky { get; set; } = new(0.42f, 0.47f, 0.56f);
    public Color AmbientGround { get; set; } = new(0.26f, 0.24f, 0.22f);
    public Color SkyTop { get; set; } = new(0.25f, 0.48f, 0.85f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.86f, 0.95f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.78f, 0.86f, 0.95f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 320f;
    /// <summary>Side of the square of world the sun's shadow map covers, centred ahead of the camera.</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>Back to the defaults above (a scene that sets its own look starts from them).</summary>
    public void Reset()
    {
        var d = new RenderSettings();
        AmbientSky = d.AmbientSky; AmbientGround = d.AmbientGround; SkyTop = d.SkyTop; SkyHorizon = d.SkyHorizon;
        Fog = d.Fog; FogColor = d.FogColor; FogStart = d.FogStart; FogEnd = d.FogEnd; ShadowDistance = d.ShadowDistance;
    }
}
