using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using Kerbhopper.Render;

// Takes the park screenshots: the generated starter park from above and at a skater's eye height, the built-in
// battle park, a battle park file, and catalogue sheets of every jib with its number.
// Run: xvfb-run -s "-screen 0 1600x900x24" dotnet run --project scripts/parks/ParkShots -c Release -- <out dir>

string outDir = args.Length > 0 ? args[0] : "out/parks";
// An optional second argument takes only the shots whose name holds it.
string only = args.Length > 1 ? args[1] : "";
var start = GameStart.Begin(new StartOptions { DataDir = Path.Combine(Path.GetTempPath(), "kh-parkshots"), LogFile = false });
JibContent.Register();

using var window = new WindowHost(1600, 900, "park shots", vsync: false, sound: false);
window.CaptureUserInput = false;

void Shoot(string name, Action<World> build, Vec3 camPos, Vec3 lookAt, float fov = 55f)
{
    if (!name.Contains(only, StringComparison.Ordinal)) return;
    var world = new World(start).MakeCurrent();
    window.Attach(world);
    DB.Of(world).UserID = "parkshots";
    ParkLight.CreateSun(world.RenderSettings);
    // From above the whole park is far away: the fog starts beyond it.
    if (camPos.Y > 50) { world.RenderSettings.FogStart = 200f; world.RenderSettings.FogEnd = 700f; }
    var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
    cam.Transform.Position = camPos;
    cam.Transform.LookAt(lookAt);
    var c = cam.AddComponent<Camera>();
    c.FieldOfView = fov;
    c.FarClip = 2000f;
    build(world);
    // Enough frames for the still pieces to be merged and their shadows and contact shadows drawn.
    for (int i = 0; i < 40; i++) { window.BeginFrame(); world.Tick(1f / 60f); }
    window.RequestScreenshot(Path.Combine(outDir, name + ".png"));
    window.BeginFrame();
    world.Tick(1f / 60f);
    world.Shutdown();
}

SceneObject Park(DB.GameMode mode, string? text)
{
    DB.instance.gameMode = mode;
    DB.instance.ParkID = (int)mode;
    var root = JibContent.CreateParkRoot();
    var editor = root.GetComponent<ParkEditor>()!;
    if (text != null) DB.instance.dbJib.JsonParkBattle = text;
    if (mode == DB.GameMode.MYPARK)
    {
        File.Delete(DB.instance.GetParkJsonPath());
        World.Require().Random.Shared.Seed(7);
        root.GetComponent<ParkGenerator>()!.ShuffleRandom = new Random(7);
    }
    editor.Init();
    return root;
}

Shoot("starter_park_above", _ => Park(DB.GameMode.MYPARK, null), new Vec3(0, 150, -150), new Vec3(0, 0, -5));
Shoot("starter_park_eye", _ => Park(DB.GameMode.MYPARK, null), new Vec3(-6, 1.6f, -32), new Vec3(0, 1.2f, 0), 65f);
Shoot("starter_park_centre", _ => Park(DB.GameMode.MYPARK, null), new Vec3(22, 9, -24), new Vec3(0, 1, 0), 60f);
// Where the player starts, 20 m inside the east wall, looking into the park as the chase camera does.
Shoot("starter_park_start", _ => Park(DB.GameMode.MYPARK, null), new Vec3(124.5f, 2.4f, 0), new Vec3(100, 0.8f, 0), 60f);
Shoot("battle_builtin_above", _ => Park(DB.GameMode.BATTLE, BattleParkText.Text), new Vec3(0, 160, -170), new Vec3(0, 0, -5));
Shoot("battle_builtin_eye", _ => Park(DB.GameMode.BATTLE, BattleParkText.Text), new Vec3(-20, 1.6f, -60), new Vec3(0, 2f, 0), 65f);
Shoot("battle_builtin_start", _ => Park(DB.GameMode.BATTLE, BattleParkText.Text), new Vec3(94.5f, 2.4f, 0), new Vec3(70, 0.8f, 0), 60f);
for (int n = 1; n <= BattleParks.Count; n++)
{
    int k = n;
    Shoot($"battle_file_{n}", _ => Park(DB.GameMode.BATTLE, BattleParks.Text(k)), new Vec3(0, 150, -160), new Vec3(0, 0, -5));
    Shoot($"battle_eye_{n}", _ => Park(DB.GameMode.BATTLE, BattleParks.Text(k)), new Vec3(94.5f, 2.4f, 10), new Vec3(70, 0.8f, 5), 60f);
}

// Catalogue sheets: every jib id in rows, with its number floating above it.
void Sheet(IEnumerable<int> ids, float rowWidth)
{
    var root = JibContent.CreateParkRoot();
    var list = root.GetComponent<JibList>()!;
    float x = -rowWidth / 2, z = 0, rowDepth = 0;
    foreach (int id in ids)
    {
        var size = DB.instance.dbJib.GetStockInfo(id)!.Size;
        var prefab = list.GetPrefab(id)!;
        var mesh = prefab.GetComponent<MeshRenderer>()?.Mesh;
        bool turn = id < 500 && mesh != null && mesh.Bounds.Size.Z > mesh.Bounds.Size.X * 1.2f;
        float depth = mesh == null ? size : turn ? mesh.Bounds.Size.X : mesh.Bounds.Size.Z;
        float w = MathF.Max(4f, (turn ? mesh!.Bounds.Size.Z : mesh?.Bounds.Size.X ?? size) + 2f);
        if (x + w > rowWidth / 2) { x = -rowWidth / 2; z += rowDepth + 3f; rowDepth = 0; }
        var jib = SceneObject.Instantiate(list.GetPrefab(id)!, root.Transform);
        jib.Name = JibNames.Name(id, id);
        jib.Transform.Position = new Vec3(x + w / 2, 0, z + depth / 2);
        jib.Transform.EulerAngles = new Vec3(0, turn ? 90 : 0, 0);
        var label = new SceneObject("label", jib.Transform);
        label.Transform.LocalPosition = new Vec3(0, 3f, 0);
        var t = label.AddComponent<TextLabel3D>();
        t.Text = id.ToString();
        t.Size = 1.6f;
        t.AlwaysOnTop = true;
        x += w;
        rowDepth = MathF.Max(rowDepth, depth);
    }
    root.GetComponent<ParkEditor>()!.activateSnap(false);
}

Shoot("catalogue_0_44", _ => Sheet(Enumerable.Range(0, 45), 64), new Vec3(0, 34, -16), new Vec3(0, 0, 16), 60f);
Shoot("catalogue_56_99", _ => Sheet(new[] { 56, 57 }.Concat(Enumerable.Range(59, 41)), 64), new Vec3(0, 34, -16), new Vec3(0, 0, 16), 60f);
Shoot("catalogue_500_511", _ => Sheet(Enumerable.Range(500, 12), 120), new Vec3(0, 75, -40), new Vec3(0, 0, 40), 60f);
Shoot("catalogue_512_549", _ => Sheet(Enumerable.Range(512, 38), 100), new Vec3(0, 60, -30), new Vec3(0, 0, 30), 60f);
Console.WriteLine("park shots written to " + Path.GetFullPath(outDir));
