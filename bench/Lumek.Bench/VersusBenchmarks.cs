using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using Engine.Net;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.Core;
using Race = LumekGame.App.Scene.Multiple;

namespace Lumek.Bench;

/// <summary>
/// A seeded Hard race (five segments of ropes, blocks and spiked balls per lane) opened as --dev race does, headless,
/// a few seconds into play with both racers running and the rival's cut spots firing: one operation is one frame of
/// both lanes' logic and physics (no rendering). Divide the mean by 16.7 ms for the share of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class VersusBenchmarks
{
    public const int Frames = 240;

    private string _dir = "";
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lumek-bench-race-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Log.Enabled = false;
    }

    [IterationSetup]
    public void OpenRace()
    {
        _host?.Dispose();
        _host = new HeadlessHost();
        _host.Folders.UseAssetsFolder(BenchAssets.Find());
        _host.Folders.UseDataFolder(_dir);
        var options = new LaunchOptions();
        options.Dev[DevRace.OptionKey] = "Hard,7";
        GameApp.Start(_host, options);
        WebClient.Of(_host).ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        if (!_host.StepUntil(() => _host.FindFirst<Race>() is { Level: not null } && GameController.Instance is { Status: GameStatus.Play }, 60 * 20))
            throw new InvalidOperationException("the race did not start");
        // Into the course: the first segments' spots fire and both racers run.
        _host.StepFrames(60 * 4);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RaceOneFrame() => _host!.StepFrames(Frames);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
