/*
 * Checks the recording format by writing files in memory and reading them back. PoseOf and
 * EventsAt compute a battle from the step number alone, so the expected values can be worked out
 * again after reading instead of being stored. Battle feeds them to a RecordingWriter, adding a
 * step's events before the step's poses, and its file serves both the round trip and, once spoilt,
 * the refusals. Refusals come back as a result with a problem kind, and the last test adds the
 * stricter rules a ghost has to meet.
 */
using System.Buffers.Binary;
using Kerbhopper.Recording;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// The recording file on its own: what is written reads back (poses within a millimetre, every event as it was),
/// hostile figures are written as sane ones, and files of another version, damaged or cut short are refused with
/// the reason, never with an exception.
/// </summary>
public sealed class RecordingFileTests
{
    /// <summary>
    /// 600 steps of 0.02 s make the 12 s that the header must report.
    /// </summary>
    private const int Skaters = 10, Steps = 600;

    /// <summary>
    /// The names are not ASCII on purpose, so the round trip covers text encoding too. Skater 0
    /// differs from the others in both flags.
    /// </summary>
    private static RecordingHeader Header(int skaters, RecordingKind kind = RecordingKind.Battle) => new()
    {
        Kind = kind,
        RecordedAtUnixMs = 1_798_000_000_000,
        ParkKind = ParkKind.Battle,
        ParkText = """{"idmg":0,"parkInfo":[]}""",
        ParkFingerprint = "0123456789abcdef0123456789abcdef",
        Score = 1234.5f,
        Skaters = Enumerable.Range(0, skaters).Select(i => new RecordedSkater("名前" + i, "user" + i, "0,1,2", "F", i > 0, i == 0)).ToList(),
    };

    /// <summary>A skater's pose at a step: riding round a bowl, jumping, spinning, with a sudden warp at step 300.</summary>
    private static Pose PoseOf(int skater, int step)
    {
        // Radii run from 20 for skater 0 to 47 for skater 9. At step 300 t is 6, so skater 0
        // stands at x = 20 × cos 2.4 + 90, about 75.3, having been near -14.7 without the warp.
        float t = step * 0.02f, r = 20f + skater * 3f;
        float x = r * MathF.Cos(t * 0.4f + skater), z = r * MathF.Sin(t * 0.4f + skater);
        if (step >= 300) x += 90f;
        // The negative half of the sine is cut off, which leaves stretches on the ground at 0.05
        // between hops of up to 2.5.
        float y = 0.05f + MathF.Max(0f, MathF.Sin(t * 2f + skater)) * 2.5f;
        var q = Engine.Quat.Euler(MathF.Sin(t) * 40f, t * 200f + skater * 36f, 0f);
        return new Pose(x, y, z, q.X, q.Y, q.Z, q.W);
    }

    /// <summary>
    /// Gives a step's events in the order they are written, which the round trip compares as well.
    /// Step 100, for one, has a single clip: 100 % 97 is 3, the skater is 100 % 10 = 0, and the
    /// even step makes it an ollie.
    /// </summary>
    private static List<RecordedEvent> EventsAt(int step)
    {
        var list = new List<RecordedEvent>();
        if (step == 0) for (int s = 0; s < Skaters; s++) list.Add(new ClipEvent(0, s, "push", 0f));
        if (step % 97 == 3) list.Add(new ClipEvent(step, step % Skaters, step % 2 == 0 ? "ollie" : "kickflip", 0.15f, step % 3 == 0));
        if (step % 50 == 7) list.Add(new StateEvent(step, 1, step % 9));
        if (step == 120) list.Add(new TrickEvent(step, 0, 12, false, 100f, 0, 100f, 100f));
        if (step == 130) list.Add(new TrickEvent(step, 0, 40, true, 80f, 2, 40f, 140f));
        if (step == 160)
            list.Add(new LandingEvent(step, 0, new LandingFigures(10.3f, 11.9f, 1.8f, 195f, 1.515f, 1.06f, 1.18f, 1.04f, true, 1.89f, 140f, 317.52f)));
        if (step == 161) list.Add(new TotalEvent(step, 0, 317.52f));
        if (step == 200) list.Add(new FallEvent(step, 3));
        if (step == 210) list.Add(new StanceEvent(step, 2, true));
        // Ends skater 9's run: the reader has to give 450 poses for that skater, steps 0 to 449.
        if (step == 450) list.Add(new LeftEvent(step, 9));
        return list;
    }

