using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Several materials on one part. A renderer draws one material, so a part with a second material keeps
/// the extra surface in a child renderer named after its slot ("hair.1"); the part's own renderer lists every
/// slot's material and the child draws its slot. All retexturing goes through here so both stay in step.
/// </summary>
public static class PartSlots
{
    public static string SlotNode(string rendererNode, int slot) => rendererNode + "." + slot;

    /// <summary>How many materials the part has.</summary>
    public static int Count(SkinnedMeshRenderer r) => r.Materials.Length;

    /// <summary>The renderer drawing a slot (the part itself for slot 0), or none.</summary>
    public static SkinnedMeshRenderer? SlotRenderer(SkinnedMeshRenderer r, int slot) =>
        slot == 0 ? r : r.Transform.Find(SlotNode(r.SceneObject.Name, slot))?.GetComponent<SkinnedMeshRenderer>();

    /// <summary>The part's renderer and those of its extra slots.</summary>
    public static IEnumerable<SkinnedMeshRenderer> All(SkinnedMeshRenderer r)
    {
        yield return r;
        for (int k = 1; k < r.Materials.Length; k++)
            if (SlotRenderer(r, k) is { } s) yield return s;
    }

    public static Texture? GetTexture(SkinnedMeshRenderer r, int slot) => slot < r.Materials.Length ? r.Materials[slot].Texture : null;

    /// <summary>Gives a slot a texture (its own copy of the material, so instances never share one).</summary>
    public static bool SetTexture(SkinnedMeshRenderer r, int slot, Texture texture)
    {
        if (slot >= r.Materials.Length)
        {
            Log.Error($"Avatar: {r.SceneObject.Name} has no material {slot}.");
            return false;
        }
        var m = r.Materials[slot].Clone();
        m.Texture = texture;
        m.Name = texture.Name;
        r.Materials[slot] = m;
        if (slot > 0 && SlotRenderer(r, slot) is { } child) child.Material = m;
        return true;
    }

    /// <summary>Loads "Texture/…" and puts it on a slot; false (with an error line) when it is missing.</summary>
    public static bool SetTexture(SkinnedMeshRenderer? r, int slot, string path)
    {
        if (r == null)
        {
            Log.Error($"Avatar: no part to put \"{path}\" on.");
            return false;
        }
        var tex = Resources.Load<Texture>(path);
        if (tex == null)
        {
            Log.Error($"Avatar: texture \"{path}\" is missing.");
            return false;
        }
        return SetTexture(r, slot, tex);
    }

    /// <summary>Binds the part and its slots to a skeleton.</summary>
    public static void Bind(SkinnedMeshRenderer r, Transform[] bones, Transform? root)
    {
        foreach (var s in All(r))
        {
            s.Bones = (Transform[])bones.Clone();
            s.RootBone = root;
        }
    }
}
