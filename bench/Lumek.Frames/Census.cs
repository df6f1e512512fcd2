using System.Globalization;
using Engine;
using Engine.Content;
using LumekGame.Core;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;

namespace Lumek.Frames;

/// <summary>
/// What a next start makes that lives: each listed stage is played to its clear on one host, and the game goes on to
/// its next stage by itself (made ahead, the result over it, Next pressed). Every frame from the decision on is
/// followed by a gen-0 collection, so each frame's allocated bytes stand beside the bytes of it that outlived the
/// frame; the runtime's allocation samples give the types of each phase; and a census of the host's heap taken at the
/// decision and again after the start counts, by type, by the component holding it and by scene root, what the start
/// made and still holds. Measurement only: the forced collections change when collections fall, not what the game does.
/// </summary>
internal static class Census
{
    private const int AfterDecision = 200;
    private const int AfterNext = 60;

    public static int Run(string assets, List<string> stages, GcProbe probe, int top)
    {
        foreach (var stage in stages)
        {
            if (StageScript.Load(assets, stage)?.Win is not { } win) { Console.Error.WriteLine($"{stage}: no winning solution"); continue; }
            using var game = new StartedGameForCensus(assets);
            if (game.Host is not { } host) return 1;
            if (SaveManager.Instance?.Game is { } save) (save.Unlock.Cat, save.Unlock.Multiple) = (true, true);
            // The first round compiles the code and fills the caches; the second is counted.
            for (int round = 0; round < 2; round++)
                if (!Once(host, stage, win, probe, top, counted: round == 1)) return 1;
        }
        return 0;
    }

