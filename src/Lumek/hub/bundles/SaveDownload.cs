using System.Text.RegularExpressions;
using Engine;

/// <summary>Where a bundle comes from and goes: the URL, the folder, the file name taken from the URL and the extension.</summary>
public abstract class PathS
{
    public string DownPath = "";
    public string SavePath = "";
    public string Filename = "";
    public string FileExt = BundleRows.Extension;

    /// <summary>Stores both paths and takes <see cref="Filename"/> from the URL's last name, without its extension.</summary>
    public void SetPath(string DownPath, string SavePath)
    {
        this.DownPath = DownPath ?? "";
        this.SavePath = SavePath ?? "";
        var name = Uri.TryCreate(this.DownPath, UriKind.Absolute, out var uri) ? uri.AbsolutePath : this.DownPath;
        name = name[(name.LastIndexOf('/') + 1)..];
        Filename = Path.GetFileNameWithoutExtension(name);
    }
}

/// <summary>
/// One bundle download, started when it is made. Its file name comes from the URL and is used only when it is a
/// plain name; the worker's completion and failures reach the log on the main thread (<see cref="Report"/>).
/// </summary>
public sealed class SaveDownload : PathS
{
    private static readonly Regex PlainName = new("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant);

    private volatile bool _isScuscess;
    private bool _reportedDone, _reportedFailure, _reportedNote;

    public HttpDownLoad http = new();

    /// <summary>The download has finished; cleared by its reader.</summary>
    public bool IsScuscess { get => _isScuscess; set => _isScuscess = value; }

    /// <summary>Why it did not start or did not finish, once known.</summary>
    public string? Failure => _refused ?? http.Failure;

    private readonly string? _refused;

    public SaveDownload(string DownPath, string SavePath)
    {
        FileExt = BundleRows.Extension;
        SetPath(DownPath, SavePath);
        if (!PlainName.IsMatch(Filename))
        {
            _refused = $"the bundle address \"{DownPath}\" does not end in a plain file name";
            return;
        }
        Log.Info("开始下载文件:" + Filename);
        http.DownLoad(this.DownPath, this.SavePath, GetFileSuffixes(), LoadScuscess);
    }

    /// <summary>Runs on the worker when the file is whole.</summary>
    public void LoadScuscess() => IsScuscess = true;

    public void CloseThread() => http.Close();

    public float GetDownSize() => http.progress;

    public string GetFileSuffixes() => Filename + FileExt;

    /// <summary>The slot of this bundle in <see cref="BundleRows.PathF1"/>, plus 1, as text ("0" when it is none of them).</summary>
    public string GetGameIndex => (BundleRows.PathF1.ToList().IndexOf("/" + GetFileSuffixes()) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Logs, once each, the completion, a note and a failure of the worker; called on the main thread every frame.</summary>
    public void Report()
    {
        if (!_reportedNote && http.Note is { } note) { _reportedNote = true; Log.Info("bundle: " + note); }
        if (!_reportedDone && http.isDone) { _reportedDone = true; Log.Info("当前文件下载完成：" + Filename); }
        if (!_reportedFailure && Failure is { } why) { _reportedFailure = true; Log.Warn($"bundle: {Filename}: {why}"); }
    }
}
