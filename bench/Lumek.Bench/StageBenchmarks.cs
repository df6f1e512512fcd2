using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using LumekGame.Core;
using Engine.Storage;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Data;

namespace Lumek.Bench;

/// <summary>
/// The heaviest shipped stages played by their winning solutions in the real play scene, headless, and left hanging:
/// one operation is one frame of game logic and physics (no rendering). Divide the mean by 16.7 ms for the share of a
/// 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class StageBenchmarks
{
    /// <summary>The stages with the most ropes, links, bodies and moving parts, one per line.</summary>
    public static IEnumerable<string> Stages => new[]
    {
        "Stage012",
        "Stage032",
        "Stage025",
        "Stage041",
        "Cat012",
    };

    public const int Frames = 240;

    [ParamsSource(nameof(Stages))]
    public string StageName { get; set; } = "Stage012";

    private string _dir = "";
    private HeadlessHost? _host;
    private List<(bool Pressed, System.Numerics.Vector3 At)> _pointer = new();

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lumek-bench-stage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Log.Enabled = false;
        var script = StageScript.Load(BenchAssets.Find(), StageName) ?? throw new InvalidOperationException($"{StageName} has no solution");
        _pointer = StageScript.Pointer(script.Win!).Take(Frames).ToList();
    }

    [IterationSetup]
    public void OpenStage()
    {
        _host?.Dispose();
        _host = new HeadlessHost();
        _host.Folders.UseAssetsFolder(BenchAssets.Find());
        _host.Folders.UseDataFolder(_dir);
        GameApp.Start(_host, new LaunchOptions());
        Step(() => Scenes.Of(_host).ActiveScene?.BuildIndex == 1 && Scenes.Of(_host).PendingCount == 0, 300);
        if (!StageSolutions.EnterStage(_host, StageName)) throw new InvalidOperationException("the stage did not open");
    }

    private void Step(Func<bool> until, int max)
    {
        if (!_host!.StepUntil(until, max)) throw new InvalidOperationException("the stage did not open");
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PlayOneFrame()
    {
        var host = _host!;
        foreach (var (pressed, at) in _pointer)
        {
            if (Engine.Rendering.Camera.GetMain(host) is { } cam) host.Input.SetPointer(pressed, StageScript.Screen(cam, at));
            host.StepFrames(1);
        }
    }

    /// <summary>One frame of the same stage left hanging (its ropes and human come to rest and sleep).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void HangOneFrame() => _host!.StepFrames(Frames);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
