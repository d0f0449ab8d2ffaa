using System.Diagnostics;
using Kerbhopper.Engine;

// Animation sampling cost: ten skaters of 25 bones each, every bone keyed in rotation and position,
// switching clips with cross-fades the way the skater state machine does. Prints the time per frame.
// With "prefs": the cost of a frame with three preference writes (PrefsBench).
if (args.Length > 0 && args[0] == "prefs")
{
    PrefsBench.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 400);
    return;
}

const int Skaters = 10, Bones = 25, Frames = 6000;

var clips = new List<AnimationClip>();
string[] paths = new string[Bones];
for (int b = 0; b < Bones; b++) paths[b] = b == 0 ? "B0" : paths[b - 1] + "/B" + b; // one chain: the deepest case for dirty marks
for (int c = 0; c < 6; c++)
{
    var cb = new ClipBuilder("Clip" + c, 0.5f + c * 0.2f, c % 2 == 0 ? WrapMode.Loop : WrapMode.Once);
    for (int b = 0; b < Bones; b++)
        for (int k = 0; k <= 6; k++)
        {
            float t = k / 6f * (0.5f + c * 0.2f);
            cb.Rot(paths[b], t, new Vec3(k * 7 + b, c * 11 - k * 3, b * 2));
            cb.Pos(paths[b], t, new Vec3(0, 0.1f + 0.01f * k, 0));
        }
    cb.Event(0.1f, "Tick");
    clips.Add(cb.Build());
}

using var host = new HeadlessHost();
var players = new List<Animation>();
for (int s = 0; s < Skaters; s++)
{
    var root = new SceneObject("Skater" + s);
    var parent = root.Transform;
    for (int b = 0; b < Bones; b++) parent = new SceneObject("B" + b, parent).Transform;
    root.AddComponent<EventSink>();
    var anim = root.AddComponent<Animation>();
    foreach (var clip in clips) anim.AddClip(clip);
    anim.Play(clips[s % clips.Count].Name);
    players.Add(anim);
}

host.Run(120); // warm up
long bytes0 = GC.GetAllocatedBytesForCurrentThread();
var frameTimes = new double[Frames];
for (int f = 0; f < Frames; f++)
{
    if (f % 20 == 0)
        for (int s = 0; s < Skaters; s++)
            players[s].CrossFade(clips[(f / 20 + s) % clips.Count].Name, 0.2f);
    long t0 = Stopwatch.GetTimestamp();
    host.Step();
    frameTimes[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes0;
Array.Sort(frameTimes);
Console.WriteLine($"animation: {Skaters} skaters x {Bones} bones, {Frames} frames at 1/60 s");
Console.WriteLine($"  mean {frameTimes.Average():0.000} ms/frame, median {frameTimes[Frames / 2]:0.000}, p99 {frameTimes[Frames * 99 / 100]:0.000}, max {frameTimes[^1]:0.000}");
Console.WriteLine($"  allocated {allocated / (double)Frames:0} bytes/frame (cross-fades included)");
Console.WriteLine($"  events heard: {EventSink.Heard}");

internal sealed class EventSink : Behaviour
{
    public static int Heard;
    public void Tick() => Heard++;
}
