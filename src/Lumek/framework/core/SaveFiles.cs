using Engine;
using Engine.Storage;

namespace LumekGame.Core;

/// <summary>
/// The file operations of the save, one service per host. Reads open only plain files of a size the format allows
/// (never a link, a device or a FIFO, never a huge file), writes never go through a link, and the folder is synced
/// after renames. A test registers a subclass (<see cref="Use"/>) that fails where a full or read-only disk would.
/// </summary>
/// <remarks>The background writer calls it from its own thread: a subclass must not reach host state.</remarks>
public class SaveFiles
{
    /// <summary>The host's save files; the plain file system unless a test registered its own.</summary>
    public static SaveFiles Of(GameHost host) => host.GetOrAddService(_ => new SaveFiles());

    /// <summary>Makes <paramref name="host"/>'s save use <paramref name="files"/> (before its save manager starts).</summary>
    public static void Use(GameHost host, SaveFiles files) => host.SetService(files);

    public virtual RegularFile Read(string path, long minBytes, long maxBytes) => Files.ReadRegular(path, minBytes, maxBytes);

    /// <summary>Writes a new file flushed to disk; what stood at the path (a link, an old file) is removed first.</summary>
    public virtual void WriteNew(string path, byte[] bytes) => Files.WriteNewDurable(path, bytes);

    /// <summary>Renames a file over another (a link at either end is renamed itself, never followed).</summary>
    public virtual void Move(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Removes a file or a link; nothing there is not an error.</summary>
    public virtual void Delete(string path)
    {
        if (Exists(path)) File.Delete(path);
    }

    /// <summary>Whether anything but a directory stands at the path (a dangling link counts).</summary>
    public virtual bool Exists(string path) => File.Exists(path) || new FileInfo(path).LinkTarget is not null;

    public virtual void SyncFolder(string folder) => Files.SyncDirectory(folder);

    /// <summary>Names of the files in <paramref name="folder"/> that start with <paramref name="prefix"/>.</summary>
    public virtual IEnumerable<string> List(string folder, string prefix)
    {
        try
        {
            return Directory.EnumerateFiles(folder, prefix + "*").Select(p => Path.GetFileName(p)).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
