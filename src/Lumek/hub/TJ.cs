using Engine;

namespace H5;

/// <summary>Statistics of the hub and of the app's first screens.</summary>
public static class TJ
{
    public enum AppShowStatus { None = 0, LoadingShow = 1, HomeShow = 2, Done = 3 }

    private sealed class State
    {
        public AppShowStatus appShowStat = AppShowStatus.None;
    }

    private static State S => HostState.Of<State>();

    public static AppShowStatus appShowStat => S.appShowStat;

    /// <summary>Sends "app_loading_show" the first time; nothing afterwards.</summary>
    public static void AppLoadingShow()
    {
        var s = S;
        if (s.appShowStat != AppShowStatus.None) return;
        Log.Info("TJCustomEvent: app_loading_show");
        Tesk.TjManager.Instance?.TJCustomEvent("app_loading_show");
        s.appShowStat = AppShowStatus.LoadingShow;
    }

    /// <summary>Sends "app_home_show" once, and only after "app_loading_show".</summary>
    public static void AppHomeShow()
    {
        var s = S;
        if (s.appShowStat != AppShowStatus.LoadingShow) return;
        Log.Info("TJCustomEvent: app_home_show");
        Tesk.TjManager.Instance?.TJCustomEvent("app_home_show");
        s.appShowStat = AppShowStatus.HomeShow;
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
