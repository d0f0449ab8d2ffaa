/*
 * Tests the kept pictures at two levels. PictureCacheTests works on the bytes: it encodes a
 * picture, spoils the file in one way at a time and expects Decode to give null, then tries bad
 * names and an oversized file. ItemPictureTests runs the whole path, where Get hands out a texture
 * showing the backdrop and queues the subject, and MakeWaiting fills that texture from the kept
 * file or through the renderer. Each call of Start builds a new ItemPictures over the same World
 * and data folder, which plays the part of a restart. Made, FromCache and the fake renderer's
 * Calls tell which way a picture came.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>Draws pictures as a window would: a disc of one colour in the middle of a clear image, counting its calls.</summary>
public sealed class FakePictureRenderer : IPictureRenderer
{
    /// <summary>
    /// Adds up over every start in a test, so a count that stands still proves that a later start
    /// drew nothing.
    /// </summary>
    public int Calls;

    /// <summary>
    /// World and camera are ignored, so every subject gets the same pixels; tests using this fake
    /// can't tell one subject's picture from another's.
    /// </summary>
    public byte[] RenderToImage(World world, Camera camera, int width, int height)
    {
        Calls++;
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float dx = x - width / 2f, dy = y - height / 2f;
                // The squared radius is a ninth of the area, so in a square the disc's radius is a
                // third of the side: about 10.7 pixels at side 32. Pixels outside keep the new
                // array's zeros and so stay clear.
                if (dx * dx + dy * dy > width * height / 9f) continue;
                int i = (y * width + x) * 4;
                px[i] = 200; px[i + 1] = 60; px[i + 2] = 30; px[i + 3] = 255;
            }
        return px;
    }
}

/// <summary>The picture cache on disk: what it keeps, and every kind of file it must not believe.</summary>
public sealed class PictureCacheTests
{
    private const int Side = 16;
    private static readonly byte[] Print = SHA256.HashData("what was drawn"u8);
    /// <summary>
    /// 1024 bytes at side 16, the product cut down to a byte. Each call builds a new array with the
    /// same content, so the tests compare values and not references.
    /// </summary>
    private static byte[] Pixels() => Enumerable.Range(0, Side * Side * 4).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void A_kept_picture_reads_back_for_its_fingerprint_and_side_only()
    {
        // Fingerprint and side must both match what the file was encoded with; either one
        // differing gives null, though the file itself is whole.
        var file = PictureCache.Encode(Print, Side, Pixels());
        Assert.Equal(Pixels(), PictureCache.Decode(file, Print, Side));
        Assert.Null(PictureCache.Decode(file, SHA256.HashData("drawn from something else"u8), Side));
        Assert.Null(PictureCache.Decode(file, Print, Side * 2));
    }

    /// <summary>Ways a cache file can be damaged or forged, each given the valid file to spoil.</summary>
    public static TheoryData<string> Spoilt => new()
    {
        "empty", "magic only", "header cut short", "pixels cut short", "wrong magic", "newer format", "width 0", "side 65535",
        "length says more", "length negative", "length huge", "a byte flipped in the pixels", "a byte flipped in the checksum",
        "garbage with its own checksum", "too few pixels packed", "more pixels packed than the side holds",
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_damaged_or_forged_file_reads_as_nothing(string how)
    {
        var good = PictureCache.Encode(Print, Side, Pixels());
        var file = Spoil(good, how);
        Assert.Null(PictureCache.Decode(file, Print, Side));
    }

    private static byte[] Spoil(byte[] good, string how)
    {
        // Adds up to 78 bytes: magic at 0, format at 5, the two sides at 6 and 8, fingerprint at
        // 10, packed length at 42, checksum at 46, and the packed pixels from 78 on. The offsets
        // below are written out as numbers, so a change of layout has to be followed in each case.
        const int header = 5 + 1 + 2 + 2 + 32 + 4 + 32;
        var f = (byte[])good.Clone();
        switch (how)
        {
            case "empty": return [];
            case "magic only": return f[..5];
            // Byte 40 falls inside the fingerprint, which runs from 10 to 41.
            case "header cut short": return f[..40];
            case "pixels cut short": return f[..(f.Length - 5)];
            case "wrong magic": f[0] = (byte)'X'; return f;
            case "newer format": f[5] = 2; return f;
            case "width 0": BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(6), 0); return f;
            // Both sides at the most a ushort holds would ask for 65535 × 65535 × 4 bytes, about
            // 17 thousand million, which no int can count.
            case "side 65535": BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(6), 65535); BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(8), 65535); return f;
            // The file's whole length is 78 more than the packed bytes that follow the header.
            case "length says more": BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(42), f.Length); return f;
            case "length negative": BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(42), -1); return f;
            case "length huge": BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(42), int.MaxValue); return f;
            case "a byte flipped in the pixels": f[^3] ^= 0x40; return f;
            // Byte 50 lies within the checksum at 46 to 77, so here the pixels are intact and the
            // sum is wrong.
            case "a byte flipped in the checksum": f[50] ^= 0x01; return f;
            // From here on length and checksum agree with the packed bytes, so the refusal has to
            // come from unpacking them: first no zlib stream at all, then 1023 bytes and 1088
            // bytes where side 16 needs 1024.
            case "garbage with its own checksum": return Repack(f, header, Enumerable.Repeat((byte)0x5A, 200).ToArray());
            case "too few pixels packed": return Repack(f, header, Pack(new byte[Side * Side * 4 - 1]));
            case "more pixels packed than the side holds": return Repack(f, header, Pack(new byte[Side * Side * 4 + 64]));
        }
        throw new ArgumentException(how);
    }

    private static byte[] Pack(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The inner using closes the compressor before the bytes are taken, since closing writes
        // the end of the stream; the last argument leaves the memory stream open for ToArray.
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Fastest, true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>The file's header with other packed bytes, their length and checksum made to match.</summary>
    private static byte[] Repack(byte[] file, int header, byte[] packed)
    {
        var o = new byte[header + packed.Length];
        // The old header goes in first and only length and checksum are written over, so magic,
        // format, sides and fingerprint stay valid and can't be the reason for a refusal.
        file.AsSpan(0, header).CopyTo(o);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(42), packed.Length);
        SHA256.HashData(packed).CopyTo(o.AsSpan(46));
        packed.CopyTo(o.AsSpan(header));
        return o;
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("C:\\x")]
    [InlineData("Upper")]
    [InlineData("name.pic")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void A_name_that_is_not_a_plain_picture_name_has_no_file(string key)
    {
        var cache = new PictureCache(Path.Combine(Path.GetTempPath(), "kh-no-such-dir"));
        // A refused name gives a null path, a Write that does nothing and a TryRead that fails,
        // none of them throwing. The last check also catches a Write that makes the folder before
        // it looks at the name.
        Assert.Null(cache.PathOf(key));
        cache.Write(key, Print, Side, Pixels());
        Assert.False(cache.TryRead(key, Print, Side, out _));
        Assert.False(Directory.Exists(cache.Dir));
    }

    [Fact]
    public void A_file_larger_than_any_picture_of_its_side_is_not_read_at_all()
    {
        var dir = Directory.CreateTempSubdirectory("kh-pictures-").FullName;
        try
        {
            var cache = new PictureCache(dir);
            // 6144 bytes, where the raw pixels of side 16 take 1024.
            File.WriteAllBytes(cache.PathOf("jib_008")!, new byte[Side * Side * 8 + 4096]);
            Assert.False(cache.TryRead("jib_008", Print, Side, out _));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// The pictures the screens ask for, made through a renderer (a fake one here: the real one is tested under a
/// window) from the game's real models, kept in the data folder and read back, made again when their file is damaged
/// or stale, and never made where there is no renderer.
/// </summary>
public sealed class ItemPictureTests : StateFixture
{
    private const int Side = 32;
    private readonly FakePictureRenderer _renderer = new();

    public ItemPictureTests()
    {
        ContentRegistry.RegisterAssets();
    }

    private ItemPictures Start(bool withRenderer = true)
    {
        // Set on the World before ItemPictures is built; null stands for a game with no renderer.
        World.ScreenCapture.Pictures = withRenderer ? _renderer : null;
        return new ItemPictures(World, Side);
    }

    private string FileOf(PictureSubject s) => PictureCache.Of(World).PathOf(s.Key)!;

    [Fact]
    public void Without_a_renderer_nothing_is_made_or_kept()
    {
        var pictures = Start(withRenderer: false);
        Assert.Null(pictures.Get(PictureSubject.Jib(8)));
        pictures.MakeWaiting();
        Assert.Equal(0, pictures.Waiting);
        Assert.Equal(0, pictures.Made);
        Assert.False(Directory.Exists(Path.Combine(World.DataDir, PictureCache.Folder)));
    }

    [Fact]
    public void A_picture_is_made_once_kept_and_read_back_by_the_next_start()
    {
        var subjects = new[] { PictureSubject.Jib(8), PictureSubject.Wear(UIEditSkater.CatHeads, 6, 1), PictureSubject.Wear(UIEditSkater.CatDecks, 3, 0) };
        var first = Start();
        // ToList makes the Get calls happen here and once, so the subjects are queued before
        // MakeWaiting runs.
        var textures = subjects.Select(s => first.Get(s)!).ToList();
        // at first the backdrop alone, filled in when made
        Assert.Equal(PictureStudio.Backdrop(Side), textures[0].Pixels);
        Assert.Equal(3, first.Waiting);
        first.MakeWaiting();
        Assert.Equal((3, 0, 3), (first.Made, first.FromCache, _renderer.Calls));
        // The textures handed out earlier are filled in place, so whoever holds one needn't ask
        // again.
        Assert.All(textures, t => Assert.NotEqual(PictureStudio.Backdrop(Side), t.Pixels));
        Assert.Equal("thm008", textures[0].Name);
        Assert.All(subjects, s => Assert.True(File.Exists(FileOf(s))));

        var next = Start();
        var again = subjects.Select(s => next.Get(s)!).ToList();
        next.MakeWaiting();
        // Calls still stands at the first start's 3: this start took all three pictures from their
        // files.
        Assert.Equal((0, 3, 3), (next.Made, next.FromCache, _renderer.Calls));
        for (int i = 0; i < subjects.Length; i++) Assert.Equal(textures[i].Pixels, again[i].Pixels);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("stale")]
    [InlineData("another side")]
    [InlineData("empty")]
    [InlineData("a folder")]
    public void A_kept_file_that_is_damaged_or_stale_is_made_again_and_written_over(string how)
    {
        var jib = PictureSubject.Jib(17);
        var first = Start();
        first.Get(jib);
        first.MakeWaiting();
        var file = FileOf(jib);
        // The fake draws the same pixels each time, so a file written over must match these bytes
        // exactly.
        var good = File.ReadAllBytes(file);
        switch (how)
        {
            case "damaged": { var b = (byte[])good.Clone(); b[^10] ^= 0xFF; File.WriteAllBytes(file, b); break; }
            // drawn from an older look of the model: a valid file with another fingerprint
            case "stale": File.WriteAllBytes(file, PictureCache.Encode(SHA256.HashData("an older jib"u8), Side, PictureStudio.Backdrop(Side))); break;
            // The fingerprint is lifted out of the good file, bytes 10 to 41, so only the side is
            // wrong.
            case "another side": File.WriteAllBytes(file, PictureCache.Encode(good.AsSpan(10, 32), Side / 2, PictureStudio.Backdrop(Side / 2))); break;
            case "empty": File.WriteAllBytes(file, []); break;
            // A folder under the file's name can be neither read nor written as a file, so the
            // picture has to be made without being kept.
            case "a folder": File.Delete(file); Directory.CreateDirectory(file); break;
        }

        var next = Start();
        var tex = next.Get(jib)!;
        next.MakeWaiting();
        Assert.Equal(1, next.Made);
        Assert.NotEqual(PictureStudio.Backdrop(Side), tex.Pixels);
        if (how != "a folder") Assert.Equal(good, File.ReadAllBytes(file));

        var third = Start();
        third.Get(jib);
        third.MakeWaiting();
        // A repaired file serves the third start from disk. Behind a folder nothing could be kept,
        // so the picture is made once more.
        Assert.Equal(how == "a folder" ? 1 : 0, third.Made);
    }

    [Fact]
    public void A_subject_the_game_has_no_model_of_gets_no_picture()
    {
        var pictures = Start();
        var none = PictureSubject.Jib(50);
        // The first Get still hands out a texture; only after MakeWaiting has tried the subject
        // does Get answer null.
        Assert.NotNull(pictures.Get(none));
        pictures.MakeWaiting();
        Assert.Null(pictures.Get(none));
        Assert.Equal(0, pictures.Made);
    }

    [Fact]
    public void Every_subject_has_its_own_file_name_and_the_woman_her_own_cut()
    {
        var keys = PictureSubject.Every(DB.Of(World).dbJib).Select(s => s.Key).ToList();
        // The key names the file, so two subjects sharing one would write over each other's
        // picture.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The sum comes to 203 and twice PantsCount; adding a jib or a wear item means changing it
        // here.
        Assert.Equal(138 + 5 + 2 * 10 + 2 * 10 + 2 * Avater.PantsCount + 10 + 10, keys.Count);
        // A key that PathOf refuses would never be kept on disk. Only paths are built here,
        // nothing is written.
        Assert.All(keys, k => Assert.NotNull(new PictureCache("/tmp").PathOf(k)));
        Assert.Contains("head_w3", keys);
        Assert.Contains("deck_9", keys);
    }
}
