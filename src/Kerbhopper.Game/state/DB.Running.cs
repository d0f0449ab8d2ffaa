using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>The park in play, reached through the record under the names the game has always used.</summary>
public partial class DB
{
    /// <summary>The park being played: kept for the whole run, beside the saved values.</summary>
    public RunningPark Running { get; } = new();

    public GameMode gameMode { get => Running.gameMode; set => Running.gameMode = value; }
    public int ParkID { get => Running.ParkID; set => Running.ParkID = value; }
    /// <summary>Every skater of the running park; a battle room may hold empty slots.</summary>
    public List<Skater?> Skaters { get => Running.Skaters; set => Running.Skaters = value; }
    public BotInfo?[] BotStock => Running.BotStock;
    public int ViewId { get => Running.ViewId; set => Running.ViewId = value; }
    public List<Vec3> WarpPositions { get => Running.WarpPositions; set => Running.WarpPositions = value; }
    public string CurrentParkOwnerName { get => Running.CurrentParkOwnerName; set => Running.CurrentParkOwnerName = value; }
    /// <summary>The visited park owner's wear and trick strings, for the owner's figure in that park.</summary>
    public string? OtherParkWear { get => Running.OtherParkWear; set => Running.OtherParkWear = value; }
    public string? OtherParkTricks { get => Running.OtherParkTricks; set => Running.OtherParkTricks = value; }

    /// <inheritdoc cref="RunningPark.GetStrBotStock"/>
    public string GetStrBotStock() => Running.GetStrBotStock();

    /// <inheritdoc cref="RunningPark.SetBotStockByStr"/>
    public void SetBotStockByStr(string str) => Running.SetBotStockByStr(str);

    /// <inheritdoc cref="RunningPark.GetBot"/>
    public BotInfo? GetBot(string uname) => Running.GetBot(uname);

    /// <inheritdoc cref="RunningPark.RemoveBots"/>
    public void RemoveBots() => Running.RemoveBots();

    public Skater? GetSkater(SceneObject go) => Running.GetSkater(go);

    /// <summary>A point over the park: x and z uniform in -100..100, y 8 (from the world's shared stream).</summary>
    public Vec3 GetRandomPosition()
    {
        var rand = _world.Random.Shared;
        var x = rand.Value * 200f - 100f;
        var z = rand.Value * 200f - 100f;
        return new Vec3(x, 8f, z);
    }
}
