using System.Text.RegularExpressions;

namespace Kerbhopper.Server.Files;

/// <summary>One storage bucket: its folder name, the pattern of the names it holds and the size limit.</summary>
public sealed record Bucket(string Name, string Prefix, string Extension, string ContentType, long MaxBytes);

/// <summary>The files of the three buckets, each a folder under the data folder's "files" folder.</summary>
public sealed partial class FileStore
{
    public const long PictureLimit = 1024 * 1024;
    public const long ParkFileLimit = 2 * 1024 * 1024;

    public static readonly IReadOnlyList<Bucket> Buckets =
    [
        new("faces", "f_", ".jpg", "image/jpeg", PictureLimit),
        new("parkimages", "p_", ".jpg", "image/jpeg", PictureLimit),
        new("parkjson", "pj_", ".json", "application/json", ParkFileLimit),
    ];

    public static Bucket ParkFiles => Buckets[2];

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex UserPart();

    [GeneratedRegex("^pj_battle_[1-8]\\.json$")]
    private static partial Regex BattleName();

    /// <summary>How the temporary file of an upload is named: the target's name, "." and a random tag, ".tmp".</summary>
    private const string TempSuffix = ".tmp";

    private readonly string _root;

    public FileStore(string dataDir)
    {
        _root = Path.Combine(dataDir, "files");
        foreach (var b in Buckets) Directory.CreateDirectory(Path.Combine(_root, b.Name));
    }

    /// <summary>
    /// Removes the temporary files of uploads that a stopped or crashed server never finished; run at start-up,
    /// before anything is uploaded. Returns how many went.
    /// </summary>
    public int RemoveStaleTemporaryFiles()
    {
        int removed = 0;
        foreach (var b in Buckets)
            foreach (var path in Directory.EnumerateFiles(Path.Combine(_root, b.Name), "*" + TempSuffix))
            {
                try { File.Delete(path); removed++; }
                catch (IOException) { /* in use by someone else: left for the next start */ }
            }
        return removed;
    }

    public static Bucket? FindBucket(string name) => Buckets.FirstOrDefault(b => b.Name == name);

    public static bool IsBattlePark(string name) => BattleName().IsMatch(name);

    /// <summary>The user part of a valid file name of the bucket, or null when the name is not one of its names.</summary>
    public static string? UserOf(Bucket bucket, string name)
    {
        if (!name.StartsWith(bucket.Prefix, StringComparison.Ordinal) || !name.EndsWith(bucket.Extension, StringComparison.Ordinal)) return null;
        var user = name[bucket.Prefix.Length..^bucket.Extension.Length];
        return UserPart().IsMatch(user) ? user : null;
    }

    /// <summary>The path of a file; only for names that passed <see cref="UserOf"/>, which keeps them inside the bucket.</summary>
    public string PathOf(Bucket bucket, string name) => Path.Combine(_root, bucket.Name, name);

    /// <summary>
    /// Reads a whole body into memory; null when it turns out larger than the bucket allows (the rest is not read).
    /// </summary>
    public static async Task<byte[]?> ReadBodyAsync(Bucket bucket, Stream body, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + n > bucket.MaxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Copies a body into the file, replacing it whole once the body is complete and on the disk; false, and
    /// nothing changed, when the body turns out larger than the bucket allows.
    /// </summary>
    public async Task<bool> WriteAsync(Bucket bucket, string name, Stream body, CancellationToken ct)
    {
        var target = PathOf(bucket, name);
        var temp = TempPathOf(target);
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                var buffer = new byte[64 * 1024];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, ct)) > 0)
                {
                    total += n;
                    if (total > bucket.MaxBytes) return false;
                    await file.WriteAsync(buffer.AsMemory(0, n), ct);
                }
                // On the disk before the rename: after a crash the name holds the old file or the new one, whole.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            return true;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Writes a whole file the same way (checked uploads, the battle parks); true when the content changed.</summary>
    public bool WriteIfChanged(Bucket bucket, string name, byte[] content)
    {
        var target = PathOf(bucket, name);
        if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(content)) return false;
        var temp = TempPathOf(target);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(content);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            return true;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static string TempPathOf(string target) => target + "." + Guid.NewGuid().ToString("N") + TempSuffix;
}
