namespace Kerbhopper.Engine;

/// <summary>Named layers (0..31). Queries and cameras filter by layer masks built from these.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Glow = 8;

    private static readonly Dictionary<string, int> s_byName = new()
    {
        ["Default"] = Default, ["TransparentFX"] = TransparentFX, ["Ignore Raycast"] = IgnoreRaycast,
        ["Water"] = Water, ["UI"] = UI, ["Glow"] = Glow,
    };

    /// <summary>The layer number of a name; numbered layers may be named by their number ("10"). −1 when unknown.</summary>
    public static int NameToLayer(string name)
    {
        if (s_byName.TryGetValue(name, out int l)) return l;
        return int.TryParse(name, out l) && l is >= 0 and < 32 ? l : -1;
    }

    public static string LayerToName(int layer)
    {
        foreach (var (k, v) in s_byName) if (v == layer) return k;
        return layer.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A mask with the named layers set.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    public const int AllLayers = ~0;
}

/// <summary>The scene tags the game tests.</summary>
public static class Tags
{
    public const string Untagged = SceneObject.Untagged;
    public const string Ground = "Ground";
    public const string Jib = "Jib";
    public const string JibChild = "JibChild";
    public const string JibRail = "JibRail";
    public const string GrindCollider = "GrindCollider";
    public const string RunPlate = "RunPlate";
    public const string Skater = "Skater";
    public const string Cursor = "Cursor";
    public const string CursorCys = "CursorCys";
    public const string SnapObject = "SnapObject";
    public const string MainCamera = "MainCamera";
}
