using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Recording;

namespace Kerbhopper.Game;

/// <summary>
/// The recordings in the data folder: "replays" holds the last <see cref="KeepLast"/> rides and battles (a new
/// one removes the oldest beyond that), "replays/kept" every one the player marked to keep, and "ghosts" the
/// player's best combo run of each park layout (at most <see cref="GhostsKept"/>, the least recently bettered
/// going first). Files are written whole or not at all; a file that is damaged or of another version is listed
/// with the reason it cannot be played, never used.
/// </summary>
public sealed class ReplayShelf
{
    public const int KeepLast = 20;
    public const int GhostsKept = 50;
    public const string FolderName = "replays", KeptFolderName = "kept", GhostFolderName = "ghosts";

    private readonly World _world;
    private readonly object _files = new();
    private readonly Dictionary<string, RecordedRun?> _ghosts = new(StringComparer.Ordinal);

    public ReplayShelf(World world) => _world = world;

    public static ReplayShelf Of(World world) => world.Service(w => new ReplayShelf(w));

    /// <summary>False for a world without a data folder: nothing is kept then.</summary>
    public bool HasFolder => _world.HasDataDir;
    public string Folder => Path.Combine(_world.DataDir, FolderName);
    public string KeptFolder => Path.Combine(Folder, KeptFolderName);
    public string GhostFolder => Path.Combine(_world.DataDir, GhostFolderName);

    /// <summary>One file of the list: its header when it reads, else why it cannot be played.</summary>
    public sealed record Entry(string Path, bool Kept, RecordingHeader? Header, RecordingProblem? Problem)
    {
        public string Name => System.IO.Path.GetFileName(Path);
        public bool Playable => Header != null;
    }

    // ---- recordings ----

    /// <summary>Every recording, newest first (kept ones among the rest by their date).</summary>
    public IReadOnlyList<Entry> List()
    {
        if (!HasFolder) return [];
        var entries = new List<Entry>();
        lock (_files)
        {
            foreach (var (dir, kept) in new[] { (Folder, false), (KeptFolder, true) })
            {
                if (!Directory.Exists(dir)) continue;
                foreach (var path in Directory.EnumerateFiles(dir, "*" + RecordingFormat.Extension))
                    entries.Add(ReadEntry(path, kept));
            }
        }
        return entries.OrderByDescending(e => e.Name, StringComparer.Ordinal).ToList();
    }

