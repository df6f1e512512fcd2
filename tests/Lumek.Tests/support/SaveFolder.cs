using Engine;
using LumekGame.App.Manager;
using LumekGame.Core;

namespace Lumek.Tests.Support;

/// <summary>
/// A temporary data folder that outlives several "runs" of the game: each <see cref="Start"/> is a fresh process
/// start (a new host on this folder whose save manager loads the files it finds). Other hosts use the folder once
/// they are given it (<see cref="Use"/>).
/// </summary>
public sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lumek-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public HeadlessHost? Host { get; private set; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Makes <paramref name="host"/> read and write this folder.</summary>
    public T Use<T>(T host) where T : GameHost
    {
        host.Folders.UseDataFolder(Path);
        return host;
    }

    /// <summary>
    /// Starts a new host on this folder and places a save manager at a scene root (the previous host is disposed
    /// first, which waits for its last write). <paramref name="prepare"/> puts stand-ins on the new host first.
    /// </summary>
    public SaveManager Start(Action<HeadlessHost>? prepare = null)
    {
        Host?.Dispose();
        Host = new HeadlessHost();
        Host.Folders.UseDataFolder(Path);
        prepare?.Invoke(Host);
        Host.CreateScene("Boot", 0);
        return Host.CreateNode("SaveManager").AddComponent<SaveManager>();
    }

    /// <summary>Ends the current host's run (waiting for its last write), as a quit does.</summary>
    public void Stop()
    {
        Host?.Dispose();
        Host = null;
    }

    /// <summary>Every file of the folder with its bytes (links by their target), to show that a start changed nothing.</summary>
    public SortedDictionary<string, string> Snapshot()
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(Path))
        {
            var info = new FileInfo(f);
            all[info.Name] = info.LinkTarget is { } target ? "-> " + target : Convert.ToHexString(System.IO.File.ReadAllBytes(f));
        }
        return all;
    }

    /// <summary>Files of the folder whose names start with <paramref name="prefix"/>.</summary>
    public string[] Matching(string prefix) =>
        Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Where(n => n!.StartsWith(prefix, StringComparison.Ordinal)).ToArray()!;

    public void Dispose()
    {
        Host?.Dispose();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
