using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The skinned renderers of one skater's current parts, every part bound to the body's skeleton. One set
/// per position of <see cref="DB.Skaters"/> (0 to 9), made on first use and kept for the whole run, plus one
/// set shared by the preview figures of the screens.
/// </summary>
public sealed class SKINS
{
    public const int Positions = 10;

    public SkinnedMeshRenderer? PersonBody;
    public SkinnedMeshRenderer? Heads;
    public SkinnedMeshRenderer? Tops;
    public SkinnedMeshRenderer? Pants;
    public SkinnedMeshRenderer? Shoes;
    public SkinnedMeshRenderer? Decks;

    /// <summary>The set of position <paramref name="ind"/> (0 to 9) in the running world.</summary>
    public static SKINS GetSkinsInstance(int ind) => SkinSets.Of(World.Require()).GetSkinsInstance(ind);

    /// <summary>The set shared by every preview figure of the running world.</summary>
    public static SKINS instanceUI => SkinSets.Of(World.Require()).UI;

    /// <summary>Gives a part the root bone and bone list of <see cref="PersonBody"/>.</summary>
    public void SetParts(SkinnedMeshRenderer? smr)
    {
        if (smr == null) return;
        if (PersonBody == null)
        {
            Log.Error($"Avatar: no body to bind {smr.SceneObject.Name} to.");
            return;
        }
        PartSlots.Bind(smr, PersonBody.Bones, PersonBody.RootBone);
    }

    public void SetHeads(SkinnedMeshRenderer? smr) { Heads = smr; SetParts(smr); }
    public void SetTops(SkinnedMeshRenderer? smr) { Tops = smr; SetParts(smr); }
    public void SetPants(SkinnedMeshRenderer? smr) { Pants = smr; SetParts(smr); }
    public void SetShoes(SkinnedMeshRenderer? smr) { Shoes = smr; SetParts(smr); }

    /// <summary>Takes the renderer of the node "skateboard" beside the body mesh as the deck.</summary>
    public void SetDecks()
    {
        var board = PersonBody?.Transform.Parent?.Find("skateboard")?.GetComponent<SkinnedMeshRenderer>();
        if (board == null)
        {
            Log.Error("Avatar: the body model has no \"skateboard\".");
            return;
        }
        Decks = board;
        SetParts(board);
    }
}

/// <summary>A world's sets of skinned parts: one per skater position, made on first use and kept for the run, and the preview set.</summary>
public sealed class SkinSets
{
    private readonly SKINS?[] _sets = new SKINS?[SKINS.Positions];
    private SKINS? _ui;

    public static SkinSets Of(World world) => world.Service(static _ => new SkinSets());

    /// <summary>The set of position <paramref name="ind"/> (0 to 9).</summary>
    public SKINS GetSkinsInstance(int ind)
    {
        if (ind < 0 || ind >= SKINS.Positions) throw new ArgumentOutOfRangeException(nameof(ind), ind, "skater positions run from 0 to 9");
        return _sets[ind] ??= new SKINS();
    }

    /// <summary>The set shared by every preview figure.</summary>
    public SKINS UI => _ui ??= new SKINS();
}
