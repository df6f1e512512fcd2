namespace LumekGame.Data;

/// <summary>The tuning table: progression, coins, ad and skin-reward cadences, unlocks.</summary>
public sealed class DataSystem : DataBase
{
    /// <summary>1-based position in the main order from which later rounds may repeat stages.</summary>
    public int StageNoLoopStart;
    /// <summary>Retries of one stage after which the skip offer is made.</summary>
    public int SkipRetryNum;
    public int AdInterstitialStartStageNo = 8;
    public int AdInterstitialInterval = 3;
    public int AdInterstitialIntervalMultiple = 2;
    /// <summary>Displayed stage numbers at which the review request is shown; empty when never.</summary>
    public List<int> ReviewStageNo = new();
    public int SkinRewardStartStageNo = 1;
    public int SkinRewardInterval = 1;
    public float SkinRewardForceSec = 3.0f;
    public float SkinRewardNoThxDelaySec = 3.0f;
    public int SkinRewardFirstUnlockNo;
    public int BonusStartStageNo;
    /// <summary>Displayed stages between bonus insertions; 0 inserts only at the start stage.</summary>
    public int BonusInterval;
    public int CoinGetNormal;
    public int CoinGetNormalRewardRate;
    public int CoinGetCat;
    public int CoinGetCatRewardRate;
    /// <summary>Versus prize per difficulty (Easy, Normal, Hard).</summary>
    public int[] CoinGetMultiple = Array.Empty<int>();
    public int[] CoinCostMultiple = Array.Empty<int>();
    public int[] CoinCostRevengeMultiple = Array.Empty<int>();
    public int UnlockCat;
    public int UnlockMultiple;
}
