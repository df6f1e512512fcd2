/*
 * Measures animator evaluation by building skeletons and clips in code, so no asset files are
 * needed. Setup creates two standalone actors and a crowd of 50 in one host, each with its own
 * controller and clips. The standalone pair is driven by direct Evaluate calls, while the crowd
 * advances only when the host steps a frame. Clip tracks find their bones by path, so the paths
 * and the node tree must agree.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;

namespace Lumek.Bench;

/// <summary>
/// The per-frame cost of the animator on a 20-bone skeleton (rotation and position keys on every bone, 11 keys each):
/// one animator playing one clip, the same during a cross-fade between two clips, and a frame of 50 animated actors.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private HeadlessHost _host = null!;
    private Animator _single = null!, _fading = null!;

    /// <summary>
    /// Key times run from 0 to 1.0 in steps of 0.1. The bone index shifts the phase of the rotation
    /// curve, so bones differ, while the position curve is the same for all 20.
    /// </summary>
    private static AnimationClip Clip(string name, float amplitude)
    {
        var tracks = new List<ClipTrack>();
        for (int b = 0; b < 20; b++)
        {
            var times = Enumerable.Range(0, 11).Select(i => i * 0.1f).ToArray();
            tracks.Add(new ClipTrack
            {
                Path = BonePath(b), Kind = TrackKind.Rotation,
                Rotation = new RotationTrack(times, times.Select(t => MathUtil.Euler(new Vector3(amplitude * MathF.Sin(t * 6 + b), 0, 0))).ToArray()),
            });
            tracks.Add(new ClipTrack
            {
                Path = BonePath(b), Kind = TrackKind.Position,
                Vector = new VectorTrack(times, times.Select(t => new Vector3(0, 0.1f * MathF.Cos(t * 6), 0)).ToArray()),
            });
        }
        return new AnimationClip(name, 1, true, tracks);
    }

    /// <summary>
    /// Bone b sits in chain b / 5 at depth b % 5, and the path lists each ancestor from the chain's
    /// top. For b = 7 that gives "B1_0/B1_1/B1_2".
    /// </summary>
    private static string BonePath(int b) => string.Join('/', Enumerable.Range(0, b % 5 + 1).Select(i => $"B{b / 5}_{i}"));

    private static AnimatorController Controller()
    {
        var walk = Clip("walk", 30);
        var run = Clip("run", 60);
        return new AnimatorController("bench",
            new[] { new AnimatorParameter("Fast", AnimatorParameterType.Bool) },
            new[]
            {
                new AnimatorState { Name = "Walk", Clip = walk, Transitions = new[] { new AnimatorTransition("Run", new[] { new AnimatorCondition("Fast", ConditionMode.If) }, null, 1000) } },
                new AnimatorState { Name = "Run", Clip = run },
            }, "Walk");
    }

    /// <summary>
    /// Builds four chains of five nested nodes; the names must match those made by BonePath.
    /// </summary>
    private Animator Actor(string name)
    {
        var root = _host.CreateNode(name);
        for (int chain = 0; chain < 4; chain++)
        {
            var parent = root;
            for (int i = 0; i < 5; i++)
            {
                var n = new Node($"B{chain}_{i}");
                n.SetParent(parent, false);
                parent = n;
            }
        }
        var a = root.AddComponent<Animator>();
        a.Controller = Controller();
        return a;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _single = Actor("single");
        _fading = Actor("fading");
        _fading.SetBool("Fast", true);
        for (int i = 0; i < 50; i++) Actor($"crowd{i}");
        // Disabled so that the host's frames in FrameOf50Actors do not update these two as well;
        // the benchmarks evaluate them directly.
        _single.Enabled = false;
        _fading.Enabled = false;
        _single.Evaluate(0.016f);
        _fading.Evaluate(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void OneAnimatorOneClip() => _single.Evaluate(1 / 60f);

    [Benchmark]
    public void OneAnimatorCrossFade() => _fading.Evaluate(1 / 60f);

    [Benchmark]
    public void FrameOf50Actors() => _host.StepFrames(1);
}
