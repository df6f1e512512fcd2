using LumekGame.Core;

namespace Lumek.Desktop;

/// <summary>
/// What the program was started with. The game sees only its part of it (<see cref="ToLaunch"/>): the channel, the
/// start scene and the developer settings.
/// </summary>
public sealed class ProgramOptions
{
    /// <summary>The per-user data folder's name, under the XDG data folder.</summary>
    public const string AppFolderName = "lumek";

    /// <summary>The environment variable that names the data folder when no --data is given.</summary>
    public const string DataEnvironmentVariable = "LUMEK_DATA";

    /// <summary>The log file in the data folder.</summary>
    public const string LogFileName = "lumek.log";

    /// <summary>The lock file in the data folder, held while the program runs so that a second copy never shares the folder.</summary>
    public const string LockFileName = "lumek.lock";

    /// <summary>The developer setting that places the collections while content is made ahead (--dev pacing=1).</summary>
    public const string PacingKey = "pacing";

    /// <summary>Developer setting "placing=0": every young collection falls where the runtime's budget runs out (the program otherwise moves a due one into the quiet frame after a load).</summary>
    public const string PlacingKey = "placing";

    /// <summary>The window's title.</summary>
    public const string WindowTitle = "Lumek";

    /// <summary>The persistent data folder given on the command line, or null for the default.</summary>
    public string? DataDir { get; set; }

    /// <summary>Run without a window, renderer or audio device.</summary>
    public bool Headless { get; set; }

    /// <summary>Frames to run before exiting with status 0; null runs until quit.</summary>
    public int? Frames { get; set; }

    /// <summary>Where to save the last frame (the virtual screen) as PNG when the run ends.</summary>
    public string? Screenshot { get; set; }

    /// <summary>Where to save the last frame as the window shows it (letterboxed), as PNG.</summary>
    public string? WindowScreenshot { get; set; }

    /// <summary>The scene to start in (a name or a build index); null starts at build index 0.</summary>
    public string? Scene { get; set; }

    /// <summary>The publisher channel to configure ("def" when none is given).</summary>
    public string? Channel { get; set; }

    /// <summary>Draw the physics shapes as wireframes over the scene.</summary>
    public bool DebugPhysics { get; set; }

    /// <summary>Window size in pixels; null fits a portrait window to the display.</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>A built-in demonstration to show in place of the game (e.g. "render").</summary>
    public string? Demo { get; set; }

    /// <summary>Run the draw-cost benchmark and print its figures.</summary>
    public bool BenchRender { get; set; }

    /// <summary>Developer settings given as --dev KEY=VALUE (e.g. the status a play scene jumps to, for screenshots).</summary>
    public Dictionary<string, string> Dev { get; } = new(StringComparer.Ordinal);

    /// <summary>Where the strokes played in the window are written as a stage solution (a file, or a folder).</summary>
    public string? Record { get; set; }

    /// <summary>A stage solution to play in the window.</summary>
    public string? Replay { get; set; }

    /// <summary>"check" or "fix": replay every shipped stage's solutions headless and report (and repair) them.</summary>
    public string? Solutions { get; set; }

    /// <summary>The solutions folder that --solutions reads and, with fix, writes (default: the shipped assets').</summary>
    public string? SolutionsDir { get; set; }

    /// <summary>The data folder: --data, else the environment variable, else the XDG rules.</summary>
    public string ResolveDataFolder() =>
        Engine.Storage.Storage.ResolveDataPath(AppFolderName, DataEnvironmentVariable, DataDir, Environment.GetEnvironmentVariable);

    /// <summary>What the game is started with.</summary>
    public LaunchOptions ToLaunch()
    {
        var launch = new LaunchOptions
        {
            Scene = Scene, Channel = Channel, RecordFile = Record, ReplayFile = Replay, WarmUp = true, KeepStatistics = false, CollectAfterStartUp = true,
            PaceCollections = Dev.GetValueOrDefault(PacingKey) is "1" or "true",
            PlaceCollections = Dev.GetValueOrDefault(PlacingKey) is not ("0" or "false"),
        };
        foreach (var (k, v) in Dev) launch.Dev[k] = v;
        return launch;
    }
}

