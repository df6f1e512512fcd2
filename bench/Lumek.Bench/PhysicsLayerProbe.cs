using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Tests.Physics;

namespace Lumek.Bench;

/// <summary>
/// A long look beside <see cref="PhysicsLayerBenchmarks"/> (<c>-- physics-probe [rounds] [rope counts...]</c>) for a
/// shared machine: each round runs the raw and the layer run of one rope count back to back (which goes first
/// alternates), so a load that comes and goes weighs on both halves of a pair alike, and the figure is the median of
/// the rounds' own ratios with its 95 % interval (from the order statistics of those ratios). Printed per rope count:
/// both medians per step, the layer split into the solver's step and its own work around it, and the dynamic bodies
/// awake when the ropes are cut and at the end (the layer must let as many sleep as the solver alone does), and in
/// how many rounds both runs ended with every body the same, bit for bit (the same scene was stepped).
/// Each run starts after a full collection, and the bytes each run allocated per step are printed too. Both
/// sides run for a few seconds first, unmeasured, so that the code measured is the optimised code.
/// Times are the thread's own processor time where the system gives it (Linux), so that the time the thread waits
/// for a core on a loaded machine counts for neither side; elsewhere, wall time.
/// </summary>
public static class PhysicsLayerProbe
{
    public static void Run(int rounds, IReadOnlyList<int> sizes)
    {
        Console.WriteLine($"{rounds} rounds per rope count; {(HasThreadClock ? "processor" : "wall")} ms per step; ratio = layer / raw, median of the rounds [95 % interval]");
        WarmUp(sizes.Count > 0 ? sizes[0] : 5);
        foreach (int ropes in sizes)
        {
            var raw = new List<double>(); var layer = new List<double>(); var solve = new List<double>(); var ratios = new List<double>();
            string awakeRaw = "", awakeLayer = "";
            long layerBytes = 0, rawBytes = 0;
            int same = 0;
            // One unmeasured pair first: the first run of a size pays for compiling and for the first allocations.
            for (int round = -1; round < rounds; round++)
            {
                double r = 0, y = 0, ys = 0;
                ulong rawState = 0, layerState = 0;
                for (int half = 0; half < 2; half++)
                {
                    bool rawNow = (half == 0) == (round % 2 == 0);
                    using var scene = new HeavyScene(42, ropes: ropes);
                    scene.Step(100);
                    // The scene's build leaves garbage behind: collected now, it is not collected on the time of
                    // whichever run allocates first.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                    var solverBefore = scene.World.SolverTime;
                    double t0 = ThreadMilliseconds(), w0 = Stopwatch.GetTimestamp();
                    int atCut;
                    if (rawNow) PhysicsLayerBenchmarks.RunRaw(scene, out atCut); else PhysicsLayerBenchmarks.RunLayer(scene, out atCut);
                    double ms = (ThreadMilliseconds() - t0) / PhysicsLayerBenchmarks.Steps;
                    double wallMs = Stopwatch.GetElapsedTime((long)w0).TotalMilliseconds / PhysicsLayerBenchmarks.Steps;
                    long bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / PhysicsLayerBenchmarks.Steps;
                    var end = PhysicsLayerBenchmarks.Awake(scene);
                    string awake = $"awake {atCut}/{end.Dynamic} at the cut, {end.Awake} at the end";
                    if (rawNow) { r = ms; awakeRaw = awake; rawBytes = bytes; rawState = PhysicsLayerBenchmarks.StateHash(scene); }
                    else
                    {
                        layerState = PhysicsLayerBenchmarks.StateHash(scene);
                        y = ms;
                        layerBytes = bytes;
                        // The solver's share of the layer's run, from its own (wall-clock) stopwatch.
                        ys = ms * (scene.World.SolverTime - solverBefore).TotalMilliseconds / PhysicsLayerBenchmarks.Steps / wallMs;
                        awakeLayer = awake;
                    }
                }
                if (round < 0) continue;
                if (rawState == layerState) same++;
                raw.Add(r); layer.Add(y); solve.Add(ys); ratios.Add(y / r);
            }
            var (ratio, low, high) = MedianWithInterval(ratios);
            double lm = Median(layer), sm = Median(solve);
            Console.WriteLine($"{ropes,2} ropes: ratio {ratio:F3} [{low:F3}, {high:F3}]  raw {Median(raw):F4}  layer {lm:F4} (solver {sm:F4}, own work {Median(layer.Zip(solve, (a, b) => a - b).ToList()):F4})");
            Console.WriteLine($"          raw {awakeRaw}; layer {awakeLayer}; the layer's run allocated {layerBytes} bytes a step, the solver's alone {rawBytes}; the same bodies at the end in {same} of {rounds} rounds");
        }
    }

