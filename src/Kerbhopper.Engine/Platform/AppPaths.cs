namespace Kerbhopper.Engine;

/// <summary>Where the game keeps its files: the persistent data folder (saves, park file, log, settings).</summary>
public static class AppPaths
{
    private static string? s_dataDir;

    /// <summary>
    /// The persistent data folder: the one set by <see cref="SetDataDir"/> (the --data-dir option),
    /// else $XDG_DATA_HOME/Kerbhopper, else ~/.local/share/Kerbhopper. Created on first use.
    /// </summary>
    public static string DataDir
    {
        get
        {
            if (s_dataDir == null)
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                s_dataDir = Path.Combine(baseDir, "Kerbhopper");
            }
            Directory.CreateDirectory(s_dataDir);
            return s_dataDir;
        }
    }

    public static void SetDataDir(string dir) => s_dataDir = Path.GetFullPath(dir);

    /// <summary>
    /// Takes the data folder option ("--data-dir DIR" or "--data-dir=DIR") out of the command line and
    /// applies it; returns the remaining arguments. A last "--data-dir" without a folder is an error.
    /// </summary>
    public static string[] ApplyCommandLine(string[] args)
    {
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--data-dir")
            {
                if (i + 1 >= args.Length) throw new ArgumentException("--data-dir needs a folder.");
                SetDataDir(args[++i]);
            }
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) SetDataDir(a["--data-dir=".Length..]);
            else rest.Add(a);
        }
        return rest.ToArray();
    }

    /// <summary>The system language: "ja" when LC_ALL, LC_MESSAGES, LANG or LANGUAGE begins with "ja", else "en".</summary>
    public static string SystemLanguage
    {
        get
        {
            foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
            {
                var s = Environment.GetEnvironmentVariable(v);
                if (string.IsNullOrEmpty(s)) continue;
                return s.StartsWith("ja", StringComparison.OrdinalIgnoreCase) ? "ja" : "en";
            }
            return "en";
        }
    }

    public static bool SystemLanguageIsJapanese => SystemLanguage == "ja";
}
