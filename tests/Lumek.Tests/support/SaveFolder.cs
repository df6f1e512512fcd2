using Engine;
using LumekGame.App.Manager;
using LumekGame.Core;

namespace Lumek.Tests.Support;

/// <summary>
/// A temporary data folder that outlives several "runs" of the game: each <see cref="Start"/> is a fresh process
/// start (a new host whose save manager loads the files it finds).
/// </summary>
public sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lumek-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Engine.Storage.Storage.UseDataFolder(Path);
    }

    public string Path { get; }
    public HeadlessHost? Host { get; private set; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Starts a new host on this folder and places a save manager at a scene root.</summary>
    public SaveManager Start()
    {
        Host?.Dispose();
        Host = new HeadlessHost();
        Host.CreateScene("Boot", 0);
        return Host.CreateNode("SaveManager").AddComponent<SaveManager>();
    }

    /// <summary>Files of the folder whose names start with <paramref name="prefix"/>.</summary>
    public string[] Matching(string prefix) =>
        Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Where(n => n!.StartsWith(prefix, StringComparison.Ordinal)).ToArray()!;

    public void Dispose()
    {
        SaveSystem.SaveStepHook = null;
        Host?.Dispose();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
