using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Engine.Platform;

namespace Tesk.Desktop;

/// <summary>
/// Our desktop implementation of the publisher SDK's Java class "com.orvane.game.AndroidBridge", registered on the
/// host's platform bridge. It answers every call the game makes; asynchronous answers come as messages to the
/// managers' objects on a later frame, exactly as the SDK sends them.
/// </summary>
/// <remarks>
/// Statistics go, one JSON object a line, to "statistics.log" in the data folder and, while
/// <see cref="KeepsStatistics"/> is on, to <see cref="Statistics"/>; writing them never throws into the game. The file
/// is opened for appending at the first call and kept open, each line handed to the system as it is made (a stage's
/// start and its clear each make one: opening and closing the file for every line took a tenth of a millisecond of
/// those frames); it is closed with the host. Every opened ad is answered, on quit at the latest, unless a test asks
/// for "never".
/// </remarks>
public sealed class DesktopSdkSimulator : IDisposable
{
    public const string StatisticsFile = "statistics.log";

    private readonly GameHost _host;
    private readonly MessageDispatcher _messages;
    private readonly string _statisticsPath;
    private FileStream? _statisticsFile;
    private readonly System.Buffers.ArrayBufferWriter<byte> _line = new(256);
    private Utf8JsonWriter? _lineWriter;
    private bool _hideAdFlag;

    private DesktopSdkSimulator(GameHost host, DesktopSdkSettings settings)
    {
        _host = host;
        Settings = settings;
        _messages = MessageDispatcher.Of(host);
        _statisticsPath = Path.Combine(host.Folders.DataPath, StatisticsFile);
        _hideAdFlag = settings.hideAdFlag;
        Ads = new DesktopAdLayer(host, Answer);
        host.Quitting += AnswerOpenAds;
        // With a window the hub's games open in the system's browser; without one (headless, tests) a recorder stands in.
        WebView = host.HasWindow ? new DesktopWebView(host, settings) : new RecordingWebView(host);
    }

    /// <summary>Opens the hub's HTML5 games ("OpenWebGLGame"); a test may put its own in place.</summary>
    public IWebView WebView { get; set; }

    /// <summary>The ads on show: panels, banner and native boxes.</summary>
    public DesktopAdLayer Ads { get; }

    public DesktopSdkSettings Settings { get; }

    /// <summary>Every statistics call made so far while <see cref="KeepsStatistics"/> was on, oldest first.</summary>
    public List<StatisticsRecord> Statistics { get; } = new();

    /// <summary>
    /// Whether each statistics call is also kept in <see cref="Statistics"/> (tests read them there). The program's
    /// runs turn it off (<see cref="LumekGame.Core.LaunchOptions.KeepStatistics"/>): the file has every call, and a
    /// record kept for the whole run, made while a stage is played, would keep the memory that stage's objects lay in
    /// from being given back when they die (every stage makes a few).
    /// </summary>
    public bool KeepsStatistics { get; set; } = true;

    /// <summary>Toasts shown so far (drawn by the window layer when there is one).</summary>
    public List<string> Toasts { get; } = new();

    /// <summary>Native boxes and banners now open, by position, with their pixel geometry (y from the top).</summary>
    public Dictionary<string, (int W, int H, int X, int Y)> OpenBoxes => Ads.Boxes;

    public sealed record StatisticsRecord(string Call, string Id, string? Label, IReadOnlyList<KeyValuePair<string, string>>? Map);

    /// <summary>The simulator of the current host, or null when none was installed.</summary>
    public static DesktopSdkSimulator? Current => GameHost.CurrentOrNull?.GetService<DesktopSdkSimulator>();

    /// <summary>
    /// Installs the simulator on the host's desktop bridge: settings from the data folder (or <paramref name="settings"/>),
    /// the channel from <paramref name="channel"/> when given.
    /// </summary>
    public static DesktopSdkSimulator Install(GameHost host, DesktopSdkSettings? settings = null, string? channel = null)
    {
        settings ??= DesktopSdkSettings.Load(host.Folders.DataPath);
        if (!string.IsNullOrWhiteSpace(channel)) settings.channel = channel;
        var sim = new DesktopSdkSimulator(host, settings);
        host.SetService(sim);
        if (settings.NetworkOverride(Environment.GetEnvironmentVariable(DesktopSdkSettings.NetworkVariable)) is { } reach)
        {
            Engine.Net.WebClient.Of(host).ReachabilityOverride = reach;
            Log.Info($"desktop SDK: the network is taken as {(reach == Engine.Net.NetworkReachability.NotReachable ? "offline" : "online")}");
        }
        if (host.HasWindow) DesktopAdLayerView.Attach(host, sim.Ads);
        if (PlatformBridge.Of(host) is DesktopPlatformBridge bridge) sim.Register(bridge.Define(AndroidBridge.BridgeClassName));
        else Log.Warn("desktop SDK: the host's platform bridge is not the desktop one; the simulator is not reachable");
        return sim;
    }

