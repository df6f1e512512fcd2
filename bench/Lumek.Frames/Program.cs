using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Content;
using Engine.Rendering;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Scene;
using LumekGame.Core;

namespace Lumek.Frames;

/// <summary>
/// Frame times of every shipped stage played by its winning solution, headless (game logic and physics, no
/// rendering): warm (each stage played once, then timed on its second run in this process) and fresh (a new process
/// of this program per stage, timed on its first run, started with the program's code warm-up and, with --title, after
/// standing at the title a while). Each run goes on past the clear for a few seconds, so the
/// clear, the save and the result screen opening are in its frames. Machines differ and this one may be shared: read
/// the ratios and the worst frames side by side, not the times alone.
/// </summary>
public static class Program
{
    private const string Usage = """
        Lumek.Frames: frame times of the shipped stages' winning solutions, warm and in a fresh process.

          (no options)       every shipped stage, warm and fresh
          --stage NAME       only this stage (repeatable)
          --warm | --fresh   only the warm or only the fresh runs
          --tail N           frames played on after the stage is decided (default 240)
          --no-warmup        fresh runs start without the start-up rehearsal (the program always has it)
          --title S          fresh runs stand S seconds at the title (60 frames a second, real time) before the stage
          --slow MS          also list every frame slower than MS (its index and time)
          --frames-of NAME   play NAME once in this process and print its frame times (what a fresh run spawns)
        """;

