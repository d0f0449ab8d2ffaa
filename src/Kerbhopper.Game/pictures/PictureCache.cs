using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The pictures kept in the data folder ("cache/pictures", one file a picture), so that each is made once for
/// what it shows. A file holds the fingerprint of what was drawn, the picture's size, and its pixels packed with
/// a checksum; a file that is missing, unreadable, damaged, of another size or drawn from something else (an
/// older look of the model, an older studio) reads as nothing, and the picture is made again and written over it.
/// Writes go to a side file first and replace the old one whole.
/// </summary>
public sealed class PictureCache
{
    public const string Folder = "cache/pictures";
    public const string Extension = ".pic";
    /// <summary>The largest side a cached picture may have.</summary>
    public const int MaxSide = 1024;
    private static readonly byte[] Magic = "KHPIC"u8.ToArray();
    private const byte FormatVersion = 1;
    private const int FingerprintBytes = 32, HashBytes = 32;
    private const int HeaderBytes = 5 + 1 + 2 + 2 + FingerprintBytes + 4 + HashBytes;

    /// <summary>The folder, or none for a world that keeps nothing on disk.</summary>
    public string? Dir { get; }

    public PictureCache(string? dir) => Dir = dir;

    /// <summary>The cache of a world's data folder; none on disk for a world without one.</summary>
    public static PictureCache Of(World world) => new(world.HasDataDir ? Path.Combine(world.DataDir, Folder) : null);

    /// <summary>The file of a picture, or none for a name that is not a plain file name of letters, digits and "_".</summary>
    public string? PathOf(string key)
    {
        if (Dir == null || key.Length is 0 or > 64 || !key.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')) return null;
        return Path.Combine(Dir, key + Extension);
    }

    /// <summary>The kept pixels of a picture of <paramref name="side"/> × <paramref name="side"/> drawn from <paramref name="fingerprint"/>.</summary>
    public bool TryRead(string key, ReadOnlySpan<byte> fingerprint, int side, out byte[] rgba)
    {
        rgba = [];
        var path = PathOf(key);
        if (path == null || side is < 1 or > MaxSide || fingerprint.Length != FingerprintBytes) return false;
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length < HeaderBytes || info.Length > HeaderBytes + MaxPacked(side)) return false;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Pictures: {key} could not be read ({e.Message}); it is made again.");
            return false;
        }
        if (Decode(file, fingerprint, side) is not { } pixels)
        {
            Log.Info($"Pictures: {key} is out of date or damaged; it is made again.");
            return false;
        }
        rgba = pixels;
        return true;
    }

    /// <summary>Keeps a picture; a failure to write is logged and leaves the picture in memory only.</summary>
    public void Write(string key, ReadOnlySpan<byte> fingerprint, int side, byte[] rgba)
    {
        var path = PathOf(key);
        if (path == null) return;
        var bytes = Encode(fingerprint, side, rgba);
        var fresh = path + ".new";
        try
        {
            Directory.CreateDirectory(Dir!);
            File.WriteAllBytes(fresh, bytes);
            File.Move(fresh, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Pictures: {key} could not be kept ({e.Message}).");
            try { File.Delete(fresh); } catch (Exception) { /* nothing more to do */ }
        }
    }

    /// <summary>The bytes of a cache file.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> fingerprint, int side, byte[] rgba)
    {
        if (fingerprint.Length != FingerprintBytes) throw new ArgumentException("A fingerprint has 32 bytes.", nameof(fingerprint));
        if (side is < 1 or > MaxSide || rgba.Length != side * side * 4) throw new ArgumentException("The pixels do not match the side.", nameof(rgba));
        byte[] packed;
        using (var ms = new MemoryStream())
        {
            using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(rgba);
            packed = ms.ToArray();
        }
        var o = new byte[HeaderBytes + packed.Length];
        var w = o.AsSpan();
        Magic.CopyTo(w);
        w[5] = FormatVersion;
        BinaryPrimitives.WriteUInt16LittleEndian(w[6..], (ushort)side);
        BinaryPrimitives.WriteUInt16LittleEndian(w[8..], (ushort)side);
        fingerprint.CopyTo(w[10..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[(10 + FingerprintBytes)..], packed.Length);
        SHA256.HashData(packed).CopyTo(w[(14 + FingerprintBytes)..]);
        packed.CopyTo(w[HeaderBytes..]);
        return o;
    }

    /// <summary>The pixels of a cache file, or none when it is not one for this fingerprint and side, or damaged.</summary>
    public static byte[]? Decode(ReadOnlySpan<byte> file, ReadOnlySpan<byte> fingerprint, int side)
    {
        if (file.Length < HeaderBytes || !file[..5].SequenceEqual(Magic) || file[5] != FormatVersion) return null;
        int w = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]), h = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (w != side || h != side || !file.Slice(10, FingerprintBytes).SequenceEqual(fingerprint)) return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(file[(10 + FingerprintBytes)..]);
        if (length < 0 || length != file.Length - HeaderBytes || length > MaxPacked(side)) return null;
        var packed = file[HeaderBytes..];
        if (!SHA256.HashData(packed).AsSpan().SequenceEqual(file.Slice(14 + FingerprintBytes, HashBytes))) return null;
        var rgba = new byte[side * side * 4];
        try
        {
            using var z = new ZLibStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            int read = 0;
            while (read < rgba.Length)
            {
                int n = z.Read(rgba, read, rgba.Length - read);
                if (n == 0) return null; // too short
                read += n;
            }
            // exactly the picture: nothing may follow
            if (z.ReadByte() != -1) return null;
        }
        catch (InvalidDataException) { return null; }
        return rgba;
    }

    /// <summary>The most packed bytes a picture of a side may take (incompressible pixels and the format's overhead).</summary>
    private static int MaxPacked(int side) => side * side * 4 + side * side / 8 + 1024;
}
