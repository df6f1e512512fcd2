using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Storage;
using LumekGame.App.Manager;
using LumekGame.App.Scene;

namespace Lumek.Bench;

/// <summary>
/// The cost of one save and of one load at start-up, for a save with 200 stage records and 30 skins. A save is
/// captured on the game thread (JSON, record stream, AES, hash) and written by the background writer (two temporary
/// files flushed, renames, the folder flushed): <see cref="FrameThatSaves"/> is what the game thread pays in the frame
/// that saves, <see cref="SaveWritten"/> the whole write as the player waits for it at quit.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private string _dir = "";
    private HeadlessHost _host = null!;
    private SaveManager _save = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lumek-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost();
        _host.Folders.UseDataFolder(_dir);
        _host.CreateScene("Boot", 0);
        _save = _host.CreateNode("SaveManager").AddComponent<SaveManager>();
        for (int i = 1; i <= 200; i++) _save.GetStageData(i % 3 == 0 ? GameMode.Cat : GameMode.Normal, i).IsClear = true;
        for (int i = 1; i <= 30; i++) _save.GetAvatarData(i).Status = SaveManager.SkinData.StatusType.Unlock;
        _save.Save();
        _save.WaitForWrites();
    }

    /// <summary>A host frame in which the game saves (the write itself runs beside it).</summary>
    [Benchmark]
    public void FrameThatSaves()
    {
        _save.Save();
        _host.StepFrames(1);
    }

    /// <summary>A save until both files are on disk.</summary>
    [Benchmark]
    public bool SaveWritten()
    {
        _save.Save();
        return _save.WaitForWrites();
    }

    [Benchmark]
    public void Load() => _save.Load();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
