/*
 * Checks that the park file rules agree with the game by comparing their limits with the game's
 * constants and by running real parks through them. The constructor builds a world in its own
 * temporary folder, a headless host and a park root, which the tests use for the editor, the
 * generator and the jib list. Dispose ends the host before deleting the folder.
 */
using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.ParkRules.Tests;

/// <summary>The rules hold what the game makes and take their bounds from what the game uses.</summary>
public sealed class GameParkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kh-parkrules-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;
    private readonly HeadlessHost _host;
    private readonly SceneObject _root;

    public GameParkTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
        // The world is made current before ParkRoot.Create, which is given no world of its own.
        _world = new World(new WorldOptions { DataDir = _dir }).MakeCurrent();
        _host = new HeadlessHost(_world);
        _root = ParkRoot.Create();
    }

    public void Dispose()
    {
        _host.Dispose();
        // A file still in use must not fail a test that has already passed, so an IOException is
        // ignored.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_limits_are_the_games_own()
    {
        Assert.Equal(ParkRoot.HalfSize, ParkLimits.WalledHalfSize);
        Assert.Equal((ParkEditor.MinHeight, ParkEditor.MaxHeight), (ParkLimits.MinHeight, ParkLimits.MaxHeight));
        Assert.Equal(Jib.RemovedHeight, ParkLimits.RemovedHeight);
        Assert.Equal(ParkLimits.NumJibMax, _root.GetComponent<ParkEditor>()!.NumJibMax);
        // The editor may allow less than the rules, but not more, or it could make parks that the
        // rules refuse.
        Assert.True(_root.GetComponent<ParkEditor>()!.maxScale <= ParkLimits.MaxScale);
        var catalogue = DB.Of(_world).dbJib.defaultJibStockInfoes.Select(j => j.IdPrefab).Order().ToList();
        // Ids from -10 to 1089 are tried, so an id wrongly accepted in a gap or just outside the
        // catalogue fails as surely as a missing one.
        Assert.Equal(catalogue, Enumerable.Range(-10, 1100).Where(ParkLimits.IsCatalogueId));
        Assert.Equal(catalogue, JibTemplates.Ids.ToList());
    }

    [Fact]
    public void The_battle_parks_pass()
    {
        var texts = Enumerable.Range(1, BattleParks.Count).Select(n => (BattleParks.FileName(n), BattleParks.Text(n)))
            .Append(("the built-in battle park", BattleParkText.Text));
        foreach (var (name, text) in texts)
        {
            var check = ParkFileRules.Check(text);
            Assert.True(check.IsValid, name + ": " + string.Join("; ", check.Problems));
            // The count keeps a nearly empty park from passing as valid.
            Assert.True(check.EntryCount > 50);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    [InlineData(90)]
    public void Starter_parks_the_generator_makes_pass(int seed)
    {
        var generator = _root.GetComponent<ParkGenerator>()!;
        var list = _root.GetComponent<JibList>()!;
        _world.Random.Shared.Seed(seed);
        // The generator also shuffles with a random source of its own, so both are seeded to make
        // a failing park repeatable.
        generator.ShuffleRandom = new System.Random(seed);
        // Of the seeds used, only 90 is even and passes true.
        generator.Generate(seed % 2 == 0);
        list.ReserveAllJib();
        var text = list.BuildParkText();
        var check = ParkFileRules.Check(text);
        Assert.True(check.IsValid, string.Join("; ", check.Problems));
        Assert.True(check.EntryCount > 40);
    }
}
