/*
 * Measures the CPU cost of tube meshes, particles and camera maths without drawing. Setup warms
 * one host with a spark emitter and a camera aimed at the origin; the benchmarks then call those
 * objects directly, never stepping the host. The particles and the rope clock carry over from call
 * to call. Each benchmark returns a number computed from its work, so the work can't be optimised
 * away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Lumek.Bench;

/// <summary>
/// The CPU side of rendering that runs every frame whether or not a window draws: 40 rope tubes of 24 points and 10
/// sides rebuilt (what the ropes do each physics step), a spark fountain of about 600 particles, and a camera's
/// world-to-screen and screen-ray maths.
/// </summary>
[MemoryDiagnoser]
public class RenderingBenchmarks
{
    private readonly TubeMesh[] _tubes = Enumerable.Range(0, 40).Select(_ => new TubeMesh(0.05f, 10)).ToArray();
    private readonly List<Vector3> _points = new();
    private HeadlessHost _host = null!;
    private ParticleSystem _sparks = null!;
    private Camera _camera = null!;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.CreateScene("Bench", 0);
        var fx = new Node("Sparks");
        // 400 particles a second living 1.5 s on average hold about 600 alive, well under the cap
        // of 2000.
        _sparks = new ParticleSystem { RateOverTime = 400, StartLifetime = new ValueRange(1f, 2f), GravityModifier = 0.5f, MaxParticles = 2000,
            ColorOverLifetime = Gradient.Between(Color.White, Color.Clear), SizeOverLifetime = Curve.Linear(1, 0) };
        // A fixed seed keeps the random draws the same from run to run.
        _sparks.SetRandomSeed(3);
        fx.AddComponent(_sparks);
        _host.Spawn(fx);
        _host.StepFrames(120);
        var cam = new Node("Cam") { Position = new Vector3(0, 3, -10) };
        _camera = new Camera();
        cam.AddComponent(_camera);
        _host.Spawn(cam);
        cam.LookAt(Vector3.Zero);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "40 rope tubes 24x10 rebuilt")]
    public int RebuildTubes()
    {
        // Moving the clock on gives each call differently bent ropes to rebuild.
        _t += 0.02f;
        int n = 0;
        foreach (var tube in _tubes)
        {
            // All 40 tubes share this list, so it must be emptied or the ropes would run together.
            _points.Clear();
            var p = Vector3.Zero;
            for (int i = 0; i < 24; i++)
            {
                // The angle stays within 0.4 radians of straight down, and each step is 0.2 long:
                // at _t = 0 the second point is (0, -0.2, 0), and 24 points span 23 steps, 4.6
                // units.
                float a = 0.4f * MathF.Sin(_t + i * 0.1f);
                _points.Add(p);
                p += new Vector3(MathF.Sin(a), -MathF.Cos(a), 0) * 0.2f;
            }
            tube.Update(_points);
            n += tube.Mesh.VertexCount;
        }
        return n;
    }

    [Benchmark(Description = "particle step, ~600 live")]
    public int StepParticles()
    {
        _sparks.Simulate(1f / 60f);
        return _sparks.ParticleCount;
    }

    [Benchmark(Description = "1000 world-to-screen + screen rays")]
    public float CameraMaths()
    {
        float s = 0;
        // 500 rounds of two conversions give the 1000 in the description; x runs from 0 to 4.99.
        for (int i = 0; i < 500; i++)
        {
            var sp = _camera.WorldToScreenPoint(new Vector3(i * 0.01f, 1, 2));
            s += _camera.ScreenPointToRay(new Vector2(sp.X, sp.Y)).Direction.X;
        }
        return s;
    }
}
