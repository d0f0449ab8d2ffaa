namespace Kerbhopper.ParkRules;

/// <summary>
/// The bounds a park file's jibs must keep, taken from the game: the walled square of the park root, the
/// editor's height limits, the jib limit of the own park and the ids of the jib catalogue.
/// </summary>
public static class ParkLimits
{
    /// <summary>Half the side of the walled square: a jib stands with x and z within ±this (the park root's walls).</summary>
    public const float WalledHalfSize = 140f;

    /// <summary>The lowest and highest height the editor lets a jib take.</summary>
    public const float MinHeight = -5f, MaxHeight = 100f;

    /// <summary>The height that marks a removed jib; a park file may carry such an entry.</summary>
    public const float RemovedHeight = -100f;

    /// <summary>
    /// The largest scale component. The editor stops at 10, the built-in battle parks stretch border pieces to
    /// 54; anything beyond this is no park a player made.
    /// </summary>
    public const float MaxScale = 100f;

    /// <summary>At most this many jibs in a park (the own park's limit, which every park the game makes keeps).</summary>
    public const int NumJibMax = 150;

    /// <summary>Floor numbers run from 0 to this.</summary>
    public const int MaxFloor = 99;

    /// <summary>The jib ids of the catalogue, as inclusive ranges: objects, the limited jibs and the warp, sections.</summary>
    public static readonly IReadOnlyList<(int First, int Last)> CatalogueIds = [(0, 44), (56, 57), (59, 99), (500, 549)];

    /// <summary>Whether the catalogue has a jib of this id.</summary>
    public static bool IsCatalogueId(int id)
    {
        foreach (var (first, last) in CatalogueIds)
            if (id >= first && id <= last) return true;
        return false;
    }
}
