using Kerbhopper.Engine;
using Kerbhopper.Render;

// The render benchmark: 150 jib-sized meshes, 10 animated figures and a full interface at 1280 × 720.
// Usage: Kerbhopper.Bench.Render [FRAMES] [auto|high|medium|low]   (under Xvfb: xvfb-run -a -s "-screen 0 1280x720x24" dotnet ...)
int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 600;
GameStart.Begin(new StartOptions { DataDir = GameStart.TempDataDir("bench-render"), LogToStdErr = false, LogFile = false });
RenderBenchmark.Run(frames, quality: QualityGovernor.Parse(args.Length > 1 ? args[1] : "auto"));
