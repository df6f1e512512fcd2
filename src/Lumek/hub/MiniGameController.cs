using System.Text.RegularExpressions;
using Engine;
using Engine.Content;

namespace H5;

/// <summary>Where the hub finds its pack server; no server is configured unless the program or a test sets one.</summary>
public sealed class HubSettings
{
    /// <summary>Host name of the pack server ("" for none: the catalogue then holds the built-in games only).</summary>
    public string PackServerHost = "";

    /// <summary>Longest wait for one pack-server request, in seconds of real time.</summary>
    public float RequestTimeoutSeconds = 5f;

    /// <summary>Longest wait for the SDK's online parameters, in seconds of real time.</summary>
    public float ParamsTimeoutSeconds = 5f;
}

/// <summary>
/// The hub controller: builds the catalogue of HTML5 games (built in, then from the pack server), keeps the build
/// indexes of the host game's first scene and of the hub scene, and moves between them.
/// </summary>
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
        public string Customer = "";
        public readonly List<string> HideGameIds = new();
        public HubSettings Settings = new();
        public Func<string, bool>? DownloadProbe;
    }

    private static State S => HostState.Of<State>();

    public static string CurrGameID { get => S.CurrGameID; set => S.CurrGameID = value; }
    public static bool ShowTitleLogo { get => S.ShowTitleLogo; set => S.ShowTitleLogo = value; }
    public static bool IsInited => S.IsInited;
    public static string Customer { get => S.Customer; set => S.Customer = value; }
    public static List<string> HideGameIds => S.HideGameIds;
    public static HubSettings Settings { get => S.Settings; set => S.Settings = value; }

    private static string ServerRoot => "https://" + Settings.PackServerHost + "/MiniPack/";
    public static string CurrGameCdnPath => ServerRoot + CurrGameID;
    public static string ServerConfigPath => CurrGameCdnPath + "/" + GameConfigFile;
    public static string ServerTitleLogoPath => ServerRoot + MasterGameID + "/" + TitleLogoFile;
    public static string CdnPath => ServerRoot + MasterGameID;

    /// <summary>The hub's folder P in the data folder (created when asked for).</summary>
    public static string PersistentPath
    {
        get
        {
            var p = Engine.Storage.Storage.DataPath + "/" + HubFolder;
            Directory.CreateDirectory(p);
            return p;
        }
    }

    /// <summary>The catalogue holds a game other than the host game.</summary>
    public bool HaveSubGame => GameInfos.Any(g => g.GameName != MasterGameID);

    /// <summary>The active scene is the hub scene.</summary>
    public static bool IsInMiniMainScene => Scenes.Of(GameHost.Current).ActiveScene?.BuildIndex == S.mainSceneId;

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

    /// <summary>The URL with a "t=" cache-busting stamp ("&amp;" when it already has a query).</summary>
    public static string UrlWithTimestampParam(string url) =>
        url + (url.Contains('?') ? "&" : "?") + "t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Whether the downloads of the hub fetch this address now; answered by the download layer when there is one.</summary>
    public static bool IsDownloading(string url) => DownloadProbe?.Invoke(url) ?? false;

    internal static Func<string, bool>? DownloadProbe { get => S.DownloadProbe; set => S.DownloadProbe = value; }

    private static bool IsValidGameName(string? name) => name is not null && GameNamePattern.IsMatch(name);
}
