using System.Text.RegularExpressions;

namespace Kerbhopper.Server.Files;

/// <summary>One storage bucket: its folder name, the pattern of the names it holds and the size limit.</summary>
public sealed record Bucket(string Name, string Prefix, string Extension, string ContentType, long MaxBytes);

/// <summary>
/// The files of the four buckets: their names and limits, and where they are kept (a folder per bucket, or a
/// table of the shared database, so that every node of a cluster serves the same files).
/// </summary>
public abstract partial class FileStore
{
    public const long PictureLimit = 1024 * 1024;
    public const long ParkFileLimit = 2 * 1024 * 1024;
    /// <summary>A ghost carries the park file it was ridden in beside a minute of one skater's steps.</summary>
    public const long GhostLimit = ParkFileLimit + 512 * 1024;

    public static readonly IReadOnlyList<Bucket> Buckets =
    [
        new("faces", "f_", ".jpg", "image/jpeg", PictureLimit),
        new("parkimages", "p_", ".jpg", "image/jpeg", PictureLimit),
        new("parkjson", "pj_", ".json", "application/json", ParkFileLimit),
        // the owner's best run in the released park, beside its park file
        new("parkghost", "pg_", ".khr", "application/octet-stream", GhostLimit),
    ];

    public static Bucket ParkFiles => Buckets[2];
    public static Bucket ParkGhosts => Buckets[3];

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex UserPart();

    [GeneratedRegex("^pj_battle_[1-8]\\.json$")]
    private static partial Regex BattleName();

    public static Bucket? FindBucket(string name) => Buckets.FirstOrDefault(b => b.Name == name);

    public static bool IsBattlePark(string name) => BattleName().IsMatch(name);

    /// <summary>The user part of a valid file name of the bucket, or null when the name is not one of its names.</summary>
    public static string? UserOf(Bucket bucket, string name)
    {
        if (!name.StartsWith(bucket.Prefix, StringComparison.Ordinal) || !name.EndsWith(bucket.Extension, StringComparison.Ordinal)) return null;
        var user = name[bucket.Prefix.Length..^bucket.Extension.Length];
        return UserPart().IsMatch(user) ? user : null;
    }

    /// <summary>Creates what the store needs (folders or table); run once at start.</summary>
    public abstract Task InitAsync(CancellationToken ct = default);

    /// <summary>The content of a file, or null when there is none; only for names that passed <see cref="UserOf"/> or <see cref="IsBattlePark"/>.</summary>
    public abstract Task<Stream?> OpenReadAsync(Bucket bucket, string name, CancellationToken ct = default);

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
    public abstract Task<bool> WriteAsync(Bucket bucket, string name, Stream body, CancellationToken ct = default);

    /// <summary>Writes a whole file the same way (checked uploads, the battle parks); true when the content changed.</summary>
    public abstract Task<bool> WriteIfChangedAsync(Bucket bucket, string name, byte[] content, CancellationToken ct = default);

    /// <summary>
    /// Removes what uploads that a stopped or crashed server never finished left behind; run at start-up, before
    /// anything is uploaded. Returns how many went.
    /// </summary>
    public virtual int RemoveStaleTemporaryFiles() => 0;
}