    private static Entry ReadEntry(string path, bool kept)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var read = RecordingFile.ReadHeader(fs);
            return new Entry(path, kept, read.Value, read.Problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Entry(path, kept, null, new RecordingProblem(RecordingProblemKind.Damaged, "it cannot be read (" + e.Message + ")"));
        }
    }

    /// <summary>Reads a whole recording for playback; a damaged one, one of another version or one that cannot be read is refused.</summary>
    public RecordingRead<RecordedRun> Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > RecordingFormat.MaxFileBytes)
                return new(null, new RecordingProblem(RecordingProblemKind.TooLarge, info.Length + " bytes"));
            return RecordingFile.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, new RecordingProblem(RecordingProblemKind.Damaged, "it cannot be read (" + e.Message + ")"));
        }
    }

    /// <summary>
    /// Makes and writes a recording off the main thread (packing takes milliseconds), then applies the keep rule;
    /// <paramref name="done"/> runs on the main thread with the file's path, or null when it could not be written.
    /// </summary>
    public void SaveLater(Func<byte[]> make, RecordingKind kind, DateTimeOffset at, Action<string?>? done = null)
    {
        if (!HasFolder) { done?.Invoke(null); return; }
        var main = _world.MainThread;
        main.BeginWork();
        Task.Run(() =>
        {
            string? path = null;
            try { path = Save(make(), kind, at); }
            catch (Exception e) { Log.Error("ReplayShelf: the recording could not be made: " + e); }
            main.Post(() => done?.Invoke(path));
            main.EndWork();
        });
    }

    /// <summary>Writes a recording under its date and kind and removes the oldest beyond the last <see cref="KeepLast"/>.</summary>
    public string? Save(byte[] file, RecordingKind kind, DateTimeOffset at)
    {
        lock (_files)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                string stem = at.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + kind.ToString().ToLowerInvariant();
                string path = Path.Combine(Folder, stem + RecordingFormat.Extension);
                for (int n = 2; File.Exists(path) || File.Exists(Path.Combine(KeptFolder, Path.GetFileName(path))); n++)
                    path = Path.Combine(Folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + RecordingFormat.Extension);
                AtomicFile.WriteAllBytes(path, file);
                ApplyKeepRule();
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("ReplayShelf: the recording could not be written: " + e.Message);
                return null;
            }
        }
    }

    /// <summary>The recordings not marked to keep beyond the newest <see cref="KeepLast"/> go, oldest first.</summary>
    private void ApplyKeepRule()
    {
        var files = Directory.EnumerateFiles(Folder, "*" + RecordingFormat.Extension).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
        foreach (var old in files.Skip(KeepLast))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("ReplayShelf: " + old + " could not be removed: " + e.Message); }
        }
    }

    /// <summary>Marks a recording to keep (it leaves the last twenty's count) or takes the mark off; the entry as it is now.</summary>
    public Entry SetKept(Entry entry, bool keep)
    {
        if (entry.Kept == keep) return entry;
        lock (_files)
        {
            string to = Path.Combine(keep ? KeptFolder : Folder, entry.Name);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Move(entry.Path, to, overwrite: false);
                return entry with { Path = to, Kept = keep };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("ReplayShelf: the mark of " + entry.Name + " could not change: " + e.Message);
                return entry;
            }
        }
    }

    // ---- ghosts ----

    private readonly Dictionary<string, RecordedRun> _ownerGhosts = new(StringComparer.Ordinal);

    /// <summary>The best run a park's owner released beside the park (checked when it arrived), or null.</summary>
    public RecordedRun? OwnerGhost(string owner) => _ownerGhosts.GetValueOrDefault(owner);

    /// <summary>Keeps (or with null forgets) the owner's ghost of a visited park for this run of the game.</summary>
    public void SetOwnerGhost(string owner, RecordedRun? ghost)
    {
        if (ghost == null) _ownerGhosts.Remove(owner);
        else _ownerGhosts[owner] = ghost;
    }

    /// <summary>
    /// A ghost downloaded for a visited park, held to what the server holds uploads to before it rides: a sound ghost
    /// of the owner in a park that keeps the park rules. True when it was taken.
    /// </summary>
    public bool TakeOwnerGhost(string owner, byte[] file)
    {
        var read = RecordingRules.CheckGhost(file);
        string? why = read.Value is not { } ghost ? read.Problem!.ToString()
            : ghost.Header.Skaters[0].UserName != owner ? "it is not the owner's run"
            : !Kerbhopper.ParkRules.ParkFileRules.Check(ghost.Header.ParkText).IsValid ? "its park breaks the park rules"
            : null;
        if (why != null)
        {
            Log.Warning("ReplayShelf: the ghost of " + owner + "'s park is not used: " + why);
            SetOwnerGhost(owner, null);
            return false;
        }
        SetOwnerGhost(owner, read.Value);
        return true;
    }

    private string GhostPath(string fingerprint) => Path.Combine(GhostFolder, fingerprint + RecordingFormat.Extension);

    private static bool IsFingerprint(string s) => s.Length is > 0 and <= 64 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>The player's best ghost of a park layout, or null (a damaged file counts as none and is logged).</summary>
    public RecordedRun? Ghost(string fingerprint)
    {
        // Asked every frame the ghost is on: a layout already looked up (only sound fingerprints are kept) answers at once.
        if (!HasFolder) return null;
        if (_ghosts.TryGetValue(fingerprint, out var known)) return known;
        if (!IsFingerprint(fingerprint)) return null;
        RecordedRun? ghost = null;
        string path = GhostPath(fingerprint);
        if (File.Exists(path))
        {
            try
            {
                var read = RecordingRules.CheckGhost(File.ReadAllBytes(path));
                if (read.Value is { } g && g.Header.ParkFingerprint == fingerprint) ghost = g;
                else Log.Warning("ReplayShelf: the ghost " + path + " is not used: " + (read.Problem?.ToString() ?? "it belongs to another park"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("ReplayShelf: the ghost " + path + " cannot be read: " + e.Message); }
        }
        _ghosts[fingerprint] = ghost;
        return ghost;
    }

    /// <summary>The bytes of the best ghost of a layout, for uploading beside the park file; null when there is none.</summary>
    public byte[]? GhostFile(string fingerprint)
    {
        if (Ghost(fingerprint) == null) return null;
        try { return File.ReadAllBytes(GhostPath(fingerprint)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Keeps a ghost when it beats the layout's best (main thread); true when it became the best.</summary>
    public bool OfferGhost(string fingerprint, byte[] file)
    {
        if (!HasFolder || !IsFingerprint(fingerprint)) return false;
        var read = RecordingRules.CheckGhost(file);
        if (read.Value is not { } ghost) { Log.Warning("ReplayShelf: a ghost was not kept: " + read.Problem); return false; }
        if (Ghost(fingerprint) is { } best && best.Header.Score >= ghost.Header.Score) return false;
        try
        {
            Directory.CreateDirectory(GhostFolder);
            AtomicFile.WriteAllBytes(GhostPath(fingerprint), file);
            _ghosts[fingerprint] = ghost;
            var old = new DirectoryInfo(GhostFolder).GetFiles("*" + RecordingFormat.Extension).OrderByDescending(f => f.LastWriteTimeUtc).Skip(GhostsKept);
            foreach (var f in old)
            {
                _ghosts.Remove(Path.GetFileNameWithoutExtension(f.Name));
                f.Delete();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ReplayShelf: the ghost could not be written: " + e.Message);
            return false;
        }
    }
}
