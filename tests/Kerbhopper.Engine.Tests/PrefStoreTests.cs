using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

public sealed class PrefStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kh-prefs-").FullName;

    public PrefStoreTests()
    {
        AppPaths.SetDataDir(_dir);
        PrefStore.Open(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private string PrefsFile => Path.Combine(_dir, PrefStore.FileName);

    [Fact]
    public void ValuesSurviveReopeningAndTypesStayApart()
    {
        PrefStore.SetInt("Ex", 120);
        PrefStore.SetString("Language", "ja");
        PrefStore.SetString("Sound", "True");
        PrefStore.DeleteKey("Sound");
        PrefStore.Open(_dir);
        Assert.Equal(120, PrefStore.GetInt("Ex"));
        Assert.Equal("ja", PrefStore.GetString("Language"));
        Assert.False(PrefStore.HasKey("Sound"));
        Assert.Equal(7, PrefStore.GetInt("Language", 7));     // a text is not an integer
        Assert.Equal("x", PrefStore.GetString("Ex", "x"));
        PrefStore.DeleteAll();
        PrefStore.Open(_dir);
        Assert.False(PrefStore.HasKey("Ex"));
    }

    [Fact]
    public void ACrashBetweenWritingAndRenamingKeepsTheLastSave()
    {
        PrefStore.SetInt("Coin", 50);
        // What a crash after writing the temporary file and before the rename leaves behind.
        var leftover = Path.Combine(_dir, "." + PrefStore.FileName + ".4242.tmp");
        File.WriteAllText(leftover, "{\"Coin\": 99999, \"tor");

        PrefStore.Open(_dir);
        Assert.Equal(50, PrefStore.GetInt("Coin"));
        Assert.False(File.Exists(leftover));
        PrefStore.SetInt("Coin", 60);
        PrefStore.Open(_dir);
        Assert.Equal(60, PrefStore.GetInt("Coin"));
        Assert.Equal(new[] { PrefsFile }, Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("{\"Coin\": 5, ")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedFileIsMovedAsideAndTheStoreStartsEmpty(string damaged)
    {
        File.WriteAllText(PrefsFile, damaged);
        PrefStore.Open(_dir);
        var lines = new List<string>();
        Log.ToStdErr = false;
        Log.LineWritten += lines.Add;
        try
        {
            Assert.False(PrefStore.HasKey("Coin"));
            Assert.Equal(3, PrefStore.GetInt("Coin", 3));
        }
        finally { Log.LineWritten -= lines.Add; Log.ToStdErr = true; }

        Assert.Single(lines);
        var aside = Assert.Single(Directory.GetFiles(_dir, PrefStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        PrefStore.SetInt("Coin", 1);
        PrefStore.Open(_dir);
        Assert.Equal(1, PrefStore.GetInt("Coin"));
    }

    [Fact]
    public void TheDataFolderComesFromTheCommandLine()
    {
        var other = Path.Combine(_dir, "other");
        var rest = AppPaths.ApplyCommandLine(new[] { "--headless", "--data-dir", other, "x" });
        Assert.Equal(new[] { "--headless", "x" }, rest);
        Assert.Equal(other, AppPaths.DataDir);
        AppPaths.ApplyCommandLine(new[] { "--data-dir=" + _dir });
        Assert.Equal(_dir, AppPaths.DataDir);
        Assert.Throws<ArgumentException>(() => AppPaths.ApplyCommandLine(new[] { "--data-dir" }));
    }

    [Fact]
    public void HostsWriteTheLogIntoTheDataFolder()
    {
        HeadlessHost.OpenLogFile();
        Log.ToStdErr = false;
        try { Log.Info("【】 hello"); }
        finally { Log.CloseFile(); Log.ToStdErr = true; }
        Assert.Contains("【】 hello", File.ReadAllText(Path.Combine(_dir, "kerbhopper.log")));
    }
}
