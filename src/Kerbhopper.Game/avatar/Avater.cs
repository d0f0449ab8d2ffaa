/*
 * Dresses a body by turning part numbers, colours and cuts into model and texture names, then
 * loading and showing them. Each Change method checks its number, stores it in a field, and then
 * either swaps in a new model or only retextures the one being worn. The live renderers sit in the
 * SKINS set that the SkaterEdit above supplies, and PartSlots does the texturing. The stored
 * numbers stay here, so a freshly swapped model can be given its colours again. GetWearValues
 * reads the same fields back out as a flat list for saving.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The clothing of one human proportion (the man's or the woman's): which head, top, pants, shoes and deck
/// are worn, in which colours and cuts, and the swapping of part models and textures that shows it.
/// </summary>
public class Avater : Behaviour
{
    /// <summary>
    /// Indexed by head number: 0 to 5 are hair, 6 and 7 caps, 8 the knit cap, 9 the hat. Entry 3
    /// also supplies the hair seen under headwear, so it must remain a hair texture in both lists.
    /// </summary>
    public static readonly string[] headsTextureNamesMan = { "hair_boz", "hair_spo", "hair_mid", "hair_mid", "hair_mid", "hair_mbn", "cap", "cap", "knit", "hat" };
    public static readonly string[] headsTextureNamesWomen = { "hair_mid", "hair_mid", "hair_mid", "hair_mid", "hair_mid", "hair_mbn", "cap", "cap", "knit", "hat" };
    /// <summary>
    /// Indexed by top number. Tops 0 to 6 use the inner colour and cut, 7 to 9 the outer ones; that
    /// split is tested by number throughout the class, so the order of entries matters.
    /// </summary>
    public static readonly string[] topsTextureNames = { "t_muji", "t_muji", "t_logo", "t_ride", "t_xtrm", "t_raglan", "t_skl", "flannel", "flannel", "hoodie" };
    public static readonly string[] decksTextureNames = { "muji", "wing", "grg", "zxcv", "gus", "monster", "fta", "samp", "piero", "skl" };
    public static readonly string[] shoesTextureNames = { "0_white", "0_black", "0_brown", "0_blue", "0_red", "1_gray", "1_mnkr", "1_blbr", "1_grape", "1_green" };
    public static readonly string[] colorNames = { "_white", "_gray", "_black", "_brown", "_blue", "_green", "_red", "_purple", "_gb", "_yellow" };

    /// <summary>Pants models exist for items 0 to 3.</summary>
    public const int PantsCount = 4;
    /// <summary>Cuts of tops, caps and knit caps: 0 to 2.</summary>
    public const int TypeCount = 3;

    public int numThisPerson;
    public Transform? skaterTr;
    public SkaterEdit? skedi;

    public int numCurrentTexHeads = 2;
    public int numCurrentTexTops = 1;
    public int numCurrentTexPants = 2;
    public int numCurrentTexShoes;
    public int numCurrentTexDecks;
    /// <summary>
    /// The last top from 0 to 6 that was put on. It is kept while an outer top is worn, because it
    /// textures the second material of that model.
    /// </summary>
    public int InnerTexture = 1;
    public int bousiColor = 2;
    public int hairColor = 1;
    public int outerColor;
    public int innerColor;
    public int pantsColor = 4;
    public int outerType, innerType, capType, knitType;
    /// <summary>
    /// Names of the models now shown, compared with a newly built name to decide whether a swap is
    /// needed. They are updated only after a swap has succeeded.
    /// </summary>
    public string strCurrentPrefabHeads = "hair_m2";
    public string strCurrentPrefabTops = "tops_m1_tp0";
    public string strCurrentPrefabPants = "pants_m2";

    private string MW => numThisPerson == 0 ? "m" : "w";
    private string[] HeadNames => numThisPerson == 0 ? headsTextureNamesMan : headsTextureNamesWomen;

    protected override void Awake()
    {
        skedi ??= Transform.Parent?.SceneObject.GetComponentInParent<SkaterEdit>();
    }

    private SKINS? Skins
    {
        get
        {
            // Looks again when Awake found nothing, so a figure attached to its parent later still
            // gets its set. Callers must handle null.
            skedi ??= Transform.Parent?.SceneObject.GetComponentInParent<SkaterEdit>();
            if (skedi == null) Log.Error($"Avatar {SceneObject.Name}: no SkaterEdit above it.");
            return skedi?.GetSkins();
        }
    }

    internal static bool InRange(string what, int n, int count = 10)
    {
        // The upper bound is exclusive: pants 4 with a count of 4 is refused and logged as outside
        // 0..3. Callers return at once on false, leaving the look as it was.
        if (n >= 0 && n < count) return true;
        Log.Error($"Avatar: {what} {n} is outside 0..{count - 1}.");
        return false;
    }

    // --- names -------------------------------------------------------------------------------------
    /// <summary>Whether this proportion's top 9 with cut 2 needs the hood made for the hair of head <paramref name="head"/>.</summary>
    public bool IsHoodClash(int head) => numThisPerson == 0 ? head is 0 or 1 or 4 or 5 : head is >= 2 and <= 5;

    /// <summary>
    /// Only heads 6 to 8 come in cuts: the man's head 7 with cut 1 gives "head_m7_tp1", his head 9
    /// just "head_m9".
    /// </summary>
    public string HeadModelName(int head, int type) => "head_" + MW + head + (head is >= 6 and <= 8 ? "_tp" + type : "");

    public int HeadType(int head) => head is 6 or 7 ? capType : head == 8 ? knitType : 0;

    public string TopModelName(int top)
    {
        // Tops 1 to 6 share model 1 and differ by texture, so the man's top 4 with inner cut 2
        // gives "tops_m1_tp2". Top 0 has no cut, and top 9 with outer cut 2 over his head 4 gives
        // "tops_m9_tp2s".
        int number = top == 0 ? 0 : top <= 6 ? 1 : top;
        var name = "tops_" + MW + number;
        if (number == 0) return name;
        int cut = top <= 6 ? innerType : outerType;
        name += "_tp" + cut;
        if (number == 9 && cut == 2 && IsHoodClash(numCurrentTexHeads)) name += "s";
        return name;
    }

    public string PantsModelName(int pants) => "pants_" + MW + pants;

    // --- model swaps -------------------------------------------------------------------------------
    /// <summary>Replaces a part model: the old part's model goes, the new one is made under <see cref="skaterTr"/>.</summary>
    private SkinnedMeshRenderer? Swap(SkinnedMeshRenderer? old, string model, string node)
    {
        // Loaded before the old part is touched, so a missing model leaves the skater wearing what
        // he had.
        var template = Resources.Load<SceneObject>("Prefab/chara/" + model);
        if (template == null)
        {
            Log.Error($"Avatar: model \"Prefab/chara/{model}\" is missing.");
            return null;
        }
        var parent = skaterTr ?? Transform;
        if (old != null && !old.IsDestroyed)
        {
            var holder = old.Transform.Parent;
            // A renderer directly under the skater or the SkaterEdit is removed by itself.
            // Otherwise its parent is the root of an earlier swapped model, and the whole model
            // has to go.
            var gone = holder == null || holder == parent || holder == skedi?.Transform ? old.SceneObject : holder.SceneObject;
            // Hides the old part at once, so it cannot show together with the new one even if
            // destruction comes later.
            gone.SetActive(false);
            SceneObject.Destroy(gone);
        }
        var go = SceneObject.Instantiate(template, parent);
        go.Name = model;
        var smr = go.Transform.Find(node)?.GetComponent<SkinnedMeshRenderer>();
        if (smr == null) Log.Error($"Avatar: model \"{model}\" has no \"{node}\" renderer.");
        return smr;
    }

    // --- heads -------------------------------------------------------------------------------------
    public void ChangeHeads(int n)
    {
        if (!InRange("head", n)) return;
        numCurrentTexHeads = n;
        // The hooded top's model depends on the hair, so it is checked again here, after the head
        // number is stored because TopModelName reads it. Going from the man's head 4 to 2 changes
        // "tops_m9_tp2s" to "tops_m9_tp2".
        if (numCurrentTexTops == 9 && outerType == 2) LoadTop(9);
        LoadHead();
    }

    private void LoadHead()
    {
        var skins = Skins;
        if (skins == null) return;
        int n = numCurrentTexHeads;
        var name = HeadModelName(n, HeadType(n));
        if (name == strCurrentPrefabHeads && skins.Heads != null) return;
        var smr = Swap(skins.Heads, name, "hair");
        if (smr == null) return;
        strCurrentPrefabHeads = name;
        skins.SetHeads(smr);
        // A new model knows nothing of the chosen colour. This must follow SetHeads, since the
        // colour is put on the renderer held in the set.
        ChangeColorHeads(n > 5 ? bousiColor : hairColor);
    }

    public void ChangeColorHeads(int n)
    {
        if (!InRange("head colour", n)) return;
        var heads = Skins?.Heads;
        int h = numCurrentTexHeads;
        if (h <= 5)
        {
            hairColor = n;
            PartSlots.SetTexture(heads, 0, "Texture/heads/" + HeadNames[h] + "_c" + n);
            return;
        }
        bousiColor = n;
        // Headwear has two materials, and both are set each time: the hair beneath keeps hairColor
        // while n colours only the headwear.
        var hair = "Texture/heads/" + HeadNames[3] + "_c" + hairColor;
        var wear = "Texture/heads/" + (h == 8 && knitType == 2 ? "knitC" : HeadNames[h]) + colorNames[n];
        // The man's heads 8 and 9 have their materials in the opposite order. His knit cap with
        // cut 2 and colour 6 puts "knitC_red" on slot 0 and the hair on slot 1.
        bool swapped = numThisPerson == 0 && h is 8 or 9;
        PartSlots.SetTexture(heads, swapped ? 1 : 0, hair);
        PartSlots.SetTexture(heads, swapped ? 0 : 1, wear);
    }

    public void ChangeTypeHeads(int n)
    {
        if (!InRange("head type", n, TypeCount)) return;
        // For heads without cuts the number goes to knitType and the model name stays the same, so
        // nothing visible changes until head 8 is worn.
        if (numCurrentTexHeads is 6 or 7) capType = n; else knitType = n;
        LoadHead();
    }

    public int GetMainColorHeads() => numCurrentTexHeads <= 5 ? hairColor : bousiColor;
    public int GetCurrentTypeHeads() => numCurrentTexHeads is 6 or 7 ? capType : numCurrentTexHeads == 8 ? knitType : 0;

    // --- tops --------------------------------------------------------------------------------------
    public void ChangeTops(int n)
    {
        if (!InRange("top", n)) return;
        numCurrentTexTops = n;
        if (n <= 6) InnerTexture = n;
        LoadTop(n);
    }

    private void LoadTop(int n)
    {
        var skins = Skins;
        if (skins == null) return;
        var name = TopModelName(n);
        // Going from top 2 to 5 with the same cut keeps the model, so only the texture of slot 0
        // has to change.
        if (name == strCurrentPrefabTops && skins.Tops != null)
        {
            PartSlots.SetTexture(skins.Tops, 0, TopTexture(n, n <= 6 ? innerColor : outerColor));
            return;
        }
        var smr = Swap(skins.Tops, name, "tops");
        if (smr == null) return;
        strCurrentPrefabTops = name;
        skins.SetTops(smr);
        PartSlots.SetTexture(smr, 0, TopTexture(n, n <= 6 ? innerColor : outerColor));
        // A model with a second material shows the inner top beneath the outer one, in its own
        // colour.
        if (PartSlots.Count(smr) > 1) PartSlots.SetTexture(smr, 1, TopTexture(InnerTexture, innerColor));
    }

    private static string TopTexture(int top, int color) => "Texture/tops/" + topsTextureNames[top] + colorNames[color];

    public void ChangeColorTops(int n)
    {
        if (!InRange("top colour", n)) return;
        // The inner and outer colours are stored apart, so changing a jacket's colour does not
        // alter the shirt under it.
        if (numCurrentTexTops <= 6) innerColor = n; else outerColor = n;
        PartSlots.SetTexture(Skins?.Tops, 0, TopTexture(numCurrentTexTops, n));
    }

    public void ChangeTypeTops(int n)
    {
        if (!InRange("top cut", n, TypeCount)) return;
        if (numCurrentTexTops >= 7) outerType = n; else innerType = n;
        LoadTop(numCurrentTexTops);
    }

    public int GetMainColorTops() => numCurrentTexTops <= 6 ? innerColor : outerColor;
    public int GetCurrentTypeTops() => numCurrentTexTops <= 6 ? innerType : outerType;

    // --- pants, shoes, deck ------------------------------------------------------------------------
    public void ChangePants(int n)
    {
        if (!InRange("pants", n, PantsCount)) return;
        var skins = Skins;
        if (skins == null) return;
        numCurrentTexPants = n;
        var name = PantsModelName(n);
        if (name == strCurrentPrefabPants && skins.Pants != null) return;
        var smr = Swap(skins.Pants, name, "pants");
        if (smr == null) return;
        strCurrentPrefabPants = name;
        skins.SetPants(smr);
        // Puts the stored colour on the new model; the texture depends on colour alone, so colour
        // 4 loads "pants_blue" for each pants model.
        ChangeColorPants(pantsColor);
    }

    public void ChangeColorPants(int n)
    {
        if (!InRange("pants colour", n)) return;
        pantsColor = n;
        PartSlots.SetTexture(Skins?.Pants, 0, "Texture/pants/pants" + colorNames[n]);
    }

    public int GetMainColorPants() => pantsColor;

    public void ChangeShoes(int n, SceneObject? shoes, SceneObject? shoes_thin)
    {
        if (!InRange("shoes", n)) return;
        var skins = Skins;
        if (skins == null) return;
        numCurrentTexShoes = n;
        // Shoes are not swapped as models: the caller passes two existing objects, the normal one
        // for shoes 0 to 4 and the thin one for 5 to 9. One is textured and shown, the other
        // hidden.
        var worn = (n < 5 ? shoes : shoes_thin)?.GetComponent<SkinnedMeshRenderer>();
        if (worn == null)
        {
            Log.Error($"Avatar: no {(n < 5 ? "normal" : "thin")} shoes to wear.");
            return;
        }
        skins.SetShoes(worn);
        PartSlots.SetTexture(worn, 0, "Texture/shoes/shoes" + shoesTextureNames[n]);
        shoes?.SetActive(n < 5);
        shoes_thin?.SetActive(n > 4);
    }

    public void ChangeDecks(int n)
    {
        if (!InRange("deck", n)) return;
        var skins = Skins;
        if (skins == null) return;
        numCurrentTexDecks = n;
        // The board belongs to the body model, so it is looked up again on each change and only
        // its texture differs between decks.
        skins.SetDecks();
        PartSlots.SetTexture(skins.Decks, 0, "Texture/decks/deck_" + decksTextureNames[n]);
    }

    // --- the look as wear values -------------------------------------------------------------------
    public void ResetPrefabName()
    {
        // No built name is empty, so the next load of each part swaps its model even when its
        // number has not changed.
        strCurrentPrefabHeads = "";
        strCurrentPrefabTops = "";
        strCurrentPrefabPants = "";
    }

    /// <summary>Whether the look differs from the saved wear in anything the face picture shows.</summary>
    public bool IsChangeFace()
    {
        var t = DB.Of(World).Textures;
        int body = skedi?.numCurrentPerson ?? numThisPerson;
        int skin = skedi?.GetMainColorPersons() ?? 0;
        // Pants, shoes and deck are left out. Headwear colour and the cap, knit and outer cuts
        // count only while such a part is worn, but hair colour always counts because hair also
        // shows under headwear.
        return body != t["Persons"]
            || numCurrentTexHeads != t["TexHeads"]
            || numCurrentTexTops != t["TexTops"]
            || InnerTexture != t["TexTopsInner"]
            || skin != t["ColorPerson"]
            || (numCurrentTexHeads > 5 && bousiColor != t["ColorBousi"])
            || hairColor != t["ColorHair"]
            || outerColor != t["ColorOuter"]
            || innerColor != t["ColorInner"]
            || (numCurrentTexTops > 6 && outerType != t["TypeOuter"])
            || (numCurrentTexHeads is 6 or 7 && capType != t["TypeCap"])
            || (numCurrentTexHeads == 8 && knitType != t["TypeKnit"]);
    }

    /// <summary>The current look as the 17 wear values.</summary>
    public int[] GetWearValues()
    {
        int body = skedi?.numCurrentPerson ?? numThisPerson;
        // The order is the format of the wear string, so values must not be moved. The field
        // defaults with body 0 and skin colour 2 give exactly SkaterAI.DefaultMaleWear.
        return new[]
        {
            body, numCurrentTexHeads, numCurrentTexTops, InnerTexture, numCurrentTexPants, numCurrentTexShoes, numCurrentTexDecks,
            skedi?.GetMainColorPersons() ?? 0, bousiColor, hairColor, outerColor, innerColor, pantsColor,
            outerType, innerType, capType, knitType,
        };
    }

    /// <summary>Stores the current look into the game state (and so the wear string).</summary>
    public void ReserveTextures() => DB.Of(World).SetTextures(GetWearValues());
}