    /// <summary>A ten-skater recording of 12 s, the last skater leaving at step 450; the events written, in order.</summary>
    private static (byte[] file, List<RecordedEvent> events) Battle()
    {
        var w = new RecordingWriter(Skaters);
        var poses = new Pose[Skaters];
        var events = new List<RecordedEvent>();
        for (int step = 0; step < Steps; step++)
        {
            foreach (var e in EventsAt(step))
            {
                w.Add(e);
                events.Add(e with { Step = step });
            }
            // The same array is filled again for each step, so the round trip holds only if the
            // writer takes the values out during Step.
            for (int s = 0; s < Skaters; s++) poses[s] = PoseOf(s, step);
            w.Step(poses);
        }
        return (w.ToFile(Header(Skaters)), events);
    }

    [Fact]
    public void A_recording_reads_back_with_every_pose_within_a_millimetre_and_every_event_as_it_was()
    {
        var (file, events) = Battle();
        var read = RecordingFile.Read(file);
        Assert.True(read.Ok, read.Problem?.ToString());
        var run = read.Value!;
        Assert.Equal(Steps, run.StepCount);
        Assert.Equal(Header(Skaters).Skaters, run.Header.Skaters);
        Assert.Equal(1234.5f, run.Header.Score);
        Assert.Equal(RecordingKind.Battle, run.Header.Kind);
        Assert.Equal(12.0, run.Header.Seconds, 3);

        // The writer was handed poses for skater 9 up to step 599, yet none from the leaving step
        // on are read back.
        Assert.Equal(450, run.PoseCount(9));
        for (int s = 0; s < Skaters; s++)
        {
            for (int step = 0; step < run.PoseCount(s); step++)
            {
                var want = PoseOf(s, step);
                var got = run.PoseAt(s, step);
                float d = MathF.Sqrt(Sq(got.X - want.X) + Sq(got.Y - want.Y) + Sq(got.Z - want.Z));
                Assert.True(d <= 0.001f, $"skater {s} step {step}: {d * 1000f} mm off");
                // q and −q are one rotation
                float dot = MathF.Abs(got.Qx * want.Qx + got.Qy * want.Qy + got.Qz * want.Qz + got.Qw * want.Qw);
                // A dot product of 0.99999 is a turn of about half a degree between the two
                // rotations.
                Assert.True(dot > 0.99999f, $"skater {s} step {step}: rotation off ({dot})");
            }
        }
        // Events are compared by value and in order, so a lost, moved or altered one fails here.
        Assert.Equal(events, run.Events);
    }