/// <summary>Reads the program's command line into <see cref="ProgramOptions"/>.</summary>
public static class ProgramOptionsParser
{
    /// <summary>The --help text.</summary>
    public static string Usage => $$"""
        usage: Lumek.Desktop [options]
          --data DIR          persistent data folder (default: the per-user data folder)
          --headless          no window, renderer or audio device
          --frames N          run N frames, then exit with status 0
          --screenshot FILE   save the last frame as PNG (window only)
          --window-shot FILE  save the last frame as the window shows it, letterboxed (window only)
          --window WxH        window size in pixels (default: fitted to the display)
          --scene NAME        start scene, by name or build index (default: build index 0)
          --channel NAME      publisher channel (default: "def")
          --debug-physics     draw the physics shapes as wireframes
          --demo NAME         show a built-in demonstration instead of the game:
        {{DemoLines()}}
          --dev KEY=VALUE     developer setting, repeatable:
                                status=Top|Play|Startup|Skip|GameOver  the status a play scene jumps to
                                stage=N|NAME       open main stage N, a bonus stage (101) or any stage by name
                                race=MODE[,SEED]   open a versus race (Easy, Normal, Hard) against an invented rival
                                video=ready        every rewarded video is ready
                                skin=N             wear skin N of the catalogue (granted)
                                daily=N            the daily bonus stands at day N (the days before counted as claimed)
                                coins=N            the player holds N coins (saved)
                                versus=menu        the versus menu opens over the play scene
                                popup=NAME[:N]     open that popup (a reward popup offering skin N)
                                cut=FRAME:X,Y>X,Y;...  swipes in world units from that frame on
                                replay=lose        --replay plays the solution's loss
                                hazard=NAME        the hazard --demo hazards shows
                                pose=NAME          the pose --demo skins shows
                                ad-names=1         the simulated ads show their placement names
                                log=debug          the log also keeps debug lines
                                pacing=1           collections are placed while content is made ahead
                                placing=0          young collections fall where the runtime's budget runs out
                                                   (else a due one falls in the quiet frame after a load)
          --record FILE       write the strokes played in the window as a stage solution (the win or the loss;
                              a folder gets one file per stage, named after it)
          --replay FILE       play a stage solution in the window (its win; --dev replay=lose plays its loss); opens
                              the stage the file is named after unless --dev stage= says otherwise
          --solutions MODE    check: replay every shipped stage's solutions headless and say which no longer wins or
                              loses; fix: also look for a nearby timing or height that does and write it back
          --solutions-dir DIR the solutions folder --solutions reads and writes (default: the assets' solutions)
          --bench-render      measure the draw cost of a heavy scene and print ms per frame (window only)
          --help              this text
        """;

    private static string DemoLines() =>
        string.Join("\n", Demos.All.Select(d => $"                        {d.Name,-10} {d.Shows}"));

    /// <summary>Parses the arguments; a bad one throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args, out bool help)
    {
        var o = new ProgramOptions();
        help = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data": o.DataDir = Value(); break;
                case var d when d.StartsWith("--data=", StringComparison.Ordinal):
                    o.DataDir = d["--data=".Length..];
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new ArgumentException("--data needs a folder");
                    break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 0)
                        throw new ArgumentException($"--frames wants a whole number of frames, not \"{f}\"");
                    o.Frames = n;
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--window-shot": o.WindowScreenshot = Value(); break;
                case "--window":
                    var s = Value();
                    var parts = s.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--window wants a size like 640x1136, not \"{s}\"");
                    o.WindowSize = (w, h);
                    break;
                case "--scene": o.Scene = Value(); break;
                case "--channel": o.Channel = Value(); break;
                case "--debug-physics": o.DebugPhysics = true; break;
                case "--demo": o.Demo = Value(); break;
                case "--bench-render": o.BenchRender = true; break;
                case "--record": o.Record = Value(); break;
                case "--replay": o.Replay = Value(); break;
                case "--solutions":
                    o.Solutions = Value();
                    if (o.Solutions is not ("check" or "fix")) throw new ArgumentException($"--solutions wants check or fix, not \"{o.Solutions}\"");
                    break;
                case "--solutions-dir": o.SolutionsDir = Value(); break;
                case "--dev":
                    var kv = Value();
                    var eq = kv.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException($"--dev wants KEY=VALUE, not \"{kv}\"");
                    o.Dev[kv[..eq]] = kv[(eq + 1)..];
                    break;
                case "--help" or "-h": help = true; break;
                default: throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        if (o.Headless && (o.Record is not null || o.Replay is not null))
            throw new ArgumentException("--record and --replay play in the window; drop --headless (to check solutions headless use --solutions check)");
        if (o.Headless && (o.Screenshot is not null || o.WindowScreenshot is not null))
            throw new ArgumentException("--screenshot needs a window; drop --headless (and use xvfb-run -a on a machine without a display)");
        return o;
    }
}