    private static bool Once(HeadlessHost host, string stage, StageScript.Run win, GcProbe probe, int top, bool counted)
    {
        if (!StageSolutions.EnterStage(host, stage)) { Console.Error.WriteLine($"{stage}: did not open"); return false; }
        var outcome = StageSolutions.Play(host, win);
        if (outcome.Status != GameStatus.Complete) { Console.Error.WriteLine($"{stage}: {outcome.Status}"); return false; }
        if (!counted)
        {
            host.StepFrames(AfterDecision);
            host.FindFirst<Result>()?._BtnStart?.Press();
            host.StepFrames(AfterNext);
            return true;
        }
        Settle();
        var before = HeapCensus.Take(host);
        Settle();
        var oldStage = host.FindFirst<Stage>();
        var rows = new List<(int Frame, long Allocated, long Kept, string Note, DateTime From, DateTime To)>();
        long lastIndex = GC.GetGCMemoryInfo(GCKind.Any).Index;
        int swap = -1;
        string nextName = "?";
        void Frame(int f, string note)
        {
            var from = DateTime.UtcNow;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(1);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            long kept = info.Index != lastIndex && info.Generation == 0 ? info.PromotedBytes : -1;
            lastIndex = info.Index;
            var now = host.FindFirst<Stage>();
            if (swap < 0 && now is not null && now != oldStage) { swap = f; nextName = now.StageObject?.Name ?? "?"; note += " swap"; }
            rows.Add((f, a1 - a0, kept, note, from, DateTime.UtcNow));
        }
        for (int f = 1; f <= AfterDecision; f++) Frame(f, "");
        var result = host.FindFirst<Result>();
        bool pressed = result is { IsShow: true } && result._BtnStart is { } btn && Press(btn);
        for (int f = AfterDecision + 1; f <= AfterDecision + AfterNext; f++) Frame(f, f == AfterDecision + 1 && pressed ? "next" : "");
        Settle();
        var after = HeapCensus.Take(host, before.Seen);

        Console.WriteLine($"== {stage} cleared; the game goes on to {nextName} (swap at +{swap}; Next {(pressed ? "pressed" : "NOT pressed")} at +{AfterDecision + 1})");
        Console.WriteLine("  frames allocating or keeping over 8 KB (+frame: allocated / outlived the frame):");
        Console.WriteLine("    " + string.Join(" ", rows.Where(r => r.Allocated > 8192 || r.Kept > 8192).Select(r => F($"+{r.Frame}:{r.Allocated / 1024}/{(r.Kept < 0 ? "?" : (r.Kept / 1024).ToString(CultureInfo.InvariantCulture))}KB{r.Note}"))));
        var phases = new (string Name, Func<int, bool> In)[]
        {
            ("made ahead (decision to swap)", f => swap < 0 || f < swap),
            ("swap frame", f => f == swap),
            ("the new stage's first frame", f => f == swap + 1),
            ("after it, to Next", f => f > swap + 1 && f <= AfterDecision),
            ("Next and 60 frames of play", f => f > AfterDecision),
        };
        var samples = probe.Samples(rows[0].From, rows[^1].To);
        foreach (var (name, inPhase) in phases)
        {
            var these = rows.Where(r => inPhase(r.Frame)).ToList();
            if (these.Count == 0) continue;
            var inside = samples.Where(s => these.Any(r => s.At >= r.From && s.At <= r.To)).ToList();
            Console.WriteLine(F($"  {name}: allocated {these.Sum(r => r.Allocated) / 1024} KB, outlived its frame {these.Where(r => r.Kept > 0).Sum(r => r.Kept) / 1024} KB; samples ({inside.Count}): ")
                + string.Join(", ", inside.GroupBy(s => s.Type).OrderByDescending(g => g.Count()).Take(14).Select(g => $"{g.Key} x{g.Count()}")));
        }
        Console.WriteLine(F($"  live after the start, made by it: {after.Objects} objects, {after.References} references, {after.Bytes / 1024} KB (the whole host: {after.AllObjects} objects, {after.AllBytes / 1024} KB)"));
        Console.WriteLine("  one instance: " + InstanceSizes());
        Console.WriteLine("  nodes by their count of components (0, 1, 2, 3, 4+): " + string.Join(" / ", after.NodesByComponents));
        Console.WriteLine("  by scene root:");
        foreach (var l in HeapCensus.Table(after.ByRoot, after.Bytes, 20)) Console.WriteLine(l);
        Console.WriteLine("  by the component holding it:");
        foreach (var l in HeapCensus.Table(after.ByOwner, after.Bytes, top)) Console.WriteLine(l);
        Console.WriteLine("  by type:");
        foreach (var l in HeapCensus.Table(after.ByType, after.Bytes, top)) Console.WriteLine(l);
        Console.WriteLine("  by type, the most numerous first (objects, the references they hold, bytes):");
        foreach (var l in HeapCensus.TableByCount(after.ByType, after.Objects, top)) Console.WriteLine(l);
        Console.WriteLine("  by the component holding it, the most objects first:");
        foreach (var l in HeapCensus.TableByCount(after.ByOwner, after.Objects, top)) Console.WriteLine(l);
        Console.WriteLine("  by holder / type:");
        foreach (var l in HeapCensus.Table(after.ByOwnerAndType, after.Bytes, top * 2)) Console.WriteLine(l);
        Console.WriteLine("  by holder / type, the most numerous first:");
        foreach (var l in HeapCensus.TableByCount(after.ByOwnerAndType, after.Objects, top * 2)) Console.WriteLine(l);
        Console.WriteLine("  by scene root / type:");
        foreach (var l in HeapCensus.Table(after.ByRootAndType, after.Bytes, top * 2)) Console.WriteLine(l);
        HostPaths("made by the start", after, top);
        Console.WriteLine("  the whole host, by scene root:");
        foreach (var l in HeapCensus.Table(after.AllByRoot, after.AllBytes, 20)) Console.WriteLine(l);
        Console.WriteLine("  the whole host, by type:");
        foreach (var l in HeapCensus.Table(after.AllByType, after.AllBytes, top)) Console.WriteLine(l);
        return true;
    }

