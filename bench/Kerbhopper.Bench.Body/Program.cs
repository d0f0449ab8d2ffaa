/*
 * Dresses ten skaters in a headless world and times two halves of each frame with one stopwatch:
 * the host step, then a direct Skin call on each collected part. Content is registered before the
 * dressing, and one step runs before the visible parts are collected. That list is not rebuilt, so
 * later visibility changes do not alter the skinning load. Sums cover only frames from zero up and
 * are divided by the frame count at the end.
 */
using System.Diagnostics;
using Kerbhopper.Content.Body;
using Kerbhopper.Engine;
using Kerbhopper.Game;

// Ten dressed skaters animated and skinned on the CPU the way a frame draws them: the animation player
// steps every body (tricks, pushes and idles with cross-fades), then every visible skinned part is bent.
// Prints the CPU time per frame of each half and in all.
const int Skaters = 10, Frames = 3000;
var dir = GameStart.TempDataDir("bench-body");
using var host = new HeadlessHost(GameStart.NewWorld(new StartOptions { DataDir = dir, LogToStdErr = false, LogFile = false }));
BodyContent.Register();
// Indexed by skater number, so it needs at least as many entries as there are skaters.
string[] wears =
{
    "0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0", "1,4,1,1,1,0,0,2,2,1,0,0,4,0,0,0,0", "0,9,9,3,3,6,5,4,6,2,8,1,7,2,0,0,0",
    "1,8,7,2,0,2,1,6,4,3,5,0,2,2,1,0,2", "2,2,1,1,2,0,3,1,2,1,0,0,4,0,0,0,0", "0,5,8,3,0,7,2,4,2,3,5,6,1,2,1,0,0",
    "1,6,0,0,2,1,4,3,4,7,0,9,3,0,0,1,0", "4,2,1,1,2,0,9,3,2,1,0,0,4,0,0,0,0", "0,1,3,3,1,3,6,5,2,4,0,2,5,0,1,0,0",
    "3,2,1,1,2,0,8,2,2,1,0,0,4,0,0,0,0",
};
var bodies = new List<SkaterEdit>();
for (int i = 0; i < Skaters; i++)
{
    var go = new SceneObject("skater" + i);
    go.Transform.Position = new Vec3(i * 2f, 0, 0);
    var skater = go.AddComponent<Skater>();
    DB.instance.Skaters.Add(skater);
    var edit = BodyContent.DressSkater(go);
    edit.SetSkater();
    edit.SetAllTex(DB.instance.GetHashByStrWear(wears[i]));
    bodies.Add(edit);
}
host.Step();

string[] cycle = { "Push", "KickFlip", "RandShort", "IdleHigh", "360Flip", "Indy", "Rand", "Grind", "TurnRight", "Madonna" };
var renderers = new List<SkinnedMeshRenderer>();
long verts = 0;
// A visible part without a mesh stays in the list but adds no vertices.
foreach (var e in bodies)
    foreach (var r in e.GetComponentsInChildren<SkinnedMeshRenderer>())
        if (r.IsVisible) { renderers.Add(r); verts += r.Mesh?.VertexCount ?? 0; }

if (args.Length > 0) foreach (var r in renderers.Take(7)) Console.WriteLine($"{r.SceneObject.Name}: {r.Mesh?.VertexCount}");
double anim = 0, skin = 0;
var sw = new Stopwatch();
// Frames below zero are warm-up: they run in full but are left out of the sums, so dividing by
// Frames stays right.
for (int f = -300; f < Frames; f++)
{
    // C# remainders keep the sign, hence the second modulo. At f = -270 and i = 0, f / 45 is -6,
    // plus 10 gives 4, which picks "360Flip". The fades start before the stopwatch does, so
    // starting them is not timed.
    if (f % 45 == 0)
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].GetComponentByModel<Animation>()!.CrossFade(cycle[((i + f / 45) % cycle.Length + cycle.Length) % cycle.Length], 0.15f);
    sw.Restart();
    host.Step();
    double a = sw.Elapsed.TotalMilliseconds;
    sw.Restart();
    foreach (var r in renderers) r.Skin();
    double s = sw.Elapsed.TotalMilliseconds;
    if (f >= 0) { anim += a; skin += s; }
}
Console.WriteLine($"skaters {Skaters}, visible skinned parts {renderers.Count}, vertices {verts} ({verts / Skaters} a skater)");
Console.WriteLine($"frame step with animation: {anim / Frames:0.000} ms/frame");
Console.WriteLine($"CPU skinning:              {skin / Frames:0.000} ms/frame");
Console.WriteLine($"animating + skinning:      {(anim + skin) / Frames:0.000} ms/frame (target < 1 ms)");
try { Directory.Delete(dir, true); } catch (IOException) { }
