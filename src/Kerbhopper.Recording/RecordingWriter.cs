using System.IO.Compression;

namespace Kerbhopper.Recording;

/// <summary>
/// Writes a recording as it happens: each physics step, the events since the last step and every present
/// skater's pose. Positions are quantised to 1/1024 m and rotations to 1/32767 per quaternion component, and each
/// value is stored as its difference from the value the last two steps predict (constant velocity), so a skater
/// rolling along costs a byte or two per value. <see cref="ToFile"/> packs the steps and adds the header.
/// </summary>
public sealed class RecordingWriter
{
    private readonly ByteWriter _body = new(64 * 1024);
    private readonly ByteWriter _events = new(256);
    private readonly SkaterTrack[] _tracks;
    private readonly Dictionary<string, int> _clipNames = new(StringComparer.Ordinal);
    private int _pendingEvents;

    public RecordingWriter(int skaterCount)
    {
        if (skaterCount is < 0 or > RecordingFormat.MaxSkaters) throw new ArgumentOutOfRangeException(nameof(skaterCount));
        _tracks = new SkaterTrack[skaterCount];
        for (int i = 0; i < skaterCount; i++) _tracks[i] = new SkaterTrack();
    }

    public int SkaterCount => _tracks.Length;
    public int StepCount { get; private set; }
    /// <summary>The steps written so far, before packing.</summary>
    public int RawBytes => _body.Length;

    /// <summary>Whether a skater still has poses (it has not left).</summary>
    public bool IsPresent(int skater) => _tracks[skater].Present;

    /// <summary>Adds an event to the coming step (its own step number is not used: the coming step's is).</summary>
    public void Add(RecordedEvent e)
    {
        if ((uint)e.Skater >= (uint)_tracks.Length) throw new ArgumentOutOfRangeException(nameof(e), "no such skater");
        if (!_tracks[e.Skater].Present) return;
        // Clip names are the game's own short names; a name no reader would take is left out, and so are clips
        // once the table of names is full.
        if (e is ClipEvent clip && (System.Text.Encoding.UTF8.GetByteCount(clip.Clip) > RecordingFormat.MaxClipNameBytes
                || (!_clipNames.ContainsKey(clip.Clip) && _clipNames.Count >= RecordingFormat.MaxClipNames))) return;
        if (_pendingEvents >= RecordingFormat.MaxEventsPerStep) return;
        _pendingEvents++;
        var w = _events;
        w.Byte((byte)e.Kind);
        w.VarUInt((ulong)e.Skater);
        switch (e)
        {
            case ClipEvent c:
                string name = c.Clip;
                if (_clipNames.TryGetValue(name, out int index)) w.VarUInt((ulong)index);
                else
                {
                    // A clip named for the first time gets the next number, and its name follows the number.
                    index = _clipNames.Count;
                    _clipNames[name] = index;
                    w.VarUInt((ulong)index);
                    w.Text(name);
                }
                // the fade in milliseconds, doubled, and the restart in the lowest bit
                w.VarUInt((ulong)(Math.Clamp((int)MathF.Round(c.Fade * 1000f), 0, 60_000) * 2 + (c.FromStart ? 1 : 0)));
                break;
            case StateEvent s: w.VarUInt((ulong)Math.Clamp(s.State, 0, 255)); break;
            case TrickEvent t:
                w.VarInt(t.TrickId);
                w.Byte(t.IsGrind ? (byte)1 : (byte)0);
                w.F32(Sane(t.BaseScore));
                w.VarUInt((ulong)Math.Clamp(t.GrindNumber, 0, 1000));
                w.F32(Sane(t.Added));
                w.F32(Sane(t.Combo));
                break;
            case LandingEvent l:
                var f = l.Figures;
                w.Byte(f.Smooth ? (byte)1 : (byte)0);
                foreach (var v in new[] { f.EntrySpeed, f.Distance, f.Height, f.Spin, f.EntryFactor, f.DistanceFactor, f.HeightFactor, f.SpinFactor, f.Bonus, f.TrickSum, f.Final })
                    w.F32(Sane(v));
                break;
            case TotalEvent total: w.F32(Sane(total.Total)); break;
            case StanceEvent st: w.Byte(st.Mirrored ? (byte)1 : (byte)0); break;
            case FallEvent: break;
            case LeftEvent: _tracks[e.Skater].Present = false; break;
            default: throw new ArgumentException("unknown event " + e.GetType().Name, nameof(e));
        }
    }

    /// <summary>A figure the reader takes: not a number becomes 0, a huge one the largest allowed.</summary>
    private static float Sane(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -RecordingFormat.MaxFigure, RecordingFormat.MaxFigure);

    /// <summary>
    /// Ends a step: the events added since the last one, then the pose of every present skater (index by
    /// skater; the poses of skaters that left are not used).
    /// </summary>
    public void Step(ReadOnlySpan<Pose> poses)
    {
        if (poses.Length != _tracks.Length) throw new ArgumentException("one pose per skater", nameof(poses));
        if (StepCount >= RecordingFormat.MaxSteps) throw new InvalidOperationException("the recording is full");
        _body.VarUInt((ulong)_pendingEvents);
        _body.Bytes(_events.Written);
        _events.Clear();
        _pendingEvents = 0;
        for (int i = 0; i < _tracks.Length; i++)
            if (_tracks[i].Present) _tracks[i].Write(_body, poses[i]);
        StepCount++;
    }