    [Fact]
    public void Figures_that_are_no_numbers_are_written_as_numbers_a_reader_takes()
    {
        var w = new RecordingWriter(1);
        // Three kinds of bad figure in one event: no number becomes 0, while infinity and -1e30
        // are held at the largest figure of their sign.
        w.Add(new TrickEvent(0, 0, 5, false, float.NaN, 0, float.PositiveInfinity, -1e30f));
        w.Add(new ClipEvent(0, 0, new string('x', 500), 0.2f));
        w.Step([new Pose(float.NaN, float.PositiveInfinity, -1e12f, float.NaN, 0f, 0f, 0f)]);
        var read = RecordingFile.Read(w.ToFile(Header(1) with { Score = float.NaN, ParkLabel = new string('é', 2000) }));
        Assert.True(read.Ok, read.Problem?.ToString());
        var run = read.Value!;
        // Single also shows that the clip with the 500-letter name was left out, while the trick
        // added before it was kept.
        var trick = Assert.IsType<TrickEvent>(Assert.Single(run.Events));
        Assert.Equal((0f, RecordingFormat.MaxFigure, -RecordingFormat.MaxFigure), (trick.BaseScore, trick.Added, trick.Combo));
        var p = run.PoseAt(0, 0);
        // a coordinate that is no number stands at the centre; a huge one at the edge of what a file holds
        Assert.Equal((0f, 0f, -RecordingFormat.MaxCoordinate), (p.X, p.Y, p.Z));
        // A rotation made of no number and zeros comes back as no turn at all, with w at 1.
        Assert.Equal(1f, p.Qw);
        Assert.Equal(0f, run.Header.Score);
    }

