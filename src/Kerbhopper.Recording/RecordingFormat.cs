using System.Buffers.Binary;
using System.Text;

namespace Kerbhopper.Recording;

/// <summary>
/// The recording file's constants and limits (docs/recordings.md describes the layout). A reader refuses
/// anything beyond these limits as damaged, so a hostile file cannot make it allocate or loop without bound.
/// </summary>
public static class RecordingFormat
{
    /// <summary>The first four bytes of every recording file.</summary>
    public static ReadOnlySpan<byte> Magic => "KHRP"u8;

    /// <summary>The format this game writes and reads.</summary>
    public const int Version = 1;

    /// <summary>Physics steps a second.</summary>
    public const int StepRate = 50;

    /// <summary>One position unit: 1/1024 m, so a quantised position lies within half a millimetre of the true one.</summary>
    public const float PositionUnit = 1f / 1024f;

    /// <summary>One rotation unit: a quaternion component is stored as a whole number of 1/32767.</summary>
    public const float RotationUnit = 32767f;

    /// <summary>How far from the park's centre a pose may lie, metres (the park is 280 m across; far beyond is damage).</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>Scores, speeds and factors are finite and at most this large in size.</summary>
    public const float MaxFigure = 1e9f;

    /// <summary>At most 16 skaters (a battle has ten).</summary>
    public const int MaxSkaters = 16;

    /// <summary>At most twelve minutes of steps (a ride is saved in parts of ten minutes).</summary>
    public const int MaxSteps = 12 * 60 * StepRate;

    /// <summary>A ghost is at most a minute long.</summary>
    public const int MaxGhostSteps = 60 * StepRate;

    /// <summary>The largest park file a recording carries (the server's limit for park files).</summary>
    public const int MaxParkTextBytes = 2 * 1024 * 1024;

    /// <summary>The longest name, user name or class in bytes, and the longest wear string.</summary>
    public const int MaxNameBytes = 256, MaxWearBytes = 512, MaxFingerprintBytes = 128, MaxClipNameBytes = 64;

    /// <summary>Clip names a recording may define, and events a step may hold.</summary>
    public const int MaxClipNames = 1024, MaxEventsPerStep = 4096;

    /// <summary>The largest body before and after unpacking.</summary>
    public const int MaxBodyBytes = 32 * 1024 * 1024, MaxRawBodyBytes = 128 * 1024 * 1024;

    /// <summary>The largest body a ghost unpacks to: a minute of one skater is some hundred kilobytes.</summary>
    public const int MaxGhostRawBodyBytes = 4 * 1024 * 1024;

    /// <summary>The largest whole file a reader takes.</summary>
    public const long MaxFileBytes = MaxParkTextBytes + MaxBodyBytes + 64 * 1024;

    /// <summary>The recording file's extension.</summary>
    public const string Extension = ".khr";
}

/// <summary>The CRC-32 (IEEE 802.3) of the file's sections: a flipped bit anywhere is found before anything is used.</summary>
internal static class Crc32
{
    private static readonly uint[] s_table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = s_table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>Little-endian numbers, zig-zag variable-length integers and length-prefixed UTF-8 texts into a growing buffer.</summary>
internal sealed class ByteWriter
{
    private byte[] _buffer;
    public int Length { get; private set; }

    public ByteWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    private Span<byte> Take(int n)
    {
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var s = _buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte b) => Take(1)[0] = b;
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
    public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public void VarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void Text(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        VarUInt((ulong)bytes.Length);
        Bytes(bytes);
    }

    public void Clear() => Length = 0;
}

/// <summary>The reading side of <see cref="ByteWriter"/>: every read checks the bounds and throws <see cref="DamagedException"/>.</summary>
internal ref struct ByteReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly ReadOnlySpan<byte> _data;
    public int Position { get; private set; }

    public ByteReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        Position = 0;
    }

    public readonly int Left => _data.Length - Position;

    public ReadOnlySpan<byte> Take(int n, string what)
    {
        if (n < 0 || n > Left) throw new DamagedException($"it ends inside {what}");
        var s = _data.Slice(Position, n);
        Position += n;
        return s;
    }

    public byte Byte(string what) => Take(1, what)[0];
    public int U16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
    public uint U32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));
    public long I64(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));

    /// <summary>A float that is finite and at most <see cref="RecordingFormat.MaxFigure"/> in size.</summary>
    public float Figure(string what)
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));
        if (!float.IsFinite(f) || MathF.Abs(f) > RecordingFormat.MaxFigure) throw new DamagedException($"{what} is no sane number ({f})");
        return f;
    }

    public ulong VarUInt(string what)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte(what);
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new DamagedException($"{what} is too long a number");
    }

    public long VarInt(string what)
    {
        ulong u = VarUInt(what);
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A whole number from 0 to <paramref name="max"/>.</summary>
    public int Count(string what, int max)
    {
        ulong v = VarUInt(what);
        if (v > (ulong)max) throw new DamagedException($"{what} is {v}, more than {max}");
        return (int)v;
    }

    /// <summary>A signed whole number within the range of a 32-bit integer.</summary>
    public int Int(string what)
    {
        long v = VarInt(what);
        if (v < int.MinValue || v > int.MaxValue) throw new DamagedException($"{what} is out of range");
        return (int)v;
    }

    public string Text(string what, int maxBytes)
    {
        int n = Count(what + "'s length", maxBytes);
        var bytes = Take(n, what);
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new DamagedException($"{what} is not UTF-8 text"); }
    }

    public bool Flag(string what) => Byte(what) switch
    {
        0 => false,
        1 => true,
        var b => throw new DamagedException($"{what} is {b}, neither 0 nor 1"),
    };
}

/// <summary>Thrown inside the reader when the file is damaged; the reader turns it into a refusal.</summary>
internal sealed class DamagedException(string reason) : Exception(reason);
