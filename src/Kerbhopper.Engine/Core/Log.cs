namespace Kerbhopper.Engine;

/// <summary>
/// The engine's log: free text lines to standard error and to a log file in the data folder.
/// </summary>
public static class Log
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string FileName = "kerbhopper.log";

    private static readonly object s_lock = new();
    private static StreamWriter? s_file;

    /// <summary>Also writes to standard error (off in tests that expect noise).</summary>
    public static bool ToStdErr { get; set; } = true;

    /// <summary>Receives every line (tests and the on-screen console listen here).</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Starts writing the log to a file (appending), e.g. "kerbhopper.log" in the data folder.</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (s_lock) { s_file?.Dispose(); s_file = null; }
    }

    /// <summary>Writes a line as it stands.</summary>
    public static void Info(string line) => Write(line);
    public static void Warning(string line) => Write("[warning] " + line);
    public static void Error(string line) => Write("[error] " + line);

    private static void Write(string line)
    {
        lock (s_lock)
        {
            if (ToStdErr) Console.Error.WriteLine(line);
            s_file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
        LineWritten?.Invoke(line);
    }
}
