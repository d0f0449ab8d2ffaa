/*
 * Builds the skater's models in code and hands them to Resources as factories under
 * "Prefab/chara/". Register names the models; when a factory runs, Human, Creature or Low makes a
 * body by calling Frame for the skeleton, shoes, board and clips, then Renderer for the skin, then
 * Finish. Part models from PartModels carry no skeleton of their own. DressSkater joins the two:
 * it copies a body and default parts onto a skater and binds the parts to that body's bones.
 * Meshes and clips are shared through two caches behind one lock. Register has to run before a
 * live object is dressed.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content.Body;

/// <summary>
/// The skater's body content: body models for every body type and silhouette, part models (heads, tops,
/// pants), shoes and deck, their textures and every clip, registered under "Prefab/chara/…" and "Texture/…".
/// </summary>
public static class BodyContent
{
    /// <summary>
    /// Read by position in Register: the character at index 1 is the top code and the one at index
    /// 3 the pants code, so each code must stay a single digit.
    /// </summary>
    public static readonly string[] Silhouettes = { "t0p0", "t0p1", "t1p0", "t1p1", "t2p0", "t2p1" };
    /// <summary>
    /// Meshes by key, shared between models. A key has to name whatever changes the shape, because
    /// a second request under the same key gets the first mesh and its own make function is not
    /// run.
    /// </summary>
    private static readonly Dictionary<string, Mesh> s_meshes = new();
    private static readonly Dictionary<Rig, List<AnimationClip>> s_clips = new();
    /// <summary>
    /// Guards both caches. A C# lock can be entered again by the thread that holds it, so a mesh
    /// being made may itself ask for a cached mesh or for clips.
    /// </summary>
    private static readonly object s_lock = new();

    public static void Register()
    {
        // Comes before the models because Mat looks textures up by path while a model is being
        // built.
        BodyTextures.Register();
        foreach (var tp in Silhouettes)
        {
            var t = tp;
            // Subtracting '0' turns a digit character into its number: "t2p1" gives 2 and 1. Both
            // variables are declared inside the loop, so each factory below keeps its own pair.
            int tc = t[1] - '0', pc = t[3] - '0';
            Reg("person_man_" + t, root => Human(root, Rig.Man, tc, pc, false));
            Reg("person_women_" + t, root => Human(root, Rig.Woman, tc, pc, true));
        }
        // Cached is called inside the lambda, so the mesh is made when the model is first built,
        // not at registration. The three creatures share the man's rig.
        Reg("person_robot", root => Creature(root, Rig.Man, Cached("robot", () => BodyShapes.Robot(Rig.Man)), "Texture/persons/robo_c0"));
        Reg("person_skeleton", root => Creature(root, Rig.Man, Cached("skeleton", () => BodyShapes.Skeleton(Rig.Man)), "Texture/persons/skul_c0"));
        Reg("person_bear", root => Creature(root, Rig.Man, Cached("bear", () => BodyShapes.Bear(Rig.Man)), "Texture/persons/bear_c0"));
        Reg("person_man_low", root => Low(root, Rig.Man, false));
        Reg("person_woman_low", root => Low(root, Rig.Woman, true));
        // Walking PartModels here creates names and delegates; no part mesh is made yet.
        foreach (var (name, build) in PartModels()) Reg(name, build);
        // the figure the pictures of wear items are dressed on
        Resources.RegisterFactory(PictureStudio.FigurePath, () =>
        {
            var root = SceneObject.CreateTemplate("figure");
            DressSkater(root, isUI: true);
            return root;
        });
    }

    private static void Reg(string model, Action<SceneObject> build) =>
        Resources.RegisterFactory("Prefab/chara/" + model, () =>
        {
            // Each run of the factory makes a new root, while the meshes put under it come from
            // the cache.
            var root = SceneObject.CreateTemplate(model);
            build(root);
            return root;
        });

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (s_lock)
        {
            // The mesh is made while the lock is held, so two threads cannot make the same key
            // twice. If make throws, nothing is stored and the next request tries again.
            if (!s_meshes.TryGetValue(key, out var m)) s_meshes[key] = m = make();
            return m;
        }
    }

    /// <summary>Every clip on a rig (made once per rig).</summary>
    public static IReadOnlyList<AnimationClip> Clips(Rig rig)
    {
        lock (s_lock)
        {
            // The cached list itself is returned, so models on the same rig are given the same
            // clip objects.
            if (!s_clips.TryGetValue(rig, out var list)) s_clips[rig] = list = StateClips.All(rig).ToList();
            return list;
        }
    }

    private static Material Mat(string texturePath, string name)
    {
        // A new material on each call, unlike the shared meshes, so changing one model's material
        // does not touch another build.
        var m = new Material(name) { Texture = Resources.Load<Texture>(texturePath) };
        return m;
    }

    /// <summary>A skinned renderer node (slot 0) with optional extra slots as child renderers.</summary>
    private static SkinnedMeshRenderer Renderer(SceneObject parent, string node, Transform[]? bones, Transform? root, params (Mesh mesh, Material mat)[] slots)
    {
        var go = new SceneObject(node, parent.Transform);
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        // Slot 0 lives on the node itself, so at least one slot must be passed; an empty list
        // throws here.
        smr.Mesh = slots[0].mesh;
        // The node lists the materials of all slots, and each extra slot's child also holds its
        // own. A head with hair and a hat gets two materials on "hair" and one child for slot 1.
        smr.Materials = slots.Select(s => s.mat).ToArray();
        for (int k = 1; k < slots.Length; k++)
        {
            var child = new SceneObject(PartSlots.SlotNode(node, k), go.Transform).AddComponent<SkinnedMeshRenderer>();
            child.Mesh = slots[k].mesh;
            child.Material = slots[k].mat;
        }
        // Part models pass null and stay unbound until they are attached to a body, as DressSkater
        // does.
        if (bones != null) PartSlots.Bind(smr, bones, root);
        return smr;
    }

    /// <summary>The common frame of a body model: bones, the board, the shoes, the animation player with every clip.</summary>
    private static Transform[] Frame(SceneObject root, Rig rig, Mesh? shoes, bool shoesShown)
    {
        // Built first because the shoes, the board and the caller's body renderer are all bound to
        // this one array.
        var bones = rig.BuildBones(root);
        var hips = bones[(int)Bone.Hips];
        var shoeMesh = shoes ?? Cached("shoes_" + rig.Name, () => BodyShapes.Shoes(rig, false));
        var sh = Renderer(root, "Shoes", bones, hips, (shoeMesh, Mat("Texture/shoes/shoes0_white", "shoes")));
        // Creature and low models keep the "Shoes" node but switched off, so their children match
        // those of the human models.
        sh.SceneObject.SetActive(shoesShown);
        Renderer(root, "skateboard", bones, hips, (Cached("deck_" + rig.Name, () => BodyShapes.Deck(rig)), Mat("Texture/decks/deck_muji", "deck")));
        var anim = root.AddComponent<Animation>();
        foreach (var c in Clips(rig)) anim.AddClip(c);
        anim.PlayOnStart = "IdleHigh";
        return bones;
    }

    /// <summary>Every body model carries the skater's state machine and clip event receiver.</summary>
    private static void Finish(SceneObject root)
    {
        root.AddComponent<SkaterState>();
        root.AddComponent<EventReceiver>();
    }

    private static void Human(SceneObject root, Rig rig, int topCode, int pantsCode, bool woman)
    {
        var bones = Frame(root, rig, null, true);
        // The skin is cached per rig and silhouette, such as top 2 with pants 1 under a key ending
        // in "_21". The face is cached per rig alone and taken from the 1,1 shape, so silhouettes
        // of one rig share it.
        var (skin, face) = (Cached($"body_{rig.Name}_{topCode}{pantsCode}", () => BodyShapes.Human(rig, topCode, pantsCode, woman).skin),
            Cached($"face_{rig.Name}", () => BodyShapes.Human(rig, 1, 1, woman).face));
        var tone = woman ? "fema" : "male";
        Renderer(root, "body", bones, bones[(int)Bone.Hips], (skin, Mat($"Texture/persons/{tone}_body_c2", "skin")), (face, Mat($"Texture/persons/{tone}_face_c2", "face")));
        Finish(root);
    }

    private static void Creature(SceneObject root, Rig rig, Mesh body, string texture)
    {
        var bones = Frame(root, rig, null, false);
        Renderer(root, "body", bones, bones[(int)Bone.Hips], (body, Mat(texture, "skin")));
        Finish(root);
    }

    private static void Low(SceneObject root, Rig rig, bool woman)
    {
        var bones = Frame(root, rig, null, false);
        // This texture comes straight from BodyShapes rather than from a resource path, which is
        // why the material is put together here and not by Mat.
        var tex = BodyShapes.LowTexture(woman ? "woman_low" : "man_low", woman);
        Renderer(root, "body", bones, bones[(int)Bone.Hips], (Cached("low_" + rig.Name, () => BodyShapes.Low(rig, woman)), new Material("low") { Texture = tex }));
        Finish(root);
    }

    // --- part models ---------------------------------------------------------------------------------
    private static IEnumerable<(string, Action<SceneObject>)> PartModels()
    {
        for (int w = 0; w < 2; w++)
        {
            bool woman = w == 1;
            var rig = woman ? Rig.Woman : Rig.Man;
            string mw = woman ? "w" : "m";
            var heads = woman ? Avater.headsTextureNamesWomen : Avater.headsTextureNamesMan;
            for (int h = 0; h < 10; h++)
            {
                // A for loop has one variable for all its passes, and these delegates run later.
                // Without the copy they would see h after it had moved on, finally 10, past the
                // last head. The copies of ty, cut and p serve the same purpose.
                int head = h;
                // Heads 0 to 5 are hair alone, with no type in the name.
                if (head <= 5)
                {
                    yield return ($"head_{mw}{head}", root => Renderer(root, "hair", null, null,
                        (Cached($"hair_{mw}{head}", () => BodyShapes.Hair(rig, woman, head)), Mat($"Texture/heads/{heads[head]}_c1", "hair"))));
                    continue;
                }
                // Heads 6 to 8 come in TypeCount variants, such as "head_m6_tp0"; head 9 has one
                // and no suffix, as in "head_w9".
                int types = head == 9 ? 1 : Avater.TypeCount;
                for (int ty = 0; ty < types; ty++)
                {
                    int type = ty;
                    string name = head == 9 ? $"head_{mw}9" : $"head_{mw}{head}_tp{type}";
                    yield return (name, root =>
                    {
                        var (hair, wear) = BodyShapes.Headwear(rig, woman, head, type);
                        var hairSlot = (Cached(name + "_hair", () => hair), Mat("Texture/heads/hair_mid_c1", "hair"));
                        var wearSlot = (Cached(name + "_wear", () => wear), Mat($"Texture/heads/{heads[head]}_red", "wear"));
                        // The man's heads 8 and 9 put the headwear in slot 0 and the hair in slot
                        // 1, the reverse of the others. Code that picks a slot by number must
                        // allow for this.
                        if (!woman && head >= 8) Renderer(root, "hair", null, null, wearSlot, hairSlot);
                        else Renderer(root, "hair", null, null, hairSlot, wearSlot);
                    });
                }
            }
            yield return ($"tops_{mw}0", root => Top(root, rig, woman, $"tops_{mw}0", new(0, false, false, false, false, 1, true, false), "t_muji"));
            for (int cut = 0; cut < Avater.TypeCount; cut++)
            {
                int c = cut;
                yield return ($"tops_{mw}1_tp{c}", root => Top(root, rig, woman, $"tops_{mw}1_tp{c}", new(c == 0 ? 1 : 2, false, false, false, false, 1, false, false), "t_muji"));
                yield return ($"tops_{mw}7_tp{c}", root => Top(root, rig, woman, $"tops_{mw}7_tp{c}", new(1, true, c == 2, false, false, 1, false, false), "flannel"));
                yield return ($"tops_{mw}8_tp{c}", root => Top(root, rig, woman, $"tops_{mw}8_tp{c}", new(c == 1 ? 3 : 2, true, c == 2, false, false, 1, false, false), "flannel"));
                yield return ($"tops_{mw}9_tp{c}", root => Top(root, rig, woman, $"tops_{mw}9_tp{c}", new(2, true, c >= 1, true, c == 2, 1.3f, false, false), "hoodie"));
            }
            // Same cut as tp2 of top 9 except for the factor, 1.18 instead of 1.3. It stands
            // outside the cut loop, so there is one for each sex.
            yield return ($"tops_{mw}9_tp2s", root => Top(root, rig, woman, $"tops_{mw}9_tp2s", new(2, true, true, true, true, 1.18f, false, false), "hoodie"));
            for (int p = 0; p < Avater.PantsCount; p++)
            {
                int pants = p;
                yield return ($"pants_{mw}{pants}", root => Renderer(root, "pants", null, null,
                    (Cached($"pants_{mw}{pants}", () => BodyShapes.Pants(rig, pants)), Mat("Texture/pants/pants_blue", "pants"))));
            }
        }
        // Outside the loop over man and woman: one model on the man's rig serves both.
        yield return ("shoes_thin", root => Renderer(root, "ShoesThin", null, null,
            (Cached("shoes_thin", () => BodyShapes.Shoes(Rig.Man, true)), Mat("Texture/shoes/shoes1_gray", "shoes"))));
    }

    private static void Top(SceneObject root, Rig rig, bool woman, string name, BodyShapes.TopCut cut, string texture)
    {
        var (main, inner) = BodyShapes.Top(rig, cut, woman);
        // The model name doubles as the mesh key, so two different cuts must not share a name.
        var m = (Cached(name, () => main), Mat($"Texture/tops/{texture}_white", "top"));
        if (inner == null) Renderer(root, "tops", null, null, m);
        else Renderer(root, "tops", null, null, m, (Cached(name + ".inner", () => inner), Mat("Texture/tops/t_muji_white", "inner")));
    }

    // --- the skater's dressing -----------------------------------------------------------------------
    /// <summary>
    /// Gives a skater (a template or a live object) what dressing needs: a <see cref="SkaterEdit"/>, the two
    /// avatars under "attachAvaterMan" and "attachAvaterWomen", the thin shoes, and a first body with the
    /// default top and pants (the models the avatar starts out believing it wears).
    /// </summary>
    public static SkaterEdit DressSkater(SceneObject skater, bool isUI = false)
    {
        // An existing SkaterEdit, avatar holder or Avater is reused, but the "parts" node and the
        // model copies are made anew on each call.
        var edit = skater.GetComponent<SkaterEdit>() ?? skater.AddComponent<SkaterEdit>();
        edit.IsUI = isUI;
        edit.skater ??= skater.GetComponent<Skater>();
        var parts = new SceneObject("parts", skater.Transform);
        for (int i = 0; i < 2; i++)
        {
            var node = i == 0 ? "attachAvaterMan" : "attachAvaterWomen";
            var holder = skater.Transform.Find(node)?.SceneObject ?? new SceneObject(node, skater.Transform);
            var av = holder.GetComponent<Avater>() ?? holder.AddComponent<Avater>();
            // The index ties the avatar to its holder: 0 is the man, 1 the woman.
            av.numThisPerson = i;
            av.skaterTr = parts.Transform;
            av.skedi = edit;
        }
        var thin = Copy("shoes_thin", skater);
        edit.ShoesThin = thin.Transform.Find("ShoesThin")!.GetComponent<SkinnedMeshRenderer>();
        thin.SetActive(true);
        // The model's root is active and its renderer node is not, so the thin shoes start hidden
        // while the body's own shoes show.
        edit.ShoesThin!.SceneObject.SetActive(false);
        var body = Copy("person_man_t0p0", skater);
        edit.goPerson = body;
        // Taken from the body renderer because Frame's bone array is not kept; the body must
        // therefore be copied before the parts are bound.
        var bones = body.Transform.Find("body")!.GetComponent<SkinnedMeshRenderer>()!;
        edit.defTops = Copy("tops_m1_tp0", parts).Transform.Find("tops")!.GetComponent<SkinnedMeshRenderer>();
        edit.defPants = Copy("pants_m2", parts).Transform.Find("pants")!.GetComponent<SkinnedMeshRenderer>();
        edit.defShoes = body.Transform.Find("Shoes")!.GetComponent<SkinnedMeshRenderer>();
        edit.defDecks = body.Transform.Find("skateboard")!.GetComponent<SkinnedMeshRenderer>();
        // These three were built without bones and follow the body only once bound to its
        // skeleton. The default shoes and deck are left out because Frame has already bound them.
        foreach (var part in new[] { edit.defTops, edit.defPants, edit.ShoesThin })
            if (part != null) PartSlots.Bind(part, bones.Bones, bones.RootBone);
        return edit;
    }

    /// <summary>A copy of a model under a parent, made the same way for templates and live objects.</summary>
    private static SceneObject Copy(string model, SceneObject parent)
    {
        if (parent.IsTemplate)
        {
            var root = new SceneObject(model, parent.Transform);
            // Inside a template the model is built directly from its delegate, without going
            // through Resources. First throws for a name that neither list holds, so a new body
            // model used in DressSkater must also be added to Bodies.
            var (_, build) = PartModels().Concat(Bodies()).First(p => p.Item1 == model);
            build(root);
            return root;
        }
        var tpl = Resources.Load<SceneObject>("Prefab/chara/" + model) ?? throw new InvalidOperationException($"model {model} is not registered");
        var go = SceneObject.Instantiate(tpl, parent.Transform);
        // Gives the copy the plain model name, the same as the template branch does.
        go.Name = model;
        return go;
    }

    private static IEnumerable<(string, Action<SceneObject>)> Bodies()
    {
        // Must keep the same arguments that Register derives from "t0p0", or dressed templates and
        // live skaters would get different bodies.
        yield return ("person_man_t0p0", root => Human(root, Rig.Man, 0, 0, false));
    }
}
