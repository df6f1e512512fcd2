using System.IO.Compression;
using Engine;

namespace H5;

/// <summary>
/// Zip helpers done at once, without time slices: unpacking (checked and staged like <see cref="UnZipCtrl"/>) and
/// packing files and folders into a new archive. Passwords are not supported: one given makes the call fail.
/// </summary>
public static class UnZipUtil
{
    /// <summary>Unpacks a zip file into a folder at once.</summary>
    public static bool UnzipFile(string filePathName, string outputPath, string? password = null)
    {
        if (string.IsNullOrEmpty(filePathName) || !File.Exists(filePathName)) return false;
        try { return UnzipFile(File.OpenRead(filePathName), outputPath, password); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[ZipUtility.UnzipFile]: " + e.Message);
            return false;
        }
    }

    /// <summary>Unpacks an archive held in memory at once.</summary>
    public static bool UnzipFile(byte[] fileBytes, string outputPath, string? password = null) =>
        UnzipFile(new MemoryStream(fileBytes, writable: false), outputPath, password);

    /// <summary>Unpacks an archive from a stream at once; the stream is closed.</summary>
    public static bool UnzipFile(Stream input, string outputPath, string? password = null)
    {
        if (string.IsNullOrEmpty(outputPath) || !string.IsNullOrEmpty(password))
        {
            if (!string.IsNullOrEmpty(password)) Log.Warn("[ZipUtility.UnzipFile]: encrypted archives are not supported");
            input.Dispose();
            return false;
        }
        using var job = new UnzipJob(input, outputPath, () => 0);
        var result = job.Step(double.PositiveInfinity);
        if (result == UnzipJob.Progress.Failed) Log.Warn("[ZipUtility.UnzipFile]: " + job.Error);
        return result == UnzipJob.Progress.Done;
    }

    /// <summary>
    /// Packs the files and folders named in <paramref name="paths"/> (folders with everything under them) into a new
    /// zip file at <paramref name="outputPath"/>. False, also through the callback, when the list is missing, the
    /// output path empty, a password given, or a path is neither a file nor a folder or fails to pack.
    /// </summary>
    public static bool Zip(IReadOnlyList<string>? paths, string outputPath, string? password = null, Action<bool>? callback = null)
    {
        bool ok = paths is not null && !string.IsNullOrEmpty(outputPath) && string.IsNullOrEmpty(password);
        if (!string.IsNullOrEmpty(password)) Log.Warn("[ZipUtility.Zip]: encrypted archives are not supported");
        if (ok)
        {
            var temp = outputPath + ".part";
            try
            {
                using (var zip = new ZipArchive(new FileStream(temp, FileMode.Create, FileAccess.Write), ZipArchiveMode.Create))
                {
                    foreach (var path in paths!)
                    {
                        if (Directory.Exists(path)) ok &= ZipDirectory(zip, path, "");
                        else if (File.Exists(path)) ok &= ZipFile(zip, path, "");
                        else ok = false;
                        if (!ok) break;
                    }
                }
                if (ok) File.Move(temp, outputPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("[ZipUtility.Zip]: " + e.Message);
                ok = false;
            }
            if (!ok) try { File.Delete(temp); } catch (IOException) { }
        }
        callback?.Invoke(ok);
        return ok;
    }

    /// <summary>Adds a folder as "name/", then its files, then its subfolders, under <paramref name="parent"/>.</summary>
    public static bool ZipDirectory(ZipArchive zip, string folder, string parent)
    {
        try
        {
            var name = parent + Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)) + "/";
            zip.CreateEntry(name);
            foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
                if (!ZipFile(zip, file, name)) return false;
            foreach (var sub in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
                if (!ZipDirectory(zip, sub, name)) return false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[ZipUtility.ZipDirectory]: " + e.Message);
            return false;
        }
    }

    /// <summary>Adds one file, read whole and stamped with the current time, under <paramref name="parent"/>.</summary>
    public static bool ZipFile(ZipArchive zip, string file, string parent)
    {
        try
        {
            var entry = zip.CreateEntry(parent + Path.GetFileName(file), CompressionLevel.Optimal);
            entry.LastWriteTime = DateTimeOffset.Now;
            using var to = entry.Open();
            to.Write(File.ReadAllBytes(file));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[ZipUtility.ZipFile]: " + e.Message);
            return false;
        }
    }
}