    private void Register(PlatformClassDefinition c)
    {
        var s = Settings;
        // Identity and switches
        c.Static("getChannel", _ => s.channel)
         .Static("getPrjid", _ => s.prjid)
         .Static("getAppid", _ => s.appid)
         .Static("getAppName", _ => s.appName)
         .Static("getAppkey", _ => s.appkey)
         .Static("getLsn", _ => s.lsn)
         .Static("getImei", _ => s.imei)
         .Static("getPkgName", _ => s.pkgName)
         .Static("getVerName", _ => s.verName)
         .Static("getAuditSwitch", _ => s.auditSwitch)
         .Static("getCustomSwitch", a => s.customSwitches.GetValueOrDefault(Text(a, 0), ""))
         .Static("getUpdateInfo", _ => s.updateInfo)
         .Static("isSupportExit", _ => s.isSupportExit)
         .Static("isMoreGameBtn", _ => s.isMoreGameBtn);

        // Online parameters: answered on a later frame, always.
        c.Static("initGameConfig", a =>
        {
            Log.Info($"desktop SDK: initGameConfig({Arg(a, 0)})");
            _host.Timers.AfterFrames(Math.Max(1, s.paramsDelayFrames),
                () => _messages.Send("CoreManager", "GetGameConfigCallBack", s.configured ? "0" : "1"));
        });
        c.Static("getConfigValue", a => s.configured ? s.@params.GetValueOrDefault(Text(a, 0), "") : "");

        // Statistics
        c.Static("TJCustomEvent", a =>
        {
            var id = Text(a, 0);
            if (a.Length > 1 && a[1] is IEnumerable<KeyValuePair<string, string>> map) Record("TJCustomEvent", id, null, map.ToList());
            else Record("TJCustomEvent", id, a.Length > 1 ? Text(a, 1) : null, null);
        });
        c.Static("startLevel", a => Record("startLevel", Text(a, 0), null, null));
        c.Static("finishLevel", a => Record("finishLevel", Text(a, 0), Text(a, 1), null));
        c.Static("failLevel", a => Record("failLevel", Text(a, 0), Text(a, 1), null));
        c.Static("setCommonParameter", a => Record("setCommonParameter", Text(a, 0), null, null));

        // Ads
        c.Static("isAdReady", a => s.Ad(Text(a, 0)).ready);
        c.Static("isAdBeOpenInLevel", a => s.Ad(Text(a, 0)).openInLevel);
        c.Static("openAd", a => OpenAd(Text(a, 0)));
        c.Static("closeAd", a =>
        {
            var name = Text(a, 0);
            OpenBoxes.Remove(name);
            foreach (var p in Ads.Panels.Where(p => p.Name == name).ToArray()) Ads.Close(p, p.Result);
            Log.Info("desktop SDK: closeAd " + name);
        });
        c.Static("openYsAd", a =>
        {
            var name = Text(a, 0);
            OpenBoxes[name] = (Int(a, 1), Int(a, 2), Int(a, 3), Int(a, 4));
            Log.Info($"desktop SDK: openYsAd {name} {Int(a, 1)}x{Int(a, 2)} at {Int(a, 3)},{Int(a, 4)}");
        });
        c.Static("setHideAdFlag", a => _hideAdFlag = Int(a, 0) == 1);
        c.Static("getHideAdFlag", _ => _hideAdFlag ? 1 : 0);

        // Tools and pages
        c.Static("showToast", a => { Toasts.Add(Text(a, 0)); Log.Info("desktop SDK toast: " + Text(a, 0)); });
        c.Static("shockPhone", _ => Log.Info("desktop SDK: vibrate"));
        c.Static("shockPhoneTime", a => Log.Info($"desktop SDK: vibrate {Arg(a, 0)} ms"));
        c.Static("applicationExit", _ => { Log.Info("desktop SDK: applicationExit"); _host.Timers.AfterFrames(1, _host.Quit); });
        c.Static("openUrl", a => Log.Info("desktop SDK: open " + Text(a, 0)));
        c.Static("openPrivacyPolicy", _ => DesktopPages.Show(_host, DesktopPages.Privacy));
        c.Static("openUserAgreementByWeb", _ => DesktopPages.Show(_host, DesktopPages.Agreement));
        c.Static("openMoreGame", _ => Log.Info("desktop SDK: more-games page"));
        c.Static("openExitGame", _ => { Log.Info("desktop SDK: exit dialog (quits)"); _host.Timers.AfterFrames(1, _host.Quit); });
        c.Static("showYXDebugDialog", _ => Log.Info("desktop SDK: marketing dialog"));
        c.Static("OpenWebGLGame", a => WebView.Open(Text(a, 0)));
        c.Static("login", _ => _messages.Send("SocialManager", "LoginCallBack", "false"));
        c.Static("getUserInfo", _ => _messages.Send("SocialManager", "GetUserInfoCallBack", "#false"));
    }

