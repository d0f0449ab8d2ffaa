namespace Kerbhopper.Server.Seeding;

/// <summary>Where the server takes the battle park files from (names "pj_battle_1.json" to "pj_battle_8.json").</summary>
public interface IBattleParkSource
{
    /// <summary>Name → park JSON text; empty when there are none.</summary>
    IReadOnlyDictionary<string, string> Load();
}

/// <summary>Battle parks handed over by the host that embeds the server.</summary>
public sealed class GivenBattleParks(IReadOnlyDictionary<string, string> parks) : IBattleParkSource
{
    public IReadOnlyDictionary<string, string> Load() => parks;
}

/// <summary>Battle parks read from the JSON files of a folder (a setting of the standalone server).</summary>
public sealed class FolderBattleParks(string? folder) : IBattleParkSource
{
    public IReadOnlyDictionary<string, string> Load()
    {
        var parks = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return parks;
        foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
            parks[Path.GetFileName(path)] = File.ReadAllText(path);
        return parks;
    }
}
