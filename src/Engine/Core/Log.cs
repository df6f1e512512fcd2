namespace Engine;

public enum LogLevel { Debug, Info, Warning, Error, Off }

/// <summary>
/// The engine log: plain text lines to standard error and, once <see cref="OpenFile"/> was called, to a file.
/// Sinks can be added (tests capture lines with <see cref="Capture"/>).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();
    private static StreamWriter? _file;

    /// <summary>Lines below this level stay out of the console and the file; captures still get them.</summary>
    public static LogLevel Level { get; set; } = LogLevel.Info;

    /// <summary>Whether lines go to standard error.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Whether logging is on at all (the game switches it at start-up).</summary>
    public static bool Enabled { get; set; } = true;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled || level == LogLevel.Off || Muted.Value) return;
        bool shown = level >= Level;
        Action<LogLevel, string>[] sinks;
        lock (Gate)
        {
            if (!shown && Sinks.Count == 0) return;
            if (shown)
            {
                var line = $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)} {message}";
                if (ToConsole) Console.Error.WriteLine(line);
                if (ToFile && _file is not null) WriteFileLine(line);
            }
            sinks = Sinks.ToArray();
        }
        foreach (var s in sinks)
        {
            try { s(level, message); } catch { /* a broken sink must not break the caller */ }
        }
    }

    private static string Tag(LogLevel l) => l switch
    {
        LogLevel.Debug => "[D]", LogLevel.Info => "[I]", LogLevel.Warning => "[W]", _ => "[E]",
    };

    /// <summary>Whether lines go to the log file while one is open (switched off and on without closing it).</summary>
    public static bool ToFile { get; set; } = true;

    /// <summary>The open log file, or null.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>A log file that grows this large within a run is moved on, like a run's log at the next start.</summary>
    public const long RotateBytes = 4 * 1024 * 1024;

    /// <summary>Earlier logs kept beside the open one: "NAME.1" the last, "NAME.2" the one before.</summary>
    public const int KeptFiles = 2;

    private static long _fileBytes;

    /// <summary>
    /// Also writes every line to <paramref name="path"/> (flushed per line). Each open starts a new file: the log of
    /// the run before becomes "NAME.1", that one "NAME.2", and the oldest goes, so the log never grows across runs;
    /// a run whose log passes <see cref="RotateBytes"/> moves it on the same way.
    /// </summary>
    /// <remarks>A file that cannot be opened leaves logging to the console (and says so there): logging never throws.</remarks>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                OpenRotated(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [E] cannot open the log file {path}: {e.Message}");
            }
        }
    }

    // Called under the gate.
    private static void OpenRotated(string full)
    {
        var mode = FileMode.Create;
        try
        {
            if (File.Exists(full))
            {
                File.Delete($"{full}.{KeptFiles}");
                for (int i = KeptFiles - 1; i >= 1; i--)
                    if (File.Exists($"{full}.{i}")) File.Move($"{full}.{i}", $"{full}.{i + 1}", overwrite: true);
                File.Move(full, full + ".1", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The earlier logs cannot be moved on: this run's lines follow the last run's rather than replace them.
            mode = FileMode.Append;
            Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [W] the earlier logs beside {full} cannot be moved on ({e.Message})");
        }
        _file = new StreamWriter(new FileStream(full, mode, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _fileBytes = 0;
        FilePath = full;
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; FilePath = null; }
    }

    // Called under the gate. A full disk or a vanished folder closes the file rather than failing the caller.
    private static void WriteFileLine(string line)
    {
        try
        {
            _file!.WriteLine(line);
            _fileBytes += line.Length + 1;
            if (_fileBytes > RotateBytes)
            {
                _file.Dispose();
                _file = null;
                OpenRotated(FilePath!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
            Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [E] log file {FilePath} closed after a write failed: {e.Message}");
            FilePath = null;
        }
    }

    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return R3.Disposable.Create(() => { lock (Gate) Sinks.Remove(sink); });
    }

    /// <summary>
    /// Collects, until disposed, the messages written by the calling code: on this thread and in the tasks and
    /// callbacks it starts from here on (the async flow), not lines other threads write meanwhile. Tests running in
    /// parallel therefore see only their own lines.
    /// </summary>
    public static LogCapture Capture(LogLevel min = LogLevel.Debug) => new(min);

    /// <summary>
    /// Leaves out, until disposed, every line the calling code writes: on this thread and in the tasks and callbacks
    /// it starts from here on (the async flow). Lines of other threads still go out. For work done behind the
    /// player's back, such as a rehearsal run that compiles the game's code.
    /// </summary>
    public static IDisposable Mute()
    {
        var was = Muted.Value;
        Muted.Value = true;
        return R3.Disposable.Create(() => Muted.Value = was);
    }

    private static readonly AsyncLocal<bool> Muted = new();

    // The captures open in the current async flow, innermost last (immutable: flows that fork share it safely).
    internal static readonly AsyncLocal<LogCapture[]?> OpenCaptures = new();
}

/// <summary>The lines one <see cref="Log.Capture"/> collected; see there for which lines count.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _sub;
    private readonly LogLevel _min;
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    internal LogCapture(LogLevel min)
    {
        _min = min;
        var open = Log.OpenCaptures.Value ?? Array.Empty<LogCapture>();
        Log.OpenCaptures.Value = [.. open, this];
        _sub = Log.AddSink(Collect);
    }

    private void Collect(LogLevel level, string message)
    {
        if (level < _min || Log.OpenCaptures.Value is not { } open || Array.IndexOf(open, this) < 0) return;
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        _sub.Dispose();
        if (Log.OpenCaptures.Value is { } open && Array.IndexOf(open, this) >= 0)
            Log.OpenCaptures.Value = open.Length == 1 ? null : Array.FindAll(open, c => c != this);
    }
}
