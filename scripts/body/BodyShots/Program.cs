using Kerbhopper.Content.Body;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using Kerbhopper.Render;

// The skater body screenshots: a contact sheet of every body type in several looks, the default man and
// woman at face-picture framing, and strips of six frames for a few tricks, a grind and the fall.
// Run: scripts/body/shots.sh [out dir]  (needs xvfb-run)

string outDir = args.Length > 0 ? args[0] : "out/body";
string only = args.Length > 1 ? args[1] : "";
var start = GameStart.Begin(new StartOptions { DataDir = Path.Combine(Path.GetTempPath(), "kh-bodyshots"), LogFile = false });
BodyContent.Register();

using var window = new WindowHost(1600, 900, "body shots", vsync: false, sound: false);
window.CaptureUserInput = false;

void Shoot(string name, Action build, Vec3 camPos, Vec3 lookAt, float fov = 40f)
{
    if (only.Length > 0 && !name.StartsWith(only, StringComparison.Ordinal)) return;
    var world = new World(start).MakeCurrent();
    window.Attach(world);
    var sun = new SceneObject("Sun");
    sun.Transform.Rotation = Quat.Euler(45f, 235f, 0f);
    sun.AddComponent<Light>().Intensity = 1.05f;
    var ground = new SceneObject("ground");
    var gr = ground.AddComponent<MeshRenderer>();
    gr.Mesh = MeshBuilder.Plane(60, 60);
    gr.Material = new Material(new Color(0.62f, 0.64f, 0.66f));
    var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
    cam.Transform.Position = camPos;
    cam.Transform.LookAt(lookAt);
    var c = cam.AddComponent<Camera>();
    c.FieldOfView = fov;
    build();
    for (int i = 0; i < 3; i++) { window.BeginFrame(); world.Tick(1f / 60f); }
    window.RequestScreenshot(Path.Combine(outDir, name + ".png"));
    window.BeginFrame();
    world.Tick(1f / 60f);
    world.Shutdown();
}

SkaterEdit Figure(Vec3 at, string wear, string clip, float time, float yaw = 0f)
{
    var go = new SceneObject("figure");
    go.Transform.Position = at;
    go.Transform.Rotation = Quat.Euler(0, yaw, 0);
    var edit = BodyContent.DressSkater(go);
    edit.SetSkater();
    edit.SetAllTex(DB.instance.GetHashByStrWear(wear));
    Freeze(edit, clip, time);
    return edit;
}

void Freeze(SkaterEdit edit, string clip, float time)
{
    var anim = edit.GetComponentByModel<Animation>()!;
    anim.PlayOnStart = null;
    anim.Play(clip);
    anim[clip]!.NormalizedTime = time;
    anim[clip]!.Speed = 0f;
    anim.Sample();
}

string[] looks =
{
    "0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0", "0,6,9,3,3,6,5,4,6,2,8,1,7,2,0,1,0", "0,1,7,2,0,2,1,6,4,3,5,0,2,2,1,0,2",
    "0,8,8,4,1,3,8,5,9,0,6,2,2,1,1,0,2", "1,4,1,1,1,0,0,2,2,1,0,0,4,0,0,0,0", "1,1,9,5,2,7,7,1,4,4,4,6,3,2,1,0,0",
    "1,7,4,4,0,4,2,3,6,3,0,3,5,0,2,2,0", "1,9,0,0,3,9,9,0,8,6,0,9,2,0,0,0,0", "2,2,1,1,2,0,3,1,2,1,0,0,4,0,0,0,0",
    "3,2,1,1,2,0,9,0,2,1,0,0,4,0,0,0,0", "4,2,1,1,2,0,5,0,2,1,0,0,4,0,0,0,0", "5,2,1,1,2,0,6,0,2,1,0,0,4,0,0,0,0",
    "6,2,1,1,2,0,7,0,2,1,0,0,4,0,0,0,0", "2,2,1,1,2,0,1,4,2,1,0,0,4,0,0,0,0", "4,2,1,1,2,0,2,3,2,1,0,0,4,0,0,0,0",
};
Shoot("bodies", () =>
{
    for (int i = 0; i < looks.Length; i++)
        Figure(new Vec3(0, 0, (i - (looks.Length - 1) / 2f) * 0.82f), looks[i], "IdleHigh", 0f);
}, new Vec3(7.5f, 1.4f, 0), new Vec3(0, 1.0f, 0), 50f);

