using Engine;
using Engine.Net;

/// <summary>
/// Fetches the sibling sub-games' bundles that are not present yet (see <see cref="BundleRows"/>). Seven flags set
/// in the scene say which are present, in the order of the slots 0, 1, 4, 7, 6, 8 and 3. No code of the game makes
/// one; a scene that holds one can start the downloads with <see cref="AllPathState"/>.
/// </summary>
public sealed class CopyFile : Component
{
    public bool haveKitePark;
    public bool haveRaftRace;
    public bool haveMossHop;
    public bool haveCloudHop;
    public bool haveTidePool;
    public bool havePebbleRoll;
    public bool haveLanternFly;

    /// <summary>Slots of the flags that are set.</summary>
    public readonly List<int> LocalPath = new();

    public string MainPath = "";

    private sealed class Run
    {
        public CopyFile? Ins;
        public List<SaveDownload> SaveDownLoad = new();
        public readonly int[] Inspect = { 1, 1, 0, 1, 1, 0, 1, 1, 1 };
    }

    private static Run R => HostState.Of<Run>();

    /// <summary>An instance made on first use, attached to no object. No code calls it.</summary>
    public static CopyFile Ins => R.Ins ??= new CopyFile();

    /// <summary>The downloads started by the last <see cref="AllPathState"/>.</summary>
    public static List<SaveDownload> saveDownLoad => R.SaveDownLoad;

    /// <summary>1 for each filled slot and 0 for the empty ones (and for a present bundle after <see cref="AllPathState"/>); read by nothing.</summary>
    public static int[] Inspect => R.Inspect;

    private Task<long>? _probe;
    private bool _probeLogged;

    protected override void OnCreate()
    {
        var flags = new[] { haveKitePark, haveRaftRace, haveMossHop, haveCloudHop, haveTidePool, havePebbleRoll, haveLanternFly };
        var slots = new[] { 0, 1, 4, 7, 6, 8, 3 };
        for (int i = 0; i < flags.Length; i++)
            if (flags[i]) LocalPath.Add(slots[i]);
    }

    protected override void OnEnable()
    {
        // The length of slot 3's bundle, asked off the game thread and logged when it comes.
        var url = BundleRows.UrlPath[3];
        if (url.Length == 0 || _probe is not null) return;
        _probe = Task.Run(() =>
        {
            using var http = new BlockingHttp { Timeout = TimeSpan.FromSeconds(10) };
            return http.ContentLength(url);
        });
    }

    /// <summary>Starts the downloads of the bundles that are not present.</summary>
    public void AllPathState()
    {
        R.SaveDownLoad = new List<SaveDownload>();
        MainPath = BundleRows.SavePath;
        var urls = BundleRows.UrlPath;
        var paths = BundleRows.PathF;
        for (int i = 0; i < paths.Count; i++)
        {
            if (paths[i].Length == 0) continue;
            if (LocalPath.Contains(i))
            {
                Inspect[i] = 0;
                continue;
            }
            if (urls[i].Length == 0)
            {
                Log.Warn($"bundle: no pack server is configured; {BundleRows.Files[i]} is not fetched");
                continue;
            }
            Log.Info("开始下载文件<<<<<<<<<<<<<<<<<<<<<<<<<<<<");
            R.SaveDownLoad.Add(new SaveDownload(urls[i], MainPath));
        }
    }

    public List<SaveDownload> GetDownPath() => R.SaveDownLoad;

    /// <summary>Moves a bundle file into <paramref name="destPath"/>, named after it with the bundle extension. No code calls it.</summary>
    public void CopyFolder(string sourcePath, string destPath)
    {
        Log.Info("文件所在路径：" + sourcePath);
        var target = destPath + "/" + Path.GetFileNameWithoutExtension(sourcePath) + BundleRows.Extension;
        Log.Info("目标路劲：" + target);
        try { File.Move(sourcePath, target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"bundle: moving {sourcePath} failed ({e.Message})"); }
    }

    protected override void Update()
    {
        if (!_probeLogged && _probe is { IsCompleted: true } probe)
        {
            _probeLogged = true;
            if (probe.IsCompletedSuccessfully) Log.Info($"bundle: {BundleRows.Files[3]} is {probe.Result} bytes on the server");
            else if (probe.Exception is { } e) Log.Warn($"bundle: the length of {BundleRows.Files[3]} is not known ({e.InnerException?.Message ?? e.Message})");
        }
        foreach (var d in R.SaveDownLoad) d.Report();
    }

    protected override void OnDestroyed()
    {
        foreach (var d in R.SaveDownLoad) d.CloseThread();
    }
}
