using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbhopper.ParkRules;

namespace Kerbhopper.Game;

/// <summary>
/// A park as a file of its own (".kerbpark", see docs/park-files.md): one UTF-8 JSON object with the format's name
/// and version, the park's title and time of making, the park file itself (the object the game saves as its park)
/// and its thumbnail as a base64 JPEG. Reading checks everything before anything is used: the size, the JSON, the
/// format and version, the park file against the park rules (the server's), and the thumbnail.
/// </summary>
public static class KerbParkFile
{
    public const string Extension = ".kerbpark";
    public const string FormatName = "kerbpark";
    /// <summary>The version this game writes and reads.</summary>
    public const int Version = 1;

    /// <summary>The largest file read: a park file of 2 MiB and a thumbnail of 1 MiB, in base64, with room to spare.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    public const int MaxParkBytes = 2 * 1024 * 1024;
    public const int MaxThumbnailBytes = 1024 * 1024;
    /// <summary>The longest title kept.</summary>
    public const int MaxTitle = 64;

    /// <summary>What a readable file holds.</summary>
    public sealed record Contents(string ParkText, byte[] Thumbnail, string Title, DateTime CreatedUtc, int Jibs);

    /// <summary>What is wrong with a file that cannot be imported, for the player (<see cref="Message"/>) and the log (<see cref="Detail"/>).</summary>
    public sealed record Problem(LocalText Text, object?[] Values, string Detail)
    {
        public string Message => Text.Format(Values);
    }

    /// <summary>The bytes of a park file: the park text (a park the game saved), its thumbnail, a title.</summary>
    public static byte[] Write(string parkText, byte[] thumbnailJpeg, string title, DateTime createdUtc)
    {
        var doc = new JsonObject
        {
            ["format"] = FormatName,
            ["version"] = Version,
            ["title"] = Clip(title),
            ["created"] = DB.FormatTime(DateTime.SpecifyKind(createdUtc, DateTimeKind.Utc)),
            ["park"] = JsonNode.Parse(parkText),
            ["thumbnail"] = Convert.ToBase64String(thumbnailJpeg),
        };
        return Encoding.UTF8.GetBytes(doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Reads a file from disk, refusing one larger than <see cref="MaxFileBytes"/> before reading it.</summary>
    public static (Contents? Contents, Problem? Problem) ReadFile(string path)
    {
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, new Problem(GameText.ParkFiles.Unreadable, [], e.Message));
        }
        if (length > MaxFileBytes) return (null, TooLarge(length));
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, new Problem(GameText.ParkFiles.Unreadable, [], e.Message));
        }
        return Read(bytes);
    }

    private static Problem TooLarge(long length) =>
        new(GameText.ParkFiles.TooLarge, [length / 1024, MaxFileBytes / 1024], $"the file has {length} bytes; at most {MaxFileBytes}");

    /// <summary>Reads the bytes of a park file; either its contents or what is wrong with it.</summary>
    public static (Contents? Contents, Problem? Problem) Read(byte[] bytes)
    {
        if (bytes.LongLength > MaxFileBytes) return (null, TooLarge(bytes.LongLength));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { return (null, Damaged("the file is not valid JSON: " + e.Message)); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Str(root, "format") != FormatName)
                return (null, new Problem(GameText.ParkFiles.NotAParkFile, [], "no \"format\": \"kerbpark\""));
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version))
                return (null, Damaged("the file has no version number"));
            if (version != Version)
                return (null, new Problem(version > Version ? GameText.ParkFiles.NewerVersion : GameText.ParkFiles.OtherVersion,
                    [version, Version], $"format version {version}; this game reads {Version}"));
            if (!root.TryGetProperty("park", out var park) || park.ValueKind != JsonValueKind.Object)
                return (null, Damaged("the file holds no park"));
            string parkText = park.GetRawText();
            if (Encoding.UTF8.GetByteCount(parkText) > MaxParkBytes) return (null, Damaged("the park is larger than 2 MiB"));
            if (ParkRuleProblem(parkText) is { } broken) return (null, broken);
            if (ThumbnailOf(root, out var picture) is { } thumbProblem) return (null, thumbProblem);
            DateTime created = DB.TryParseTime(Str(root, "created"), out var c) ? c : DateTime.MinValue;
            int jibs = park.TryGetProperty("parkInfo", out var list) && list.ValueKind == JsonValueKind.Array ? list.GetArrayLength() : 0;
            return (new Contents(parkText, picture, Clip(Str(root, "title") ?? ""), created, jibs), null);
        }
    }

    private static Problem Damaged(string detail) => new(GameText.ParkFiles.Damaged, [], detail);

    /// <summary>
    /// The park rules' verdict on the park: any entry or whole-file problem refuses the file, naming the first;
    /// only a park of more than the jib limit passes (the import leaves out what lies beyond it and says so).
    /// </summary>
    private static Problem? ParkRuleProblem(string parkText)
    {
        var check = ParkFileRules.Check(parkText);
        if (!check.IsReadable) return Damaged(check.Problems[0].Reason);
        foreach (var p in check.Problems)
        {
            if (p.Entry == ParkProblem.WholeFile)
            {
                if (p.Reason.Contains("at most", StringComparison.Ordinal) && p.Reason.Contains("jibs", StringComparison.Ordinal)) continue;
                return new Problem(GameText.ParkFiles.BadFloor, [], p.Reason);
            }
            return new Problem(GameText.ParkFiles.BadPiece, [p.Entry + 1, ReasonText(p.Reason).Current], p.ToString());
        }
        return null;
    }

    /// <summary>What a rule's reason means to a player, in their language.</summary>
    public static LocalText ReasonText(string reason) =>
        reason.Contains("walled area", StringComparison.Ordinal) ? GameText.ParkFiles.OutsideWalls
        : reason.Contains("height", StringComparison.Ordinal) ? GameText.ParkFiles.BadHeight
        : reason.Contains("not finite", StringComparison.Ordinal) ? GameText.ParkFiles.NotANumber
        : reason.Contains("scale", StringComparison.Ordinal) && reason.Contains("must be from", StringComparison.Ordinal) ? GameText.ParkFiles.BadScale
        : reason.Contains("catalogue", StringComparison.Ordinal) ? GameText.ParkFiles.UnknownPiece
        : GameText.ParkFiles.Unreadable;

    private static Problem? ThumbnailOf(JsonElement root, out byte[] picture)
    {
        picture = [];
        if (Str(root, "thumbnail") is not { } b64) return new Problem(GameText.ParkFiles.BadThumbnail, [], "no thumbnail");
        if (b64.Length > (MaxThumbnailBytes + 2) / 3 * 4) return new Problem(GameText.ParkFiles.BadThumbnail, [], "the thumbnail is larger than 1 MiB");
        try { picture = Convert.FromBase64String(b64); }
        catch (FormatException) { return new Problem(GameText.ParkFiles.BadThumbnail, [], "the thumbnail is not base64"); }
        if (PictureSprite.PictureSize(picture) is not var (w, h) || w > 2048 || h > 2048)
            return new Problem(GameText.ParkFiles.BadThumbnail, [], "the thumbnail is no JPEG or PNG picture of at most 2048 × 2048");
        return null;
    }

    private static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string Clip(string s) => Skater.PeerText(s, MaxTitle);

    /// <summary>The folder of park files: "parks" in the data folder.</summary>
    public static string Folder(string dataDir) => Path.Combine(dataDir, "parks");

    /// <summary>A new file name for an export made at <paramref name="localNow"/>: "park-20261223-142501.kerbpark".</summary>
    public static string NewFileName(DateTime localNow) =>
        "park-" + localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + Extension;
}
