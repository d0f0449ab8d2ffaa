using System.Collections.Concurrent;
using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Render;

/// <summary>
/// A gamepad's button presses and releases as the Linux kernel reports them (its evdev device), read on a thread of its
/// own with their times, so a press shorter than a frame is seen: the window library samples the pad once a frame.
/// Without a readable device there is none and the sampled state serves.
/// </summary>
internal sealed class EvdevGamepad : IDisposable
{
    /// <summary>One press or release of a button (the kernel's key code; the d-pad's hat as its four button codes), at a wall-clock time in seconds.</summary>
    public readonly record struct Edge(int Code, bool Down, double Time);

    public const int BtnSouth = 0x130, BtnEast = 0x131, BtnNorth = 0x133, BtnWest = 0x134, BtnTL = 0x136, BtnTR = 0x137,
        BtnTL2 = 0x138, BtnTR2 = 0x139, BtnSelect = 0x13a, BtnStart = 0x13b,
        BtnDpadUp = 0x220, BtnDpadDown = 0x221, BtnDpadLeft = 0x222, BtnDpadRight = 0x223;
    private const int EvKey = 1, EvAbs = 3, AbsHat0X = 0x10, AbsHat0Y = 0x11, RecordSize = 24;

    private readonly FileStream _stream;
    private readonly ConcurrentQueue<Edge> _edges = new();
    private readonly Thread _thread;
    private volatile bool _closed;

    public string Path { get; }
    /// <summary>The device was unplugged or could no longer be read.</summary>
    public bool Lost { get; private set; }

    private EvdevGamepad(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
        _thread = new Thread(Read) { IsBackground = true, Name = "gamepad events" };
        _thread.Start();
    }

    /// <summary>The pad's device (the one named <paramref name="name"/> when several have action buttons), or null.</summary>
    public static EvdevGamepad? Open(string? name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var candidates = new List<(string path, string name)>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/sys/class/input", "event*"))
            {
                var caps = System.IO.Path.Combine(dir, "device", "capabilities", "key");
                if (!File.Exists(caps) || !HasKey(File.ReadAllText(caps), BtnSouth)) continue;
                var n = System.IO.Path.Combine(dir, "device", "name");
                candidates.Add(("/dev/input/" + System.IO.Path.GetFileName(dir), File.Exists(n) ? File.ReadAllText(n).Trim() : ""));
            }
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        foreach (var (path, _) in candidates.OrderByDescending(c => name != null && c.name == name.Trim()))
        {
            try { return new EvdevGamepad(path, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 0)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info($"Gamepad events: {path} cannot be read ({e.Message}); the pad is sampled once a frame"); }
        }
        return null;
    }

    /// <summary>Whether a capabilities bitmap (hex words, most significant first, as the kernel writes it) has a key code.</summary>
    internal static bool HasKey(string bitmap, int code)
    {
        var words = bitmap.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int bitsPerWord = IntPtr.Size * 8, index = words.Length - 1 - code / bitsPerWord;
        if (index < 0) return false;
        return ulong.TryParse(words[index], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var w) && (w >> (code % bitsPerWord) & 1) != 0;
    }

    private void Read()
    {
        var buffer = new byte[RecordSize * 64];
        var hat = new int[2];
        int filled = 0;
        try
        {
            while (!_closed)
            {
                int n = _stream.Read(buffer, filled, buffer.Length - filled);
                if (n <= 0) break;
                filled += n;
                int whole = filled / RecordSize * RecordSize;
                foreach (var e in Parse(buffer.AsSpan(0, whole), hat)) _edges.Enqueue(e);
                Array.Copy(buffer, whole, buffer, 0, filled - whole);
                filled -= whole;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException) { }
        Lost = true;
    }

    /// <summary>
    /// The button edges of kernel input records (struct input_event: seconds, microseconds, type, code, value), the
    /// d-pad's hat axes turned into presses and releases of its four buttons (<paramref name="hat"/> keeps their values).
    /// </summary>
    internal static List<Edge> Parse(ReadOnlySpan<byte> records, int[] hat)
    {
        var edges = new List<Edge>();
        for (int i = 0; i + RecordSize <= records.Length; i += RecordSize)
        {
            var r = records.Slice(i, RecordSize);
            double time = BitConverter.ToInt64(r) + BitConverter.ToInt64(r[8..]) / 1e6;
            int type = BitConverter.ToUInt16(r[16..]), code = BitConverter.ToUInt16(r[18..]), value = BitConverter.ToInt32(r[20..]);
            if (type == EvKey && value is 0 or 1) edges.Add(new Edge(code, value == 1, time));
            else if (type == EvAbs && code is AbsHat0X or AbsHat0Y)
            {
                int axis = code - AbsHat0X, was = Math.Sign(hat[axis]), now = Math.Sign(value);
                if (was == now) continue;
                int neg = axis == 0 ? BtnDpadLeft : BtnDpadUp, pos = axis == 0 ? BtnDpadRight : BtnDpadDown;
                if (was != 0) edges.Add(new Edge(was < 0 ? neg : pos, false, time));
                if (now != 0) edges.Add(new Edge(now < 0 ? neg : pos, true, time));
                hat[axis] = value;
            }
        }
        return edges;
    }

    /// <summary>The edges that happened no later than <paramref name="until"/> (wall-clock seconds), oldest first; later ones wait.</summary>
    public void Drain(double until, List<Edge> into)
    {
        while (_edges.TryPeek(out var e) && e.Time <= until && _edges.TryDequeue(out e)) into.Add(e);
    }

    public void Dispose()
    {
        _closed = true;
        _stream.Dispose();
    }
}
