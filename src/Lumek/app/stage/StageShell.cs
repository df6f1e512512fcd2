using Engine;

namespace LumekGame.App.Game;

/// <summary>
/// The ad and statistics calls the stage flow makes, in one place so that tests can answer them. They forward to the
/// publisher shell's managers where those exist and otherwise only log.
/// </summary>
public static class StageShell
{
    /// <summary>Whether the rewarded video of that placement is ready.</summary>
    public static Func<string, bool> IsVideoReady { get; set; } = DefaultIsVideoReady;

    /// <summary>The level-enter statistics event: number and level type ("L_", "S_" or "C_" names the level).</summary>
    public static Action<int, string> LevelEnter { get; set; } = (no, prefix) => Log.Info($"statistics: level enter {prefix}{no}");

    public static Action<int, string> LevelSucc { get; set; } = (no, prefix) => Log.Info($"statistics: level success {prefix}{no}");

    public static Action<int, string> LevelFail { get; set; } = (no, prefix) => Log.Info($"statistics: level fail {prefix}{no}");

    /// <summary>The home-screen event, sent once per process.</summary>
    public static System.Action AppHomeShow { get; set; } = global::TJ.AppHomeShow;

    /// <summary>The channel's "unlock every mode" switch.</summary>
    public static Func<bool> AllUnlock { get; set; } = () => Vosk.GameConfigs.channelConfig.allUnlock;

    /// <summary>Puts every hook back to its shipped form (tests).</summary>
    public static void Reset()
    {
        IsVideoReady = DefaultIsVideoReady;
        LevelEnter = (no, prefix) => Log.Info($"statistics: level enter {prefix}{no}");
        LevelSucc = (no, prefix) => Log.Info($"statistics: level success {prefix}{no}");
        LevelFail = (no, prefix) => Log.Info($"statistics: level fail {prefix}{no}");
        AppHomeShow = global::TJ.AppHomeShow;
        AllUnlock = () => Vosk.GameConfigs.channelConfig.allUnlock;
    }

    private static bool DefaultIsVideoReady(string placement) => Tesk.ADManager.Instance?.IsAdReady(placement) ?? false;

    public static string LevelPrefix(Scene.GameMode mode) => mode switch
    {
        Scene.GameMode.Cat => "C_",
        Scene.GameMode.Bonus => "S_",
        _ => "L_",
    };
}