    private void OpenAd(string name)
    {
        var ad = Settings.Ad(name);
        Log.Info($"desktop SDK: openAd {name} ({ad.result} after {ad.seconds.ToString(CultureInfo.InvariantCulture)} s)");
        if (name == "banner")
        {
            Ads.ShowBanner();
            return;
        }
        _messages.Send("ADManager", "AdStart", "true#" + name);
        switch (ad.result)
        {
            case "never":
                return;
            case "success":
            case "failed":
                Ads.Show(new DesktopAdLayer.Panel { Name = name, Kind = KindOf(name, ad), Seconds = Math.Max(0, ad.seconds), Result = ad.result });
                return;
            default:
                // Any other result is answered as it is, without a panel.
                Answer(name, ad.result);
                return;
        }
    }

    /// <summary>A rewarded video unless the settings say otherwise; the game's video positions end in "_mfzs".</summary>
    private static DesktopAdLayer.PanelKind KindOf(string name, DesktopSdkSettings.AdSettings ad) => ad.kind switch
    {
        "video" => DesktopAdLayer.PanelKind.Video,
        "interstitial" => DesktopAdLayer.PanelKind.Interstitial,
        _ => name.EndsWith("_mfzs", StringComparison.Ordinal) ? DesktopAdLayer.PanelKind.Video : DesktopAdLayer.PanelKind.Interstitial,
    };

    private void Answer(string name, string result)
    {
        int code = result switch { "success" => 0, "failed" => 1, _ => 2 };
        var json = JsonSerializer.Serialize(new Dictionary<string, object> { ["adName"] = name, ["adResult"] = code, ["ecpm"] = Settings.Ad(name).ecpm });
        _messages.Send("ADManager", "VideoCallBack", json);
    }

    private void AnswerOpenAds() => Ads.AnswerAll("failed");

    private void Record(string call, string id, string? label, IReadOnlyList<KeyValuePair<string, string>>? map)
    {
        if (KeepsStatistics) Statistics.Add(new StatisticsRecord(call, id, label, map));
        // One object a line: its time, frame, call and id, then the label and the map when given (a key of the map
        // given twice keeps its last value).
        _line.ResetWrittenCount();
        var w = _lineWriter ??= new Utf8JsonWriter(_line, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.Reset(_line);
        w.WriteStartObject();
        w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        w.WriteNumber("frame", _host.Time.FrameCount);
        w.WriteString("call", call);
        w.WriteString("id", id);
        if (label is not null) w.WriteString("label", label);
        if (map is not null)
        {
            w.WriteStartObject("map");
            foreach (var (key, value) in LastOfEachKey(map)) w.WriteString(key, value);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        Log.Debug("desktop SDK statistics: " + System.Text.Encoding.UTF8.GetString(_line.WrittenSpan));
        try
        {
            _statisticsFile ??= new FileStream(_statisticsPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _statisticsFile.Write(_line.WrittenSpan);
            _statisticsFile.WriteByte((byte)'\n');
            _statisticsFile.Flush();
        }
        catch (Exception e)
        {
            // Opened again at the next call: a folder in the way now may be gone then.
            CloseStatistics();
            Log.Warn($"desktop SDK: could not write {StatisticsFile} ({e.Message})");
        }
    }

    /// <summary>The pairs in order, a key given again only where it first came, with its last value.</summary>
    private static IEnumerable<KeyValuePair<string, string>> LastOfEachKey(IReadOnlyList<KeyValuePair<string, string>> map)
    {
        bool repeats = false;
        for (int i = 1; i < map.Count && !repeats; i++)
            for (int j = 0; j < i; j++)
                if (map[i].Key == map[j].Key) { repeats = true; break; }
        if (!repeats) return map;
        var last = new Dictionary<string, string>(map.Count);
        foreach (var (key, value) in map) last[key] = value;
        return last;
    }

    private void CloseStatistics()
    {
        try { _statisticsFile?.Dispose(); }
        catch (Exception e) { Log.Warn($"desktop SDK: could not close {StatisticsFile} ({e.Message})"); }
        _statisticsFile = null;
    }

    /// <summary>Closes the statistics file (the host disposes its services).</summary>
    public void Dispose()
    {
        CloseStatistics();
        _lineWriter?.Dispose();
        _lineWriter = null;
    }

    private static object? Arg(object?[] a, int i) => i < a.Length ? a[i] : null;
    private static string Text(object?[] a, int i) => Convert.ToString(Arg(a, i), CultureInfo.InvariantCulture) ?? "";
    private static int Int(object?[] a, int i) => Arg(a, i) is { } v ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : 0;
}
