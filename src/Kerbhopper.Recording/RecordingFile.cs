/*
 * Turns the bytes of a recording file into a RecordedRun, or into a RecordingProblem that says why
 * not. The bytes run in a fixed order: mark, version, header length, header, header check,
 * unpacked and packed body lengths, deflated body, body check. Read takes the header through
 * ReadHead and ParseHeader, inflates the body with Unpack and hands both to Decode, which needs
 * the header's skater and step counts to find its way through the body. ReadHeader stops after the
 * header. The private steps signal damage with DamagedException, which the public methods turn
 * into a refusal.
 */
using System.IO.Compression;

namespace Kerbhopper.Recording;

/// <summary>Why a recording file is refused.</summary>
public enum RecordingProblemKind
{
    /// <summary>The file is no recording at all (another kind of file, or empty).</summary>
    NotARecording,
    /// <summary>A recording of another format version.</summary>
    OtherVersion,
    /// <summary>A recording whose bytes are damaged or whose values make no sense.</summary>
    Damaged,
    /// <summary>Larger than any recording may be.</summary>
    TooLarge,
    /// <summary>A sound recording that cannot serve where it was offered (not a ghost where a ghost was asked for).</summary>
    Unsuitable,
}

/// <summary>A refusal: its kind, the version found (for <see cref="RecordingProblemKind.OtherVersion"/>) and what was wrong.</summary>
public sealed record RecordingProblem(RecordingProblemKind Kind, string Detail, int Version = 0)
{
    /// <summary>
    /// Only OtherVersion prints Version and leaves Detail out; the default arm covers Damaged.
    /// </summary>
    public override string ToString() => Kind switch
    {
        RecordingProblemKind.OtherVersion => $"the recording is of format {Version}, this game reads format {RecordingFormat.Version}",
        RecordingProblemKind.NotARecording => "the file is not a recording: " + Detail,
        RecordingProblemKind.TooLarge => "the file is larger than a recording may be: " + Detail,
        RecordingProblemKind.Unsuitable => "the recording cannot serve here: " + Detail,
        _ => "the recording is damaged: " + Detail,
    };
}

/// <summary>A read: the recording (or only its header), or the problem that refused it.</summary>
public readonly record struct RecordingRead<T>(T? Value, RecordingProblem? Problem) where T : class
{
    /// <summary>
    /// Judged by Value alone: the reads here fill either Value or Problem, so a false Ok comes with
    /// a Problem to show.
    /// </summary>
    public bool Ok => Value != null;
}

/// <summary>
/// Reads recording files. Every length, count and value is checked against <see cref="RecordingFormat"/>'s limits
/// and both sections against their CRC-32 before anything is used; a file of another version or a damaged one
/// is refused with a <see cref="RecordingProblem"/>, never an exception.
/// </summary>
public static class RecordingFile
{
    /// <summary>Reads a whole recording.</summary>
    public static RecordingRead<RecordedRun> Read(ReadOnlySpan<byte> file) => Read(file, RecordingFormat.MaxRawBodyBytes);

