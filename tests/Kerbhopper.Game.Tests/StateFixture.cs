using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>A fresh data folder, preference store, key file and game-state record for every test.</summary>
public abstract class StateFixture : IDisposable
{
    protected readonly string Dir;
    protected readonly List<string> LogLines = new();
    private readonly Action<string> _listener;

    protected StateFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "kh-state-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        AppPaths.SetDataDir(Dir);
        PrefStore.Open(Dir);
        KeySettings.ResetForTests();
        DB.ResetForTests();
        Log.ToStdErr = false;
        _listener = LogLines.Add;
        Log.LineWritten += _listener;
    }

    public virtual void Dispose()
    {
        Log.LineWritten -= _listener;
        DB.ResetForTests();
        KeySettings.ResetForTests();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A back-end layer that records the saves asked of it and succeeds or fails on demand.</summary>
public sealed class FakeConnect : IConnect
{
    public readonly List<string> Calls = new();
    public bool Succeed = true;
    /// <summary>Runs before actFailed, as the real layer's rollback does.</summary>
    public Action? Rollback;

    public void SaveX(Action? actSuccess, Action? actFailed) => Finish(nameof(SaveX), actSuccess, actFailed);
    public void SaveUnlockWear(Action? actSuccess, Action? actFailed) => Finish(nameof(SaveUnlockWear), actSuccess, actFailed);

    public bool ChangeDisplayName()
    {
        Calls.Add(nameof(ChangeDisplayName));
        return true;
    }

    private void Finish(string name, Action? ok, Action? failed)
    {
        Calls.Add(name);
        if (Succeed) { ok?.Invoke(); return; }
        Rollback?.Invoke();
        failed?.Invoke();
    }
}
