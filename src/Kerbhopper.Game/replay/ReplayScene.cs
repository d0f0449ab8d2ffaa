using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The way into and out of the replay scene: its list, a recording to play in it, and back to the park it was
/// opened from (the own park, or the visited park the player was in). The recording to play and the park to go
/// back to are handed over in the world (<see cref="Choice"/>), since the scenes are built anew.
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
        /// <summary>The park the replays were opened from; kept from the list to a recording and back.</summary>
        public DB.GameMode From = DB.GameMode.MYPARK;
        /// <summary>The owner of the visited park they were opened from.</summary>
        public string FromOwner = "";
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
        // the first way in (not from one of the replay scene's own screens) says where the way out leads
        if (SceneManager.ActiveSceneNameIn(world) != Name)
        {
            var c = ChoiceOf(world);
            c.From = db.gameMode == DB.GameMode.OTHERPARK ? DB.GameMode.OTHERPARK : DB.GameMode.MYPARK;
            c.FromOwner = c.From == DB.GameMode.OTHERPARK ? db.CurrentParkOwnerName : "";
        }
        db.RemoveBots();
        db.Skaters.Clear();
        db.gameMode = DB.GameMode.OTHERPARK;
        db.ParkID = 1;
        SceneManager.LoadScene(world, Name);
    }

    /// <summary>
    /// Back to the park the replays were opened from: the own park, or the visited one (the solo scene goes into it
    /// again, as after a practice battle there) while its park is still the one held for the visit.
    /// </summary>
    public static void Leave(World world)
    {
        var db = DB.Of(world);
        var c = ChoiceOf(world);
        db.gameMode = DB.GameMode.MYPARK;
        db.ParkID = 0;
        db.Running.ReturnToVisit = c.From == DB.GameMode.OTHERPARK && db.CurrentParkOwnerName == c.FromOwner
            && !string.IsNullOrEmpty(db.dbJib.JsonParkOther);
        c.From = DB.GameMode.MYPARK;
        c.FromOwner = "";
        SceneManager.LoadScene(world, ParkScene);
    }
}