    /// <summary>Reads a whole recording whose steps unpack to at most <paramref name="maxRawBody"/> bytes (a ghost's are few).</summary>
    public static RecordingRead<RecordedRun> Read(ReadOnlySpan<byte> file, int maxRawBody)
    {
        // Checked before any byte is read, so an oversized input costs no checksum and no
        // unpacking.
        if (file.Length > RecordingFormat.MaxFileBytes) return Refuse<RecordedRun>(RecordingProblemKind.TooLarge, file.Length + " bytes");
        try
        {
            var r = new ByteReader(file);
            var header = ReadHead(ref r, out var problem);
            if (header == null) return new(null, problem);
            // Capped before the cast: a claimed length of 3,000,000,000 becomes 2,147,483,647
            // instead of a negative number, which would slip under the size comparison that
            // follows.
            int rawLength = (int)Math.Min(r.U32("the body's length"), int.MaxValue);
            int packedLength = (int)Math.Min(r.U32("the packed body's length"), int.MaxValue);
            if (rawLength > maxRawBody || packedLength > RecordingFormat.MaxBodyBytes)
                return Refuse<RecordedRun>(RecordingProblemKind.Damaged, "its body is larger than any recording's");
            var packed = r.Take(packedLength, "the body");
            // The check covers the packed bytes, so damage is found before the inflater sees them.
            // The stored value lies right behind the body, where Take has left the reader.
            if (r.U32("the body's check") != Crc32.Of(packed)) return Refuse<RecordedRun>(RecordingProblemKind.Damaged, "the body's check does not match");
            if (r.Left != 0) return Refuse<RecordedRun>(RecordingProblemKind.Damaged, $"{r.Left} bytes follow the end");
            // The inflater throws InvalidDataException on a malformed stream, which is why this
            // method has a second catch that ReadHeader does without.
            var raw = Unpack(packed, rawLength);
            return new(Decode(header, raw), null);
        }
        catch (DamagedException e) { return Refuse<RecordedRun>(RecordingProblemKind.Damaged, e.Message); }
        catch (InvalidDataException e) { return Refuse<RecordedRun>(RecordingProblemKind.Damaged, "the body does not unpack (" + e.Message + ")"); }
    }

    /// <summary>Reads only the header (for the list of recordings), checked like a whole read.</summary>
    public static RecordingRead<RecordingHeader> ReadHeader(ReadOnlySpan<byte> start)
    {
        try
        {
            // What follows the header is not looked at, so the span may hold a whole file or just
            // its beginning.
            var r = new ByteReader(start);
            var header = ReadHead(ref r, out var problem);
            return new(header, problem);
        }
        catch (DamagedException e) { return Refuse<RecordingHeader>(RecordingProblemKind.Damaged, e.Message); }
    }

    /// <summary>Reads the header from the start of a file on disk, reading no more of it than the header needs.</summary>
    public static RecordingRead<RecordingHeader> ReadHeader(Stream stream)
    {
        // Ten bytes are the mark (4), the version (2) and the header's length (4), hence the
        // offset 6 below.
        var lead = new byte[10];
        int n = ReadUpTo(stream, lead);
        // A file this short goes through the normal path all the same, so that the refusal is
        // worded there; an empty one comes back as NotARecording.
        if (n < 10) return ReadHeader(lead.AsSpan(0, n));
        uint headLength = BitConverter.ToUInt32(lead, 6);
        // The length is still unchecked here and would set the size of the next buffer. Past the
        // limit the ten bytes alone are passed on: ReadHead refuses on the mark, the version or
        // this same limit before it needs more. The limit must stay equal to the one in ReadHead.
        if (headLength > RecordingFormat.MaxParkTextBytes + 64 * 1024) return ReadHeader(lead.AsSpan(0, n));
        var all = new byte[10 + headLength + 4];
        lead.CopyTo(all, 0);
        int got = ReadUpTo(stream, all.AsSpan(10));
        // Cut to the bytes that really arrived, or the unfilled zeros of a truncated file would be
        // taken for its content.
        return ReadHeader(all.AsSpan(0, 10 + got));
    }