    /// <summary>Whether another step fits (<see cref="RecordingFormat.MaxSteps"/>).</summary>
    public bool IsFull => StepCount >= RecordingFormat.MaxSteps;

    /// <summary>The whole file: the header (its step count and skater count from this writer) and the packed steps.</summary>
    public byte[] ToFile(RecordingHeader header)
    {
        if (header.Skaters.Count != _tracks.Length) throw new ArgumentException("one skater entry per skater", nameof(header));
        header = header with { StepCount = StepCount };
        var head = new ByteWriter(1024 + header.ParkText.Length);
        WriteHeader(head, header);
        byte[] packed;
        using (var ms = new MemoryStream(Math.Max(1024, _body.Length / 3)))
        {
            using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(_body.Written);
            packed = ms.ToArray();
        }
        var file = new ByteWriter(head.Length + packed.Length + 32);
        file.Bytes(RecordingFormat.Magic);
        file.U16(RecordingFormat.Version);
        file.U32((uint)head.Length);
        file.Bytes(head.Written);
        file.U32(Crc32.Of(head.Written));
        file.U32((uint)_body.Length);
        file.U32((uint)packed.Length);
        file.Bytes(packed);
        file.U32(Crc32.Of(packed));
        return file.Written.ToArray();
    }

    private static void WriteHeader(ByteWriter w, RecordingHeader h)
    {
        w.Byte((byte)h.Kind);
        w.I64(h.RecordedAtUnixMs);
        w.U16(h.StepRate);
        w.VarUInt((ulong)h.StepCount);
        w.Byte((byte)h.ParkKind);
        w.Text(Fit(h.ParkLabel, RecordingFormat.MaxNameBytes));
        w.Text(Fit(h.ParkFingerprint, RecordingFormat.MaxFingerprintBytes));
        w.Text(Fit(h.ParkText, RecordingFormat.MaxParkTextBytes));
        w.F32(Sane(h.Score));
        w.F32(Sane(h.BestCombo));
        w.VarUInt((ulong)h.Skaters.Count);
        foreach (var s in h.Skaters)
        {
            w.Text(Fit(s.DisplayName, RecordingFormat.MaxNameBytes));
            w.Text(Fit(s.UserName, RecordingFormat.MaxNameBytes));
            w.Text(Fit(s.Wear, RecordingFormat.MaxWearBytes));
            w.Text(Fit(s.Class, RecordingFormat.MaxNameBytes));
            w.Byte((byte)((s.IsBot ? 1 : 0) | (s.IsPlayer ? 2 : 0)));
        }
    }

    /// <summary>A text cut (at a character) to what a reader takes; a park file too large for a recording is left out whole.</summary>
    private static string Fit(string s, int maxBytes)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(s) <= maxBytes) return s;
        if (maxBytes == RecordingFormat.MaxParkTextBytes) return "";
        int n = Math.Min(s.Length, maxBytes / 4);
        if (n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    /// <summary>One skater's quantised values of the last two steps, from which the next is predicted.</summary>
    private sealed class SkaterTrack
    {
        public bool Present = true;
        private readonly long[] _last = new long[7], _before = new long[7], _now = new long[7];
        private int _samples;

        public void Write(ByteWriter w, in Pose p)
        {
            PoseCodec.Quantise(p, _last, _samples > 0, _now);
            for (int i = 0; i < 7; i++)
            {
                long predicted = PoseCodec.Predict(_last[i], _before[i], _samples);
                w.VarInt(_now[i] - predicted);
            }
            Array.Copy(_last, _before, 7);
            Array.Copy(_now, _last, 7);
            _samples++;
        }
    }
}

/// <summary>The quantisation and prediction both sides of the file share.</summary>
internal static class PoseCodec
{
    /// <summary>
    /// The pose as whole numbers: position in units of <see cref="RecordingFormat.PositionUnit"/>, the quaternion's
    /// components × 32767 with the sign that keeps it on the side of the last one (q and −q are one rotation, and
    /// staying on one side keeps the differences small).
    /// </summary>
    public static void Quantise(in Pose p, long[] last, bool hasLast, long[] into)
    {
        float lim = RecordingFormat.MaxCoordinate;
        into[0] = (long)MathF.Round(Math.Clamp(Finite(p.X), -lim, lim) / RecordingFormat.PositionUnit);
        into[1] = (long)MathF.Round(Math.Clamp(Finite(p.Y), -lim, lim) / RecordingFormat.PositionUnit);
        into[2] = (long)MathF.Round(Math.Clamp(Finite(p.Z), -lim, lim) / RecordingFormat.PositionUnit);
        float qx = Finite(p.Qx), qy = Finite(p.Qy), qz = Finite(p.Qz), qw = Finite(p.Qw);
        float len = MathF.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        if (len < 1e-6f) { qx = qy = qz = 0f; qw = 1f; len = 1f; }
        float s = RecordingFormat.RotationUnit / len;
        long x = (long)MathF.Round(qx * s), y = (long)MathF.Round(qy * s), z = (long)MathF.Round(qz * s), w = (long)MathF.Round(qw * s);
        bool flip = hasLast ? x * last[3] + y * last[4] + z * last[5] + w * last[6] < 0 : w < 0;
        if (flip) { x = -x; y = -y; z = -z; w = -w; }
        into[3] = x; into[4] = y; into[5] = z; into[6] = w;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>The value a constant rate of change gives from the last two steps (the last one alone after one step).</summary>
    public static long Predict(long last, long before, int samples) => samples switch
    {
        0 => 0,
        1 => last,
        _ => 2 * last - before,
    };
}