    public static int Main(string[] args)
    {
        var stages = new List<string>();
        bool warm = true, fresh = true;
        int tail = 240;
        string? one = null;
        double slow = double.PositiveInfinity;
        bool warmup = true;
        double title = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--stage" when i + 1 < args.Length: stages.Add(args[++i]); break;
                case "--warm": fresh = false; break;
                case "--fresh": warm = false; break;
                case "--tail" when i + 1 < args.Length && int.TryParse(args[i + 1], out var t) && t >= 0: tail = t; i++; break;
                case "--slow" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var sl): slow = sl; i++; break;
                case "--no-warmup": warmup = false; break;
                case "--title" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var ti) && ti >= 0: title = ti; i++; break;
                case "--frames-of" when i + 1 < args.Length: one = args[++i]; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine($"unknown option '{args[i]}'\n{Usage}"); return 2;
            }
        }
        Log.ToConsole = false;
        var assets = FindAssets();
        if (one is not null)
        {
            var run = Play(assets, one, tail, warmup, title);
            if (run is null) return 1;
            Console.WriteLine(run.Encode());
            return 0;
        }

        if (stages.Count == 0) stages.AddRange(StageSolutions.ShippedStages(assets));
        var table = new List<(string Stage, Run? Warm, Run? Fresh)>();
        foreach (var stage in stages)
        {
            Run? w = null, f = null;
            if (warm)
            {
                Play(assets, stage, tail);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                w = Play(assets, stage, tail);
            }
            if (fresh) f = Spawn(stage, tail, warmup, title);
            table.Add((stage, w, f));
            Console.Error.WriteLine($"{stage}: warm {w?.Summary() ?? "-"} | fresh {f?.Summary() ?? "-"}");
            foreach (var (name, r) in new[] { ("warm", w), ("fresh", f) })
                if (r is not null && r.Ms.Any(m => m > slow))
                    Console.Error.WriteLine($"  {name} slow frames: " + string.Join(" ", r.Ms.Select((m, i) => (m, i)).Where(x => x.m > slow).Select(x => F($"{x.i - r.Decided:+0;-0;0}:{x.m:0.0}"))));
        }
        Print(table);
        return table.Any(r => (warm && r.Warm is null) || (fresh && r.Fresh is null)) ? 1 : 0;
    }

    /// <summary>One timed run: the time of every frame from the first of the solution on, and where it was decided.</summary>
    private sealed record Run(double[] Ms, int Decided, string Status)
    {
        public double Median => Percentile(0.5);
        public double P99 => Percentile(0.99);
        public double Worst => Ms.Length == 0 ? 0 : Ms.Max();
        public int WorstAt => Array.IndexOf(Ms, Worst);

        /// <summary>The slowest frame of play, before the decision.</summary>
        public double Play => (Decided < 0 ? Ms : Ms.Take(Decided)).DefaultIfEmpty().Max();

        /// <summary>The slowest frame after the second that follows the decision (the next stage's start and its screens).</summary>
        public double Next => Decided < 0 ? 0 : Ms.Skip(Decided + 60).DefaultIfEmpty().Max();

        /// <summary>The slowest of the frames from the decision to one second after it (the clear and what it sets off).</summary>
        public double Clear => Decided < 0 ? 0 : Ms.Skip(Decided).Take(60).DefaultIfEmpty().Max();

        /// <summary>The median of the first 300 frames (a fresh process's first seconds of play).</summary>
        public double First300 => Median300();

        public double Percentile(double q)
        {
            if (Ms.Length == 0) return 0;
            var s = Ms.Order().ToArray();
            return s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
        }

        private double Median300()
        {
            var s = Ms.Take(300).Order().ToArray();
            return s.Length == 0 ? 0 : s[s.Length / 2];
        }

        public string Summary() => F($"median {Median:0.000} p99 {P99:0.000} worst {Worst:0.000} (frame {WorstAt}) play {Play:0.000} clear {Clear:0.000} next {Next:0.000} ms, {Status} at {Decided}");

        public string Encode() => F($"FRAMES {Status} {Decided} ") + string.Join(",", Ms.Select(m => m.ToString("0.0000", CultureInfo.InvariantCulture)));

        public static Run? Decode(string line)
        {
            var parts = line.Split(' ');
            if (parts.Length != 4 || parts[0] != "FRAMES" || !int.TryParse(parts[2], out var decided)) return null;
            var ms = parts[3].Length == 0 ? Array.Empty<double>() : parts[3].Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            return new Run(ms, decided, parts[1]);
        }
    }

    /// <summary>Plays the stage's winning solution on a fresh host (the game started, the play scene entered, as the stage test does).</summary>
    private static Run? Play(string assets, string stage, int tail, bool warmup = false, double title = 0)
    {
        var script = StageScript.Load(assets, stage);
        if (script?.Win is null)
        {
            Console.Error.WriteLine($"{stage}: no winning solution");
            return null;
        }
        var data = Path.Combine(Path.GetTempPath(), "lumek-frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost();
            host.Folders.UseAssetsFolder(assets);
            host.Folders.UseDataFolder(data);
            GameApp.Start(host, new LaunchOptions { WarmUp = warmup });
            if (!host.StepUntil(() => Scenes.Of(host).ActiveScene?.BuildIndex == 1 && Scenes.Of(host).PendingCount == 0, 600))
            {
                Console.Error.WriteLine($"{stage}: the play scene did not open");
                return null;
            }
            // Standing at the title as a window would: a frame every 1/60 s of real time.
            var clock = Stopwatch.StartNew();
            for (int frame = 1; clock.Elapsed.TotalSeconds < title; frame++)
            {
                host.StepFrames(1);
                var next = TimeSpan.FromSeconds(frame / 60.0) - clock.Elapsed;
                if (next > TimeSpan.Zero) Thread.Sleep(next);
            }
            if (!StageSolutions.EnterStage(host, stage))
            {
                Console.Error.WriteLine($"{stage}: the stage did not open");
                return null;
            }
            var ms = new List<double>();
            int decided = -1;
            var status = GameStatus.Init;
            foreach (var (pressed, at) in StageScript.Pointer(script.Win).Concat(Enumerable.Repeat((false, System.Numerics.Vector3.Zero), tail)))
            {
                long t0 = Stopwatch.GetTimestamp();
                if (decided < 0 && Camera.GetMain(host) is { } cam) host.Input.SetPointer(pressed, StageScript.Screen(cam, at));
                else if (decided >= 0) host.Input.SetPointer(false, default);
                host.StepFrames(1);
                ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (decided < 0 && GameController.Instance?.Status is GameStatus.Complete or GameStatus.GameOver)
                {
                    decided = ms.Count - 1;
                    status = GameController.Instance.Status;
                }
                if (decided >= 0 && ms.Count - decided > tail) break;
            }
            return new Run(ms.ToArray(), decided, decided < 0 ? "Undecided" : status.ToString());
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs this program again for one stage and reads back its frame times.</summary>
    private static Run? Spawn(string stage, int tail, bool warmup, double title)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--frames-of", stage, "--tail", tail.ToString(CultureInfo.InvariantCulture), "--title", title.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        if (!warmup) psi.ArgumentList.Add("--no-warmup");
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var run = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("FRAMES ", StringComparison.Ordinal)).Select(Run.Decode).LastOrDefault();
        if (run is null) Console.Error.WriteLine($"{stage}: the fresh run gave no frames (exit {p.ExitCode}): {errors.Result.Trim()}");
        return run;
    }

    private static void Print(List<(string Stage, Run? Warm, Run? Fresh)> table)
    {
        Console.WriteLine("Frame times in ms (headless: game logic and physics). worst = slowest frame of the run, play = slowest before the decision,");
        Console.WriteLine("clear = slowest of the second from the decision on, next = slowest after that (the next stage's start); 1st300 = median of the first 300 frames.");
        Console.WriteLine($"{"stage",-16} {"frames",6} | {"warm med",8} {"p99",7} {"worst",7} {"play",7} {"clear",7} {"next",7} | {"fresh med",9} {"p99",7} {"worst",7} {"play",7} {"clear",7} {"next",7} {"1st300",7} | {"med x",5}");
        foreach (var (stage, w, f) in table)
        {
            string Cell(Run? r, Func<Run, double> v, int width) => r is null ? "-".PadLeft(width) : v(r).ToString("0.000", CultureInfo.InvariantCulture).PadLeft(width);
            var ratio = w is not null && f is not null && w.Median > 0 ? (f.Median / w.Median).ToString("0.00", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine($"{stage,-16} {(w ?? f)?.Ms.Length ?? 0,6} | {Cell(w, r => r.Median, 8)} {Cell(w, r => r.P99, 7)} {Cell(w, r => r.Worst, 7)} {Cell(w, r => r.Play, 7)} {Cell(w, r => r.Clear, 7)} {Cell(w, r => r.Next, 7)}"
                + $" | {Cell(f, r => r.Median, 9)} {Cell(f, r => r.P99, 7)} {Cell(f, r => r.Worst, 7)} {Cell(f, r => r.Play, 7)} {Cell(f, r => r.Clear, 7)} {Cell(f, r => r.Next, 7)} {Cell(f, r => r.First300, 7)} | {ratio,5}");
        }
        var warm = table.Where(r => r.Warm is not null).ToList();
        var both = table.Where(r => r.Warm is not null && r.Fresh is not null).ToList();
        if (warm.Count > 0)
        {
            var worst = warm.MaxBy(r => r.Warm!.Worst);
            var clear = warm.MaxBy(r => r.Warm!.Clear);
            var play = warm.MaxBy(r => r.Warm!.Play);
            var next = warm.MaxBy(r => r.Warm!.Next);
            Console.WriteLine(F($"worst warm frame: {worst.Warm!.Worst:0.000} ms ({worst.Stage}, frame {worst.Warm.WorstAt}); of play: {play.Warm!.Play:0.000} ms ({play.Stage}); of a clear: {clear.Warm!.Clear:0.000} ms ({clear.Stage}); of a next stage's start: {next.Warm!.Next:0.000} ms ({next.Stage})"));
            Console.WriteLine(F($"warm p99 over stages: max {warm.Max(r => r.Warm!.P99):0.000} ms"));
        }
        if (both.Count > 0)
        {
            var most = both.MaxBy(r => r.Fresh!.Median / r.Warm!.Median);
            Console.WriteLine(F($"fresh/warm median: max {most.Fresh!.Median / most.Warm!.Median:0.00} ({most.Stage}), mean {both.Average(r => r.Fresh!.Median / r.Warm!.Median):0.00}"));
            var heavy = both.MaxBy(r => r.Warm!.Median);
            Console.WriteLine(F($"heaviest stage {heavy.Stage}: warm median {heavy.Warm!.Median:0.000} ms, fresh median {heavy.Fresh!.Median:0.000} ms, fresh first 300 frames median {heavy.Fresh.First300:0.000} ms, fresh worst {heavy.Fresh.Worst:0.000} ms"));
        }
        var fresh = table.Where(r => r.Fresh is not null).ToList();
        if (fresh.Count > 0)
        {
            var worst = fresh.MaxBy(r => r.Fresh!.Worst);
            var clear = fresh.MaxBy(r => r.Fresh!.Clear);
            Console.WriteLine(F($"worst fresh frame: {worst.Fresh!.Worst:0.000} ms ({worst.Stage}, frame {worst.Fresh.WorstAt}); of a clear: {clear.Fresh!.Clear:0.000} ms ({clear.Stage}); fresh p99 over stages: max {fresh.Max(r => r.Fresh!.P99):0.000} ms"));
        }
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Lumek", "assets");
            if (Directory.Exists(p)) return p;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
