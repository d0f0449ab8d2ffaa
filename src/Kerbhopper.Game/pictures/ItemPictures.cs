using System.Diagnostics;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The pictures of jibs and wear items the screens show. A screen asks for a subject's picture and gets its
/// texture at once, the studio's empty backdrop at first; the picture is taken from the data folder's cache
/// when one was kept for what it shows now, else made in the studio through the window's renderer and kept,
/// a few a frame within a small share of the frame, and the texture fills in. A world without a window makes
/// none: it gets no texture, and the screens show what they showed before.
/// </summary>
public sealed class ItemPictures : IWorldSystem
{
    /// <summary>The side of the pictures in pixels: the add board's pop-up shows them 320 units wide, pixel for pixel at full HD.</summary>
    public const int DefaultSide = 320;
    /// <summary>Milliseconds of a frame that making pictures may take (at least one picture goes each frame).</summary>
    public const double FrameBudgetMs = 6;

    public static ItemPictures Of(World world) => world.Service(w => Add(w, new ItemPictures(w)));

    /// <summary>Puts pictures of another side or cache in a world (tests, tools) before anything asks for the usual ones.</summary>
    public static ItemPictures Add(World world, ItemPictures pictures)
    {
        world.Register(pictures);
        world.AddSystem(pictures);
        return pictures;
    }

    private readonly World _world;
    private readonly PictureCache _cache;
    private readonly Dictionary<PictureSubject, Texture> _textures = new();
    private readonly Queue<PictureSubject> _waiting = new();
    private readonly HashSet<PictureSubject> _none = new();
    private PictureStudio? _studio;

    public ItemPictures(World world, int side = DefaultSide, PictureCache? cache = null)
    {
        _world = world;
        Side = Math.Clamp(side, 8, PictureCache.MaxSide);
        _cache = cache ?? PictureCache.Of(world);
    }

    public int Side { get; }
    /// <summary>Pictures made in the studio, and read from the cache, since the world began.</summary>
    public int Made { get; private set; }
    public int FromCache { get; private set; }
    /// <summary>Pictures asked for and not filled in yet.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>Whether pictures can be made here: a window's renderer draws them.</summary>
    public bool CanMake => _world.ScreenCapture.Pictures != null;

    /// <summary>
    /// The picture of a subject: its texture, filled in now or within a few frames; none where no pictures are
    /// made or the game has no model of the subject.
    /// </summary>
    public Texture? Get(PictureSubject subject)
    {
        if (!CanMake || _none.Contains(subject)) return null;
        if (_textures.TryGetValue(subject, out var known)) return known;
        var tex = new Texture(Side, Side, PictureStudio.Backdrop(Side), TextureName(subject)) { Wrap = TextureWrap.Clamp };
        _textures[subject] = tex;
        _waiting.Enqueue(subject);
        return tex;
    }

    /// <summary>The name a picture's texture carries: the add board reads a jib's id from "thm" and three digits.</summary>
    public static string TextureName(PictureSubject s) => s.Kind == PictureSubject.Kinds.Jib ? UIEditPark.TilePictureName(s.Item) : "pic_" + s.Key;

    void IWorldSystem.FrameUpdate(float dt) => MakeWaiting(FrameBudgetMs);

    /// <summary>Fills in waiting pictures for up to <paramref name="budgetMs"/> milliseconds (at least one).</summary>
    public void MakeWaiting(double budgetMs = double.PositiveInfinity)
    {
        if (_waiting.Count == 0 || _world.ScreenCapture.Pictures is not { } renderer) return;
        var watch = Stopwatch.StartNew();
        do
        {
            var subject = _waiting.Dequeue();
            if (!Fill(subject, renderer))
            {
                _none.Add(subject);
                _textures.Remove(subject);
            }
        } while (_waiting.Count > 0 && watch.Elapsed.TotalMilliseconds < budgetMs);
    }

    /// <summary>Fills in one picture from the cache, or makes it; false when there is nothing to show.</summary>
    private bool Fill(PictureSubject subject, IPictureRenderer renderer)
    {
        var studio = _studio ??= new PictureStudio();
        try
        {
            return FillFrom(studio, subject, renderer);
        }
        catch (Exception e)
        {
            // one picture that fails to make leaves its screen without it, never the frame broken
            Log.Error($"Pictures: making {subject} failed: {e}");
            return false;
        }
        finally
        {
            studio.Clear();
        }
    }

    private bool FillFrom(PictureStudio studio, PictureSubject subject, IPictureRenderer renderer)
    {
        if (!studio.Stage(subject, Side, out var fingerprint))
        {
            Log.Warning($"Pictures: the game has no model of {subject}.");
            return false;
        }
        var tex = _textures[subject];
        if (_cache.TryRead(subject.Key, fingerprint, Side, out var kept))
        {
            tex.SetPixels(Side, Side, kept);
            FromCache++;
            return true;
        }
        var rgba = studio.Shoot(renderer, Side);
        tex.SetPixels(Side, Side, rgba);
        _cache.Write(subject.Key, fingerprint, Side, rgba);
        Made++;
        return true;
    }
}
