namespace Kerbhopper.Testing;

/// <summary>A wall clock that stands still until the test moves it (the machine's time zone for local times).</summary>
public sealed class ManualWallClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    /// <summary>Sets the time from a local time of this machine.</summary>
    public void SetLocal(DateTime local) => Now = new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Local));

    public void Advance(TimeSpan by) => Now += by;
}
