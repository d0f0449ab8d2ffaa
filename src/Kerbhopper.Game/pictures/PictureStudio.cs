using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Where the pictures of the screens are taken: a world of its own holding one camera, one light and the subject,
/// the game's own model of it (a jib's template, a figure dressed through the wear model). Every picture is seen
/// the same way: a three-quarter view from the front left and a little above, the same light, and the same soft
/// backdrop behind it; the subject fills the frame. What a picture is drawn from (meshes, pose, materials,
/// textures, the framing and this studio's look) gives its fingerprint, so a kept picture is known to be stale
/// when any of it changes.
/// </summary>
public sealed class PictureStudio : IDisposable
{
    /// <summary>Changes whenever the studio's own look (view, light, backdrop, drawing) changes, so that every kept picture is made again.</summary>
    public const int Version = 1;
    /// <summary>The figure template the wear pictures are dressed on (a skater's dressing without the skater).</summary>
    public const string FigurePath = "Prefab/chara/figure";
    /// <summary>The view: turned this far round from the front, looking down this far, through this field of view (degrees).</summary>
    public const float Yaw = 35f, Pitch = 22f, FieldOfView = 30f;
    /// <summary>The subject takes this share of the frame's width or height at most.</summary>
    public const float Fill = 0.86f;
    /// <summary>Pictures are drawn this many times larger and shrunk, for smooth edges.</summary>
    public const int Supersample = 2;
    public static readonly Color BackdropTop = new(0.62f, 0.70f, 0.80f), BackdropBottom = new(0.40f, 0.47f, 0.58f);

    private readonly World _studio;
    private readonly Camera _camera;
    private SceneObject? _subject;
    private readonly Dictionary<object, byte[]> _contentHashes = new(ReferenceEqualityComparer.Instance);

    public PictureStudio()
    {
        _studio = new World(new WorldOptions { Seed = 0 });
        var s = _studio.RenderSettings;
        s.Fog = false;
        s.AmbientSky = new Color(0.62f, 0.66f, 0.74f);
        s.AmbientGround = new Color(0.36f, 0.33f, 0.30f);
        var outer = World.Current;
        try
        {
            _studio.MakeCurrent();
            _camera = new SceneObject("Camera").AddComponent<Camera>();
            _camera.FieldOfView = FieldOfView;
            _camera.ClearToSky = false;
            _camera.ClearColor = Color.Clear;
            _camera.Glow = false;
            var sun = new SceneObject("Sun");
            var light = sun.AddComponent<Light>();
            light.Intensity = 1.05f;
            light.Color = new Color(1f, 0.97f, 0.92f);
            light.Shadows = false;
            // from above, over the camera's left shoulder
            sun.Transform.Rotation = Quat.Euler(50f, Yaw + 40f, 0f);
        }
        finally { outer?.MakeCurrent(); }
    }

    private void InStudio(Action work)
    {
        var outer = World.Current;
        try
        {
            _studio.MakeCurrent();
            work();
        }
        finally { outer?.MakeCurrent(); }
    }

    /// <summary>The direction the camera looks along.</summary>
    public static Vec3 ViewDirection => Quat.Euler(Pitch, Yaw, 0f) * Vec3.Forward;

    // ---- staging ----------------------------------------------------------------------------------------

    /// <summary>
    /// Puts a subject before the camera, framed, and tells its fingerprint for a picture of <paramref name="side"/>
    /// pixels; false when the game has no model of it.
    /// </summary>
    public bool Stage(PictureSubject subject, int side, out byte[] fingerprint)
    {
        fingerprint = [];
        Clear();
        bool staged = false;
        byte[] print = [];
        InStudio(() =>
        {
            var shown = subject.Kind == PictureSubject.Kinds.Jib ? StageJib(subject.Item) : StageWear(subject);
            if (shown is not { Count: > 0 }) return;
            Frame(shown);
            print = Fingerprint(subject, side);
            staged = true;
        });
        fingerprint = print;
        return staged;
    }

    private List<Vec3>? StageJib(int id)
    {
        string path = JibNames.TemplatePath(id);
        if (!Resources.Exists(path) || Resources.Load<SceneObject>(path) is not { } template) return null;
        _subject = SceneObject.Instantiate(template);
        _subject.Transform.Position = Vec3.Zero;
        _subject.Layer = Layers.NameToLayer("Default");
        return Points(_subject.GetComponentsInChildren<Renderer>());
    }

