using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Engine;
using Engine.Content;
using Engine.Rendering;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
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
          --slow MS          also list every frame slower than MS (its index and time; "/gc" when a young
                             collection ran in it, on one host; "/jit" when the game thread compiled code in it)
          --frames-of NAME   play NAME once in this process and print its frame times (what a fresh run spawns)
          --session          play the stages one after another on one host, as a player does (the list twice over,
                             the second pass timed), in place of a host per stage
          --retry            in place of the runs above: each stage played a while by its solution, then retried as
                             the HUD's button does (twice on one host, the second timed), and the frames of the
                             restart listed with what they allocated and the collections that fell in them
          --passes N         a session plays the list N times (default 2), the last pass timed, and gives the
                             heap after each pass
          --pacing           the hosts place their collections while content is made ahead and the process
                             prefers background collections of the old generation (the program does neither)
          --no-placing       the hosts leave every young collection where the runtime's budget runs out (the program
                             moves a due one into the quiet frame a moment after each load, unless --dev placing=0)
          --place-every-load the hosts place a young collection at every look after a load, due or not (each keeps
                             what that load made and still lives: one scene), so that a session's timed pass gives
                             a hundred or more placed pauses to set side by side (measurement only)
          --place-budget MB  the hosts place a young collection at a look once MB were allocated since the last one
                             (in place of the runtime's young budget; measurement only)
          --census           in place of the runs above: each stage cleared on one host and the game gone on to its
                             next stage, with what each frame of that start allocated and kept, and a census of the
                             heap (by type, by holding component, by scene root) of what the start made that lives
          --young            in place of the runs above: the stages played one after another on one host, and at each
                             decision and a second later a census of what is alive and still young (gen 0, gen 0-1)
          --gc               warm runs also list each garbage collection (its frame, pause and what it kept) and the
                             bytes the game thread allocated per frame of play
          --young-at F       a session (as --session) in which, at frame F from each timed stage's decision, everything
                             is collected (blocking) and what survived from the young generations is counted: the
                             collection's survivors beside what the host reaches of them, by scene root, holder and
                             type (the rest is held by something the host does not reach); measurement only
          --young-placed     a session in which what is young is counted as --young-at counts it, in each frame in which
                             the host placed a collection, right after it: what that collection kept (the placer is
                             not told of what the census allocates; with --place-every-load, at every look)
          --first-opens      in place of the runs above: the first opening of each popup the play scene builds
                             when first asked for, in the play of the first --stage (default Stage001): the call
                             that builds and opens it and the frame after, and the same with it built ahead
        """;

    /// <summary>How many rows each census table lists (CENSUS_TOP=N for more; measurement only).</summary>
    private static int CensusTop => int.TryParse(Environment.GetEnvironmentVariable("CENSUS_TOP"), out var n) && n > 0 ? n : 30;

    public static int Main(string[] args)
    {
        var stages = new List<string>();
        bool warm = true, fresh = true;
        int tail = 240;
        string? one = null;
        double slow = double.PositiveInfinity;
        bool warmup = true;
        double title = 0;
        GcProbe? gc = null;
        bool retry = false;
        bool session = false;
        bool census = false, young = false, firstOpens = false;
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
                case "--gc": gc ??= new GcProbe(); break;
                case "--pacing": Pacing = true; break;
                case "--no-placing": Placing = false; break;
                case "--place-every-load": PlaceBudget = 1; break;
                case "--place-budget" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var mb) && mb > 0: PlaceBudget = (long)(mb * 1048576); i++; break;
                case "--passes" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 2: Passes = n; i++; break;
                case "--session": session = true; fresh = false; break;
                case "--retry": retry = true; break;
                case "--census": census = true; break;
                case "--young": young = true; break;
                case "--first-opens": firstOpens = true; break;
                case "--young-placed": YoungAt = new YoungAt(0, atPlaced: true); session = true; fresh = false; break;
                case "--young-at" when i + 1 < args.Length && int.TryParse(args[i + 1], out var at): YoungAt = new YoungAt(at); session = true; fresh = false; i++; break;
                case "--title" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var ti) && ti >= 0: title = ti; i++; break;
                case "--frames-of" when i + 1 < args.Length: one = args[++i]; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine($"unknown option '{args[i]}'\n{Usage}"); return 2;
            }
        }
        Log.ToConsole = false;
        if (Pacing) CollectionPacer.PreferBackgroundCollections();
        if (one is null) Console.WriteLine(Engine.CollectorMode.Describe());
        var assets = FindAssets();
        if (one is not null)
        {
            var run = Play(assets, one, tail, warmup, title);
            if (run is null) return 1;
            Console.WriteLine(run.Encode());
            return 0;
        }

        if (firstOpens) return FirstOpens.Run(assets, stages);
        if (stages.Count == 0) stages.AddRange(StageSolutions.ShippedStages(assets));
        var table = new List<(string Stage, Run? Warm, Run? Fresh)>();
        if (young) return Census.Young(assets, stages, CensusTop, gc);
        if (census) return Census.Run(assets, stages, gc ?? new GcProbe(), CensusTop);
        if (session) return Session(assets, stages, tail, gc, slow);
        if (retry) return Retries(assets, stages);
        foreach (var stage in stages)
        {
            Run? w = null, f = null;
            if (warm)
            {
                Play(assets, stage, tail);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                long before = GC.CollectionCount(0);
                w = Play(assets, stage, tail);
                if (gc is not null && w is not null) ReportCollections(stage, w, gc, before);
            }
            if (fresh) f = Spawn(stage, tail, warmup, title);
            table.Add((stage, w, f));
            Console.Error.WriteLine($"{stage}: warm {w?.Summary() ?? "-"} | fresh {f?.Summary() ?? "-"}");
            foreach (var (name, r) in new[] { ("warm", w), ("fresh", f) })
                if (r is not null && r.Ms.Any(m => m > slow))
                    Console.Error.WriteLine($"  {name} slow frames: " + string.Join(" ", Enumerable.Range(0, r.Ms.Length).Where(i => r.Ms[i] > slow).Select(r.Mark)));
        }
        Print(table);
        return table.Any(r => (warm && r.Warm is null) || (fresh && r.Fresh is null)) ? 1 : 0;
    }

    /// <summary>One timed run: the time of every frame from the first of the solution on, and where it was decided.</summary>
    private sealed record Run(double[] Ms, int Decided, string Status)
    {
        /// <summary>Methods the game thread compiled in each frame (it waited for the JIT there).</summary>
        public int[] Jitted { get; init; } = [];

        /// <summary>Bytes the game thread allocated in each frame (warm runs only).</summary>
        public long[] Allocated { get; init; } = [];

        /// <summary>The number of collections that had run when each frame ended (warm runs only).</summary>
        public long[] Collections { get; init; } = [];

        /// <summary>Bytes the game thread allocated entering the stage (the play scene reloaded onto it, before the first timed frame).</summary>
        public long EntryBytes { get; init; }

        /// <summary>When the entry started and ended.</summary>
        public DateTime EntryStarted { get; init; }
        public DateTime EntryEnded { get; init; }

        /// <summary>The frame in which the next stage's object took the old one's place (-1: none in the run).</summary>
        public int Swapped { get; init; } = -1;

        /// <summary>When each frame started and ended (warm runs only), to place the runtime's events.</summary>
        public DateTime[] Started { get; init; } = [];
        public DateTime[] Ended { get; init; } = [];

        /// <summary>Whether a young collection ran in the frame (warm runs only).</summary>
        public bool Collected(int frame) => frame < Collections.Length && (frame == 0 ? Collections[0] > CollectionsBefore : Collections[frame] > Collections[frame - 1]);

        /// <summary>The number of collections that had run when the first frame started.</summary>
        public long CollectionsBefore { get; init; }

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

        /// <summary>The frame's index from the decision, its time, "/gc" when a young collection ran in it, "/jit" when it compiled code.</summary>
        public string Mark(int frame) => F($"{frame - Decided:+0;-0;0}:{Ms[frame]:0.0}{(Collected(frame) ? "/gc" : "")}{(frame < Jitted.Length && Jitted[frame] > 0 ? "/jit" : "")}");

        public string Encode() => F($"FRAMES {Status} {Decided} ") + string.Join(",", Ms.Select(m => m.ToString("0.0000", CultureInfo.InvariantCulture))) + " " + string.Join(",", Jitted);

        public static Run? Decode(string line)
        {
            var parts = line.Split(' ');
            if (parts.Length != 5 || parts[0] != "FRAMES" || !int.TryParse(parts[2], out var decided)) return null;
            var ms = parts[3].Length == 0 ? Array.Empty<double>() : parts[3].Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            var jitted = parts[4].Length == 0 ? Array.Empty<int>() : parts[4].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            return new Run(ms, decided, parts[1]) { Jitted = jitted };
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
        using var game = new StartedGame(assets, warmup);
        if (game.Host is not { } host)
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
        return PlayOn(host, stage, script.Win, tail);
    }

    /// <summary>A started game on a host of its own (the play scene open) over a temporary data folder, gone with it.</summary>
    internal sealed class StartedGame : IDisposable
    {
        private readonly string _data = Path.Combine(Path.GetTempPath(), "lumek-frames-" + Guid.NewGuid().ToString("N"));
        private readonly HeadlessHost _host = new();

        /// <summary>The host, or null when the play scene did not open.</summary>
        public HeadlessHost? Host { get; }

        public StartedGame(string assets, bool warmup)
        {
            Directory.CreateDirectory(_data);
            _host.Folders.UseAssetsFolder(assets);
            _host.Folders.UseDataFolder(_data);
            GameApp.Start(_host, new LaunchOptions { WarmUp = warmup, PaceCollections = Pacing, KeepStatistics = false, CollectAfterStartUp = true, PlaceCollections = Placing });
            if (PlaceBudget > 0) CollectionPlacer.Of(_host).Budget = PlaceBudget;
            if (_host.StepUntil(() => Scenes.Of(_host).ActiveScene?.BuildIndex == 1 && Scenes.Of(_host).PendingCount == 0, 600)) Host = _host;
        }

        public void Dispose()
        {
            _host.Dispose();
            try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
        }
    }


    /// <summary>
    /// The stages played one after another on one started host (each entered as the next stage's start enters it), the
    /// list twice over (or --passes times): the first passes compile the code and fill the heap, the last is timed and
    /// reported, and the heap is given after each.
    /// </summary>
    private static int Session(string assets, List<string> stages, int tail, GcProbe? gc, double slow)
    {
        using var game = new StartedGame(assets, warmup: false);
        if (game.Host is not { } host) return 1;
        // The modes are open already, so a clear past their stage announces nothing and every start plays at once.
        if (SaveManager.Instance?.Game is { } save) (save.Unlock.Cat, save.Unlock.Multiple) = (true, true);
        var timed = new TimedRuns(stages.Count, 8192 + tail + 1);
        long timedFrom = 0;
        var phases = new Phases();
        long passFrom = 0;
        var session = new List<(int Pass, GcProbe.Collection Collection)>();
        int placementsBefore = -1;
        for (int pass = 0; pass < Passes; pass++)
        {
            if (pass > 0) PrintHeap($"after pass {pass}");
            if (pass > 0 && gc is not null)
            {
                // The passes before the timed one: each collection of the pass (a long session's rare ones too).
                Thread.Sleep(1500);
                foreach (var c in gc.Since(passFrom))
                {
                    session.Add((pass, c));
                    Console.WriteLine($"  pass {pass}: {GcProbe.Describe(c)}");
                }
                passFrom = GC.CollectionCount(0);
            }
            foreach (var stage in stages)
            {
                if (StageScript.Load(assets, stage)?.Win is not { } win) continue;
                long before = GC.CollectionCount(0);
                if (YoungAt is not null) YoungAt.Counting = pass == Passes - 1;
                if (pass == Passes - 1 && placementsBefore < 0) placementsBefore = Placements.Count;
                var run = PlayOn(host, stage, win, tail);
                if (pass < Passes - 1) { timedFrom = GC.CollectionCount(0); continue; }
                if (gc is not null && run is not null)
                {
                    ReportCollections(stage, run, gc, before);
                    phases.Add(stage, run.EntryBytes, run.Allocated, run.Decided, run.Swapped, run.EntryStarted, run.EntryEnded, run.Started, run.Ended, gc.Samples(run.EntryStarted, run.Ended[^1]), gc);
                }
                timed.Add(stage, run);
                Console.Error.WriteLine($"{stage}: session {run?.Summary() ?? "-"}");
                if (run is not null && run.Ms.Any(m => m > slow))
                    Console.Error.WriteLine("  slow frames: " + string.Join(" ", Enumerable.Range(0, run.Ms.Length).Where(i => run.Ms[i] > slow).Select(run.Mark)));
            }
        }
        PrintHeap($"after pass {Passes}");
        YoungAt?.Print(CensusTop);
        PrintPlacements(Placements.Skip(placementsBefore).ToList());
        var table = timed.Table();
        Print(table);
        if (gc is not null)
        {
            var timedCollections = gc.Since(timedFrom);
            PrintCollections(timedCollections, table.Sum(r => r.Warm?.Ms.Length ?? 0));
            session.AddRange(timedCollections.Select(c => (Passes, c)));
            var blocking = session.Where(s => s.Collection.PauseMs > 0).ToList();
            if (blocking.Count > 0)
            {
                var worst = blocking.MaxBy(s => s.Collection.PauseMs);
                var afterFirst = blocking.Where(s => s.Pass > 1).ToList();
                Console.WriteLine(F($"collections over the session: {blocking.Count} that paused, the longest {worst.Collection.PauseMs:0.0} ms (gen{worst.Collection.Generation}, pass {worst.Pass}, kept {worst.Collection.Promoted0 / 1024} KB gen0->1, {worst.Collection.Promoted1 / 1024} KB gen1->2); after the first pass {afterFirst.Count}, the longest {(afterFirst.Count == 0 ? 0 : afterFirst.Max(s => s.Collection.PauseMs)):0.0} ms"));
            }
            phases.Print();
        }
        return table.Any(r => r.Warm is null) ? 1 : 0;
    }

    /// <summary>
    /// The timed pass's frame times, kept in room made before it: a run's arrays made at the end of each stage and
    /// kept to the end would lie among that stage's objects and keep the memory they lie in from being given back,
    /// which is part of what a session measures.
    /// </summary>
    private sealed class TimedRuns(int stages, int framesPerRun)
    {
        private readonly double[] _ms = new double[stages * framesPerRun];
        private readonly (string Stage, int Length, int Decided, string? Status)[] _runs = new (string, int, int, string?)[stages];
        private int _count;

        public void Add(string stage, Run? run)
        {
            if (_count == _runs.Length) return;
            int length = run is null ? 0 : Math.Min(run.Ms.Length, framesPerRun);
            if (run is not null) Array.Copy(run.Ms, 0, _ms, _count * framesPerRun, length);
            _runs[_count++] = (stage, length, run?.Decided ?? -1, run?.Status);
        }

        public List<(string Stage, Run? Warm, Run? Fresh)> Table() => _runs.Take(_count)
            .Select((r, i) => (r.Stage, r.Status is null ? null : new Run(_ms.AsSpan(i * framesPerRun, r.Length).ToArray(), r.Decided, r.Status), (Run?)null))
            .ToList();
    }

    /// <summary>Enters the stage on a started host (the play scene reloaded onto it, as the next stage's start does) and times its winning solution.</summary>
    private static Run? PlayOn(HeadlessHost host, string stage, StageScript.Run win, int tail)
    {
        var entryStarted = DateTime.UtcNow;
        long entry0 = GC.GetAllocatedBytesForCurrentThread();
        bool entered = StageSolutions.EnterStage(host, stage);
        long entryBytes = GC.GetAllocatedBytesForCurrentThread() - entry0;
        var entryEnded = DateTime.UtcNow;
        if (!entered)
        {
            Console.Error.WriteLine($"{stage}: the stage did not open (status {GameController.Instance?.Status}, stage {host.FindFirst<Stage>()?.StageObject?.Name}, scene {Scenes.Of(host).ActiveScene?.Name} pending {Scenes.Of(host).PendingCount})");
            return null;
        }
        // Measurement only (CENSUS_BG2=1): the old generation collected in the background once the stage is entered,
        // so that what dead old objects still point at is not kept young into the stage's own collections.
        if (Environment.GetEnvironmentVariable("CENSUS_BG2") == "1") GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        var (ms, allocated, collections, started, ended, jitted) = RunBuffers.For(tail);
        int decided = -1, swapped = -1;
        var status = GameStatus.Init;
        // The stage played, to see the swap; let go of once the next one is in, or this run would keep part of the old
        // scene alive (its stage, controllers, popup slots and the nodes they hold) into the collection placed after
        // the load, which a player's game does not.
        Stage? playing = host.FindFirst<Stage>();
        long collectionsBefore = GC.CollectionCount(0);
        var placer = CollectionPlacer.Of(host);
        int placed = placer.Collections;
        foreach (var (pressed, at) in StageScript.Pointer(win).Concat(Enumerable.Repeat((false, System.Numerics.Vector3.Zero), tail)))
        {
            started.Add(DateTime.UtcNow);
            long t0 = Stopwatch.GetTimestamp();
            if (decided < 0 && Camera.GetMain(host) is { } cam) host.Input.SetPointer(pressed, StageScript.Screen(cam, at));
            else if (decided >= 0) host.Input.SetPointer(false, default);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long j0 = JitInfo.GetCompiledMethodCount(currentThread: true);
            host.StepFrames(1);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            jitted.Add((int)(JitInfo.GetCompiledMethodCount(currentThread: true) - j0));
            if (decided >= 0) YoungAt?.Frame(host, stage, ms.Count - 1 - decided);
            if (placer.Collections != placed)
            {
                // The collection the host placed in this frame, as the runtime reports it (no listener needed).
                placed = placer.Collections;
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                Placements.Add((stage, decided < 0 ? ms.Count - 1 : ms.Count - 1 - decided, decided < 0, ms[^1], info.PauseDurations[0].TotalMilliseconds, info.PromotedBytes));
                YoungAt?.Placed(host, decided < 0 ? F($"{stage} play {ms.Count - 1}") : F($"{stage} +{ms.Count - 1 - decided}"), info.PauseDurations[0].TotalMilliseconds, info.PromotedBytes);
            }
            allocated.Add(a1 - a0);
            collections.Add(GC.CollectionCount(0));
            ended.Add(DateTime.UtcNow);
            if (decided >= 0 && swapped < 0 && host.FindFirst<Stage>() is { } now && now != playing)
            {
                swapped = ms.Count - 1;
                playing = null;
            }
            if (decided < 0 && GameController.Instance?.Status is GameStatus.Complete or GameStatus.GameOver)
            {
                decided = ms.Count - 1;
                status = GameController.Instance.Status;
            }
            if (decided >= 0 && ms.Count - decided > tail) break;
        }
        return new Run(ms.ToArray(), decided, decided < 0 ? "Undecided" : status.ToString()) { Jitted = jitted.ToArray(), Allocated = allocated.ToArray(), Collections = collections.ToArray(), Started = started.ToArray(), Ended = ended.ToArray(),
            EntryBytes = entryBytes, EntryStarted = entryStarted, EntryEnded = entryEnded, Swapped = swapped, CollectionsBefore = collectionsBefore };
    }

    /// <summary>
    /// The lists a run's frames are written into, made once for the process (room for 8192 frames and the tail) and
    /// emptied for each run: made at each stage's entry, they would be young and alive through the whole run (six
    /// lists of 33 to 67 KB each) and every collection of the run would go through them beside the game's own objects.
    /// </summary>
    private static class RunBuffers
    {
        private static (List<double>, List<long>, List<long>, List<DateTime>, List<DateTime>, List<int>)? _made;
        private static int _room;

        public static (List<double> Ms, List<long> Allocated, List<long> Collections, List<DateTime> Started, List<DateTime> Ended, List<int> Jitted) For(int tail)
        {
            int frames = 8192 + tail;
            if (_made is null || _room < frames)
            {
                _made = (new List<double>(frames), new List<long>(frames), new List<long>(frames), new List<DateTime>(frames), new List<DateTime>(frames), new List<int>(frames));
                _room = frames;
            }
            var made = _made.Value;
            made.Item1.Clear(); made.Item2.Clear(); made.Item3.Clear(); made.Item4.Clear(); made.Item5.Clear(); made.Item6.Clear();
            return made;
        }
    }

    /// <summary>The census at a chosen frame after each timed stage's decision (--young-at), or null.</summary>
    private static YoungAt? YoungAt;

    /// <summary>Frames a retry's restart is timed over, from the frame after the retry was asked.</summary>
    private const int RetryFrames = 12;

    /// <summary>
    /// Each stage on a host of its own, entered as a next start enters it (under its result screen, which stands two
    /// seconds before Next is pressed), played by its winning solution for two seconds (or to its last stroke), then
    /// retried as the HUD's button does; played and retried once more (a retry in a row, which opens straight into
    /// play). Twice, the second timed: each frame of both restarts, the bytes it allocated and the collections in it.
    /// </summary>
    private static int Retries(string assets, List<string> stages)
    {
        var worst = new List<(string Stage, double AfterNext, double InARow)>();
        foreach (var stage in stages)
        {
            if (StageScript.Load(assets, stage)?.Win is not { } win) continue;
            using var game = new StartedGame(assets, warmup: false);
            if (game.Host is not { } host || !StageSolutions.EnterStage(host, stage)) { Console.Error.WriteLine($"{stage}: did not open"); continue; }
            var timed = new (double[] Ms, long[] Bytes, int[] Collections)[2];
            for (int pass = 0; pass < 2; pass++)
            {
                if (!UnderItsResult(host)) { Console.Error.WriteLine($"{stage}: its result did not open over it"); break; }
                for (int retry = 0; retry < 2; retry++)
                {
                    foreach (var (pressed, at) in StageScript.Pointer(win).Take(120))
                    {
                        if (Camera.GetMain(host) is { } cam) host.Input.SetPointer(pressed, StageScript.Screen(cam, at));
                        host.StepFrames(1);
                    }
                    host.Input.SetPointer(false, default);
                    host.StepFrames(1);
                    StageActions.Reload();
                    timed[retry] = TimeFrames(host, RetryFrames);
                    host.StepUntil(() => GameController.Instance?.Status == GameStatus.Play, 120);
                    host.StepFrames(StageScript.SettleFrames);
                }
            }
            if (timed[1].Ms.Length == 0) continue;
            worst.Add((stage, timed[0].Ms.Max(), timed[1].Ms.Max()));
            foreach (var (name, t) in new[] { ("retry after a next", timed[0]), ("retry in a row", timed[1]) })
                Console.Error.WriteLine($"{stage} {name}: worst {t.Ms.Max():0.000} ms, {t.Bytes.Sum() / 1024} KB over {RetryFrames} frames; frames "
                    + string.Join(" ", t.Ms.Select((m, i) => F($"+{i + 1}:{m:0.00}/{t.Bytes[i] / 1024}KB{(t.Collections[i] > 0 ? "/gc" : "")}"))));
        }
        foreach (var (name, pick) in new (string, Func<(string Stage, double AfterNext, double InARow), double>)[] { ("after a next", w => w.AfterNext), ("in a row", w => w.InARow) })
            if (worst.Count > 0)
                Console.Error.WriteLine(F($"retry restarts {name}: worst frame {worst.Max(pick):0.000} ms ({worst.MaxBy(pick).Stage}), median over stages {worst.Select(pick).Order().ElementAt(worst.Count / 2):0.000} ms, under 4 ms in {worst.Count(w => pick(w) < 4)} of {worst.Count}"));
        return 0;
    }

    /// <summary>Reloads the stage as a next start does (its result over it), lets the result stand, then presses Next.</summary>
    private static bool UnderItsResult(HeadlessHost host)
    {
        var before = host.FindFirst<Stage>();
        GameController.Transition = GameController.TransitionType.Startup;
        StageActions.Reload();
        if (!host.StepUntil(() => host.FindFirst<Stage>() is { StageObject: not null } s && s != before, 60)) return false;
        if (!host.StepUntil(() => host.FindFirst<Result>() is { IsShow: true }, 120)) return false;
        host.StepSeconds(2);
        host.FindFirst<Result>()!._BtnStart?.Press();
        return host.StepUntil(() => GameController.Instance?.Status == GameStatus.Play, 60);
    }

    private static (double[] Ms, long[] Bytes, int[] Collections) TimeFrames(HeadlessHost host, int frames)
    {
        var ms = new double[frames];
        var bytes = new long[frames];
        var collections = new int[frames];
        for (int f = 0; f < frames; f++)
        {
            int c0 = GC.CollectionCount(0);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.StepFrames(1);
            ms[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
            collections[f] = GC.CollectionCount(0) - c0;
        }
        return (ms, bytes, collections);
    }

    /// <summary>Runs this program again for one stage and reads back its frame times.</summary>
    private static Run? Spawn(string stage, int tail, bool warmup, double title)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--frames-of", stage, "--tail", tail.ToString(CultureInfo.InvariantCulture), "--title", title.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        if (!warmup) psi.ArgumentList.Add("--no-warmup");
        if (Pacing) psi.ArgumentList.Add("--pacing");
        if (!Placing) psi.ArgumentList.Add("--no-placing");
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var run = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("FRAMES ", StringComparison.Ordinal)).Select(Run.Decode).LastOrDefault();
        if (run is null) Console.Error.WriteLine($"{stage}: the fresh run gave no frames (exit {p.ExitCode}): {errors.Result.Trim()}");
        return run;
    }

    /// <summary>The collections that ran during a warm run, each with the frame it fell in, and the bytes allocated per frame.</summary>
    private static void ReportCollections(string stage, Run run, GcProbe gc, long before)
    {
        Thread.Sleep(1500); // the runtime hands its events to listeners a moment later
        var play = run.Allocated.Take(run.Decided < 0 ? run.Allocated.Length : run.Decided).Order().ToArray();
        long Median(long[] a) => a.Length == 0 ? 0 : a[a.Length / 2];
        Console.Error.WriteLine(F($"  {stage} allocated per frame: play median {Median(play)} B mean {(play.Length == 0 ? 0 : play.Average()):0} B max {(play.Length == 0 ? 0 : play.Max())} B; whole run {run.Allocated.Sum() / 1024} KB; collections {run.Collections.LastOrDefault() - before}"));
        Console.Error.WriteLine("    frames allocating over 16 KB: " + string.Join(" ", run.Allocated.Select((b, i) => (b, i)).Where(x => x.b > 16 * 1024).Select(x => F($"{x.i - run.Decided:+0;-0;0}:{x.b / 1024}KB"))));
        var samples = gc.Samples(run.Started[0], run.Ended[^1]);
        foreach (var (name, from, to) in new[] { ("play", 0, run.Decided < 0 ? run.Ms.Length : run.Decided), ("the second after the clear", run.Decided + 55, run.Decided + 70), ("next start", run.Decided + 70, run.Decided + 130) })
        {
            if (from < 0 || to > run.Ms.Length || from >= to) continue;
            var inside = samples.Where(s => s.At >= run.Started[from] && s.At <= run.Ended[to - 1]).ToList();
            if (name == "play") PlaySamples.AddRange(inside);
            else NextSamples.AddRange(inside);
            Console.Error.WriteLine($"    samples in {name} ({inside.Count}): " + string.Join(", ", inside.GroupBy(s => s.Type).OrderByDescending(g => g.Count()).Take(12).Select(g => $"{g.Key} x{g.Count()}")));
        }
        var others = samples.Where(s => s.Thread != GameThread).ToList();
        if (others.Count > 0)
            Console.Error.WriteLine($"    samples on other threads ({others.Count}): " + string.Join(", ", others.GroupBy(s => s.Type).OrderByDescending(g => g.Count()).Take(8).Select(g => $"{g.Key} x{g.Count()}")));
        foreach (var c in gc.Since(before))
        {
            int frame = Array.FindIndex(run.Collections, n => n >= c.Index);
            string at = frame < 0 ? "outside the run" : F($"frame {frame - run.Decided:+0;-0;0} ({run.Ms[frame]:0.0} ms)");
            Console.Error.WriteLine($"    {at}: {GcProbe.Describe(c)}");
        }
    }

    /// <summary>How many times a session plays the stages (--passes; the last pass is timed).</summary>
    private static int Passes = 2;

    /// <summary>Whether the hosts pace their collections (--pacing; the program leaves it off).</summary>
    private static bool Pacing;

    /// <summary>Whether the hosts move a due young collection into the quiet frame after a load, as the program does (--no-placing: not).</summary>
    internal static bool Placing = true;

    /// <summary>The young budget the hosts' placers place within, when set (--place-budget; --place-every-load: 1 byte, every look).</summary>
    private static long PlaceBudget;

    // Room made at start (see TimedRuns).
    private static readonly List<GcProbe.Sample> PlaySamples = new(1 << 15);
    private static readonly List<GcProbe.Sample> NextSamples = new(1 << 15);

    /// <summary>The operating system's id of the thread that runs the frames (the runtime's events name threads so).</summary>
    private static readonly int GameThread = OsThreadId();

    private static int OsThreadId()
    {
        // Linux names the calling thread in /proc/thread-self ("<process>/task/<thread>").
        try { return int.TryParse(Path.GetFileName(new DirectoryInfo("/proc/thread-self").LinkTarget), out var id) ? id : 0; }
        catch (IOException) { return 0; }
    }

    /// <summary>How many collections ran over the timed frames, by generation, and their pauses.</summary>
    private static void PrintCollections(IReadOnlyList<GcProbe.Collection> all, int frames)
    {
        string Pauses(IEnumerable<GcProbe.Collection> cs) => cs.Any() ? F($"max {cs.Max(c => c.PauseMs):0.0} ms, median {cs.Select(c => c.PauseMs).Order().ElementAt(cs.Count() / 2):0.0} ms") : "none";
        Console.WriteLine($"allocation samples in play, all stages ({PlaySamples.Count}, one per ~100 KB): " + string.Join(", ", PlaySamples.GroupBy(s => s.Type).OrderByDescending(g => g.Count()).Take(30).Select(g => $"{g.Key} x{g.Count()}")));
        Console.WriteLine($"allocation samples from a second after the decision to the next start, all stages ({NextSamples.Count}): " + string.Join(", ", NextSamples.GroupBy(s => s.Type).OrderByDescending(g => g.Count()).Take(30).Select(g => $"{g.Key} x{g.Count()}")));
        Console.WriteLine(F($"collections over {frames} timed frames ({frames / 60.0:0} s of play): {all.Count} (gen0 {all.Count(c => c.Generation == 0)}, gen1 {all.Count(c => c.Generation == 1)}, gen2 {all.Count(c => c.Generation == 2)}); pauses {Pauses(all)}, total {all.Sum(c => c.PauseMs):0.0} ms; gen0 {Pauses(all.Where(c => c.Generation == 0))}; gen1 {Pauses(all.Where(c => c.Generation == 1))}; kept per gen0 collection {(all.Any(c => c.Generation == 0) ? all.Where(c => c.Generation == 0).Average(c => c.Promoted0) / 1024 : 0):0} KB"));
    }

    /// <summary>The collections the hosts placed (<see cref="CollectionPlacer"/>) in timed frames: stage, frame (from the decision, or of play), the frame's time, the pause and what it kept. Room made at start.</summary>
    private static readonly List<(string Stage, int Frame, bool InPlay, double FrameMs, double PauseMs, long Kept)> Placements = new(4096);

    private static void PrintPlacements(List<(string Stage, int Frame, bool InPlay, double FrameMs, double PauseMs, long Kept)> timed)
    {
        if (!Placing) return;
        Console.WriteLine(F($"collections the host placed in the timed pass: {timed.Count}") + (timed.Count == 0 ? "" :
            F($"; pauses max {timed.Max(p => p.PauseMs):0.0} ms, median {Quantile(timed, 0.5):0.0} ms, total {timed.Sum(p => p.PauseMs):0.0} ms; their frames max {timed.Max(p => p.FrameMs):0.0} ms")
            + F($"; pauses quartiles {Quantile(timed, 0.25):0.00} / {Quantile(timed, 0.5):0.00} / {Quantile(timed, 0.75):0.00} ms, mean {timed.Average(p => p.PauseMs):0.00} ms; kept median {timed.Select(p => p.Kept).Order().ElementAt(timed.Count / 2) / 1024} KB, mean {timed.Average(p => p.Kept) / 1024:0} KB")));
        foreach (var p in timed)
            Console.WriteLine(F($"  {p.Stage,-10} {(p.InPlay ? "play frame " : "frame +")}{p.Frame}: frame {p.FrameMs:0.00} ms, pause {p.PauseMs:0.00} ms, kept {p.Kept / 1024} KB"));
    }

    private static double Quantile(List<(string Stage, int Frame, bool InPlay, double FrameMs, double PauseMs, long Kept)> timed, double q)
    {
        var s = timed.Select(p => p.PauseMs).Order().ToArray();
        return s[Math.Clamp((int)Math.Round(q * (s.Length - 1)), 0, s.Length - 1)];
    }

    /// <summary>The heap as the last collection left it: its size, each generation's size and its free space.</summary>
    private static void PrintHeap(string when)
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var g = info.GenerationInfo.ToArray();
        string Gen(int i) => i < g.Length ? F($"{g[i].SizeAfterBytes / 1048576.0:0.0} MB ({g[i].FragmentationAfterBytes / 1048576.0:0.0} free)") : "-";
        Console.WriteLine(F($"heap {when}, as the last collection left it: {info.HeapSizeBytes / 1048576.0:0.0} MB, of it free {info.FragmentedBytes / 1048576.0:0.0} MB; committed {info.TotalCommittedBytes / 1048576.0:0.0} MB; working set {Environment.WorkingSet / 1048576.0:0.0} MB; gen0 {Gen(0)} gen1 {Gen(1)} gen2 {Gen(2)} large {Gen(3)}; collections gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}"));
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
            var waited = fresh.Select(r => (r.Stage, Frames: Enumerable.Range(0, r.Fresh!.Jitted.Length).Where(i => r.Fresh.Jitted[i] > 0).ToList(), r.Fresh)).ToList();
            var most = waited.MaxBy(w => w.Frames.Count);
            var longest = waited.SelectMany(w => w.Frames.Select(i => (w.Stage, Ms: w.Fresh.Ms[i]))).DefaultIfEmpty().MaxBy(x => x.Ms);
            Console.WriteLine(F($"fresh frames that compiled code: {waited.Sum(w => w.Frames.Count)} over {fresh.Count} stages (most {most.Frames.Count}, {most.Stage}), methods {fresh.Sum(r => r.Fresh!.Jitted.Sum())}; the longest of them {longest.Ms:0.000} ms ({longest.Stage})"));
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
