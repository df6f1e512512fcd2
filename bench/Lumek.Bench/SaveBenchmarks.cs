using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Storage;
using LumekGame.App.Manager;
using LumekGame.App.Scene;

namespace Lumek.Bench;

/// <summary>
/// The cost of one save (JSON, record stream, AES, hash check of the pair on disk, two temporary files and renames,
/// the previous pair kept) and of one load at start-up, for a save with 200 stage records and 30 skins.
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
    }

    [Benchmark]
    public bool Save() => _save.Save();

    [Benchmark]
    public void Load() => _save.Load();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
