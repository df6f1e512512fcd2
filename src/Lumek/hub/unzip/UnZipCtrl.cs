using System.Collections;
using System.Diagnostics;
using Engine;

namespace H5;

/// <summary>
/// Unpacks zip archives in slices of about 20 ms of wall-clock time per frame, so the game keeps drawing while a
/// pack is unpacked. Every unpacking is staged and checked (see <see cref="UnzipJob"/>): a pack that is damaged,
/// too large or names a place outside its folder is refused and a game already in the folder stays as it was.
/// </summary>
public sealed class UnZipCtrl : SingletonHarrowBehaviour<UnZipCtrl>
{
    /// <summary>Wall-clock time one frame may spend unpacking.</summary>
    public const double SliceSeconds = 0.020;

    private readonly HashSet<string> _running = new(StringComparer.Ordinal);

    /// <summary>The output folder of the unpacking started last that has not ended yet, or null.</summary>
    public string? currFilePath;

    /// <summary>Seconds of wall-clock time that the slices are measured in; tests set their own.</summary>
    public Func<double> Clock { get; set; } = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Whether an unpacking into <paramref name="path"/> is under way.</summary>
    public bool IsUnZipping(string path) => !string.IsNullOrEmpty(path) && _running.Contains(Normal(path));

    /// <summary>
    /// Unpacks the zip file into <paramref name="outputPath"/>; the answer comes later through the callback. False
    /// (and the callback with false) when a path is empty, the file cannot be opened, or a password is given.
    /// </summary>
    public bool UnzipFile(string filePathName, string outputPath, string? password, Action<bool>? unzipCallback)
    {
        if (string.IsNullOrEmpty(filePathName) || string.IsNullOrEmpty(outputPath) || !PasswordAccepted(password, unzipCallback))
            return Refuse(unzipCallback);
        FileStream input;
        try { input = new FileStream(filePathName, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("[UnzipFile]: " + e.Message);
            return Refuse(unzipCallback);
        }
        StartRoutine(Unzip(new UnzipJob(input, outputPath, Clock), unzipCallback));
        return true;
    }

    /// <summary>The same for an archive held in memory.</summary>
    public bool UnzipFile(byte[]? fileBytes, string outputPath, string? password, Action<bool>? unzipCallback)
    {
        if (fileBytes is null || string.IsNullOrEmpty(outputPath) || !PasswordAccepted(password, unzipCallback))
            return Refuse(unzipCallback);
        StartRoutine(Unzip(new UnzipJob(new MemoryStream(fileBytes, writable: false), outputPath, Clock), unzipCallback));
        return true;
    }

    /// <summary>Packs files and folders into a new zip file (see <see cref="UnZipUtil.Zip"/>).</summary>
    public bool Zip(IReadOnlyList<string>? paths, string outputPath, string? password, Action<bool>? callback) =>
        UnZipUtil.Zip(paths, outputPath, password, callback);

    private IEnumerator Unzip(UnzipJob job, Action<bool>? done)
    {
        var path = job.OutputPath;
        currFilePath = path;
        _running.Add(path);
        var result = UnzipJob.Progress.Running;
        try
        {
            while ((result = job.Step(SliceSeconds)) == UnzipJob.Progress.Running) yield return null;
        }
        finally
        {
            // Also when the routine is stopped (the object destroyed at quit): the staging folder goes, the old folder stays.
            job.Dispose();
            _running.Remove(path);
            if (currFilePath == path) currFilePath = null;
        }
        if (result == UnzipJob.Progress.Failed) Log.Warn("[UnzipFile]: " + job.Error);
        Answer(done, result == UnzipJob.Progress.Done);
    }

    private static bool PasswordAccepted(string? password, Action<bool>? callback)
    {
        if (string.IsNullOrEmpty(password)) return true;
        Log.Warn("[UnzipFile]: encrypted archives are not supported; nothing is unpacked");
        return false;
    }

    private static bool Refuse(Action<bool>? callback)
    {
        Answer(callback, false);
        return false;
    }

    private static void Answer(Action<bool>? callback, bool ok)
    {
        try { callback?.Invoke(ok); }
        catch (Exception e) { Log.Error($"unzip callback threw: {e}"); }
    }

    private static string Normal(string path) => Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);
}
