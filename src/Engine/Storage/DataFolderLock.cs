namespace Engine.Storage;

/// <summary>What <see cref="DataFolderLock.Take"/> found.</summary>
public enum DataFolderLockStatus
{
    /// <summary>This process holds the folder until the lock is disposed.</summary>
    Held,
    /// <summary>Another process (or another lock in this one) holds the folder.</summary>
    HeldElsewhere,
    /// <summary>The lock file cannot be made (a read-only folder): nothing is held, and nothing can be written there either.</summary>
    Unavailable,
}

/// <summary>
/// An exclusive lock on a data folder for as long as a program runs, so that two copies of it never write the same
/// saves: a lock file in the folder opened with no sharing (an advisory lock of the whole file on Unix, a sharing
/// lock on Windows). The system drops it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    // Sharing violations: EWOULDBLOCK on Linux and macOS, ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
    private static readonly int[] HeldResults = [11, 35, unchecked((int)0x80070020), unchecked((int)0x80070021)];

    private FileStream? _file;

    private DataFolderLock(DataFolderLockStatus status, FileStream? file, string? error)
    {
        Status = status;
        _file = file;
        Error = error;
    }

    public DataFolderLockStatus Status { get; }

    /// <summary>Why the lock is <see cref="DataFolderLockStatus.Unavailable"/>.</summary>
    public string? Error { get; }

    /// <summary>Takes the lock file <paramref name="fileName"/> in <paramref name="folder"/>.</summary>
    public static DataFolderLock Take(string folder, string fileName)
    {
        var path = Path.Combine(folder, fileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            return new DataFolderLock(DataFolderLockStatus.Held, file, null);
        }
        catch (IOException e) when (HeldResults.Contains(e.HResult))
        {
            return new DataFolderLock(DataFolderLockStatus.HeldElsewhere, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(DataFolderLockStatus.Unavailable, null, e.Message);
        }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
