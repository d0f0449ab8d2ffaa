using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The way into and out of the replay scene: its list, a recording to play in it, and back to the own park.
/// The recording to play is handed over in the world (<see cref="Choice"/>), since the scene is built anew.
/// </summary>
public static class ReplayScene
{
    public const string Name = "Replay";
    public const string ParkScene = "SoloPark";

    /// <summary>What the next replay scene shows: a recording's file, or the list when none.</summary>
    public sealed class Choice
    {
        public string? Path;
        /// <summary>A message for the list (why the last choice could not be played).</summary>
        public string? Message;
    }

    public static Choice ChoiceOf(World world) => world.Service(_ => new Choice());

    /// <summary>The list of recordings. Playback shows other parks than the one played, so the scene plays as a visit (no stock, nothing saved).</summary>
    public static void OpenList(World world, string? message = null)
    {
        var c = ChoiceOf(world);
        c.Path = null;
        c.Message = message;
        Enter(world);
    }

    /// <summary>Plays a recording file.</summary>
    public static void Play(World world, string path)
    {
        var c = ChoiceOf(world);
        c.Path = path;
        c.Message = null;
        Enter(world);
    }

    private static void Enter(World world)
    {
        var db = DB.Of(world);
        db.RemoveBots();
        db.Skaters.Clear();
        db.gameMode = DB.GameMode.OTHERPARK;
        db.ParkID = 1;
        SceneManager.LoadScene(world, Name);
    }

    /// <summary>Back to the own park.</summary>
    public static void Leave(World world)
    {
        var db = DB.Of(world);
        db.gameMode = DB.GameMode.MYPARK;
        db.ParkID = 0;
        SceneManager.LoadScene(world, ParkScene);
    }
}