    /// <summary>
    /// Each name needs an arm in the switch of the test below, which throws for one it doesn't
    /// know.
    /// </summary>
    public static TheoryData<string, RecordingProblemKind> Hostile() => new()
    {
        { "empty", RecordingProblemKind.NotARecording },
        { "a park file", RecordingProblemKind.NotARecording },
        { "version 2", RecordingProblemKind.OtherVersion },
        { "version 0", RecordingProblemKind.OtherVersion },
        { "cut in the header", RecordingProblemKind.Damaged },
        { "cut in the body", RecordingProblemKind.Damaged },
        { "a bit flipped in the header", RecordingProblemKind.Damaged },
        { "a bit flipped in the body", RecordingProblemKind.Damaged },
        { "bytes after the end", RecordingProblemKind.Damaged },
        { "a huge header length", RecordingProblemKind.Damaged },
        { "a huge body length", RecordingProblemKind.Damaged },
        { "a body that unpacks to more than it says", RecordingProblemKind.Damaged },
        { "too large", RecordingProblemKind.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_file_of_another_version_or_a_damaged_one_is_refused_with_its_reason(string what, RecordingProblemKind kind)
    {
        var (good, _) = Battle();
        // The version stands at byte 4, the header's length at 6 and the header from 10. Four more
        // bytes follow the header, and the body then opens with the size it unpacks to, which is
        // the field the body length cases change.
        int headLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(good.AsSpan(6));
        int bodyAt = 10 + headLength + 4;
        // The order of checks shows in the expected kinds: the oversized file is all zeros and has
        // no magic, yet must be called too large and not a stranger's file, so size is judged
        // first.
        byte[] file = what switch
        {
            "empty" => [],
            "a park file" => """{"idmg":0,"parkInfo":[]}"""u8.ToArray(),
            "version 2" => With(good, f => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), 2)),
            "version 0" => With(good, f => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), 0)),
            "cut in the header" => good[..(10 + headLength / 2)],
            "cut in the body" => good[..(good.Length - 40)],
            "a bit flipped in the header" => With(good, f => f[12] ^= 0x10),
            "a bit flipped in the body" => With(good, f => f[bodyAt + 20] ^= 0x01),
            "bytes after the end" => [.. good, 0, 0, 0],
            "a huge header length" => With(good, f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(6), uint.MaxValue)),
            "a huge body length" => With(good, f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(bodyAt), uint.MaxValue)),
            "a body that unpacks to more than it says" => With(good, f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(bodyAt),
                BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(bodyAt)) - 1)),
            "too large" => new byte[RecordingFormat.MaxFileBytes + 1],
            _ => throw new ArgumentException(what),
        };
        var read = RecordingFile.Read(file);
        Assert.False(read.Ok);
        Assert.Equal(kind, read.Problem!.Kind);
        Assert.False(string.IsNullOrWhiteSpace(read.Problem.ToString()));
        // The message has to name the version found in the file, so the player reads "format 2" or
        // "format 0".
        if (kind == RecordingProblemKind.OtherVersion) Assert.Contains("format " + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4)), read.Problem.ToString());
        // the list reads only the header: a file damaged in its header is refused there as well
        if (what.Contains("header") || what.Contains("version") || what is "empty" or "a park file")
            Assert.False(RecordingFile.ReadHeader(file).Ok);
    }

    [Fact]
    public void Every_cut_of_a_file_is_refused_and_none_throws()
    {
        // Kept to two skaters and 30 steps, since the loop below reads the file twice for each of
        // its bytes.
        var w = new RecordingWriter(2);
        w.Add(new ClipEvent(0, 0, "push", 0f));
        for (int i = 0; i < 30; i++) w.Step([PoseOf(0, i), PoseOf(1, i)]);
        var file = w.ToFile(Header(2));
        // Runs from the empty file to one byte short of the whole; the complete file is left out,
        // as it would be accepted.
        for (int n = 0; n < file.Length; n++)
        {
            Assert.False(RecordingFile.Read(file.AsSpan(0, n)).Ok, $"a file cut at {n} of {file.Length} bytes was taken");
            var copy = file.ToArray();
            // XOR with a value other than zero changes the byte whatever it held, so no round
            // tests an unchanged file.
            copy[n] ^= 0x5A;
            Assert.False(RecordingFile.Read(copy).Ok, $"a file with byte {n} changed was taken");
        }
    }

    [Fact]
    public void A_ghost_is_one_skaters_run_with_its_park_and_nothing_else_passes_for_one()
    {
        // The writer gets as many skaters as the header lists, so a refusal comes from the ghost
        // rules and not from a mismatch between the two.
        RecordingRead<RecordedRun> Ghost(Action<RecordingWriter> steps, RecordingHeader h)
        {
            var w = new RecordingWriter(h.Skaters.Count);
            steps(w);
            return RecordingRules.CheckGhost(w.ToFile(h));
        }
        void Run(RecordingWriter w, int steps)
        {
            for (int i = 0; i < steps; i++) w.Step(Enumerable.Range(0, w.SkaterCount).Select(s => PoseOf(s, i)).ToArray());
        }
        var ghost = Header(1, RecordingKind.Ghost);
        // The accepted case first. Those after it each break one rule: the kind, a single skater,
        // at least one step, no more than MaxGhostSteps, and a park text.
        Assert.True(Ghost(w => Run(w, 200), ghost).Ok);
        Assert.Equal(RecordingProblemKind.Unsuitable, Ghost(w => Run(w, 200), Header(1, RecordingKind.Ride)).Problem!.Kind);
        Assert.Equal(RecordingProblemKind.Unsuitable, Ghost(w => Run(w, 200), Header(2, RecordingKind.Ghost)).Problem!.Kind);
        Assert.Equal(RecordingProblemKind.Unsuitable, Ghost(w => Run(w, 0), ghost).Problem!.Kind);
        Assert.Equal(RecordingProblemKind.Unsuitable, Ghost(w => Run(w, RecordingFormat.MaxGhostSteps + 1), ghost).Problem!.Kind);
        Assert.Equal(RecordingProblemKind.Unsuitable, Ghost(w => Run(w, 100), ghost with { ParkText = "" }).Problem!.Kind);
        // Seven bytes: the magic, version 1 and one byte more. They pass for a recording but end
        // before the header's length is complete, so the file is damaged and the ghost rules are
        // never reached.
        Assert.Equal(RecordingProblemKind.Damaged, RecordingRules.CheckGhost([.. "KHRP"u8, 1, 0, 9]).Problem!.Kind);
    }

    private static byte[] With(byte[] file, Action<byte[]> change)
    {
        // Changes go into a copy, so the good file stays as it was for whoever holds it.
        var copy = file.ToArray();
        change(copy);
        return copy;
    }

    private static float Sq(float v) => v * v;
}