    private List<Vec3>? StageWear(PictureSubject s)
    {
        if (!Resources.Exists(FigurePath) || Resources.Load<SceneObject>(FigurePath) is not { } template) return null;
        _subject = SceneObject.Instantiate(template);
        var edit = _subject.GetComponent<SkaterEdit>();
        if (edit == null) return null;
        edit.SetSkater();
        edit.SetAllTex(WearOf(s, DB.Of(_studio)));
        _subject.Transform.Rotation = Quat.Euler(0f, FigureTurn(s.Kind), 0f);
        edit.SetPose();
        edit.GetComponentByModel<Animation>()?.Sample();
        var skins = SkinSets.Of(_studio).UI;
        switch (s.Kind)
        {
            case PictureSubject.Kinds.Body:
                return Points(_subject.GetComponentsInChildren<Renderer>());
            case PictureSubject.Kinds.Head:
                return HeadPoints(skins);
            case PictureSubject.Kinds.Top:
                return Points([skins.Tops]);
            case PictureSubject.Kinds.Pants:
                return Points([skins.Pants]);
            case PictureSubject.Kinds.Shoes:
                return Points([skins.Shoes]);
            default:
                return DeckOnly(skins);
        }
    }

    /// <summary>
    /// How the figure is turned about the vertical for a kind of picture. In its pose the body faces its toe edge
    /// (+x) and the head looks a little round toward the nose (+z): a head is turned so the face is seen three
    /// quarters on, the rest so the front of the body is; a board lies along the picture.
    /// </summary>
    public static float FigureTurn(PictureSubject.Kinds kind) => kind switch
    {
        PictureSubject.Kinds.Head => HeadTurn,
        PictureSubject.Kinds.Deck => Yaw + 90f,
        _ => BodyTurn,
    };

    public const float HeadTurn = 200f, BodyTurn = 155f;
    /// <summary>A board's graphic faces up this far from lying flat toward the camera, degrees.</summary>
    public const float DeckTilt = 75f;

    /// <summary>The wear table of a subject: the default look with its one item changed.</summary>
    public static Dictionary<string, int> WearOf(PictureSubject s, DB db)
    {
        var t = db.GetHashByStrWear(DB.DefaultStrWear);
        switch (s.Kind)
        {
            case PictureSubject.Kinds.Body:
                t["Persons"] = s.Item;
                break;
            case PictureSubject.Kinds.Head:
                t["Persons"] = s.Person;
                t["TexHeads"] = s.Item;
                break;
            case PictureSubject.Kinds.Top:
                t["Persons"] = s.Person;
                t["TexTops"] = s.Item;
                if (s.Item <= 6) t["TexTopsInner"] = s.Item;
                break;
            case PictureSubject.Kinds.Pants:
                t["Persons"] = s.Person;
                t["TexPants"] = s.Item;
                break;
            case PictureSubject.Kinds.Shoes:
                t["TexShoes"] = s.Item;
                break;
            case PictureSubject.Kinds.Deck:
                t["TexDecks"] = s.Item;
                break;
        }
        return t;
    }

    /// <summary>The head with what it wears, seen from the shoulders up.</summary>
    private List<Vec3>? HeadPoints(SKINS skins)
    {
        var points = Points([skins.Heads]);
        var head = _subject!.Transform.FindDeep(HeadBone);
        if (head != null)
        {
            var c = head.Position + Vec3.Up * 0.08f;
            var low = c - new Vec3(0.16f, 0.2f, 0.16f);
            var high = c + new Vec3(0.16f, 0.16f, 0.16f);
            points.AddRange(Corners(new RenderBounds(low, high)));
        }
        return points;
    }

    /// <summary>The name of the head's bone in the body models.</summary>
    private const string HeadBone = "Head";

    /// <summary>The board alone, turned over so its graphic faces the camera, tilted up, as a deck is shown in a shop.</summary>
    private List<Vec3>? DeckOnly(SKINS skins)
    {
        var deck = skins.Decks;
        if (deck == null) return null;
        foreach (var r in _subject!.GetComponentsInChildren<Renderer>())
            if (r != deck) r.Enabled = false;
        var board = _subject.Transform.FindDeep(BoardBone);
        var points = Points([deck]);
        if (points.Count == 0 || board == null) return null;
        // the graphic is on the underside: it turns to face up toward the camera, the board's length kept across the view
        var toCamera = -ViewDirection;
        var facing = (Vec3.Up * MathF.Sin(DeckTilt * Mathx.Deg2Rad) + new Vec3(toCamera.X, 0f, toCamera.Z).Normalized * MathF.Cos(DeckTilt * Mathx.Deg2Rad)).Normalized;
        _subject.Transform.RotateAround(Centre(points), Vec3.Cross(-board.Up, facing), Vec3.Angle(-board.Up, facing));
        return Points([deck]);
    }

