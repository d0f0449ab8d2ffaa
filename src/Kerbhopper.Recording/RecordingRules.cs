namespace Kerbhopper.Recording;

/// <summary>
/// What a ghost file must be before anyone uses it: a readable recording of this version, a ghost, one skater,
/// at most <see cref="RecordingFormat.MaxGhostSteps"/> steps and at least one, and a park file to ride it in. The
/// server holds uploads to it, and the game holds downloaded ghosts to it (the park file's own rules are checked
/// beside it, by the park rules).
/// </summary>
public static class RecordingRules
{
    /// <summary>The ghost read from a file, or the reason it is refused.</summary>
    public static RecordingRead<RecordedRun> CheckGhost(ReadOnlySpan<byte> file)
    {
        var read = RecordingFile.Read(file, RecordingFormat.MaxGhostRawBodyBytes);
        if (read.Value is not { } rec) return read;
        string? why = rec.Header.Kind != RecordingKind.Ghost ? "it is not a ghost but a " + rec.Header.Kind.ToString().ToLowerInvariant()
            : rec.SkaterCount != 1 ? $"a ghost has one skater, this one {rec.SkaterCount}"
            : rec.StepCount < 1 ? "it has no steps"
            : rec.StepCount > RecordingFormat.MaxGhostSteps ? $"a ghost is at most {RecordingFormat.MaxGhostSteps} steps long, this one {rec.StepCount}"
            : rec.PoseCount(0) < rec.StepCount ? "its skater leaves before the end"
            : rec.Header.ParkText.Length == 0 ? "it carries no park file"
            : null;
        return why == null ? read : new(null, new RecordingProblem(RecordingProblemKind.Unsuitable, why));
    }
}
