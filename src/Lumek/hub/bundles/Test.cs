using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Net;
using Engine.UI;
using R3;

/// <summary>
/// The bundle test screen (the developer scene "BundleTest"): three bundle downloads with a progress bar and a
/// percentage each, a button that shows and hides a picture, and each finished bundle read back from the disk.
/// </summary>
public sealed class Test : Component
{
    /// <summary>The slots whose bundles the screen downloads.</summary>
    public static readonly IReadOnlyList<int> Slots = new[] { 0, 1, 3 };

    private readonly Slider?[] _sliders = new Slider?[3];
    private readonly Text?[] _texts = new Text?[3];
    private Button? _button;
    private Image? _image;
    private readonly SaveDownload?[] _downloads = new SaveDownload?[3];
    private string _folder = "";
    public bool isDone;

    /// <summary>The three downloads (null for one that could not start), once the screen has started.</summary>
    public IReadOnlyList<SaveDownload?> Downloads => _downloads;

    /// <summary>Bundles read back and found whole, by file name (what the screen checked).</summary>
    public List<string> Loaded { get; } = new();

    protected override void OnCreate()
    {
        string[] suffix = { "", " (1)", " (2)" };
        for (int i = 0; i < 3; i++)
        {
            _sliders[i] = Host.FindNode("Slider" + suffix[i])?.GetComponent<Slider>();
            _texts[i] = Host.FindNode("Text" + suffix[i])?.GetComponent<Text>();
        }
        _button = Host.FindNode("Button")?.GetComponent<Button>();
        _image = Host.FindNode("Image")?.GetComponent<Image>();
    }

    protected override void OnStart()
    {
        _button?.OnClickAsObservable().Subscribe(_ => _image?.Node.SetActive(!_image.Node.ActiveSelf)).AddTo(this);
        _folder = BundleRows.SavePath;
        Log.Info("文件保存路径" + _folder);
        var urls = BundleRows.UrlPath;
        for (int i = 0; i < 3; i++)
        {
            var url = urls[Slots[i]];
            if (url.Length == 0)
            {
                Log.Warn($"bundle: no pack server is configured; {BundleRows.Files[Slots[i]]} is not fetched");
                continue;
            }
            _downloads[i] = new SaveDownload(url, _folder);
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < 3; i++)
        {
            var d = _downloads[i];
            if (d is null) continue;
            d.Report();
            var slider = _sliders[i];
            if (slider is not null) slider.Value = d.http.progress;
            if (_texts[i] is { } text)
                text.Value = "资源加载中" + ((slider?.Value ?? d.http.progress) * 100).ToString("0.00", CultureInfo.InvariantCulture) + "%";
            if (d.IsScuscess)
            {
                d.IsScuscess = false;
                StartRoutine(LoadBundle(d));
            }
        }
    }

    /// <summary>Reads a finished bundle back through the web client, as the screen's check that it arrived whole.</summary>
    private IEnumerator LoadBundle(SaveDownload d)
    {
        var url = "file://" + _folder + "/" + d.GetFileSuffixes();
        Log.Info(url + "文件路径");
        using var req = WebClient.Of(Host).Get(url);
        yield return req.Send();
        var head = Encoding.ASCII.GetBytes("LUMEK3D\n" + d.Filename + "\n");
        if (!req.IsSuccess || !req.Bytes.AsSpan().StartsWith(head)) Log.Warn("加载资源错误");
        else
        {
            Log.Info("加载资源");
            Loaded.Add(d.Filename);
        }
    }

    protected override void OnDisable()
    {
        Log.Info("bundle test: closing its downloads");
        foreach (var d in _downloads) d?.CloseThread();
    }

    public void LoadLevel() => isDone = true;
}
