using System.Text.RegularExpressions;
using Engine;
using Engine.Content;
using Engine.Storage;

namespace H5;

/// <summary>Where the hub finds its pack server and how long it waits for it.</summary>
public sealed class HubSettings
{
    /// <summary>
    /// The pack server as "host" or "host:port" ("" for none: the catalogue then holds the built-in games only).
    /// Fetched over https, or plain http when the host is this machine's loopback address. The developer option
    /// "--dev pack=HOST:PORT" sets it (see the game's wiring).
    /// </summary>
    public string PackServerHost = "";

    /// <summary>Longest wait for one read from the pack server (the whole catalogue, icon or logo, or the next bytes of a pack), in seconds of real time.</summary>
    public float RequestTimeoutSeconds = 10f;

    /// <summary>Longest wait for the SDK's online parameters, in seconds of real time.</summary>
    public float ParamsTimeoutSeconds = 5f;
}

/// <summary>
/// The hub controller: builds the catalogue of HTML5 games (built in, then from the pack server), keeps each game's
/// state from its files, fetches and unpacks the games in the background, opens a ready one in the SDK's web view,
/// and keeps the build indexes of the host game's first scene and of the hub scene, between which it moves.
/// </summary>
/// <remarks>
/// All hub files live in the folder "hub" of the data folder; names that come from a catalogue become file names
/// only when they are plain names (letters, digits, '_' and '-').
/// </remarks>
public sealed partial class MiniGameController : SingletonHarrowBehaviour<MiniGameController>
{
    public const string MasterGameID = "fenwa";
    public const string GameConfigFile = "mini_games_config.json";
    public const string TitleLogoFile = "title_logo.png";

    /// <summary>The hub keeps all its files in this folder of the data folder.</summary>
    public const string HubFolder = "hub";

