// stand-ins until the catalogue lands
using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>Trick ownership as the game-state record uses it: the trick string and the inactive list.</summary>
public class DBTrick
{
    public const int Count = 150;

    public int[] Tricks = new int[Count];
    public string StrTrick = "";

    public DBTrick()
    {
        foreach (var i in new[] { 110, 114, 122, 126, 127, 128, 129 }) Tricks[i] = 1;
        setStrTrick();
    }

    public void SetTricksByStr(string str)
    {
        StrTrick = str;
        var parts = str.Split(',');
        for (int i = 0; i < Count; i++)
        {
            if (i >= parts.Length) throw new FormatException($"trick string has only {parts.Length} parts");
            Tricks[i] = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
    }

    public void SetInactiveTricks()
    {
        var text = PrefStore.GetString("Inactive", "");
        if (text.Length == 0) return;
        var ids = text.Split(',').Select(p => int.Parse(p, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToList();
        int next = 0;
        for (int i = 0; i < Count && next < ids.Count; i++)
        {
            if (i != ids[next]) continue;
            if (Tricks[i] > 0) Tricks[i] = -Tricks[i];
            next++;
        }
    }

    private void setStrTrick() => StrTrick = string.Join(",", Tricks);
}

/// <summary>Jib stock as the game-state record uses it.</summary>
public class DBJib
{
    public readonly Dictionary<int, (int Stock, int Remain)> Unlocks = new();

    public void SetUnlock(int id, int count) => Unlocks[id] = (count, count);
}

/// <summary>A skater of the running park as the game-state record uses it.</summary>
public class Skater : Behaviour
{
    public bool IsAi;
    public string UserName = "";
}