    /// <summary>
    /// What is young and alive as a session plays: the stages played one after another on one host (a pass untimed),
    /// and in the second pass, at each stage's decision and a second into the next stage, a census of the live
    /// objects still in gen 0 and in gen 0 or 1 (what the runtime's next young collection would copy), summed.
    /// </summary>
    public static int Young(string assets, List<string> stages, int top, GcProbe? probe)
    {
        using var game = new StartedGameForCensus(assets);
        if (game.Host is not { } host) return 1;
        if (SaveManager.Instance?.Game is { } save) (save.Unlock.Cat, save.Unlock.Multiple) = (true, true);
        var gen0 = new HeapCensus();
        var gen1 = new HeapCensus();
        int snapshots = 0, spoiled = 0;
        var dead = new HeapCensus();
        var earlierRoots = new List<WeakReference<Node>>();
        void Snapshot()
        {
            int before = GC.CollectionCount(0);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var g1 = HeapCensus.Take(host, youngerThan: 1);
            var g0 = g1.Gen0!;
            // A collection during the walk ages what it walks: that snapshot is left out.
            if (GC.CollectionCount(0) != before)
            {
                if (spoiled++ == 0) Console.Error.WriteLine(F($"a collection fell during the walk: the walks allocated {(GC.GetAllocatedBytesForCurrentThread() - allocated) / 1048576.0:0.0} MB; gen-0 budget {GC.GetGCMemoryInfo().GenerationInfo[0].SizeBeforeBytes / 1048576.0:0.0} MB"));
                return;
            }
            gen0.AddCounted(g0);
            gen1.AddCounted(g1);
            long reached = g0.Bytes;
            // The scenes of earlier snapshots that the host has let go but that are still in memory (old, so a
            // young collection does not free them): what young objects they reach.
            var (deadCount, deadBytes) = FromLetGo(earlierRoots, g1.Seen, dead);
            earlierRoots.Clear();
            foreach (var sc in host.LoadedScenes) foreach (var r in sc.Roots) earlierRoots.Add(new WeakReference<Node>(r));
            g1.Seen.Clear();
            g1.Seen.TrimExcess();
            snapshots++;
            if (probe is null) return;
            // What a gen-0 collection now keeps, beside what the walk reached from the host, and what marked it.
            // (CENSUS_GEN=1: a gen-1 collection instead, which does not take the dead objects of gen 1 for roots;
            // CENSUS_EVERY=N: only at every Nth snapshot, so that what N snapshots' stages left behind is young.)
            if (int.TryParse(Environment.GetEnvironmentVariable("CENSUS_EVERY"), out var every) && every > 1 && snapshots % every != 0) return;
            int gen = Environment.GetEnvironmentVariable("CENSUS_GEN") == "1" ? 1 : 0;
            long index = GC.GetGCMemoryInfo(GCKind.Any).Index;
            GC.Collect(gen, GCCollectionMode.Forced, blocking: true);
            Thread.Sleep(300);
            var c = probe.Since(index).LastOrDefault(x => x.Generation == gen);
            Console.WriteLine(F($"  snapshot {snapshots}: reached from the host in gen 0 {reached / 1024} KB, only from {deadCount} let-go roots {deadBytes / 1024} KB; a gen-{gen} collection kept {(c?.Promoted0 ?? -1024) / 1024} KB of gen 0 in {(c?.PauseMs ?? 0):0.00} ms")
                + (c is null ? "" : ", marked " + string.Join(" ", c.Marked.Select((bytes, kind) => (bytes, kind)).Where(m => m.bytes > 0).Select(m => $"{GcProbe.MarkName(m.kind)}={m.bytes / 1024}KB"))));
        }
        // CENSUS_AFTER_GC=1: no snapshots at fixed points; in the second pass each frame is watched, and right after
        // each of the runtime's own young collections the host's live gen-0/1 objects are counted beside what the
        // young generations hold after it (the difference is kept by something the host does not reach).
        bool afterGc = Environment.GetEnvironmentVariable("CENSUS_AFTER_GC") == "1";
        var afterLines = new List<string>();
        var everyRoot = new List<WeakReference<Node>>();
        var edges = new Dictionary<string, (long Count, long Bytes)>();
        int seen0 = GC.CollectionCount(0), seen1 = GC.CollectionCount(1), seen2 = GC.CollectionCount(2);
        void AfterFrame()
        {
            int c0 = seen0, c1 = seen1, c2 = seen2;
            (seen0, seen1, seen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            if (seen0 == c0) return;
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            var g = info.GenerationInfo;
            long young = g[0].SizeAfterBytes - g[0].FragmentationAfterBytes + g[1].SizeAfterBytes - g[1].FragmentationAfterBytes;
            var census = HeapCensus.Take(host, youngerThan: 1);
            int now = GC.CollectionCount(0);
            if (now != seen0) { spoiled++; seen0 = now; census.Seen.Clear(); return; }
            string kind = seen2 != c2 ? "gen2" : seen1 != c1 ? "gen1" : "gen0";
            gen1.AddCounted(census);
            snapshots++;
            long reached = census.Bytes;
            var (deadRoots, deadYoung) = FromDeadOld(everyRoot, census.Seen, edges);
            census.Seen.Clear();
            census = null!;
            // Then a gen-1 collection of our own: it takes only gen 2 (and the real roots) for roots, so what the
            // young generations held through dead gen-1 objects is let go; what it promotes is what still lives.
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            var after = GC.GetGCMemoryInfo(GCKind.Any);
            afterLines.Add(F($"  after a {kind} collection (promoted {info.PromotedBytes / 1024} KB): gen 0+1 hold {young / 1024} KB live, the host reaches {reached / 1024} KB of it, {deadRoots} dead gen-2 scene roots reach {deadYoung / 1024} KB more; a gen-1 collection then promotes {after.PromotedBytes / 1024} KB"));
            (seen0, seen1, seen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        }
        void WatchFrames(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                host.StepFrames(1);
                AfterFrame();
            }
        }
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < stages.Count; i++)
            {
                if (StageScript.Load(assets, stages[i])?.Win is not { } win) continue;
                if (!StageSolutions.EnterStage(host, stages[i])) { Console.Error.WriteLine($"{stages[i]}: did not open"); return 1; }
                if (afterGc)
                    foreach (var sc in host.LoadedScenes) foreach (var r in sc.Roots) everyRoot.Add(new WeakReference<Node>(r));
                if (afterGc && pass == 1)
                {
                    (seen0, seen1, seen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                    StageSolutions.Play(host, win, AfterFrame);
                    WatchFrames(180);
                    continue;
                }
                StageSolutions.Play(host, win);
                if (pass == 1) Snapshot();
                host.StepFrames(180);
                if (pass == 1) Snapshot();
                // The snapshots see what the stages since the runtime's last young collection left alive (one falls
                // about every third stage in a session).
            }
        foreach (var l in afterLines) Console.WriteLine(l);
        if (edges.Count > 0)
        {
            Console.WriteLine("  references from gen-2 objects to young ones met walking from dead scene roots (holder.field -> target: count, bytes of the target):");
            foreach (var (k, v) in edges.OrderByDescending(e => e.Value.Count).Take(25)) Console.WriteLine(F($"    {v.Count,7} {v.Bytes / 1024,7} KB  {k}"));
        }
        Console.WriteLine(F($"== young and alive, summed over {snapshots} snapshots ({spoiled} left out: a collection fell during the walk); per snapshot: gen 0 {gen0.Bytes / 1024 / Math.Max(1, snapshots)} KB, gen 0 and 1 {gen1.Bytes / 1024 / Math.Max(1, snapshots)} KB"));
        foreach (var (name, c) in new[] { ("gen 0", gen0), ("gen 0 and 1", gen1), ("gen 0, reached only from roots the host let go", dead) })
        {
            Console.WriteLine($"  {name}, by scene root:");
            foreach (var l in HeapCensus.Table(c.ByRoot, c.Bytes, 20)) Console.WriteLine(l);
            Console.WriteLine($"  {name}, by the component holding it:");
            foreach (var l in HeapCensus.Table(c.ByOwner, c.Bytes, top)) Console.WriteLine(l);
            Console.WriteLine($"  {name}, by type:");
            foreach (var l in HeapCensus.Table(c.ByType, c.Bytes, top)) Console.WriteLine(l);
            Console.WriteLine(F($"  {name}, by type, the most numerous first ({c.Objects} objects, {c.References} references):"));
            foreach (var l in HeapCensus.TableByCount(c.ByType, c.Objects, top)) Console.WriteLine(l);
            Console.WriteLine($"  {name}, by holder / type:");
            foreach (var l in HeapCensus.Table(c.ByOwnerAndType, c.Bytes, top * 2)) Console.WriteLine(l);
            HostPaths(name, c, top);
        }
        return 0;
    }

    /// <summary>What the host holds outside the scenes, by the fields it was reached through, by bytes and by objects.</summary>
    private static void HostPaths(string name, HeapCensus c, int top)
    {
        if (c.ByHostPath.Count == 0) return;
        long objects = c.ByHostPath.Values.Sum(t => t.Count), bytes = c.ByHostPath.Values.Sum(t => t.Bytes);
        Console.WriteLine(F($"  {name}, held by the host outside the scenes, by path ({objects} objects, {bytes / 1024} KB):"));
        foreach (var l in HeapCensus.Table(c.ByHostPath, c.Bytes, top)) Console.WriteLine(l);
        Console.WriteLine($"  {name}, held by the host outside the scenes, by path, the most numerous first:");
        foreach (var l in HeapCensus.TableByCount(c.ByHostPath, c.Objects, top)) Console.WriteLine(l);
        Console.WriteLine($"  {name}, held by the host outside the scenes, by path : type:");
        foreach (var l in HeapCensus.Table(c.ByHostPathAndType, c.Bytes, top * 2)) Console.WriteLine(l);
    }

    /// <summary>What the scene roots that are dead and in gen 2 reach young beyond <paramref name="reachable"/>, with each reference from a gen-2 object to a young one tallied.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (int Roots, long Bytes) FromDeadOld(List<WeakReference<Node>> every, HashSet<object> reachable, Dictionary<string, (long Count, long Bytes)> edges)
    {
        var roots = new List<object>();
        foreach (var w in every)
            if (w.TryGetTarget(out var n) && !reachable.Contains(n) && GC.GetGeneration(n) == 2) roots.Add(n);
        var census = HeapCensus.TakeFrom(roots, reachable, 1, (holder, field, target) =>
        {
            if (GC.GetGeneration(holder) != 2 || GC.GetGeneration(target) > 1) return;
            var key = holder.GetType().Name + "." + field + " -> " + target.GetType().Name;
            var (c, b) = edges.GetValueOrDefault(key);
            edges[key] = (c + 1, b + HeapCensus.SizeOf(target));
        });
        census.Seen.Clear();
        return (roots.Count, census.Bytes);
    }

    /// <summary>Counts into <paramref name="into"/> what the let-go roots reach young; holds none of them after it returns.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (int Roots, long Bytes) FromLetGo(List<WeakReference<Node>> earlier, HashSet<object> reachable, HeapCensus into)
    {
        var roots = new List<object>();
        foreach (var w in earlier)
            if (w.TryGetTarget(out var n) && !reachable.Contains(n)) roots.Add(n);
        var census = HeapCensus.TakeFrom(roots, reachable, 0);
        into.AddCounted(census);
        census.Seen.Clear();
        return (roots.Count, census.Bytes);
    }

    private sealed class Bare : Component { }

    /// <summary>The heap size of one instance of the most numerous scene types, as this build lays them out.</summary>
    public static string InstanceSizes() => string.Join(", ", new object[] { new Node(), new Bare(), new Engine.UI.RectTransform(), new Engine.UI.Image(), new Engine.UI.Text(), new Engine.UI.Button() }
        .Select(o => $"{o.GetType().Name} {HeapCensus.SizeOf(o)} B"));

    private static bool Press(Engine.UI.Button button) { button.Press(); return true; }

    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>A started game on a host of its own over a temporary data folder.</summary>
    private sealed class StartedGameForCensus : IDisposable
    {
        private readonly string _data = Path.Combine(Path.GetTempPath(), "lumek-census-" + Guid.NewGuid().ToString("N"));
        private readonly HeadlessHost _host = new();
        public HeadlessHost? Host { get; }

        public StartedGameForCensus(string assets)
        {
            Directory.CreateDirectory(_data);
            _host.Folders.UseAssetsFolder(assets);
            _host.Folders.UseDataFolder(_data);
            GameApp.Start(_host, new LaunchOptions { WarmUp = true, KeepStatistics = false, CollectAfterStartUp = true, PlaceCollections = Program.Placing });
            if (_host.StepUntil(() => Scenes.Of(_host).ActiveScene?.BuildIndex == 1 && Scenes.Of(_host).PendingCount == 0, 600)) Host = _host;
        }

        public void Dispose()
        {
            _host.Dispose();
            try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
        }
    }
}
