using Engine;

namespace LumekGame.Core;

/// <summary>
/// The two folders the game reads and writes: the persistent data folder (saves, preferences, hub files, the
/// simulator's log) and the read-only assets folder shipped beside the program.
/// </summary>
/// <remarks>One per host, so tests that each make a host and a temporary data folder never share files.</remarks>
public sealed class AppFolders
{
    public AppFolders(string persistentDataPath, string assetsPath)
    {
        PersistentDataPath = persistentDataPath.TrimEnd('/', '\\');
        AssetsPath = assetsPath.TrimEnd('/', '\\');
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string PersistentDataPath { get; }
    public string AssetsPath { get; }

    /// <summary>The folders of the current host.</summary>
    public static AppFolders Current =>
        GameHost.Current.GetService<AppFolders>() ?? throw new InvalidOperationException("the game's folders are not set on this host");

    /// <summary>Registers the folders on a host.</summary>
    public static AppFolders Use(GameHost host, string persistentDataPath, string assetsPath)
    {
        var f = new AppFolders(persistentDataPath, assetsPath);
        host.SetService(f);
        return f;
    }
}
