using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Engine.Tests.Physics;

public class HeavySceneTests(ITestOutputHelper output)
{
    private static ulong RunForHash(int seed, bool multiThreaded)
    {
        using var scene = new HeavyScene(seed, multiThreaded);
        scene.Step(150);
        for (int r = 0; r < HeavyScene.Ropes; r++) scene.Cut(r, 8 + r % 5);
        scene.Step(450);
        Assert.Equal(600, scene.World.StepCount);
        return scene.PoseHash();
    }

    [Fact]
    public void SameSceneBuiltTwice_GivesIdenticalPoses_SingleAndMultiThreaded()
    {
        var first = RunForHash(7, multiThreaded: false);
        var second = RunForHash(7, multiThreaded: false);
        var threaded = RunForHash(7, multiThreaded: true);
        Assert.Equal(first, second);
        Assert.Equal(first, threaded);
        Assert.NotEqual(first, RunForHash(8, multiThreaded: false));
    }

    [Fact]
    public void HeavyScene_200RandomisedRuns_NoNaN_NoEscapeFromThePlane_NoStretch()
    {
        const int runs = 200, steps = 500;   // 10 s of game time each
        var failures = new ConcurrentBag<string>();
        float worstDepth = 0, worstStretch = 0; int resets = 0;
        var gate = new object();
        var sw = Stopwatch.StartNew();
        using var errors = Log.Capture(LogLevel.Error);
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, run =>
        {
            try
            {
                var rnd = new Random(1000 + run);
                using var scene = new HeavyScene(1000 + run);
                var cutStep = new int[HeavyScene.Ropes];
                var cutLink = new int[HeavyScene.Ropes];
                for (int r = 0; r < HeavyScene.Ropes; r++) { cutStep[r] = rnd.Next(25, 300); cutLink[r] = rnd.Next(1, HeavyScene.Links - 1); }
                float depth = 0, stretch = 0;
                for (int step = 0; step < steps; step++)
                {
                    for (int r = 0; r < HeavyScene.Ropes; r++) if (cutStep[r] == step) scene.Cut(r, cutLink[r]);
                    scene.Step();
                    if (step % 5 == 0)
                    {
                        depth = MathF.Max(depth, scene.MaxRopeDepth());
                        if (step > 50) stretch = MathF.Max(stretch, scene.MaxRopeStretch());
                    }
                }
                if (!scene.AllFinite()) failures.Add($"run {run}: non-finite pose");
                if (scene.World.FailedSteps > 0) failures.Add($"run {run}: {scene.World.FailedSteps} failed steps");
                if (depth > HeavyScene.LinkRadius) failures.Add($"run {run}: a rope left its plane by {depth:F3} m");
                if (stretch > 0.02f) failures.Add($"run {run}: a rope stretched {stretch:P2}");
                lock (gate) { worstDepth = MathF.Max(worstDepth, depth); worstStretch = MathF.Max(worstStretch, stretch); resets += scene.World.ResetBodies; }
            }
            catch (Exception e) { failures.Add($"run {run}: {e}"); }
        });
        output.WriteLine($"{runs} runs in {sw.Elapsed.TotalSeconds:F1} s; worst plane depth {worstDepth * 1000:F1} mm, worst stretch {worstStretch:P2}, resets {resets}");
        Assert.Empty(failures);
        Assert.Empty(errors.Lines);
    }
}
