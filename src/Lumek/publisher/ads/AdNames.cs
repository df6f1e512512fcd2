/// <summary>The ad position names the game passes to <see cref="AD"/>.</summary>
public static class AdNames
{
    // Rewarded videos
    public const string Video_Sign = "sign_mfzs";
    /// <summary>
    /// The SDK's answer carries the position name as adName, and ADManager finds the waiting
    /// callback by ordinal comparison, so spelling and letter case must match what the SDK reports.
    /// </summary>
    public const string Video_SignAdd = "home_mfzs";
    public const string Video_SpecialSkin = "gift_mfzs";
    public const string Video_NormalSkin = "goal_mfzs";
    public const string Video_UnlockSkinRandom = "rotary_mfzs";
    public const string Video_LevelWin = "level_win_mfzs";
    public const string Video_UnlockLevelCat = "mission_mfzs";
    public const string Video_SkipStage = "pass_mfzs";

    // Interstitials
    public const string Plaque_LevelWin = "level_win";
    public const string Plaque_LevelFail = "level_fail";
    /// <summary>
    /// Holds the same string as Plaque_LevelWin, so it is the same position: whatever is keyed by
    /// name, such as the pending callbacks in ADManager, is shared between them. The level_fail
    /// constants repeat in the same way.
    /// </summary>
    public const string Plaque_MultiCat_LevelWin = "level_win";
    public const string Plaque_MultiCat_LevelFail = "level_fail";
    public const string Plaque_MultiMode_LevelWin = "level_win";
    public const string Plaque_MultiMode_LevelFail = "level_fail";
    public const string Plaque_Restart = "restart_game";
    public const string Plaque_Exit = "exit_game";

    // Banner and native positions
    public const string Banner = "banner";
    public const string Yuansheng = "yuans";
    public const string LoadMsg = "load_msg";
}