// The menu pose turns the figure about 60 degrees from the toe edge toward the nose; the face camera stands in front of it.
var faceDir = new Vec3(0.5f, 0, 0.87f);
Shoot("face_man", () => Figure(Vec3.Zero, DB.DefaultStrWear, "Pose", 0f), faceDir * 1.3f + new Vec3(0, 1.72f, 0), new Vec3(0, 1.64f, 0), 18f);
Shoot("face_woman", () => Figure(Vec3.Zero, "1,4,1,1,1,0,0,2,2,1,0,0,4,0,0,0,0", "Pose", 0f), faceDir * 1.3f + new Vec3(0, 1.66f, 0), new Vec3(0, 1.58f, 0), 18f);
Shoot("pose_menu", () => Figure(Vec3.Zero, DB.DefaultStrWear, "Pose", 0f), new Vec3(0.6f, 1.3f, 3.2f), new Vec3(0, 1f, 0), 40f);

foreach (var (clip, a, b) in new[] { ("KickFlip", 0f, 0.6f), ("HeelFlip", 0f, 0.6f), ("360Flip", 0f, 0.6f), ("Impossible", 0f, 0.6f), ("Indy", 0f, 0.6f),
             ("Madonna", 0f, 0.6f), ("HardFlip", 0f, 0.6f), ("Grind", 0f, 1f), ("GrindNose", 0f, 1f), ("FallOver", 0f, 1f), ("Push", 0f, 1f),
             ("Running", 0f, 1f), ("Coffin", 0f, 1f), ("PoseTired", 0f, 1f), ("BrakeSlide", 0f, 1f), ("Method", 0f, 0.6f) })
{
    string name = clip;
    Shoot("strip_" + name, () =>
    {
        for (int i = 0; i < 6; i++)
            Figure(new Vec3(0, 0, (i - 2.5f) * 1.25f), i % 2 == 0 ? DB.DefaultStrWear : "1,5,1,1,1,0,0,2,2,1,0,0,4,0,0,0,0", name, a + (b - a) * i / 5f);
    }, new Vec3(5.2f, 2.6f, -0.8f), new Vec3(0, 0.8f, 0), 60f);
}
// Every flip and grab motion in six frames from the pop to the catch, twice: from the side (the skater's front)
// and as the chase camera sees it, from behind the tail and above, where a kickflip and a heelflip turn opposite ways.
foreach (var move in TrickMoves.All.Where(m => m.TurnsTheBoard || m.GrabSpots.Count > 0))
{
    string name = move.Name;
    void Frames(bool across) =>
        Enumerable.Range(0, 6).ToList().ForEach(i => Figure(across ? new Vec3((i - 2.5f) * 1.3f, 0, 0) : new Vec3(0, 0, (i - 2.5f) * 1.25f),
            i % 2 == 0 ? DB.DefaultStrWear : "1,5,1,1,1,0,0,2,2,1,0,0,4,0,0,0,0", name, 0.08f + 0.52f * i / 5f));
    Shoot("trick_" + name + "_side", () => Frames(false), new Vec3(5.2f, 2.6f, -0.8f), new Vec3(0, 0.8f, 0), 60f);
    Shoot("trick_" + name + "_chase", () => Frames(true), new Vec3(0, 2.4f, -4.6f), new Vec3(0, 0.9f, 0), 62f);
}
Console.WriteLine("body shots written to " + Path.GetFullPath(outDir));
