/*
 * Exercises the preference store against real files: what is saved, when it is saved, and what
 * survives damage or failed writes. Values set on a store stay in memory until its changes are
 * written, either directly or by a running world at the end of a frame or at shutdown. The tests
 * then open a second store on the same folder to see what reached the disk. The remaining tests
 * cover how the data folder is chosen on the command line and handed to a world at start.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

public sealed class PrefStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// folder and no saved value leaks into another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kh-prefs-").FullName;
    private PrefStore _prefs;

    public PrefStoreTests() => _prefs = PrefStore.InFolder(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string PrefsFile => Path.Combine(_dir, PrefStore.FileName);

    /// <summary>The store as the next run finds it, after this run's end of frame wrote its changes.</summary>
    private PrefStore Reopen()
    {
        // Writing has to come before the new store is opened, because the new one knows only what
        // is on disk. With nothing changed, this leaves the file as it is.
        _prefs.WriteChanges();
        return _prefs = PrefStore.InFolder(_dir);
    }

    [Fact]
    public void ValuesSurviveReopeningAndTypesStayApart()
    {
        _prefs.SetInt("Ex", 120);
        _prefs.SetString("Language", "ja");
        _prefs.SetString("Sound", "True");
        // The key is set and deleted before any save, so it must not turn up in the file.
        _prefs.DeleteKey("Sound");
        Reopen();
        Assert.Equal(120, _prefs.GetInt("Ex"));
        Assert.Equal("ja", _prefs.GetString("Language"));
        Assert.False(_prefs.HasKey("Sound"));
        // A stored value of the other type counts as missing: the caller's default comes back,
        // with no conversion and no exception.
        Assert.Equal(7, _prefs.GetInt("Language", 7));     // a text is not an integer
        Assert.Equal("x", _prefs.GetString("Ex", "x"));
        _prefs.DeleteAll();
        Reopen();
        Assert.False(_prefs.HasKey("Ex"));
    }

    [Fact]
    public void ACrashBetweenWritingAndRenamingKeepsTheLastSave()
    {
        _prefs.SetInt("Coin", 50);
        // What a crash after writing the temporary file and before the rename leaves behind.
        var leftover = Path.Combine(_dir, "." + PrefStore.FileName + ".4242.tmp");
        // The text is cut off in the middle of a key and holds a different amount, so reading it
        // in place of the real file would show up as a wrong value or a parse failure.
        File.WriteAllText(leftover, "{\"Coin\": 99999, \"tor");

        Reopen();
        Assert.Equal(50, _prefs.GetInt("Coin"));
        Assert.False(File.Exists(leftover));
        _prefs.SetInt("Coin", 60);
        Reopen();
        Assert.Equal(60, _prefs.GetInt("Coin"));
        // An exact listing proves that neither the leftover nor the temporary files of the two
        // saves remain.
        Assert.Equal(new[] { PrefsFile }, Directory.GetFiles(_dir));
    }

    /// <summary>
    /// The cases are an object cut short, valid JSON whose root is an array, and bytes that are no
    /// JSON at all. All of them must be handled the same way.
    /// </summary>
    [Theory]
    [InlineData("{\"Coin\": 5, ")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedFileIsMovedAsideAndTheStoreStartsEmpty(string damaged)
    {
        File.WriteAllText(PrefsFile, damaged);
        // The store has no changes yet, so reopening does not overwrite the damaged text just
        // placed there.
        Reopen();
        var lines = new List<string>();
        // The capture starts after the store is opened and still sees the message, so the file is
        // read at the first lookup, not by InFolder. The second lookup must not log again.
        using (Log.Capture(lines.Add))
        {
            Assert.False(_prefs.HasKey("Coin"));
            Assert.Equal(3, _prefs.GetInt("Coin", 3));
        }

        Assert.Single(lines);
        var aside = Assert.Single(Directory.GetFiles(_dir, PrefStore.FileName + ".damaged-*"));
        // The damaged content is kept unaltered under the new name, so it can still be inspected.
        Assert.Equal(damaged, File.ReadAllText(aside));
        _prefs.SetInt("Coin", 1);
        Reopen();
        Assert.Equal(1, _prefs.GetInt("Coin"));
    }

    /// <summary>Sets three values in one frame, as the EX award, the coins and the trick string do.</summary>
    private sealed class ThreeWrites : Behaviour
    {
        /// <summary>
        /// Starts as true so that the test also fails if LateUpdate never runs.
        /// </summary>
        public bool SeenOnDiskInTheFrame = true;
        protected internal override void Update()
        {
            // The frame number makes the values differ from frame to frame, so there is something
            // new to save each time.
            Prefs.SetInt("Ex", World.Clock.FrameCount);
            Prefs.SetInt("coin", 300 - World.Clock.FrameCount);
            Prefs.SetString("trick", "1,2,3");
        }
        /// <summary>
        /// LateUpdate runs after Update in the same frame and reads the disk through a separate
        /// store. The default of -1 covers the first frame, when no file exists yet.
        /// </summary>
        protected internal override void LateUpdate() =>
            SeenOnDiskInTheFrame = PrefStore.InFolder(Path.GetDirectoryName(Prefs.FilePath)!).GetInt("Ex", -1) == World.Clock.FrameCount;
        private PrefStore Prefs => World.Prefs;
    }

    [Fact]
    public void A_frames_changes_are_written_once_at_its_end_and_at_the_quit()
    {
        var world = new World(new WorldOptions { DataDir = _dir });
        var host = new HeadlessHost(world);
        var writer = new SceneObject("writer").AddComponent<ThreeWrites>();
        host.Run(3);
        Assert.False(writer.SeenOnDiskInTheFrame); // not written while the frame runs
        var file = PrefStore.InFolder(_dir);
        // Both values come from the same frame: if the count is 3, Ex is 3 and coin is 297.
        Assert.Equal((world.Clock.FrameCount, 300 - world.Clock.FrameCount), (file.GetInt("Ex"), file.GetInt("coin")));

        // a frame without changes writes nothing
        writer.Enabled = false;
        host.Run(1);
        // A date far in the past makes a rewrite visible, since saving would replace it with the
        // present time.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(PrefsFile, stamp);
        host.Run(5);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(PrefsFile));

        // what changed after the last frame is written when the world shuts down
        world.Prefs.SetInt("Ex", 777);
        // The value was set outside a frame, so only the shutdown caused by disposing the host can
        // save it.
        host.Dispose();
        Assert.Equal(777, PrefStore.InFolder(_dir).GetInt("Ex"));
        Assert.Equal(new[] { PrefsFile }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_changes_for_the_next_frame_and_is_logged_once()
    {
        var world = new World(new WorldOptions { DataDir = _dir });
        using var host = new HeadlessHost(world);
        var lines = new List<string>();
        // The list is locked because List does not support adds from several threads at once.
        // Declared after the host, the capture is disposed first and ends before the host closes.
        using var capture = Log.Capture(l => { lock (lines) lines.Add(l); });
        // the temporary file's place is taken, as a full or failing disk would refuse it
        var blocker = Directory.CreateDirectory(Path.Combine(_dir, "." + PrefStore.FileName + "." + Environment.ProcessId + ".tmp"));
        world.Prefs.SetInt("Ex", 5);
        host.Run(10);
        Assert.Single(lines, l => l.Contains("Saving the preferences"));
        Assert.False(File.Exists(PrefsFile));

        blocker.Delete();
        // No value is set again, so the 5 can reach the disk only if the failed saves kept it as
        // unsaved.
        host.Run(1);
        Assert.Equal(5, PrefStore.InFolder(_dir).GetInt("Ex"));
        Assert.False(world.Prefs.HasUnsavedChanges);
    }

    [Fact]
    public void TheDataFolderComesFromTheCommandLine()
    {
        var other = Path.Combine(_dir, "other");
        // The option and its value are taken out and the other arguments keep their order. Both
        // the two-argument form and the "=" form are accepted; without the option the folder is
        // null, and an option with no value throws.
        var rest = AppPaths.TakeDataDir(new[] { "--headless", "--data-dir", other, "x" }, out var dir);
        Assert.Equal(new[] { "--headless", "x" }, rest);
        Assert.Equal(other, dir);
        AppPaths.TakeDataDir(new[] { "--data-dir=" + _dir }, out dir);
        Assert.Equal(_dir, dir);
        AppPaths.TakeDataDir(new[] { "--headless" }, out dir);
        Assert.Null(dir);
        Assert.Throws<ArgumentException>(() => AppPaths.TakeDataDir(new[] { "--data-dir" }, out _));
    }

    [Fact]
    public void TheStartMakesTheDataFolderOpensTheLogThereAndGivesItsWorldsTheStore()
    {
        var folder = Path.Combine(_dir, "fresh");
        var world = GameStart.NewWorld(new StartOptions { DataDir = folder, LogToStdErr = false, Seed = 3 });
        // The finally part closes the log so that its text can be read and the folder deleted, and
        // shuts the world down, which saves the preference checked below.
        try
        {
            Log.Info("【】 hello");
            world.Prefs.SetInt("Ex", 5);
        }
        finally { Log.CloseFile(); world.Shutdown(); }
        Assert.Contains("【】 hello", File.ReadAllText(Path.Combine(folder, Log.FileName)));
        Assert.Equal(5, PrefStore.InFolder(folder).GetInt("Ex"));
        // Two worlds with equal seeds must draw the same first random value.
        Assert.Equal(new World(new WorldOptions { Seed = 3 }).Random.Shared.Value, new World(new WorldOptions { Seed = 3 }).Random.Shared.Value);
    }

    [Fact]
    public void AWorldWithoutADataFolderKeepsItsPreferencesInMemory()
    {
        var world = new World();
        world.Prefs.SetString("Language", "en");
        Assert.Equal("en", world.Prefs.GetString("Language"));
        Assert.Null(world.Prefs.FilePath);
        Assert.False(world.HasDataDir);
        // Asking for the folder throws instead of giving null, so callers have to check HasDataDir
        // first.
        Assert.Throws<InvalidOperationException>(() => world.DataDir);
        Assert.False(new World().Prefs.HasKey("Language"));
    }
}
