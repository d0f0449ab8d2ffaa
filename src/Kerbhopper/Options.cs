/*
 * Turns the command line into the settings of one run. Parse walks the arguments from left to
 * right; its local functions Value and Int fetch the argument after an option and move the shared
 * index past it, and the first bad argument ends the parse with an ArgumentException. Nullable
 * properties stay null when their option was not given, which ThroughLaunch, Shielded and the code
 * that picks defaults rely on. The setters are private, so a parsed instance does not change from
 * outside.
 */
using System.Globalization;

namespace Kerbhopper;

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    public bool Headless { get; private set; }
    public string? Script { get; private set; }
    /// <summary>
    /// Null means no folder was named; the battle benchmark then takes no pictures.
    /// </summary>
    public string? OutDir { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }
    public string? Report { get; private set; }
    public string? Bench { get; private set; }
    /// <summary>
    /// Null leaves the count to the run: the battle benchmark then draws 600 frames.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Width and Height keep these defaults unless --size replaces both together.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Help { get; private set; }
    public bool Showcase { get; private set; }
    /// <summary>Print the default controls as the tables of docs/controls.md and stop.</summary>
    public bool ControlsDoc { get; private set; }
    public bool Wipe { get; private set; }
    /// <summary>
    /// Kept as typed, with no check of the address here. BackendHost.ReadConfig looks for --server
    /// in the raw arguments itself, and falls back to the embedded server when the value is not an
    /// http(s) address.
    /// </summary>
    public string? Server { get; private set; }
    public string? Park { get; private set; }
    /// <summary>
    /// Zero differs from null: "--bots 0" is still a request, so it makes ThroughLaunch false just
    /// as "--bots 5" does.
    /// </summary>
    public int? Bots { get; private set; }
    public float? Seconds { get; private set; }
    public bool DebugMarkers { get; private set; }
    public bool Ride { get; private set; }
    /// <summary>The drawing quality asked for on the command line (null: the saved preference).</summary>
    public string? Quality { get; private set; }
    /// <summary>
    /// Wins over the other options in ThroughLaunch. Without it, a script, park, ride, bots,
    /// seconds or benchmark option starts the run without the launcher.
    /// </summary>
    public bool Launch { get; private set; }
    /// <summary>True: ads shielded, false: shown, null: the default (shielded in scripted runs).</summary>
    public bool? AdsShielded { get; private set; }

    /// <summary>Whether the run goes through consent and the launcher before the park.</summary>
    public bool ThroughLaunch => Launch || (Script == null && Park == null && !Ride && Bots == null && Seconds == null && Bench == null);

    /// <summary>Whether the ad bridge reports ads shielded.</summary>
    public bool Shielded => AdsShielded ?? (Script != null || Bench != null);

    /// <summary>
    /// Plain text that repeats limits and defaults held in code, such as MaxBots, the 1280x720 size
    /// and the battle benchmark's 600 frames. Change both together, or the help will mislead.
    /// </summary>
    public const string Usage = """
        Usage: Kerbhopper [options]
          --headless            no window and no sound; fixed frame time, as fast as possible
          --script FILE         play a script of timed steps (see scripts/showcase.script)
          --out DIR             where the script's screenshots go (default: out); with --bench battle, the
                                first and last measured frames
          --seed N              fix the random source
          --data-dir DIR        keep saves, settings and the log in DIR instead of the player's own folder
          --report FILE         write a JSON summary of the run (with the player's ride once skating began,
                                and the bots' figures with --bots)
          --park NAME           play another park than the saved one: "starter" (a generated park, shaped by
                                --seed), "battle" (the built-in battle park), "battle:N" (battle park file N,
                                1-8), "rides" (the small ride park of the ride scripts) or a park file's path
          --ride                start on the board instead of in the menu (for ride scripts)
          --launch              go through the consent and the launcher even in a scripted run or with
                                --park, --ride, --bots or --seconds (which otherwise start in the park)
          --ads shown|shielded  whether the ad cards, the tap bar and the gift box offers appear
                                (default: shown, shielded in scripted runs)
          --bots N              bots on, with N bots in the own park (0-20)
          --seconds S           stop after S game seconds of play; with --bots, print the bots report
          --debug-markers       show each bot's target, in-air approach point and grind end
          --frames N            stop after N frames (headless runs without a script stop after 300)
          --size WxH            window size (default 1280x720)
          --quality LEVEL       drawing quality: auto, high, medium or low (default: the saved setting, else
                                auto; script runs use high unless told otherwise)
          --bench render        run the render benchmark and print its figures
          --bench battle        play the battle scene (10 skaters, the built-in battle park) for --frames
                                frames (default 600) and print the frame rate and where the frame goes
          --bench startup       start as a scripted run does and print the time from the process's start
                                to the park's menu (with --headless: without a window)
          --showcase            show the engine's test scene instead of the game
          --controls-doc        print the default controls as the tables of docs/controls.md
          --wipe                delete every stored value (settings, saves, keys) and start nothing
          --server URL          use the back end at URL instead of the embedded one
          --help                this text
        """;

    /// <summary>The most bots the command line may ask for.</summary>
    public const int MaxBots = 20;

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a readable message for a bad one.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        // A repeated option overwrites the earlier one, so "--seed 1 --seed 2" leaves 2. Flags can
        // only be switched on.
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // An argument that starts with "--" is taken as the next option, so "--seed
                // --ride" reports a missing value instead of swallowing --ride. A single dash
                // passes, which lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{a} needs a value");
                // Moves the loop's own index, so the value is not read again as an option.
                return args[++i];
            }
            int Int()
            {
                var v = Value();
                // A number outside the int range, such as 3000000000, fails to parse and gets the
                // same message as a word. The sign is not checked here; options with a range test
                // it themselves.
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new ArgumentException($"{a} needs a whole number, not \"{v}\"");
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--script": o.Script = Value(); break;
                case "--out": o.OutDir = Value(); break;
                case "--seed": o.Seed = Int(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--report": o.Report = Value(); break;
                case "--frames": o.Frames = Int(); if (o.Frames < 1) throw new ArgumentException("--frames must be at least 1"); break;
                case "--bench":
                    o.Bench = Value();
                    // The match is exact, so "Render" is refused; --quality, in contrast, lowers
                    // its value first.
                    if (o.Bench is not ("render" or "battle" or "startup")) throw new ArgumentException($"unknown benchmark \"{o.Bench}\" (known: render, battle, startup)");
                    break;
                case "--size":
                    {
                        var v = Value().Split('x', 'X');
                        // "1280x720" splits into two parts and passes. "1280" gives one part,
                        // "1280x" an empty second part and "1x2x3" three, and all of them are
                        // refused. The size is stored only after both numbers have passed.
                        if (v.Length != 2 || !int.TryParse(v[0], out int w) || !int.TryParse(v[1], out int h) || w < 320 || h < 180)
                            throw new ArgumentException("--size needs WIDTHxHEIGHT of at least 320x180");
                        o.Width = w; o.Height = h;
                        break;
                    }
                case "--quality":
                    o.Quality = Value().ToLowerInvariant();
                    if (o.Quality is not ("auto" or "high" or "medium" or "low"))
                        throw new ArgumentException($"--quality takes auto, high, medium or low, not \"{o.Quality}\"");
                    break;
                case "--showcase": o.Showcase = true; break;
                case "--controls-doc": o.ControlsDoc = true; break;
                case "--wipe": o.Wipe = true; break;
                case "--server": o.Server = Value(); break;
                case "--park":
                    o.Park = Value();
                    // Value accepts an empty argument, as a shell passes for "", so it has to be
                    // caught here.
                    if (o.Park.Length == 0) throw new ArgumentException("--park needs a name");
                    break;
                case "--ride": o.Ride = true; break;
                case "--launch": o.Launch = true; break;
                case "--ads":
                    {
                        var v = Value();
                        o.AdsShielded = v switch
                        {
                            "shown" => false,
                            "shielded" => true,
                            _ => throw new ArgumentException($"--ads takes shown or shielded, not \"{v}\""),
                        };
                        break;
                    }
                case "--bots":
                    o.Bots = Int();
                    if (o.Bots is < 0 or > MaxBots) throw new ArgumentException($"--bots takes 0 to {MaxBots}");
                    break;
                case "--seconds":
                    {
                        var v = Value();
                        // The invariant culture reads "2.5" alike on every system and refuses
                        // "2,5". The finite test is needed because "NaN" parses and is not <= 0,
                        // and "1e99" becomes infinity, which would never be reached as a time
                        // limit.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float secs) || !float.IsFinite(secs) || secs <= 0f)
                            throw new ArgumentException($"--seconds needs a positive number, not \"{v}\"");
                        o.Seconds = secs;
                        break;
                    }
                case "--debug-markers": o.DebugMarkers = true; break;
                case "--help": case "-h": o.Help = true; break;
                // Also catches stray words, since no argument is accepted without an option before
                // it.
                default: throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        // Tested after the loop because it concerns several options, which may come in any order:
        // "--out pics --script a.script" is as good as the reverse.
        if (o.OutDir != null && o.Script == null && o.Bench != "battle") throw new ArgumentException("--out goes with --script or --bench battle");
        return o;
    }
}
