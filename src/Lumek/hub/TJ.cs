using Engine;
using Engine.Storage;

namespace H5;

/// <summary>Statistics of the hub and of the app's first screens, sent through the SDK's statistics manager.</summary>
public static class TJ
{
    public enum AppShowStatus { None = 0, LoadingShow = 1, HomeShow = 2, Done = 3 }

    /// <summary>Why a stay-time report is due.</summary>
    public enum StayTimeReason { ToBackground = 901, KillProcess = 902, OpenSubGame = 903, SubGameQuit = 904 }

    /// <summary>Preference key (plus a game name) of whether that game was ever chosen: "1" until it was, then "0".</summary>
    public const string IsNewKey = "Home_gameopen.is_new.";

    private sealed class State
    {
        public AppShowStatus appShowStat = AppShowStatus.None;
        public float LoadStartTime;
        public float StartTime;
        public string CurrSubGame = "";
    }

    private static State S => HostState.Of<State>();

    public static AppShowStatus appShowStat => S.appShowStat;

    /// <summary>Real time since start-up when the open sub-game began loading.</summary>
    public static float LoadStartTime => S.LoadStartTime;

    /// <summary>Real time since start-up when the hub (or the return from a sub-game) started.</summary>
    public static float StartTime => S.StartTime;

    /// <summary>The sub-game now open, "" when none.</summary>
    public static string CurrSubGame => S.CurrSubGame;

    /// <summary>Sends "app_loading_show" the first time; nothing afterwards.</summary>
    public static void AppLoadingShow()
    {
        var s = S;
        if (s.appShowStat != AppShowStatus.None) return;
        Send("app_loading_show");
        s.appShowStat = AppShowStatus.LoadingShow;
    }

    /// <summary>Sends "app_home_show" once, and only after "app_loading_show".</summary>
    public static void AppHomeShow()
    {
        var s = S;
        if (s.appShowStat != AppShowStatus.LoadingShow) return;
        Send("app_home_show");
        s.appShowStat = AppShowStatus.HomeShow;
    }

    public static void Home_pageloaded() => Send("Home_pageloaded");

    /// <summary>
    /// Sends "Home_gameopen" with the game and whether it was ever chosen before ("is_new" "1" the first time, "0"
    /// after, across runs); the preference is written without forcing the preference file out.
    /// </summary>
    public static void Home_gameopen(string? gameName)
    {
        if (string.IsNullOrWhiteSpace(gameName)) return;
        var key = IsNewKey + gameName;
        var v = Prefs.GetString(key, "1");
        if (v == "1") Prefs.SetString(key, "0");
        Log.Debug("TJCustomEvent: Home_gameopen, game_id:" + gameName + ",is_new:" + v);
        Tesk.TjManager.Instance?.TJCustomEvent("Home_gameopen", new Dictionary<string, string> { ["game_id"] = gameName, ["is_new"] = v });
    }

    public static void SetLoadStartTime() => S.LoadStartTime = (float)GameHost.Current.Time.RealtimeSinceStartup;

    public static void SetStartTime() => S.StartTime = (float)GameHost.Current.Time.RealtimeSinceStartup;

    public static void SetCurrSubGame(string? name) => S.CurrSubGame = name ?? "";

    /// <summary>The stay-time report: nothing is sent yet.</summary>
    public static void app_staytimeplus(int reason) { }

    public static void app_staytimeplus(StayTimeReason reason) => app_staytimeplus((int)reason);

    /// <summary>The game-time report: nothing is sent yet.</summary>
    public static void app_gameTime() { }

    public static void Game_loaded(string? name) { }

    public static void Game_backhomepage(string? name) { }

    private static void Send(string id)
    {
        Log.Debug("TJCustomEvent: " + id);
        Tesk.TjManager.Instance?.TJCustomEvent(id);
    }
}

/// <summary>The hub as the shell reaches it: the Back key's way in and the start-up statistics (registered by the game's wiring).</summary>
public sealed class HubLink : Vosk.IHubLink
{
    public bool IsInMiniMainScene => MiniGameController.IsInMiniMainScene;
    public void EnterMainScene() => MiniGameController.EnterMainScene();
    public void AppLoadingShow() => TJ.AppLoadingShow();
    public void AppHomeShow() => TJ.AppHomeShow();
}
