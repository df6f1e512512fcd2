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
