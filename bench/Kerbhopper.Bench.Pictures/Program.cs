using System.Diagnostics;
using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using Kerbhopper.Render;

// The picture benchmark: every jib and wear item's picture made in the studio into an empty cache, then read back
// from the cache by a fresh start. Prints the time per picture of both; --out DIR also saves every picture and a
// sheet of all of them as PNGs. Usage (under Xvfb: xvfb-run -a -s "-screen 0 1280x720x24" dotnet ...):
//   Kerbhopper.Bench.Pictures [--side N] [--out DIR] [--only KEY,KEY…]
int side = ItemPictures.DefaultSide;
string? outDir = null;
HashSet<string>? only = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--side": side = int.Parse(args[i + 1]); break;
        case "--out": outDir = args[i + 1]; break;
        case "--only": only = args[i + 1].Split(',').ToHashSet(); break;
    }
}
var options = GameStart.Begin(new StartOptions { DataDir = GameStart.TempDataDir("bench-pictures"), LogToStdErr = Environment.GetEnvironmentVariable("KERBHOPPER_BENCH_LOG") == "1", LogFile = false });
var world = new World(options).MakeCurrent();
using var window = new WindowHost(320, 240, "pictures", vsync: false, sound: false);
window.Attach(world);
ContentRegistry.RegisterAssets();
var subjects = PictureSubject.Every(DB.Of(world).dbJib).Where(s => only == null || only.Contains(s.Key)).ToList();

var (made, coldMs) = Run("made", side);
var (read, warmMs) = Run("read from the cache", side);
Console.WriteLine($"{subjects.Count} pictures of {side} px: made {coldMs / subjects.Count:0.0} ms each ({coldMs / 1000:0.00} s), read back {warmMs / subjects.Count:0.0} ms each ({warmMs / 1000:0.00} s)");
Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");

if (outDir != null)
{
    Directory.CreateDirectory(outDir);
    foreach (var (s, tex) in read) File.WriteAllBytes(Path.Combine(outDir, s.Key + ".png"), ImageOps.EncodePng(tex.Pixels, tex.Width, tex.Height));
    int cols = 12, rows = (read.Count + cols - 1) / cols;
    var sheet = new byte[cols * side * rows * side * 4];
    for (int n = 0; n < read.Count; n++)
    {
        var px = read[n].tex.Pixels;
        int ox = n % cols * side, oy = n / cols * side;
        for (int y = 0; y < side; y++) Buffer.BlockCopy(px, y * side * 4, sheet, ((oy + y) * cols * side + ox) * 4, side * 4);
    }
    File.WriteAllBytes(Path.Combine(outDir, "sheet.png"), ImageOps.EncodePng(sheet, cols * side, rows * side));
    Console.WriteLine($"pictures in {outDir}");
}
return made.Count == subjects.Count && read.Count == subjects.Count ? 0 : 1;

(List<(PictureSubject s, Texture tex)> pictures, double ms) Run(string what, int side)
{
    var pictures = new ItemPictures(world, side);
    var watch = Stopwatch.StartNew();
    var got = subjects.Select(s => (s, tex: pictures.Get(s))).Where(p => p.tex != null).Select(p => (p.s, p.tex!)).ToList();
    pictures.MakeWaiting();
    double ms = watch.Elapsed.TotalMilliseconds;
    Console.WriteLine($"{what}: {pictures.Made} made, {pictures.FromCache} from the cache, {ms:0} ms");
    return (got, ms);
}
