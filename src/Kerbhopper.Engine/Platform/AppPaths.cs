namespace Kerbhopper.Engine;

/// <summary>Where the game keeps its files, and the system language: answers from the environment, nothing kept.</summary>
public static class AppPaths
{
    /// <summary>The player's data folder: $XDG_DATA_HOME/Kerbhopper, else ~/.local/share/Kerbhopper.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Kerbhopper");
    }

    /// <summary>
    /// Takes the data folder option ("--data-dir DIR" or "--data-dir=DIR") out of a command line: the remaining
    /// arguments, and the folder when one was named (the last one wins). A last "--data-dir" without a folder is an error.
    /// </summary>
    public static string[] TakeDataDir(string[] args, out string? dataDir)
    {
        dataDir = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--data-dir")
            {
                if (i + 1 >= args.Length) throw new ArgumentException("--data-dir needs a folder.");
                dataDir = Path.GetFullPath(args[++i]);
            }
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) dataDir = Path.GetFullPath(a["--data-dir=".Length..]);
            else rest.Add(a);
        }
        return rest.ToArray();
    }

    /// <summary>
    /// The system locale, as the environment names it ("ja_JP.UTF-8", "zh_CN", …): LANGUAGE's first entry, then
    /// LC_ALL, LC_MESSAGES and LANG as the C library reads them for messages, else the system's interface culture.
    /// "C" and "POSIX" name no language and read as "".
    /// </summary>
    public static string SystemLocale
    {
        get
        {
            foreach (var v in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var s = Environment.GetEnvironmentVariable(v);
                if (string.IsNullOrWhiteSpace(s)) continue;
                s = s.Split(':')[0].Trim();
                if (s is "C" or "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) return "";
                if (s.Length > 0) return s;
            }
            return System.Globalization.CultureInfo.CurrentUICulture.Name;
        }
    }
}