    /// <summary>Game names become file and folder names: only plain names are taken.</summary>
    private static readonly Regex GameNamePattern = new("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant);

    /// <summary>The catalogue, in the order the hub lists it.</summary>
    public List<MiniGameInfo> GameInfos = new();

    /// <summary>The game now open in the web view.</summary>
    public MiniGameInfo? CurrOpenedGame;

    private sealed class State
    {
        public string CurrGameID = MasterGameID;
        public bool ShowTitleLogo = true;
        public int masterSceneId = -1;
        public int mainSceneId = -1;
        public bool IsInited;
        public bool IsBuilt;
        public readonly List<Action> WhenBuilt = new();
        public string Customer = "";
        public readonly List<string> HideGameIds = new();
        public HubSettings Settings = new();
        public bool FolderBroken;
        public readonly HashSet<string> Refused = new(StringComparer.Ordinal);
        public string? HostChecked;
        public HubUrls.PackHost? PackHost;
    }

    private static State S => HostState.Of<State>();

    public static string CurrGameID { get => S.CurrGameID; set => S.CurrGameID = value; }
    public static bool ShowTitleLogo { get => S.ShowTitleLogo; set => S.ShowTitleLogo = value; }
    public static bool IsInited => S.IsInited;
    public static string Customer { get => S.Customer; set => S.Customer = value; }
    public static List<string> HideGameIds => S.HideGameIds;
    public static HubSettings Settings { get => S.Settings; set => S.Settings = value; }

    /// <summary>The catalogue is complete (built in and server parts); <see cref="IsInited"/> is set earlier, at the first <see cref="Init"/>.</summary>
    public static bool IsCatalogueBuilt => S.IsBuilt;

    /// <summary>Calls <paramref name="action"/> once the catalogue is built: at once when it is, else when the build ends.</summary>
    public static void WhenCatalogueBuilt(Action action)
    {
        var s = S;
        if (s.IsBuilt) action();
        else s.WhenBuilt.Add(action);
    }

    /// <summary>The checked pack-server setting, or null when none is set or it is refused (logged once per value).</summary>
    public static HubUrls.PackHost? PackHost
    {
        get
        {
            var s = S;
            var text = s.Settings.PackServerHost ?? "";
            if (s.HostChecked == text) return s.PackHost;
            s.HostChecked = text;
            s.PackHost = null;
            if (text.Trim().Length == 0) return null;
            if (HubUrls.TryParseHost(text, out var host, out var reason)) s.PackHost = host;
            else Log.Warn($"hub: the pack server setting \"{text}\" is refused ({reason}); the hub runs without a server");
            return s.PackHost;
        }
    }

    private static string ServerRoot => (PackHost?.Origin ?? "https://") + "/MiniPack/";
    public static string CurrGameCdnPath => ServerRoot + CurrGameID;
    public static string ServerConfigPath => CurrGameCdnPath + "/" + GameConfigFile;
    public static string ServerTitleLogoPath => ServerRoot + MasterGameID + "/" + TitleLogoFile;
    public static string CdnPath => ServerRoot + MasterGameID;

    /// <summary>The hub's folder P in the data folder (created when asked for; see <see cref="HubFolderReady"/>).</summary>
    public static string PersistentPath
    {
        get
        {
            var p = Engine.Storage.Storage.DataPath + "/" + HubFolder;
            if (!S.FolderBroken)
            {
                try { Directory.CreateDirectory(p); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    S.FolderBroken = true;
                    Log.Warn($"hub: its folder {p} cannot be made ({e.Message}); the hub copies and downloads nothing in this run");
                }
            }
            return p;
        }
    }

    /// <summary>The hub's folder exists or could be made; without it nothing is copied or downloaded.</summary>
    public static bool HubFolderReady
    {
        get
        {
            _ = PersistentPath;
            return !S.FolderBroken;
        }
    }

    /// <summary>The catalogue holds a game other than the host game.</summary>
    public bool HaveSubGame => GameInfos.Any(g => g.GameName != MasterGameID);

    /// <summary>The active scene is the hub scene.</summary>
    public static bool IsInMiniMainScene => Scenes.Of(GameHost.Current).ActiveScene?.BuildIndex == S.mainSceneId;

    /// <summary>The active scene is the game's first scene or the hub scene (not the start-up one).</summary>
    public static bool IsInMasterOrMainScene =>
        Scenes.Of(GameHost.Current).ActiveScene?.BuildIndex is { } i && (i == S.masterSceneId || i == S.mainSceneId);

    /// <summary>No code calls it: the hub scene was the first scene.</summary>
    public static bool IamFirstScene => S.mainSceneId == 0;

    /// <summary>
    /// The first call stores the two build indexes and the contact text and builds the catalogue, calling
    /// <paramref name="onInited"/> once it is built; later calls only call it, at once.
    /// </summary>
    public void Init(int masterSceneId, int mainSceneId, string customer, Action? onInited)
    {
        var s = S;
        if (s.IsInited)
        {
            onInited?.Invoke();
            return;
        }
        s.masterSceneId = masterSceneId;
        s.mainSceneId = mainSceneId;
        s.Customer = customer ?? "";
        s.IsInited = true;
        GameInfos.Clear();
        // A slow start (an SDK that answers late, a pack server that stalls) shows a spinner, never a still screen.
        HubWaitSpinner.Show(Host);
        StartRoutine(InitGame(onInited));
    }

    /// <summary>Loads the hub scene by its build index, in place of the current scenes.</summary>
    public static void EnterMainScene()
    {
        var id = S.mainSceneId;
        if (id < 0)
        {
            Log.Error("未初始化：合集主场景ID无效");
            return;
        }
        Log.Info($"hub: opening the hub scene (build index {id})");
        Scenes.LoadAsync(id);
    }

    /// <summary>Loads the host game's first scene by its build index, in place of the current scenes.</summary>
    public static void EnterMasterGame()
    {
        var id = S.masterSceneId;
        if (id < 0)
        {
            Log.Error("未初始化：宿主主场景ID无效");
            return;
        }
        Log.Info($"hub: opening the game's first scene (build index {id})");
        Scenes.LoadAsync(id);
    }

    /// <summary>Whether a game is hidden by the online parameter "yc" (a single "all" hides every game).</summary>
    public static bool IsNeedHideGame(string gameId)
    {
        var id = gameId.ToLowerInvariant();
        var hide = HideGameIds;
        if (hide.Count == 1 && hide[0] == "all") return true;
        return hide.Contains(id);
    }

    /// <summary>The address of a file under the built-in "minigames" assets folder.</summary>
    public static string GetStreamingAssetLocalUrl(string path)
    {
        var joined = Engine.Storage.Storage.AssetsPath + "/minigames/" + path.TrimStart('/');
        return "file://" + (joined.StartsWith('/') ? "" : "/") + joined;
    }

    public static string GetPersistentAssetPath(string path) => PersistentPath + "/" + path.TrimStart('/');

    /// <summary>The URL with a "t=" cache-busting stamp (see <see cref="DownloadFile.UrlWithTimestampParam"/>).</summary>
    public static string UrlWithTimestampParam(string url) => DownloadFile.UrlWithTimestampParam(url);

    /// <summary>Whether the hub's downloads fetch this address now.</summary>
    public static bool IsDownloading(string url) => DownloadFile.InstanceOrNull?.IsDownloading(url) ?? false;

    /// <summary>Its pack is being downloaded or its folder unpacked. No code calls it.</summary>
    public bool IsBusy(MiniGameInfo game) => IsDownloading(game.Url) || (UnZipCtrl.InstanceOrNull?.IsUnZipping(game.GamePath) ?? false);

    /// <summary>The device has some network. No code calls it.</summary>
    public bool IsNetworkValid() => Engine.Net.WebClient.Of(Host).IsReachable;

    private static bool IsValidGameName(string? name) => name is not null && GameNamePattern.IsMatch(name);

    /// <summary>Logs a refused catalogue entry once per name and reason in a run.</summary>
    private static void Refuse(string which, string? name, string reason)
    {
        var key = which + "|" + name + "|" + reason;
        if (S.Refused.Add(key)) Log.Warn($"hub: refused the {which} game \"{name}\" ({reason})");
    }
}
