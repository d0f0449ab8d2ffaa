using System.Numerics;
using Kerbhopper.Engine;
using EColor = Kerbhopper.Engine.Color;
using EMesh = Kerbhopper.Engine.Mesh;
using ETexture = Kerbhopper.Engine.Texture;

namespace Kerbhopper.Render;

/// <summary>
/// Merges mesh renderers that have stood still for a while into one world-space mesh per look and per
/// region of the park, so a park of many jibs costs a handful of draw calls instead of one each. Software
/// GL pays dearly for every draw call; the merged meshes are rebuilt only when a member moves, changes
/// its mesh or look, appears or disappears. An object that moves leaves its batch at once and is drawn on
/// its own until it has been still for <see cref="SettleFrames"/> frames.
/// </summary>
internal sealed class StaticBatcher
{
    public const int SettleFrames = 30;
    /// <summary>The side of a batch's square region; culling works per region.</summary>
    public const float CellSize = 48f;

    /// <summary>What must be equal for two renderers to share a batch.</summary>
    public readonly record struct Look(
        EColor Color, ETexture? Texture, Vec2 Tiling, Vec2 Offset, EColor Emission, bool Unlit, bool DoubleSided, float Specular,
        bool SurfaceKinds, bool CastShadows, bool ReceiveShadows, int Layer)
    {
        public static Look Of(MeshRenderer r)
        {
            var m = r.Material;
            return new Look(m.Color, m.Texture, m.Tiling, m.Offset, m.Emission, m.Unlit, m.DoubleSided, m.Specular, m.SurfaceKinds,
                r.CastShadows, r.ReceiveShadows, r.SceneObject.Layer);
        }
    }

    private sealed class Track { public long Stamp; public int MeshVersion; public int Still; public long Seen; }

    internal readonly record struct Member(MeshRenderer R, long Stamp, int MeshVersion);

    public sealed class Batch
    {
        public Look Look;
        public readonly List<Member> Members = new();
        internal readonly List<Member> Building = new();
        /// <summary>The merged mesh in world space; null for a batch of one, which draws its member's own mesh.</summary>
        public EMesh? Mesh;
        public RenderBounds Bounds;
        public long Seen;
        public MeshRenderer First => Members[0].R;
    }

    private readonly Dictionary<MeshRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Look, int, int), Batch> _batches = new();
    private readonly List<Batch> _ready = new();
    private long _frame;

    /// <summary>Merged meshes that were dropped this frame; the GPU cache frees them.</summary>
    public readonly List<EMesh> Retired = new();

    /// <summary>Renderers merged this frame (each belongs to exactly one of <see cref="Ready"/>).</summary>
    public int MergedCount { get; private set; }

    public IReadOnlyList<Batch> Ready => _ready;

    /// <summary>Bumped whenever a batch is made, rebuilt or dropped: the still scene changed.</summary>
    public long Version { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        MergedCount = 0;
        Retired.Clear();
        foreach (var b in _batches.Values) b.Building.Clear();
    }

    /// <summary>
    /// Offers a visible renderer with its world matrix. True when it stands still and is merged into a
    /// batch (the caller then leaves it out); false when it must be drawn on its own this frame.
    /// </summary>
    public bool Offer(MeshRenderer r, in Matrix4x4 model)
    {
        var mesh = r.Mesh!;
        long stamp = r.Transform.ChangeStamp;
        if (!_tracks.TryGetValue(r, out var t)) { t = new Track { Stamp = stamp, MeshVersion = mesh.Version }; _tracks[r] = t; }
        t.Seen = _frame;
        if (t.Stamp != stamp || t.MeshVersion != mesh.Version) { t.Stamp = stamp; t.MeshVersion = mesh.Version; t.Still = 0; }
        else if (t.Still < SettleFrames) t.Still++;
        if (t.Still < SettleFrames) return false;
        var look = Look.Of(r);
        var pos = new Vec3(model.M41, model.M42, model.M43);
        var key = (look, (int)MathF.Floor(pos.X / CellSize), (int)MathF.Floor(pos.Z / CellSize));
        if (!_batches.TryGetValue(key, out var b)) { b = new Batch { Look = look }; _batches[key] = b; }
        b.Building.Add(new Member(r, stamp, mesh.Version));
        b.Seen = _frame;
        MergedCount++;
        return true;
    }

    /// <summary>Rebuilds the batches whose members changed and lists the ones to draw.</summary>
    public void EndFrame()
    {
        _ready.Clear();
        List<(Look, int, int)>? gone = null;
        foreach (var (key, b) in _batches)
        {
            if (b.Building.Count == 0)
            {
                if (b.Mesh != null) Retired.Add(b.Mesh);
                (gone ??= new()).Add(key);
                Version++;
                continue;
            }
            if (!SameMembers(b.Members, b.Building))
            {
                b.Members.Clear();
                b.Members.AddRange(b.Building);
                if (b.Mesh != null) Retired.Add(b.Mesh);
                // A lone member is drawn as it is; merging would only copy it.
                b.Mesh = b.Members.Count > 1 ? Merge(b.Members, out b.Bounds) : null;
                Version++;
            }
            _ready.Add(b);
        }
        if (gone != null) foreach (var k in gone) _batches.Remove(k);
        if (_frame % 120 == 0)
        {
            // Forget renderers that are no longer offered (destroyed, hidden).
            foreach (var r in _tracks.Where(kv => _frame - kv.Value.Seen > 120).Select(kv => kv.Key).ToList()) _tracks.Remove(r);
        }
    }

    private static bool SameMembers(List<Member> a, List<Member> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i].R, b[i].R) || a[i].Stamp != b[i].Stamp || a[i].MeshVersion != b[i].MeshVersion) return false;
        return true;
    }

    /// <summary>One mesh in world space from the members' meshes; mirrored members keep their faces outward.</summary>
    internal static EMesh Merge(IReadOnlyList<Member> members, out RenderBounds bounds)
    {
        var b = new MeshBuilder();
        foreach (var m in members) b.AddMesh(m.R.Mesh!, m.R.Transform.LocalToWorldMatrix);
        var merged = b.ToMesh("static batch");
        bounds = merged.Bounds;
        return merged;
    }
}
