using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using LumekGame;
using LumekGame.App.Scene;
using LumekGame.App.SkinScene;
using LumekGame.Core;

namespace Lumek.Bench;

/// <summary>
/// The skin gallery over the play scene, headless: opening it until the cells of its first page hang with their
/// models (page, cells, model loads one at a time, ropes), and one frame of it standing open (the paged scroll view,
/// eighteen live cells with their idles). No rendering; divide by 16.7 ms for the share of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class SkinBenchmarks
{
    public const int Frames = 120;

    private string _dir = "";
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lumek-bench-skins-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Log.Enabled = false;
        _host = new HeadlessHost();
        _host.Folders.UseAssetsFolder(BenchAssets.Find());
        _host.Folders.UseDataFolder(_dir);
        GameApp.Start(_host, new LaunchOptions());
        Step(() => Scenes.Of(_host).ActiveScene?.BuildIndex == 1 && Scenes.Of(_host).PendingCount == 0, 300);
        Open();
    }

    private void Step(Func<bool> until, int max)
    {
        if (!_host!.StepUntil(until, max)) throw new InvalidOperationException("the gallery did not open");
    }

    private void Open()
    {
        SceneManager.Instance!.Change("Skin", false, null);
        Step(() => _host!.FindFirst<Skin>() is { } s && s.Pages.Count > 0 && !SceneManager.Instance!.IsChanging
                   && s.Pages[0].Cells().All(c => c.IsLoaded), 600);
    }

    /// <summary>Back to the play scene, then the gallery again, until its first page has its models.</summary>
    [Benchmark(Description = "open the skin gallery over the play scene until its first page hangs")]
    public void OpenGallery()
    {
        SceneManager.Instance!.Back();
        Step(() => _host!.FindFirst<Skin>() is null && !SceneManager.Instance!.IsChanging, 600);
        Open();
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "one headless frame of the open skin gallery")]
    public void GalleryFrame() => _host!.StepFrames(Frames);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
