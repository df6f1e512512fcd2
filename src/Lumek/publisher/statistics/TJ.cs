using Engine;
using Vosk;

/// <summary>
/// Statistics facade of the game: app loading and home shown (through the hub statistics), level start, finish and
/// fail with their level names, the versus "level_play" events, and a map-shaped "ad_video_cp1" copy of every
/// rewarded-video funnel event.
/// </summary>
public static class TJ
{
    public enum LevelTypes { Normal = 0, Special = 1, Cat = 2 }

    private sealed class State
    {
        public string? currLevelName;
        public bool hooked;
    }

    private static State S
    {
        get
        {
            var s = HostState.Of<State>();
            if (!s.hooked)
            {
                // The map-shaped video events go out from the first statistics call (start-up's) on.
                s.hooked = true;
                GameTJ.onVideoAdShow += onVideoAdShow;
                GameTJ.onVideoAdPlay += onVideoAdPlay;
                GameTJ.onVideoAdSuccess += onVideoAdSuccess;
                GameTJ.onVideoAdFail += onVideoAdFail;
            }
            return s;
        }
    }

    public static string? currLevelName => S.currLevelName;

    /// <summary>The loading screen was shown: forwarded to the hub statistics, which send it once per process.</summary>
    public static void AppLoadingShow()
    {
        _ = S;
        Vosk.HubLink.Of(GameHost.Current)?.AppLoadingShow();
    }

    /// <summary>The home screen was shown: forwarded to the hub statistics, which send it once, after the loading event.</summary>
    public static void AppHomeShow()
    {
        _ = S;
        Vosk.HubLink.Of(GameHost.Current)?.AppHomeShow();
    }

    /// <summary>Starts the level named by the type's prefix and the 1-based position of the stage in its list.</summary>
    public static void Level_Enter(int id, LevelTypes type) => GameTJ.Level_Enter(setLevelName(id, type));

    public static void Level_Fail() { _ = S; GameTJ.Level_Fail(); }

    public static void Level_Succ() { _ = S; GameTJ.Level_Succ(); }

    public static void Level_Enter_Play() => GameTJ.CustomEvent("level_play", levelPlayParams("0"));

    public static void Level_Fail_Play() => GameTJ.CustomEvent("level_play", levelPlayParams("-1"));

    public static void Level_Succ_Play() => GameTJ.CustomEvent("level_play", levelPlayParams("1"));

    /// <summary>"L_" (also for an unknown type), "S_" or "C_" and the number without leading zeros.</summary>
    public static string LevelName(int id, LevelTypes type)
    {
        var prefix = type switch { LevelTypes.Special => "S_", LevelTypes.Cat => "C_", _ => "L_" };
        return prefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string setLevelName(int id, LevelTypes type) => S.currLevelName = LevelName(id, type);

    private static Dictionary<string, string?> levelPlayParams(string value)
    {
        _ = S;
        return new Dictionary<string, string?> { ["from"] = value };
    }

    private static void onVideoAdShow(string adName) => GameTJ.CustomEvent("ad_video_cp1", "onVideoShow", adName, Array.Empty<string?>());
    private static void onVideoAdPlay(string adName) => GameTJ.CustomEvent("ad_video_cp1", "onVideoPlay", adName, Array.Empty<string?>());

    private static void onVideoAdSuccess(string adName)
    {
        GameTJ.CustomEvent("ad_video_cp1", "onVideoFinish", adName, Array.Empty<string?>());
        GameTJ.CustomEvent("ad_video_cp1", "onVideoCompleted", adName, Array.Empty<string?>());
    }

    private static void onVideoAdFail(string adName) => GameTJ.CustomEvent("ad_video_cp1", "onVideoFinish", adName, Array.Empty<string?>());
}
