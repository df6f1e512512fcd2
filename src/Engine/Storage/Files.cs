using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// File operations for the game's own files in the data folder. Writes that replace a file go through a temporary
/// file in the same folder and a rename, so that a crash leaves either the old file or the new one, never a torn one.
/// </summary>
public static class Files
{
    /// <summary>A path inside the current host's data folder.</summary>
    public static string InData(string relative) => GameHost.Current.Folders.InData(relative);

    public static bool Exists(string path) => File.Exists(path);

    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Reads a file whose size is checked first, so a huge or damaged file is refused before anything is allocated.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = int.MaxValue)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = fs.Length;
        if (length > maxBytes) throw new InvalidDataException($"{path} is {length} bytes, more than the {maxBytes} allowed");
        var bytes = new byte[length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    public static string ReadAllText(string path, long maxBytes = int.MaxValue)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> atomically (temporary file, flush to disk, rename).</summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Reads a plain file whose size lies between <paramref name="minBytes"/> and <paramref name="maxBytes"/>, checked
    /// before the file is opened: a link is never followed, and a directory, a device or a FIFO (which report no size)
    /// or a file out of bounds (a huge or sparse one) is refused without reading it, so nothing here can block or read
    /// for ever. Errors of the file system (a permission, an I/O error) are answered, not thrown.
    /// </summary>
    public static RegularFile ReadRegular(string path, long minBytes, long maxBytes)
    {
        FileInfo info;
        try
        {
            var attributes = File.GetAttributes(path);
            info = new FileInfo(path);
            if (info.LinkTarget is not null) return new RegularFile(RegularFileStatus.Link, null, 0, null);
            if ((attributes & FileAttributes.Directory) != 0) return new RegularFile(RegularFileStatus.NotAFile, null, 0, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new RegularFile(RegularFileStatus.Missing, null, 0, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new RegularFile(RegularFileStatus.Failed, null, 0, e);
        }
        long length = info.Length;
        if (length < minBytes || length > maxBytes) return new RegularFile(RegularFileStatus.OutOfBounds, null, length, null);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (fs.Length != length) throw new IOException($"{Path.GetFileName(path)} changed while it was read");
            var bytes = new byte[length];
            fs.ReadExactly(bytes);
            return new RegularFile(RegularFileStatus.Read, bytes, length, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new RegularFile(RegularFileStatus.Missing, null, 0, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new RegularFile(RegularFileStatus.Failed, null, length, e);
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as a new file at <paramref name="path"/> and flushes it to disk. Whatever stands
    /// there first is removed (a link itself, never what it points to), and the file is created only where nothing is,
    /// so a write never goes through a link.
    /// </summary>
    public static void WriteNewDurable(string path, ReadOnlySpan<byte> bytes)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so that files renamed or created in it survive a power loss. A file system
    /// that cannot sync a folder is left as it is; an I/O error is thrown. Nothing to do on Windows.
    /// </summary>
    public static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.open(dir, 0);
        if (fd < 0)
        {
            int openError = Marshal.GetLastPInvokeError();
            if (openError == Native.ENOENT) throw new DirectoryNotFoundException($"{dir} is gone");
            return; // a folder that cannot be opened for reading cannot be synced either
        }
        int result = Native.fsync(fd);
        int error = result < 0 ? Marshal.GetLastPInvokeError() : 0;
        Native.close(fd);
        if (error is Native.EIO or Native.ENOSPC or Native.EDQUOT)
            throw new IOException($"syncing the folder {dir} failed (error {error})");
    }

    private static class Native
    {
        public const int ENOENT = 2, EIO = 5, ENOSPC = 28, EDQUOT = 122;
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }

    /// <summary>Opens a file for reading and writing, created or emptied first (its folder is created too).</summary>
    public static FileStream OpenCreate(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
    }

    /// <summary>Opens a file to append to (created when missing), for downloads resumed across runs.</summary>
    public static FileStream OpenAppend(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    /// <summary>Moves a file, replacing the target when <paramref name="overwrite"/>.</summary>
    public static void Move(string from, string to, bool overwrite = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(to))!);
        File.Move(from, to, overwrite);
    }

    public static void Copy(string from, string to, bool overwrite = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(to))!);
        File.Copy(from, to, overwrite);
    }

    /// <summary>Deletes a file; a missing file is not an error.</summary>
    public static void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    public static bool TryDelete(string path)
    {
        try { Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Moves a damaged file out of the way ("NAME.bad-20260101-120000"), keeping it for inspection, and returns the
    /// new path (null if even that failed, in which case the file is deleted when possible).
    /// </summary>
    public static string? MoveAside(string path, string reason)
    {
        var target = $"{path}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        try
        {
            File.Move(path, target, overwrite: true);
            Log.Warn($"{Path.GetFileName(path)} set aside as {Path.GetFileName(target)}: {reason}");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{Path.GetFileName(path)} is damaged ({reason}) and could not be set aside: {e.Message}");
            TryDelete(path);
            return null;
        }
    }
}

/// <summary>What <see cref="Files.ReadRegular"/> found.</summary>
public enum RegularFileStatus
{
    /// <summary>The bytes were read.</summary>
    Read,
    Missing,
    /// <summary>A symbolic link stands there; it was not followed.</summary>
    Link,
    /// <summary>A directory stands there.</summary>
    NotAFile,
    /// <summary>The size is outside the bounds asked for (a device or FIFO reports 0); nothing was read.</summary>
    OutOfBounds,
    /// <summary>The file system refused or failed (<see cref="RegularFile.Error"/>).</summary>
    Failed,
}

/// <summary>A file read by <see cref="Files.ReadRegular"/>.</summary>
public readonly record struct RegularFile(RegularFileStatus Status, byte[]? Bytes, long Length, Exception? Error);
