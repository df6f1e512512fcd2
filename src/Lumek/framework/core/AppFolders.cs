using StorageFolders = Engine.Storage.Storage;

namespace LumekGame.Core;

/// <summary>
/// The two folders the game reads and writes, as the engine's storage gives them: the persistent data folder (saves,
/// preferences, hub files, the SDK simulator's log) and the read-only assets folder shipped beside the program.
/// </summary>
public sealed class AppFolders
{
    private static readonly AppFolders Instance = new();

    private AppFolders() { }

    public string PersistentDataPath => StorageFolders.DataPath.TrimEnd('/', '\\');
    public string AssetsPath => StorageFolders.AssetsPath.TrimEnd('/', '\\');

    public static AppFolders Current => Instance;
}
