using System.Text.Json.Nodes;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// What a room keeps in grain storage, written before each change is announced: a room whose node dies comes
/// back on a live node with its players, master, properties and objects.
/// </summary>
[GenerateSerializer]
public sealed class RoomState
{
    /// <summary>0 while the room does not exist.</summary>
    [Id(0)] public int MaxPlayers { get; set; }
    [Id(1)] public bool Open { get; set; } = true;
    [Id(2)] public int MasterActor { get; set; }
    [Id(3)] public int NextActor { get; set; } = 1;
    [Id(4)] public long Created { get; set; }
    [Id(5)] public SortedDictionary<int, RoomMember> Players { get; set; } = new();
    /// <summary>Custom properties as their typed JSON values ({"i": 4} …), in the order they were first set.</summary>
    [Id(6)] public List<KeyValuePair<string, string>> Properties { get; set; } = new();
    [Id(7)] public SortedDictionary<int, RoomObject> Objects { get; set; } = new();

    public bool Exists => MaxPlayers > 0;

    public void SetProperty(string key, string json)
    {
        int i = Properties.FindIndex(p => p.Key == key);
        if (i >= 0) Properties[i] = new(key, json);
        else Properties.Add(new(key, json));
    }
}

/// <summary>A network object of a room: its view number, its owner (0 for a room-owned object) and how it was made.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomObject(
    [property: Id(0)] int View,
    [property: Id(1)] int Owner,
    [property: Id(2)] string Template,
    [property: Id(3)] double[] Position,
    [property: Id(4)] double[] Rotation)
{
    public JsonObject ToMessage() => new()
    {
        ["t"] = "inst",
        ["view"] = View,
        ["owner"] = Owner,
        ["template"] = Template,
        ["pos"] = RoomProtocol.Array(Position),
        ["rot"] = RoomProtocol.Array(Rotation),
    };
}