    private static Vec3 Centre(List<Vec3> points)
    {
        var b = new RenderBounds(points[0], points[0]);
        foreach (var p in points) b.Encapsulate(p);
        return b.Center;
    }

    /// <summary>The name of the board's bone in the body models.</summary>
    private const string BoardBone = "Board";

    /// <summary>Where the visible surfaces of some renderers are: their vertices in the world.</summary>
    private static List<Vec3> Points(IEnumerable<Renderer?> renderers)
    {
        var points = new List<Vec3>();
        foreach (var r in renderers)
        {
            if (r == null || !r.IsVisible) continue;
            switch (r)
            {
                case MeshRenderer { Mesh: { VertexCount: > 0 } mesh } mr:
                    var m = mr.Transform.LocalToWorldMatrix;
                    foreach (var p in mesh.Positions) points.Add(System.Numerics.Vector3.Transform(p, m));
                    break;
                case SkinnedMeshRenderer { Mesh: { VertexCount: > 0 } } sr:
                    points.AddRange(sr.Skin().positions);
                    break;
            }
        }
        return points;
    }

    private static IEnumerable<Vec3> Corners(RenderBounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vec3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }

    /// <summary>
    /// Puts the camera on the view direction so what is shown fills the frame and sits in its middle: placed by
    /// the points' box first, then moved across and in or out by where the points fall in the frame, twice.
    /// </summary>
    private void Frame(List<Vec3> points)
    {
        var rot = Quat.Euler(Pitch, Yaw, 0f);
        var f = rot * Vec3.Forward;
        var right = rot * Vec3.Right;
        var up = rot * Vec3.Up;
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad) * Fill;
        var box = new RenderBounds(points[0], points[0]);
        foreach (var p in points) box.Encapsulate(p);
        var c = box.Center;
        float distance = 0.2f;
        foreach (var corner in Corners(box))
        {
            var p = corner - c;
            float depth = Vec3.Dot(p, f);
            distance = MathF.Max(distance, MathF.Abs(Vec3.Dot(p, right)) / tan - depth);
            distance = MathF.Max(distance, MathF.Abs(Vec3.Dot(p, up)) / tan - depth);
        }
        for (int pass = 0; pass < 2; pass++)
        {
            var eye = c - f * distance;
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var p in points)
            {
                var v = p - eye;
                float z = MathF.Max(Vec3.Dot(v, f), 1e-3f);
                float x = Vec3.Dot(v, right) / z, y = Vec3.Dot(v, up) / z;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
            c += right * ((minX + maxX) * 0.5f * distance) + up * ((minY + maxY) * 0.5f * distance);
            float extent = MathF.Max(maxX - minX, maxY - minY) * 0.5f;
            distance = MathF.Max(0.2f, distance * extent / tan);
        }
        _camera.Transform.Rotation = rot;
        _camera.Transform.Position = c - f * distance;
        _camera.FarClip = distance * 4f + 10f;
        _camera.NearClip = MathF.Max(0.02f, distance * 0.05f);
    }

    // ---- the picture ------------------------------------------------------------------------------------

    /// <summary>
    /// The staged subject drawn at <paramref name="side"/> × <paramref name="side"/> over the backdrop: drawn larger and
    /// shrunk, RGBA rows from the top.
    /// </summary>
    public byte[] Shoot(IPictureRenderer renderer, int side)
    {
        int big = side * Supersample;
        byte[] drawn = [];
        InStudio(() => drawn = renderer.RenderToImage(_studio, _camera, big, big));
        return OverBackdrop(Shrink(drawn, big, Supersample), side);
    }

    /// <summary>An image made <paramref name="k"/> times smaller by averaging k × k blocks, colours weighted by their cover.</summary>
    public static byte[] Shrink(byte[] rgba, int side, int k)
    {
        if (k <= 1) return rgba;
        int s = side / k;
        var o = new byte[s * s * 4];
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < k; dy++)
                    for (int dx = 0; dx < k; dx++)
                    {
                        int i = ((y * k + dy) * side + x * k + dx) * 4;
                        float w = rgba[i + 3] / 255f;
                        r += rgba[i] * w; g += rgba[i + 1] * w; b += rgba[i + 2] * w; a += w;
                    }
                int j = (y * s + x) * 4;
                if (a > 0f) { o[j] = (byte)(r / a); o[j + 1] = (byte)(g / a); o[j + 2] = (byte)(b / a); }
                o[j + 3] = (byte)MathF.Round(a / (k * k) * 255f);
            }
        return o;
    }

    /// <summary>The studio's backdrop: light at the top, a little darker toward the bottom.</summary>
    public static byte[] Backdrop(int side)
    {
        var o = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        {
            var c = Color.Lerp(BackdropTop, BackdropBottom, y / (float)Math.Max(1, side - 1));
            var (r, g, b, _) = c.ToBytes();
            for (int x = 0; x < side; x++)
            {
                int i = (y * side + x) * 4;
                o[i] = r; o[i + 1] = g; o[i + 2] = b; o[i + 3] = 255;
            }
        }
        return o;
    }

    private static byte[] OverBackdrop(byte[] rgba, int side)
    {
        var o = Backdrop(side);
        for (int i = 0; i < o.Length; i += 4)
        {
            float a = rgba[i + 3] / 255f;
            for (int c = 0; c < 3; c++) o[i + c] = (byte)MathF.Round(rgba[i + c] * a + o[i + c] * (1f - a));
        }
        return o;
    }

    // ---- what a picture is drawn from --------------------------------------------------------------------

    private byte[] Fingerprint(PictureSubject subject, int side)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Int(int v) { Span<byte> b = stackalloc byte[4]; BitConverter.TryWriteBytes(b, v); h.AppendData(b); }
        void Floats(ReadOnlySpan<float> v) => h.AppendData(MemoryMarshal.AsBytes(v));
        void Vec(Vec3 v) => Floats([v.X, v.Y, v.Z]);
        Int(Version);
        Int(side);
        h.AppendData(System.Text.Encoding.UTF8.GetBytes(subject.Key));
        var ct = _camera.Transform;
        Vec(ct.Position);
        Vec(ct.Forward);
        Floats([_camera.FieldOfView]);
        foreach (var r in _subject!.GetComponentsInChildren<Renderer>())
        {
            if (!r.IsVisible) continue;
            switch (r)
            {
                case MeshRenderer mr when mr.Mesh != null:
                    h.AppendData(ContentHash(mr.Mesh));
                    var m = mr.Transform.LocalToWorldMatrix;
                    Floats([m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43]);
                    break;
                case SkinnedMeshRenderer sr when sr.Mesh != null:
                    h.AppendData(ContentHash(sr.Mesh));
                    h.AppendData(MemoryMarshal.AsBytes(sr.Skin().positions.AsSpan()));
                    break;
                default:
                    continue;
            }
            foreach (var mat in r.Materials)
            {
                var c = mat.Color;
                Floats([c.R, c.G, c.B, c.A, mat.Tiling.X, mat.Tiling.Y, mat.Offset.X, mat.Offset.Y, mat.Specular, mat.Emission.R, mat.Emission.G, mat.Emission.B]);
                Int((mat.Unlit ? 1 : 0) | (mat.SurfaceKinds ? 2 : 0) | (mat.DoubleSided ? 4 : 0) | (mat.Transparent ? 8 : 0));
                if (mat.Texture != null) h.AppendData(ContentHash(mat.Texture));
            }
        }
        return h.GetHashAndReset();
    }

    /// <summary>The hash of a mesh's or a texture's data, kept while they stay the same version.</summary>
    private byte[] ContentHash(object asset)
    {
        int version = asset switch { Mesh m => m.Version, Texture t => t.Version, _ => 0 };
        if (_contentHashes.TryGetValue(asset, out var known) && BitConverter.ToInt32(known, 32) == version) return known.AsSpan(0, 32).ToArray();
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        switch (asset)
        {
            case Mesh m:
                h.AppendData(MemoryMarshal.AsBytes(m.Positions.AsSpan()));
                h.AppendData(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
                h.AppendData(MemoryMarshal.AsBytes(m.Uvs.AsSpan()));
                if (m.Colors != null) h.AppendData(MemoryMarshal.AsBytes(m.Colors.AsSpan()));
                h.AppendData(MemoryMarshal.AsBytes(m.Indices.AsSpan()));
                break;
            case Texture t:
                Span<byte> size = stackalloc byte[8];
                BitConverter.TryWriteBytes(size, t.Width);
                BitConverter.TryWriteBytes(size[4..], t.Height);
                h.AppendData(size);
                h.AppendData(t.Pixels);
                break;
        }
        var hash = h.GetHashAndReset();
        _contentHashes[asset] = [.. hash, .. BitConverter.GetBytes(version)];
        return hash;
    }

    /// <summary>Takes the subject away.</summary>
    public void Clear()
    {
        if (_subject == null) return;
        var subject = _subject;
        _subject = null;
        InStudio(() =>
        {
            subject.SetActive(false);
            SceneObject.Destroy(subject);
            // the studio's end of frame removes it
            _studio.Tick(0f);
        });
    }

    public void Dispose()
    {
        var outer = World.Current;
        _studio.Shutdown();
        outer?.MakeCurrent();
    }
}
