using Engine.Storage;
using LumekGame.Core;

namespace Lumek.Tests.Support;

/// <summary>
/// The save's file system with faults where a test wants them: a full disk, a read-only folder, a file the system
/// refuses to read (the tests run as root, so permissions cannot make one). Records every operation, in order.
/// </summary>
/// <remarks>Called from the save writer's thread: <see cref="Fault"/> must not reach host state.</remarks>
public sealed class FaultyFiles : SaveFiles
{
    /// <summary>Answers an exception to throw for an operation ("read", "write", "move", "delete", "sync") on a file name, or null.</summary>
    public volatile Func<string, string, Exception?>? Fault;

    private readonly List<string> _ops = new();

    /// <summary>"op name" for every operation done (or refused), in order; moves as "move from>to".</summary>
    public IReadOnlyList<string> Ops { get { lock (_ops) return _ops.ToArray(); } }

    public void ClearOps() { lock (_ops) _ops.Clear(); }

    public static Exception DiskFull() => new IOException("No space left on device");
    public static Exception ReadOnly() => new IOException("Read-only file system");
    public static Exception Denied(string name) => new UnauthorizedAccessException($"Access to the path '{name}' is denied.");

    /// <summary>Every change refused as a read-only folder refuses it; reads work.</summary>
    public static Func<string, string, Exception?> ReadOnlyFolder => (op, _) => op is "read" ? null : ReadOnly();

    private void Do(string op, string path, string? shown = null)
    {
        var name = Path.GetFileName(path);
        lock (_ops) _ops.Add($"{op} {shown ?? name}");
        if (Fault?.Invoke(op, name) is { } e) throw e;
    }

    public override RegularFile Read(string path, long minBytes, long maxBytes)
    {
        var name = Path.GetFileName(path);
        lock (_ops) _ops.Add($"read {name}");
        if (Fault?.Invoke("read", name) is { } e && File.Exists(path)) return new RegularFile(RegularFileStatus.Failed, null, 0, e);
        return base.Read(path, minBytes, maxBytes);
    }

    public override void WriteNew(string path, byte[] bytes)
    {
        Do("write", path);
        base.WriteNew(path, bytes);
    }

    public override void Move(string from, string to)
    {
        Do("move", from, $"{Path.GetFileName(from)}>{Path.GetFileName(to)}");
        base.Move(from, to);
    }

    public override void Delete(string path)
    {
        if (!Exists(path)) return;
        Do("delete", path);
        base.Delete(path);
    }

    public override void SyncFolder(string folder)
    {
        Do("sync", folder, "folder");
        base.SyncFolder(folder);
    }
}
