using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// A running world with a park root (JibList, ParkEditor, ParkGenerator, "ground" and "backfield"), simple jib
/// templates for every catalogue id (a box root tagged "Jib" with a "snap" child; the warp with a WarpCol gate;
/// jib 3 with two "touchCol" children) and the floor textures.
/// </summary>
public abstract class ParkFixture : StateFixture
{
    protected readonly HeadlessHost Host;
    protected readonly SceneObject Root;
    protected readonly JibList List;
    protected readonly ParkEditor Editor;
    protected readonly ParkGenerator Generator;

    protected ParkFixture()
    {
        DB.instance.UserID = "tester";
        Host = new HeadlessHost(World);
        Kerbhopper.Content.ContentRegistry.RegisterAssets(); // the floors
        Root = NewParkRoot();
        List = Root.GetComponent<JibList>()!;
        Editor = Root.GetComponent<ParkEditor>()!;
        Generator = Root.GetComponent<ParkGenerator>()!;
    }

    /// <summary>A park root as a newly built park scene has it, in the running world.</summary>
    protected static SceneObject NewParkRoot()
    {
        var root = new SceneObject("Park");
        var list = root.AddComponent<JibList>();
        var editor = root.AddComponent<ParkEditor>();
        var generator = root.AddComponent<ParkGenerator>();
        editor.jibList = list;
        editor.generator = generator;
        generator.editor = editor;
        generator.ShuffleRandom = new System.Random(5);
        foreach (var name in new[] { "ground", "backfield" })
        {
            var floor = new SceneObject(name, root.Transform) { Tag = Tags.Ground };
            floor.AddComponent<MeshRenderer>().Material = new Material(name);
        }
        foreach (var info in DB.instance.dbJib.defaultJibStockInfoes)
        {
            var t = MakeTemplate(info.IdPrefab);
            if (info.IdPrefab >= 500) list.JibSectionPrefabs[info.IdPrefab - 500] = t;
            else list.JibObjectPrefabs[info.IdPrefab] = t;
        }
        editor.changeGround(0);
        return root;
    }

    private static SceneObject MakeTemplate(int id)
    {
        var root = SceneObject.CreateTemplate("jib" + id);
        root.Tag = Tags.Jib;
        root.AddComponent<BoxCollider>();
        if (id < 500) new SceneObject("snap", root.Transform);
        if (id == ParkEditor.WarpId) new SceneObject("gate", root.Transform).AddComponent<WarpCol>();
        if (id == 3)
        {
            new SceneObject("touchCol", root.Transform);
            new SceneObject("touchCol", root.Transform);
        }
        return root;
    }

    protected string ParkPath => DB.instance.GetParkJsonPath();

    protected static string Entry(int id, int deploy, string pos, string rot = "0,0,0", string sca = "1,1,1") =>
        $$"""{"a":{{id}},"b":{{deploy}},"c":"{{pos}}","d":"{{rot}}","e":"{{sca}}","f":0,"g":0,"h":0,"i":0}""";

    protected static string Park(int floor, params string[] entries) =>
        $$"""{"idmg":{{floor}},"parkInfo":[{{string.Join(",", entries)}}]}""";

    protected List<SceneObject> ActiveJibs() =>
        Root.Transform.Children.Select(c => c.SceneObject).Where(o => o.CompareTag(Tags.Jib) && o.ActiveSelf).ToList();

    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }
}
