namespace Kerbhopper.Engine;

/// <summary>
/// The engine's log: free text lines to standard error and to a log file in the data folder. It stays one static
/// for the whole process, on purpose: a process has one standard error and one log file, every world and thread
/// writes to them, and a line must be writable from anywhere (a constructor, a socket thread) without a world to
/// hand. Listeners (<see cref="Capture"/>) belong to a flow of control instead, so each test hears its own lines.
/// </summary>
public static class Log
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string FileName = "kerbhopper.log";

    private static readonly object s_lock = new();
    private static StreamWriter? s_file;

    /// <summary>The listeners of the running flow of control and of the work it starts (newest last).</summary>
    private static readonly AsyncLocal<Action<string>[]?> s_listeners = new();

    /// <summary>Also writes to standard error (off in tests that expect noise).</summary>
    public static bool ToStdErr { get; set; } = true;

    /// <summary>
    /// Hands every line written from now on by this flow of control (and by the work it starts: requests, socket
    /// threads) to <paramref name="listener"/>, until the returned handle is disposed.
    /// </summary>
    public static IDisposable Capture(Action<string> listener)
    {
        var before = s_listeners.Value;
        s_listeners.Value = [.. before ?? [], listener];
        return new Restore(before);
    }

    private sealed class Restore(Action<string>[]? before) : IDisposable
    {
        public void Dispose() => s_listeners.Value = before;
    }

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
        if (s_listeners.Value is { } listeners)
            foreach (var l in listeners) l(line);
    }
}
