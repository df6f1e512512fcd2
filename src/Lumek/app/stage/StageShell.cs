using LumekGame.App.Scene;

namespace LumekGame.App.Game;

/// <summary>
/// The ad and statistics calls the stage flow makes, through the publisher shell's facades, in one place so that
/// tests can answer them.
/// </summary>
public static class StageShell
{
    /// <summary>Whether the rewarded video of that placement is ready.</summary>
    public static Func<string, bool> IsVideoReady { get; set; } = DefaultIsVideoReady;

    /// <summary>The level-enter statistics event: the 1-based position of the stage in its list, and its mode.</summary>
    public static Action<int, GameMode> LevelEnter { get; set; } = DefaultLevelEnter;

    public static System.Action LevelSucc { get; set; } = DefaultLevelSucc;

    public static System.Action LevelFail { get; set; } = DefaultLevelFail;

    /// <summary>The home-screen event, sent once per process.</summary>
    public static System.Action AppHomeShow { get; set; } = DefaultAppHomeShow;

    /// <summary>The channel's "unlock every mode" switch.</summary>
    public static Func<bool> AllUnlock { get; set; } = DefaultAllUnlock;

    /// <summary>Puts every hook back to its shipped form (tests).</summary>
    public static void Reset()
    {
        IsVideoReady = DefaultIsVideoReady;
        LevelEnter = DefaultLevelEnter;
        LevelSucc = DefaultLevelSucc;
        LevelFail = DefaultLevelFail;
        AppHomeShow = DefaultAppHomeShow;
        AllUnlock = DefaultAllUnlock;
    }

    private static bool DefaultIsVideoReady(string placement) => AD.IsVideoReady(placement, true);

    private static void DefaultLevelEnter(int no, GameMode mode) => TJ.Level_Enter(no, mode switch
    {
        GameMode.Cat => TJ.LevelTypes.Cat,
        GameMode.Bonus => TJ.LevelTypes.Special,
        _ => TJ.LevelTypes.Normal,
    });

    private static void DefaultLevelSucc() => TJ.Level_Succ();
    private static void DefaultLevelFail() => TJ.Level_Fail();
    private static void DefaultAppHomeShow() => TJ.AppHomeShow();
    private static bool DefaultAllUnlock() => Vosk.GameConfigs.channelConfig.allUnlock;
}
