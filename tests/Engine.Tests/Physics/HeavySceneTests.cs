using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Physics;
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

    /// <summary>
    /// Around the solver the layer only reads and reports: the heavy scene stepped through the host moves every body
    /// exactly as the same world stepped by its solver alone, hanging, falling asleep and after its ropes are cut.
    /// Work that writes to a body it need not touch (a still anchor re-posed, a sleeping body woken or re-written, a
    /// pose read back from its node) shows here as a difference in the bits. The speed guard is the one part of the
    /// layer that does change a body on purpose; its limits are raised out of the way.
    /// </summary>
    [Fact]
    public void Through_the_layer_every_body_moves_bit_for_bit_as_the_solver_alone_moves_it()
    {
        using var layer = new HeavyScene(42, ropes: 5);
        using var raw = new HeavyScene(42, ropes: 5);
        foreach (var s in new[] { layer, raw })
        {
            s.World.Settings.MaxLinearSpeed = s.World.Settings.MaxAngularSpeed = 1e9f;
            s.Step(100);
        }
        var solver = raw.World.Solver;
        const int cutAt = 300, steps = 500;
        int asleep = 0;
        for (int step = 0; step < steps; step++)
        {
            if (step == cutAt) for (int r = 0; r < layer.RopeCount; r++) layer.Cut(r, 9);
            // The layer's cut (a destroyed hinge) leaves the simulation at the end of the frame after it.
            if (step == cutAt + 1)
                for (int r = 0; r < raw.RopeCount; r++)
                    foreach (var c in raw.RopeJoints[r][9].Parts.ToArray()) solver.Remove(c);
            layer.Step();
            solver.Step(layer.Host.Time.FixedDeltaTime, false);
            var a = layer.World.Solver.RigidBodies; var b = solver.RigidBodies;
            Assert.Equal(b.Count, a.Count);
            Assert.Equal(b.ActiveCount, a.ActiveCount);
            for (int i = 0; i < a.Count; i++)
            {
                var x = a[i]; var y = b[i];
                if (x.Position != y.Position || x.Orientation != y.Orientation || x.Velocity != y.Velocity || x.AngularVelocity != y.AngularVelocity)
                    Assert.Fail($"step {step}: {(x.Tag as Rigidbody)?.Node.Name ?? "a static body"} moved apart from the solver alone");
            }
            if (step == cutAt - 1)
                foreach (var x in a) if (x.MotionType == Jitter2.Dynamics.MotionType.Dynamic && !x.IsActive) asleep++;
        }
        // The run means something only if bodies did fall asleep before the cut and were woken by it.
        Assert.True(asleep > 50, $"only {asleep} bodies asleep before the cut");
        Assert.Equal(100 + steps, layer.World.StepCount);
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
