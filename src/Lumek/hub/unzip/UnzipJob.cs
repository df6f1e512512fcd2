using System.IO.Compression;
using Engine;

namespace H5;

/// <summary>
/// One unpacking of a zip archive into a folder, done in steps so that a routine can spread it over frames. It
/// unpacks into "&lt;folder&gt;.staging" beside the folder and, when every entry came out whole (names inside the
/// folder, sizes within <see cref="ZipGuard"/>'s caps, CRC-32 as stored), puts the new folder in place of the old
/// one; on any failure the staging folder is removed and a folder that was there before is left as it was.
/// </summary>
internal sealed class UnzipJob : IDisposable
{
    public enum Progress { Running, Done, Failed }

    private const int CopyBytes = 1024;

    private readonly Stream _input;
    private readonly string _output;
    private readonly string _staging;
    private readonly Func<double> _clock;
    private ZipArchive? _zip;
    private IEnumerator<ZipArchiveEntry>? _entries;
    private Stream? _from;
    private FileStream? _to;
    private ZipArchiveEntry? _entry;
    private bool _finished;
    private uint _crc;
    private long _entryBytes;
    private long _totalBytes;
    private readonly byte[] _buffer = new byte[CopyBytes];

    /// <param name="input">The archive; the job owns and closes it.</param>
    /// <param name="clock">Seconds of wall-clock time.</param>
    public UnzipJob(Stream input, string outputPath, Func<double> clock)
    {
        _input = input;
        _output = Path.GetFullPath(outputPath).TrimEnd(Path.DirectorySeparatorChar);
        _staging = _output + ".staging";
        _clock = clock;
    }

    public string OutputPath => _output;

    /// <summary>Why the job failed; null while it runs or after it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>Frames the job needed so far (steps that ended with <see cref="Progress.Running"/>, plus the last).</summary>
    public int Steps { get; private set; }

    /// <summary>Works until <paramref name="seconds"/> of wall-clock time have passed (checked after every 1024-byte copy) or the job ends.</summary>
    public Progress Step(double seconds)
    {
        if (Error is not null) return Progress.Failed;
        if (_finished) return Progress.Done;
        Steps++;
        double deadline = _clock() + seconds;
        try
        {
            if (_zip is null) Open();
            while (true)
            {
                if (_from is null && !NextEntry()) break;
                if (_from is not null && !Copy(deadline)) return Progress.Running;
            }
            Finish();
            _finished = true;
            return Progress.Done;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(e.Message);
        }
    }

    private void Open()
    {
        if (Directory.Exists(_staging)) Directory.Delete(_staging, true);
        Directory.CreateDirectory(_staging);
        _zip = new ZipArchive(_input, ZipArchiveMode.Read, leaveOpen: false);
        if (_zip.Entries.Count > ZipGuard.MaxEntries)
            throw new InvalidDataException($"{_zip.Entries.Count} entries; at most {ZipGuard.MaxEntries} are taken");
        _entries = _zip.Entries.GetEnumerator();
    }

    /// <summary>Moves to the next entry and opens it when it is a file; false after the last.</summary>
    private bool NextEntry()
    {
        while (_entries!.MoveNext())
        {
            var entry = _entries.Current;
            if (entry.FullName.Length == 0) continue;
            var relative = ZipGuard.RelativePath(entry, out var reason) ?? throw new InvalidDataException("refused: " + reason);
            var target = Path.GetFullPath(Path.Combine(_staging, relative));
            if (!target.StartsWith(_staging + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException($"refused: \"{relative}\" lands outside the folder");
            if (relative.EndsWith('/'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (File.Exists(target)) File.Delete(target);
            _to = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            _from = entry.Open();
            _entry = entry;
            _crc = 0;
            _entryBytes = 0;
            return true;
        }
        return false;
    }

    /// <summary>Copies the open entry; false when the deadline passed first (the copy goes on in the next step).</summary>
    private bool Copy(double deadline)
    {
        while (true)
        {
            int n = _from!.Read(_buffer, 0, CopyBytes);
            if (n == 0) break;
            _entryBytes += n;
            _totalBytes += n;
            if (_entryBytes > ZipGuard.MaxEntryBytes)
                throw new InvalidDataException($"refused: \"{_entry!.FullName}\" unpacks to more than {ZipGuard.MaxEntryBytes} bytes");
            if (_totalBytes > ZipGuard.MaxTotalBytes)
                throw new InvalidDataException($"refused: the archive unpacks to more than {ZipGuard.MaxTotalBytes} bytes");
            _to!.Write(_buffer, 0, n);
            _crc = ZipGuard.Crc32(_crc, _buffer.AsSpan(0, n));
            if (_clock() > deadline) return false;
        }
        var e = _entry!;
        if (_entryBytes != e.Length) throw new InvalidDataException($"\"{e.FullName}\" holds {_entryBytes} bytes, not {e.Length}");
        if (_crc != e.Crc32) throw new InvalidDataException($"\"{e.FullName}\" is damaged (CRC-32 {_crc:x8}, stored {e.Crc32:x8})");
        CloseEntry();
        return true;
    }

    private void CloseEntry()
    {
        _from?.Dispose();
        _from = null;
        _to?.Dispose();
        _to = null;
        _entry = null;
    }

    /// <summary>The staging folder takes the output folder's place; the old folder goes only once the new one stands.</summary>
    private void Finish()
    {
        CloseAll();
        var aside = _output + ".old";
        if (Directory.Exists(aside)) Directory.Delete(aside, true);
        bool hadOld = Directory.Exists(_output);
        if (hadOld) Directory.Move(_output, aside);
        try { Directory.Move(_staging, _output); }
        catch
        {
            if (hadOld) Directory.Move(aside, _output);
            throw;
        }
        if (hadOld)
        {
            try { Directory.Delete(aside, true); }
            catch (IOException e) { Log.Warn($"hub: the old copy {aside} stays ({e.Message})"); }
        }
    }

    private Progress Fail(string message)
    {
        Error = message;
        CloseAll();
        try { if (Directory.Exists(_staging)) Directory.Delete(_staging, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"hub: {_staging} stays ({e.Message})"); }
        return Progress.Failed;
    }

    private void CloseAll()
    {
        CloseEntry();
        _entries?.Dispose();
        _entries = null;
        _zip?.Dispose();
        _zip = null;
        _input.Dispose();
    }

    /// <summary>Stops the job where it stands (as a failure) and removes its staging folder.</summary>
    public void Dispose()
    {
        if (Error is null && !_finished && _zip is not null) Fail("stopped");
        else CloseAll();
    }
}