    /// <summary>One run of one side on a scene built and hung for 100 steps ("build": the scene only).</summary>
    public static void RunOnce(string side, int ropes)
    {
        using var scene = new HeavyScene(42, ropes: ropes);
        scene.Step(100);
        if (side == "raw") PhysicsLayerBenchmarks.RunRaw(scene, out _);
        else if (side == "layer") PhysicsLayerBenchmarks.RunLayer(scene, out _);
        else if (side != "build") throw new ArgumentException($"physics-run: '{side}' is none of raw, layer, build");
        Console.WriteLine($"{side} {ropes} ropes: state {PhysicsLayerBenchmarks.StateHash(scene):x16}");
    }

    /// <summary>
    /// Runs both sides for a few seconds before anything is measured, then waits a moment. The runtime compiles code
    /// that runs often again, optimised, in the background, for a while after it first runs; the layer runs far more
    /// code of its own than the solver alone, so the first rope count measured at once timed part of the layer's
    /// side before it was optimised (its interval was the widest, its ratio up to 0.3 too high).
    /// </summary>
    private static void WarmUp(int ropes)
    {
        var clock = Stopwatch.StartNew();
        for (int pair = 0; pair < 4 || clock.Elapsed.TotalSeconds < 3; pair++)
        {
            using var scene = new HeavyScene(42, ropes: ropes);
            scene.Step(100);
            if (pair % 2 == 0) PhysicsLayerBenchmarks.RunRaw(scene, out _); else PhysicsLayerBenchmarks.RunLayer(scene, out _);
        }
        Thread.Sleep(500);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;
    private static readonly bool HasThreadClock = OperatingSystem.IsLinux() && TryThreadClock(out _);

    private static bool TryThreadClock(out double ms)
    {
        ms = 0;
        try
        {
            if (ClockGetTime(ThreadCpuClock, out var t) != 0) return false;
            ms = t.Seconds * 1e3 + t.Nanoseconds * 1e-6;
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>The calling thread's processor time in milliseconds (wall time where there is no such clock).</summary>
    private static double ThreadMilliseconds() =>
        HasThreadClock && TryThreadClock(out double ms) ? ms : Stopwatch.GetTimestamp() * 1e3 / Stopwatch.Frequency;

    private static double Median(List<double> values) => MedianWithInterval(values).Median;

    /// <summary>The median and a 95 % interval for it: the order statistics n/2 ∓ 0.98·√n of the sorted values.</summary>
    private static (double Median, double Low, double High) MedianWithInterval(List<double> values)
    {
        var s = values.OrderBy(v => v).ToArray();
        int n = s.Length;
        double half = 0.98 * Math.Sqrt(n);
        int lo = Math.Clamp((int)Math.Floor(n / 2.0 - half), 0, n - 1), hi = Math.Clamp((int)Math.Ceiling(n / 2.0 + half), 0, n - 1);
        double median = n % 2 == 1 ? s[n / 2] : 0.5 * (s[n / 2 - 1] + s[n / 2]);
        return (median, s[lo], s[hi]);
    }
}
