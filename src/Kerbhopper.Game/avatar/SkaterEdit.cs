/*
 * Builds and rebuilds a skater's body in the scene and keeps the clothes, deck and skin colour in
 * step with it. SetSkater comes first: it hands the renderers to the SKINS set and finds the two
 * Avaters. SetAllTex then picks the body, applies the clothes and ends in DesideBody, which
 * derives a silhouette from those clothes and goes back through ChangePersons. Each body swap
 * reapplies what is remembered: the clothes numbers in the Avaters, the decks and skin colours in
 * arrays here. The avater field names the Avater that receives clothing changes.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Owns a skater's body model and dresses it: body type and silhouette, skin colour, and through the two
/// <see cref="Avater"/>s under it the clothes, shoes and deck. Drives everything from a wear table with
/// <see cref="SetAllTex"/>.
/// </summary>
public class SkaterEdit : Behaviour, ISkaterLook
{
    public const string Keep = "keep";

    /// <summary>Body model resource per body type (the human ones followed by the silhouette).</summary>
    public static readonly string[] PersonModels =
    {
        "Prefab/chara/person_man_", "Prefab/chara/person_women_", "Prefab/chara/person_robot", "Prefab/chara/person_skeleton",
        "Prefab/chara/person_bear", "Prefab/chara/person_man_low", "Prefab/chara/person_woman_low",
    };
    /// <summary>Skin texture base per body type 0 to 4.</summary>
    public static readonly string[] SkinBases = { "male_body", "fema_body", "robo", "skul", "bear" };
    public static readonly string[] FaceBases = { "male_face", "fema_face" };

    public Skater? skater;
    public Avater? avMan, avWomen, avater;
    public SceneObject? goPerson;
    public SkinnedMeshRenderer? defHeads, defTops, defPants, defShoes, defDecks;
    public SceneObject? goShoes;
    public SkinnedMeshRenderer? ShoesThin;
    public bool IsUI;
    public int numCurrentPerson;
    /// <summary>
    /// Silhouette suffix of the human bodies: "t" with the tops digit, then "p" with the pants
    /// digit, as built by DesideBody. It survives a change to a non-human body, so a later return
    /// with Keep loads the same shape.
    /// </summary>
    public string numCurrentPersonTP = "t0p0";
    /// <summary>
    /// Last skin colour per body type 0 to 4, painted again whenever ChangePersons loads that body.
    /// </summary>
    public int[] skinColors = { 2, 2, 0, 0, 2 };
    /// <summary>
    /// Last deck per body type 0 to 4; types 5 and 6 have no entry.
    /// </summary>
    public int[] eachDecks = new int[5];

    private SKINS? _ownSet;

    /// <summary>The preview set for a preview figure, otherwise the set of the skater's position in <see cref="DB.Skaters"/>.</summary>
    public SKINS GetSkins()
    {
        var sets = SkinSets.Of(World);
        if (IsUI) return sets.UI;
        int ind = skater == null ? -1 : DB.Of(World).Skaters.IndexOf(skater);
        if (ind >= 0 && ind < SKINS.Positions) return sets.GetSkinsInstance(ind);
        // A skater not (yet) listed keeps a set of its own rather than taking another skater's.
        return _ownSet ??= new SKINS();
    }

    public void SetSkater()
    {
        var skins = GetSkins();
        skins.PersonBody = BodyRenderer(goPerson);
        if (defHeads != null) skins.SetHeads(defHeads);
        if (defTops != null) skins.SetTops(defTops);
        if (defPants != null) skins.SetPants(defPants);
        if (defShoes != null) skins.SetShoes(defShoes);
        if (defDecks != null) skins.SetDecks();
        avMan = Transform.Find("attachAvaterMan")?.GetComponentInChildren<Avater>(true);
        avWomen = Transform.Find("attachAvaterWomen")?.GetComponentInChildren<Avater>(true);
        if (avMan != null) avMan.skedi ??= this;
        if (avWomen != null) avWomen.skedi ??= this;
        // The man's Avater matches the starting body type 0; ChangePersons switches to the other
        // one.
        avater = avMan;
    }

    private static SkinnedMeshRenderer? BodyRenderer(SceneObject? person) => person?.Transform.Find("body")?.GetComponent<SkinnedMeshRenderer>();

    private Avater? AvaterOf(int n) => n == 1 ? avWomen : avMan;

    /// <summary>Applies a full wear table (the 17 values by name).</summary>
    public void SetAllTex(Dictionary<string, int> texs)
    {
        // The whole table is checked before anything changes, so an incomplete one leaves the
        // skater as it was.
        foreach (var key in DB.WearNames)
            if (!texs.ContainsKey(key)) { Log.Error($"Avatar: the wear table lacks \"{key}\"."); return; }
        // The body goes first because it decides which Avater gets the clothes and which body type
        // the skin colour is stored under.
        ChangePersons(texs["Persons"], Keep);
        ChangeColorPersons(texs["ColorPerson"]);
        if (numCurrentPerson > 1)
        {
            ChangeDecks(texs["TexDecks"]);
            DesideBody();
            return;
        }
        var av = avater;
        if (av == null) { Log.Error("Avatar: no avatar to dress."); return; }
        int head = texs["TexHeads"];
        // Below 6 the head takes only ColorHair. From 6 up, head 0 is first put on and given
        // ColorHair, then the wanted head takes ColorBousi; a type is applied only for 6 and 7
        // (TypeCap) and 8 (TypeKnit).
        if (head < 6)
        {
            av.ChangeHeads(head);
            av.ChangeColorHeads(texs["ColorHair"]);
        }
        else
        {
            av.ChangeHeads(0);
            av.ChangeColorHeads(texs["ColorHair"]);
            av.ChangeHeads(head);
            av.ChangeColorHeads(texs["ColorBousi"]);
            if (head is 6 or 7) av.ChangeTypeHeads(texs["TypeCap"]);
            else if (head == 8) av.ChangeTypeHeads(texs["TypeKnit"]);
        }
        // The inner top is always applied first; a TexTops above 6 then goes on after it, while 6
        // or less leaves the inner top as the current one.
        av.ChangeTops(texs["TexTopsInner"]);
        av.ChangeColorTops(texs["ColorInner"]);
        av.ChangeTypeTops(texs["TypeInner"]);
        if (texs["TexTops"] > 6)
        {
            av.ChangeTops(texs["TexTops"]);
            av.ChangeColorTops(texs["ColorOuter"]);
            av.ChangeTypeTops(texs["TypeOuter"]);
        }
        av.ChangePants(texs["TexPants"]);
        av.ChangeColorPants(texs["ColorPants"]);
        ChangeShoes(texs["TexShoes"]);
        ChangeDecks(texs["TexDecks"]);
        // Must come last, since it reads the tops and pants just applied.
        DesideBody();
    }

    /// <summary>Picks the silhouette that fits the clothes and reloads the body when it changed.</summary>
    public void DesideBody()
    {
        if (numCurrentPerson > 1 || avater == null) return;
        int top = avater.numCurrentTexTops;
        // Tops 0, 7 and 8 or more fix the digit; the others depend on innerType. For example, top
        // 3 with innerType 0 and pants 2 gives "t1p1", and top 8 with pants 0 gives "t2p0".
        string tc = top == 0 ? "0" : top == 7 ? "1" : top >= 8 ? "2" : avater.innerType <= 0 ? "1" : "2";
        string pc = avater.numCurrentTexPants == 0 ? "0" : "1";
        ChangePersons(numCurrentPerson, "t" + tc + "p" + pc);
    }

    /// <summary>Changes the body type and/or silhouette ("keep" keeps the silhouette).</summary>
    public void ChangePersons(int n, string tp)
    {
        if (!Avater.InRange("body type", n, PersonModels.Length)) return;
        // Non-human bodies have no silhouette, so the same number is enough to stop here; a human
        // body must also match in silhouette or be called with Keep.
        if (n == numCurrentPerson && (n > 1 || tp == numCurrentPersonTP || tp == Keep)) return;
        string silhouette = tp == Keep ? numCurrentPersonTP : tp;
        // Body 1 with "t2p1" loads "Prefab/chara/person_women_t2p1"; body 4 loads
        // "Prefab/chara/person_bear" with no suffix.
        string path = PersonModels[n] + (n <= 1 ? silhouette : "");
        var template = Resources.Load<SceneObject>(path);
        if (template == null)
        {
            Log.Error($"Avatar: body \"{path}\" is missing.");
            return;
        }
        // State changes only once the template is loaded, so a missing model keeps the old body
        // and its values.
        numCurrentPersonTP = silhouette;
        if (goPerson != null)
        {
            goPerson.SetActive(false);
            SceneObject.Destroy(goPerson);
        }
        goPerson = SceneObject.Instantiate(template, Transform);
        goPerson.Name = template.Name;
        // The cached shoes belonged to the old body; clearing them makes ChangeShoes look them up
        // in the new one.
        goShoes = null;
        var skins = GetSkins();
        skins.PersonBody = BodyRenderer(goPerson);
        skins.SetParts(ShoesThin);
        // Set before the calls below, because ChangeDecks and ChangeColorPersons index their
        // arrays by it.
        numCurrentPerson = n;

        bool human = n <= 1;
        foreach (var part in new[] { skins.Heads, skins.Tops, skins.Pants })
            if (part != null && !part.IsDestroyed) PartRoot(part).SetActive(human);
        // Asks AvaterOf(n) because avater still points at the previous body's Avater here. Only
        // shoe numbers above 4 show ShoesThin.
        ShoesThin?.SceneObject.SetActive(human && (AvaterOf(n)?.numCurrentTexShoes ?? 0) > 4);

        if (human)
        {
            var av = AvaterOf(n);
            if (av != null)
            {
                av.ResetPrefabName();
                // Switched before ChangeShoes and ChangeDecks, which forward to avater. Each
                // Avater holds its own clothes numbers, so the man and the woman keep separate
                // outfits.
                avater = av;
                av.ChangeHeads(av.numCurrentTexHeads);
                av.ChangeTops(av.numCurrentTexTops);
                av.ChangePants(av.numCurrentTexPants);
                ChangeShoes(av.numCurrentTexShoes);
                ChangeDecks(eachDecks[n]);
            }
        }
        else if (n <= 4) ChangeDecks(eachDecks[n]);
        else GetSkins().SetDecks();

        if (!IsUI) TakeStateMachine();
        else SetPose();
        // The new body comes from the template, so the remembered colour has to be painted on
        // again.
        if (n <= 4) ChangeColorPersons(skinColors[n]);
    }

    /// <summary>The skater takes the new model's state machine and event receiver; the state machine starts posed.</summary>
    private void TakeStateMachine()
    {
        var st = goPerson?.GetComponent<SkaterState>();
        if (skater != null)
        {
            // Assigned even when null, so the skater does not hold on to the replaced body's state
            // machine.
            skater.skst = st;
            skater.eventReceiver = goPerson?.GetComponent<EventReceiver>();
            if (skater.eventReceiver != null) skater.SetReceiver();
        }
        if (st == null) return;
        st.Init();
        st.ToState(SkaterState.State.POSE, false);
    }

    /// <summary>
    /// Finds the object to switch on or off for a part: its parent, unless that is the skater
    /// itself or an Avater's skaterTr, where switching the parent would affect more than this part.
    /// </summary>
    private SceneObject PartRoot(SkinnedMeshRenderer part)
    {
        var holder = part.Transform.Parent;
        return holder == null || holder == Transform || holder == avMan?.skaterTr || holder == avWomen?.skaterTr ? part.SceneObject : holder.SceneObject;
    }

    /// <summary>Skin colour <paramref name="n"/>; the low-detail bodies keep their own textures.</summary>
    public void ChangeColorPersons(int n)
    {
        if (!Avater.InRange("skin colour", n)) return;
        int bt = numCurrentPerson;
        if (bt >= SkinBases.Length) return;
        var body = GetSkins().PersonBody;
        // Slot 0 takes the body and slot 1 the face, which only types 0 and 1 have: type 1 with
        // colour 3 uses "fema_body_c3" and "fema_face_c3".
        PartSlots.SetTexture(body, 0, "Texture/persons/" + SkinBases[bt] + "_c" + n);
        if (bt <= 1) PartSlots.SetTexture(body, 1, "Texture/persons/" + FaceBases[bt] + "_c" + n);
        skinColors[bt] = n;
    }

    /// <summary>
    /// These forwards do nothing while no Avater is set.
    /// </summary>
    public void ChangeHeads(int n) => avater?.ChangeHeads(n);
    public void ChangeTops(int n) => avater?.ChangeTops(n);
    public void ChangePants(int n) => avater?.ChangePants(n);
    public void ChangeColorHeads(int n) => avater?.ChangeColorHeads(n);
    public void ChangeColorTops(int n) => avater?.ChangeColorTops(n);
    public void ChangeColorPants(int n) => avater?.ChangeColorPants(n);
    public void ChangeTypeHeads(int n) => avater?.ChangeTypeHeads(n);
    public void ChangeTypeTops(int n) => avater?.ChangeTypeTops(n);

    public void ChangeShoes(int n)
    {
        // Looked up once per body; a body without a "Shoes" child passes null on.
        goShoes ??= goPerson?.Transform.Find("Shoes")?.SceneObject;
        avater?.ChangeShoes(n, goShoes, ShoesThin?.SceneObject);
    }

    public void ChangeDecks(int n)
    {
        if (!Avater.InRange("deck", n)) return;
        // Remembered per body type so that ChangePersons can restore it; types 5 and 6 only pass
        // the deck on.
        if (numCurrentPerson < eachDecks.Length) eachDecks[numCurrentPerson] = n;
        avater?.ChangeDecks(n);
    }

    /// <summary>Plays the menu pose on the body model.</summary>
    public void SetPose() => goPerson?.GetComponent<Animation>()?.Play("Pose");

    /// <summary>
    /// Body types 5 and 6 have no stored colour and report 0.
    /// </summary>
    public int GetMainColorPersons() => numCurrentPerson < skinColors.Length ? skinColors[numCurrentPerson] : 0;
    public int GetMainColorHeads() => avater?.GetMainColorHeads() ?? 0;
    public int GetMainColorTops() => avater?.GetMainColorTops() ?? 0;
    public int GetMainColorPants() => avater?.GetMainColorPants() ?? 0;
    public int GetCurrentTypeHeads() => avater?.GetCurrentTypeHeads() ?? 0;
    public int GetCurrentTypeTops() => avater?.GetCurrentTypeTops() ?? 0;

    /// <summary>The component of kind T on the body model (the state machine and the event receiver live there).</summary>
    public T? GetComponentByModel<T>() where T : class => goPerson?.GetComponent<T>();
}
