using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Reading the player's own park file at the start of play, and the check an entry that keeps the park file's
/// rules still passes before the editor places it.
/// </summary>
public static class OwnParkFile
{
    public enum Outcome
    {
        /// <summary>There is no park file yet.</summary>
        Missing,
        /// <summary>The file holds a park.</summary>
        Park,
        /// <summary>The file is not a park (or unreadable); a copy was kept as "….bad", so it may be replaced.</summary>
        BadKept,
        /// <summary>The file is not a park and could not be set aside: it must be left as it is.</summary>
        BadLeft,
    }

    /// <summary>Reads the park file at <paramref name="path"/>; <paramref name="text"/> is its text when it holds a park.</summary>
    public static Outcome Read(string path, out string? text)
    {
        text = null;
        if (!File.Exists(path)) return Outcome.Missing;
        string? read = null;
        try { read = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ParkEditor: the park file {path} could not be read ({e.Message}).");
        }
        if (read != null && ParkFile.IsPark(read))
        {
            text = read;
            return Outcome.Park;
        }
        return KeepBadFile(path) ? Outcome.BadKept : Outcome.BadLeft;
    }

    /// <summary>Copies a park file that does not parse to "….bad" beside it; false when that fails.</summary>
    private static bool KeepBadFile(string path)
    {
        string bad = path + ".bad";
        try
        {
            File.Copy(path, bad, true);
            Log.Warning($"ParkEditor: the park file {path} is not a park; kept as {bad}, a new park is generated.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ParkEditor: the damaged park file {path} could not be kept as {bad} ({e.Message}).");
            return false;
        }
    }

    /// <summary>
    /// Why an entry that keeps the park file's rules still cannot be placed here (no template for its id), or
    /// null with its position, rotation and scale.
    /// </summary>
    public static string? ProblemOf(JJ e, JibList templates, out Vec3 pos, out Vec3 rot, out Vec3 sca)
    {
        pos = rot = sca = default;
        if (templates.GetPrefab(e.a) == null) return "there is no template for it";
        if (!VectorText.TryParse(e.c, out pos) || !VectorText.TryParse(e.d, out rot) || !VectorText.TryParse(e.e, out sca))
            return "its vectors do not read";
        return null;
    }
}
