using System.Diagnostics;
using Engine.Tests.Physics;

namespace Lumek.Bench;

/// <summary>
/// A quick look beside <see cref="PhysicsLayerBenchmarks"/> (<c>-- physics-probe [rounds]</c>): the raw and the
/// layer run of every rope count, alternating round by round so that a busy machine weighs on both alike, with
/// the median of each, their ratio, and the dynamic bodies awake when the ropes are cut and at the end (the
/// layer must let as many bodies sleep as the solver alone does). A stopwatch, not a benchmark.
/// </summary>
public static class PhysicsLayerProbe
{
    public static void Run(int rounds)
    {
        foreach (int ropes in new[] { 5, 10, 20, 40 })
        {
            var times = new[] { new List<double>(), new List<double>() };
            var awake = new string[2];
            for (int round = 0; round < rounds; round++)
            {
                for (int mode = 0; mode < 2; mode++)
                {
                    bool raw = mode == 0;
                    using var scene = new HeavyScene(42, ropes: ropes);
                    scene.Step(100);
                    long t0 = Stopwatch.GetTimestamp();
                    int atCut;
                    if (raw) PhysicsLayerBenchmarks.RunRaw(scene, out atCut); else PhysicsLayerBenchmarks.RunLayer(scene, out atCut);
                    times[mode].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    var end = PhysicsLayerBenchmarks.Awake(scene);
                    awake[mode] = $"awake {atCut}/{end.Dynamic} at the cut, {end.Awake} at the end";
                }
            }
            double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
            double r = Median(times[0]) / PhysicsLayerBenchmarks.Steps, y = Median(times[1]) / PhysicsLayerBenchmarks.Steps;
            Console.WriteLine($"{ropes,2} ropes: raw {r:F3} ms/step ({awake[0]}), layer {y:F3} ms/step ({awake[1]}), ratio {y / r:F2}");
        }
    }
}
