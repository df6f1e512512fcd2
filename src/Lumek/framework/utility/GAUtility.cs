/*
 * Gives the game's milestones fixed call points whose bodies are empty, so calling one has no
 * effect, keeps no state and needs no order. Only GetMultipleModeText computes something: it turns
 * a mode number into its label.
 */
namespace LumekGame.Utility;

/// <summary>Analytics hooks called at the game's milestones; this build sends nothing.</summary>
public static class GAUtility
{
    public const string CodeCategory1 = "All";
    public const string CodeCategory3 = "Level_Progress";
    public const string CodeCategoryCat = "Cat";

    public static void Initialize() { }
    public static void SendLevelStart(int stageNo) { }
    public static void SendLevelComplete(int stageNo, int star) { }
    public static void SendLevelFail(int stageNo) { }
    public static void SendBonusStart(int stageNo, int avatarNo) { }
    public static void SendBonusBreak(int stageNo, int avatarNo) { }
    public static void SendBonusGet(int stageNo, int avatarNo) { }
    public static void SendAchievementSkin(int avatarNo) { }
    public static void SendRewardNormal(int stageNo) { }
    public static void SendRewardRandom(int count) { }
    public static void SendCatStart(int stageNo) { }
    public static void SendCatComplete(int stageNo) { }
    public static void SendCatFail(int stageNo) { }
    public static void SendDailyGet(int day) { }
    public static void SendDailyDouble(int day) { }
    public static void SendDailyReward(int day) { }
    public static void SendMultipleUnlock(int mode) { }
    public static void SendMultiplePlay(int mode, int count) { }
    public static void SendDaily(int day, string str) { }
    /// <summary>
    /// The argument's type picks the overload: a label from GetMultipleModeText binds here, a mode
    /// number to the int version.
    /// </summary>
    public static void SendMultipleUnlock(string mode) { }
    public static void SendMultiplePlay(string mode, string str) { }

    /// <summary>
    /// Any number outside 0 to 2, negative ones included, falls through to "Dummy" instead of
    /// throwing, so 3 gives "Dummy".
    /// </summary>
    public static string GetMultipleModeText(int mode) => mode switch
    {
        0 => "Easy",
        1 => "Normal",
        2 => "Insane",
        _ => "Dummy",
    };
}