    /// <summary>
    /// Stream.Read may deliver less than asked before the end, so this loops until the span is
    /// full; a result below its length means the stream ended.
    /// </summary>
    private static int ReadUpTo(Stream s, Span<byte> into)
    {
        int total = 0;
        while (total < into.Length)
        {
            int n = s.Read(into[total..]);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    private static RecordingRead<T> Refuse<T>(RecordingProblemKind kind, string detail, int version = 0) where T : class =>
        new(null, new RecordingProblem(kind, detail, version));

    /// <summary>
    /// Reads from the mark to the header's check and leaves the reader at the body's length. A
    /// wrong mark or version comes back as null with a problem, while damage is thrown, so a caller
    /// must handle both.
    /// </summary>
    private static RecordingHeader? ReadHead(ref ByteReader r, out RecordingProblem? problem)
    {
        problem = null;
        // The length test comes first, so that a file under four bytes counts as no recording
        // rather than a damaged one.
        if (r.Left < 4 || !r.Take(4, "the mark").SequenceEqual(RecordingFormat.Magic))
        {
            problem = new RecordingProblem(RecordingProblemKind.NotARecording, "it does not begin with the recording mark");
            return null;
        }
        int version = r.U16("the version");
        // Must precede everything below, since the layout from here on is that of this one
        // version.
        if (version != RecordingFormat.Version)
        {
            problem = new RecordingProblem(RecordingProblemKind.OtherVersion, "format " + version, version);
            return null;
        }
        int headLength = (int)Math.Min(r.U32("the header's length"), int.MaxValue);
        if (headLength > RecordingFormat.MaxParkTextBytes + 64 * 1024) throw new DamagedException("its header is larger than any recording's");
        var head = r.Take(headLength, "the header");
        if (r.U32("the header's check") != Crc32.Of(head)) throw new DamagedException("the header's check does not match");
        // A reader of its own over the header bytes keeps a wrong length inside the header from
        // reading on into the body.
        var h = new ByteReader(head);
        var header = ParseHeader(ref h);
        if (h.Left != 0) throw new DamagedException("the header has bytes past its end");
        return header;
    }

    /// <summary>
    /// The order of the reads is the file format; moving one shifts every field after it.
    /// </summary>
    private static RecordingHeader ParseHeader(ref ByteReader r)
    {
        var kind = (RecordingKind)r.Byte("the kind");
        // The cast accepts any byte, so an undefined value has to be caught here.
        if (!Enum.IsDefined(kind)) throw new DamagedException($"the kind {(int)kind} is unknown");
        long at = r.I64("the date");
        // The upper bound is the last moment a DateTimeOffset can hold, so a later conversion of
        // this value stays in range.
        if (at < 0 || at > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) throw new DamagedException("the date is out of range");
        int rate = r.U16("the step rate");
        if (rate != RecordingFormat.StepRate) throw new DamagedException($"the step rate is {rate}, not {RecordingFormat.StepRate}");
        int steps = r.Count("the step count", RecordingFormat.MaxSteps);
        var parkKind = (ParkKind)r.Byte("the park's kind");
        if (!Enum.IsDefined(parkKind)) throw new DamagedException($"the park's kind {(int)parkKind} is unknown");
        string label = r.Text("the park's name", RecordingFormat.MaxNameBytes);
        string fingerprint = r.Text("the park's fingerprint", RecordingFormat.MaxFingerprintBytes);
        string park = r.Text("the park file", RecordingFormat.MaxParkTextBytes);
        float score = r.Figure("the score");
        float best = r.Figure("the best combo");
        int count = r.Count("the skater count", RecordingFormat.MaxSkaters);
        var skaters = new List<RecordedSkater>(count);
        for (int i = 0; i < count; i++)
        {
            string dname = r.Text("a skater's name", RecordingFormat.MaxNameBytes);
            string uname = r.Text("a skater's user name", RecordingFormat.MaxNameBytes);
            string wear = r.Text("a skater's look", RecordingFormat.MaxWearBytes);
            string cls = r.Text("a skater's class", RecordingFormat.MaxNameBytes);
            byte flags = r.Byte("a skater's flags");
            // Two flags are defined, bits 0 and 1, so 3 is the highest value: 2, for instance,
            // gives false and true.
            if (flags > 3) throw new DamagedException($"a skater's flags are {flags}");
            skaters.Add(new RecordedSkater(dname, uname, wear, cls, (flags & 1) != 0, (flags & 2) != 0));
        }
        // None at all is allowed.
        if (skaters.Count(s => s.IsPlayer) > 1) throw new DamagedException("more than one skater is the player");
        return new RecordingHeader
        {
            Kind = kind, RecordedAtUnixMs = at, StepRate = rate, StepCount = steps, ParkKind = parkKind, ParkLabel = label,
            ParkFingerprint = fingerprint, ParkText = park, Score = score, BestCombo = best, Skaters = skaters,
        };
    }

    /// <summary>
    /// Unpacks the body, never past the length the file declares (a packed bomb stops there). The buffer grows with
    /// what actually unpacks, so a file that only claims a large body costs no more than it holds.
    /// </summary>
    private static byte[] Unpack(ReadOnlySpan<byte> packed, int rawLength)
    {
        // With 2,000 packed bytes declared as 1,000,000, the buffer starts at 8,000 and doubles as
        // data arrives, the last step being capped at 1,000,000. On return it is exactly rawLength
        // long, so Decode's test for leftover bytes holds.
        var raw = new byte[Math.Min(rawLength, Math.Max(4096, packed.Length * 4))];
        using var z = new DeflateStream(new MemoryStream(packed.ToArray(), false), CompressionMode.Decompress);
        int total = 0;
        while (total < rawLength)
        {
            // Doubling as a long keeps a large buffer's size from overflowing int before the cap
            // applies.
            if (total == raw.Length) Array.Resize(ref raw, (int)Math.Min(rawLength, raw.Length * 2L));
            int n = z.Read(raw, total, raw.Length - total);
            if (n <= 0) throw new DamagedException("the body is shorter than its length says");
            total += n;
        }
        // One read beyond the declared length: anything but the end of the stream means the length
        // was wrong.
        if (z.ReadByte() >= 0) throw new DamagedException("the body is longer than its length says");
        return raw;
    }

    /// <summary>
    /// Each step holds its event count, its events, then seven numbers for each skater still
    /// present. A skater that leaves in step 3 (counted from 0) has poses for steps 0 to 2 only, so
    /// the pose arrays may differ in length.
    /// </summary>
    private static RecordedRun Decode(RecordingHeader header, byte[] raw)
    {
        int skaters = header.Skaters.Count, steps = header.StepCount;
        var poses = new Pose[skaters][];
        var lists = new List<Pose>[skaters];
        for (int i = 0; i < skaters; i++) lists[i] = new List<Pose>(steps);
        var present = new bool[skaters];
        Array.Fill(present, true);
        var last = new long[skaters][];
        var before = new long[skaters][];
        for (int i = 0; i < skaters; i++) { last[i] = new long[7]; before[i] = new long[7]; }
        var now = new long[7];
        var clipNames = new List<string>();
        var events = new List<RecordedEvent>();
        var r = new ByteReader(raw);
        for (int step = 0; step < steps; step++)
        {
            int n = r.Count("a step's event count", RecordingFormat.MaxEventsPerStep);
            for (int e = 0; e < n; e++)
            {
                var ev = ReadEvent(ref r, step, skaters, clipNames);
                // Also refuses a further event of the skater within the step it left in, since
                // present changes as the events are read.
                if (!present[ev.Skater]) throw new DamagedException($"an event of skater {ev.Skater} after it left");
                if (ev is LeftEvent) present[ev.Skater] = false;
                events.Add(ev);
            }
            for (int s = 0; s < skaters; s++)
            {
                if (!present[s]) continue;
                int samples = lists[s].Count;
                for (int i = 0; i < 7; i++)
                {
                    // The file stores only the difference from a prediction made from the skater's
                    // two previous poses. These stay in whole stored units, so no rounding builds
                    // up from step to step.
                    long predicted = PoseCodec.Predict(last[s][i], before[s][i], samples);
                    long v = predicted + r.VarInt("a pose");
                    now[i] = v;
                }
                lists[s].Add(ToPose(now));
                // The older pose must be saved before last is overwritten, or both would hold the
                // new one. The values are copied because now is reused for the next skater.
                Array.Copy(last[s], before[s], 7);
                Array.Copy(now, last[s], 7);
            }
        }
        if (r.Left != 0) throw new DamagedException($"{r.Left} bytes follow the last step");
        for (int i = 0; i < skaters; i++) poses[i] = lists[i].ToArray();
        return new RecordedRun(header, poses, events);
    }

    /// <summary>
    /// Turns seven stored integers, three of position and four of rotation, into a Pose, refusing
    /// values out of range.
    /// </summary>
    private static Pose ToPose(long[] q)
    {
        // The coordinate limit in stored units, so that the integers are compared before any
        // conversion to float.
        long lim = (long)(RecordingFormat.MaxCoordinate / RecordingFormat.PositionUnit);
        for (int i = 0; i < 3; i++)
            if (q[i] < -lim || q[i] > lim) throw new DamagedException("a pose lies beyond the park");
        for (int i = 3; i < 7; i++)
            if (q[i] < -2 * (long)RecordingFormat.RotationUnit || q[i] > 2 * (long)RecordingFormat.RotationUnit) throw new DamagedException("a rotation is out of range");
        double x = q[3], y = q[4], z = q[5], w = q[6];
        // The length is in units of RotationUnit. Bounding it from below also rules out the
        // all-zero rotation, by which the division further down could not be made.
        double len = Math.Sqrt(x * x + y * y + z * z + w * w);
        // A stored rotation is a unit quaternion to within the rounding of its four components.
        if (len < RecordingFormat.RotationUnit * 0.9 || len > RecordingFormat.RotationUnit * 1.1) throw new DamagedException("a rotation is not a rotation");
        float u = RecordingFormat.PositionUnit;
        // Dividing by the measured length instead of RotationUnit removes the rounding, so the
        // rotation comes out at length 1.
        return new Pose(q[0] * u, q[1] * u, q[2] * u, (float)(x / len), (float)(y / len), (float)(z / len), (float)(w / len));
    }

    /// <summary>
    /// Reads one event and adds to clipNames when a clip brings a new name. The list is shared by
    /// all skaters and steps, so events must be read in file order.
    /// </summary>
    private static RecordedEvent ReadEvent(ref ByteReader r, int step, int skaters, List<string> clipNames)
    {
        var kind = (EventKind)r.Byte("an event's kind");
        // With no skaters the limit is held at 0 instead of -1, and index 0 would pass; the next
        // line refuses that case.
        int skater = r.Count("an event's skater", Math.Max(0, skaters - 1));
        if (skaters == 0) throw new DamagedException("an event without skaters");
        switch (kind)
        {
            case EventKind.Clip:
            {
                // A number equal to the count of known names announces a new one, whose text
                // follows. The first clip is thus 0 with a name; after it, 0 alone repeats that
                // name and 1 brings the second.
                int index = r.Count("a clip's number", clipNames.Count);
                if (index == clipNames.Count)
                {
                    if (clipNames.Count >= RecordingFormat.MaxClipNames) throw new DamagedException("too many clip names");
                    clipNames.Add(r.Text("a clip's name", RecordingFormat.MaxClipNameBytes));
                }
                // The lowest bit is a flag and the rest the fade in thousandths: 501 gives 0.25
                // and true. The limit 120,001 stands for 60 with the flag set.
                int fade = r.Count("a clip's fade", 120_001);
                return new ClipEvent(step, skater, clipNames[index], (fade >> 1) / 1000f, (fade & 1) != 0);
            }
            case EventKind.State: return new StateEvent(step, skater, r.Count("a state", 255));
            case EventKind.Trick:
                // C# evaluates arguments from left to right, so their order here is the order in
                // the file.
                return new TrickEvent(step, skater, r.Int("a trick's id"), r.Flag("a trick's kind"), r.Figure("a trick's score"),
                    r.Count("a grind's number", 1000), r.Figure("a trick's added score"), r.Figure("a combo's score"));
            case EventKind.Landing:
            {
                // Stored first although it is the ninth argument below, so it has to be read ahead
                // of the figures.
                bool smooth = r.Flag("a landing's smoothness");
                var f = new LandingFigures(r.Figure("an entry speed"), r.Figure("a distance"), r.Figure("a height"), r.Figure("a rotation"),
                    r.Figure("an entry factor"), r.Figure("a distance factor"), r.Figure("a height factor"), r.Figure("a rotation factor"),
                    smooth, r.Figure("a bonus"), r.Figure("a trick sum"), r.Figure("a final score"));
                return new LandingEvent(step, skater, f);
            }
            case EventKind.Fall: return new FallEvent(step, skater);
            case EventKind.Total: return new TotalEvent(step, skater, r.Figure("a battle total"));
            case EventKind.Stance: return new StanceEvent(step, skater, r.Flag("a stance"));
            case EventKind.Left: return new LeftEvent(step, skater);
            // The size of an unknown event cannot be told, so nothing after it could be read in
            // step.
            default: throw new DamagedException($"the event kind {(int)kind} is unknown");
        }
    }
}
