using System.Text.Json;
using Engine;

namespace Tesk.Desktop;

/// <summary>
/// What the desktop SDK simulator answers. Read from "desktop_sdk.json" in the data folder when it is there (any key
/// left out keeps the default below); the program's --channel option overrides the channel.
/// </summary>
public sealed class DesktopSdkSettings
{
    public const string FileName = "desktop_sdk.json";

    // Identity
    public string channel = "def";
    public string prjid = "100001";
    public string appid = "lumek.desktop";
    public string appName = "Lumek";
    public string appkey = "desktop";
    public string lsn = "desktop";
    public string imei = "000000000000000";
    public string pkgName = "com.lumek.desktop";
    public string verName = "1.0.0";

    // Online parameters: with "configured" the answer is "0" and "params" are the values.
    public bool configured = true;
    public Dictionary<string, string> @params = new(StringComparer.Ordinal) { ["logo"] = "1", ["yc"] = "" };
    /// <summary>Frames until the online-parameter answer (at least 1: never inside the call).</summary>
    public int paramsDelayFrames = 1;

    // Switches
    public Dictionary<string, string> customSwitches = new(StringComparer.Ordinal);
    public bool auditSwitch;
    /// <summary>False, so the game's own exit popup answers the Back key.</summary>
    public bool isSupportExit;
    public bool isMoreGameBtn;
    public bool hideAdFlag;
    public string updateInfo = "";

    // Ads
    public AdSettings ads = new();
    public Dictionary<string, AdSettings> adPositions = new(StringComparer.Ordinal);

    public sealed class AdSettings
    {
        public bool ready = true;
        /// <summary>"success", "failed", "notready" or "never" (no answer at all, for hang tests).</summary>
        public string result = "success";
        /// <summary>How long the panel shows before it answers, in real seconds.</summary>
        public float seconds = 3f;
        public int ecpm = 1;
        public bool openInLevel = true;
        /// <summary>"video" (closing early answers failed), "interstitial", or "" to tell by the name ("_mfzs": video).</summary>
        public string kind = "";
    }

    // The desktop
    /// <summary>The hub's pack server, "host:port" ("" for none); the developer option "--dev pack=" goes first.</summary>
    public string packServer = "";
    /// <summary>The web browser that opens the hub's games: a path or a name on PATH ("" to look for a usual one).</summary>
    public string browser = "";
    /// <summary>Arguments put before the game's address when the browser starts.</summary>
    public List<string> browserArgs = new();

    /// <summary>
    /// What the game takes the network to be: "auto" (the machine's own interfaces), "online" or "offline". The
    /// environment variable LUMEK_NETWORK, with the same values, goes first.
    /// </summary>
    public string network = "auto";

    public const string NetworkVariable = "LUMEK_NETWORK";

    /// <summary>
    /// The reachability the network setting forces (the environment's value before the file's), or null for the
    /// machine's own state; an unknown value is logged and reads as "auto".
    /// </summary>
    public Engine.Net.NetworkReachability? NetworkOverride(string? environment)
    {
        var (value, from) = string.IsNullOrWhiteSpace(environment) ? (network, "\"network\"") : (environment!, NetworkVariable);
        switch (value.Trim().ToLowerInvariant())
        {
            case "" or "auto": return null;
            case "online": return Engine.Net.NetworkReachability.ReachableViaLocalAreaNetwork;
            case "offline": return Engine.Net.NetworkReachability.NotReachable;
            default:
                Log.Warn($"desktop SDK: {from} is \"{value}\"; it takes auto, online or offline, so auto is used");
                return null;
        }
    }

    public AdSettings Ad(string position) => adPositions.TryGetValue(position, out var a) ? a : ads;

    /// <summary>Every key the file set to null (a whole section, an entry, a text) is reported by name and takes its default.</summary>
    private DesktopSdkSettings WithDefaultsForNulls(string path)
    {
        FillNulls(this, new DesktopSdkSettings(), "", path);
        foreach (var (position, ad) in adPositions.ToArray())
        {
            if (ad is null) { Log.Warn($"desktop SDK: {path}: \"adPositions.{position}\" is null; using \"ads\""); adPositions[position] = ads; }
            else FillNulls(ad, new AdSettings(), $"adPositions.{position}.", path);
        }
        foreach (var (key, value) in @params.ToArray())
            if (value is null) { Log.Warn($"desktop SDK: {path}: \"params.{key}\" is null; using \"\""); @params[key] = ""; }
        return this;
    }

    private static void FillNulls<T>(T read, T defaults, string prefix, string path)
    {
        foreach (var field in typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (field.FieldType.IsValueType || field.GetValue(read) is not null) continue;
            Log.Warn($"desktop SDK: {path}: \"{prefix}{field.Name}\" is null; using the default");
            field.SetValue(read, field.GetValue(defaults));
        }
        if (read is DesktopSdkSettings s) FillNulls(s.ads, new AdSettings(), "ads.", path);
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The settings: the copy in <paramref name="dataFolder"/> (a developer's or a test's) when it is there, else the
    /// shipped one in the assets folder, else the defaults; a file that does not read is logged and skipped.
    /// </summary>
    public static DesktopSdkSettings Load(string dataFolder)
    {
        foreach (var path in new[] { Path.Combine(dataFolder, FileName), Path.Combine(Engine.Storage.Storage.AssetsPath, FileName) })
        {
            if (!File.Exists(path)) continue;
            try
            {
                return (JsonSerializer.Deserialize<DesktopSdkSettings>(File.ReadAllText(path), Json) ?? new DesktopSdkSettings()).WithDefaultsForNulls(path);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warn($"desktop SDK: {path} does not read ({e.Message})");
            }
        }
        return new DesktopSdkSettings();
    }
}
