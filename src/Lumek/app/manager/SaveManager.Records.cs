/*
 * Holds the save as a tree of plain mutable records, with SaveData at the root and entries per
 * stage, skin and versus mode below it. The manager's constructor hands a fresh tree to the save
 * system, and game code then reads and changes the fields in place. Loading repairs the tree:
 * FillNulls replaces null records and lists, while CompletedLoad supplies the identity, the versus
 * name and the mode list.
 */
using LumekGame.App.Scene;
using LumekGame.Core;

namespace LumekGame.App.Manager;

// The save content: one JSON document whose members carry exactly these names. Reading builds every record with the
// defaults below first and then overwrites the members present, so a member missing from an older save keeps them.
public sealed partial class SaveManager
{
    /// <summary>Number of versus difficulties (Easy, Normal, Hard): one <see cref="MultipleModeData"/> each.</summary>
    public const int MultipleModeCount = 3;

    public sealed class SaveData : SaveSystem.SaveDataBase
    {
        public ConfigData Config = new();
        public GameData Game = new();
    }

    public sealed class ConfigData
    {
        public bool IsSe = true;
        public bool IsBgm = true;
        public bool IsReview;
        public int ReviewCount;
        public bool IsFirstBoot;
        public bool IsTutorial;
    }

    public sealed class GameData
    {
        /// <summary>
        /// Null or empty makes CompletedLoad generate a new identity and save it at once.
        /// </summary>
        public string? Guid = "";
        public List<StageData> Stages = new();
        /// <summary>
        /// In round 1 NextStage walks the stage order; from 2 on it draws stages whose own Round is
        /// lower.
        /// </summary>
        public int Round = 1;
        public int PlayingStageNo = 1;
        /// <summary>
        /// Rises only when the cleared stage is PlayingStageNo, so clearing another stage leaves it
        /// alone.
        /// </summary>
        public int StageDisplayNo = 1;
        public GameMode PlayingMode = GameMode.Normal;
        public int BonusStageNo;
        public int CatStageNo;
        public int CurrentStageIndex;
        public int RetryCount;
        public int DeathCount;
        public ModeUnlock Unlock = new();
        public AvatarSkinData AvatarSkin = new();
        public AdData Ad = new();
        public MultipleData Multiple = new();
        public DailyData Daily = new();
        public int Coin;
    }

    public sealed class StageData
    {
        public GameMode Mode = GameMode.Normal;
        public int StageNo;
        public bool IsClear;
        public bool IsEnter;
        /// <summary>
        /// Set to the game's round on each clear: a stage cleared in round 2 is not drawn again
        /// until round 3.
        /// </summary>
        public int Round;
        public AnalyticsData Analytics = new();
    }

    public sealed class AnalyticsData
    {
        public bool IsGAStart;
        public bool IsGAComplete;
        public bool IsGABonusBreak;
        public bool IsGABonusGet;

        /// <summary>
        /// Clears the start and complete marks only; both bonus marks survive.
        /// </summary>
        public void Reset()
        {
            IsGAStart = false;
            IsGAComplete = false;
        }
    }

    public sealed class AvatarSkinData
    {
        public int EquipNo;
        public List<SkinData> Skins = new();
        /// <summary>
        /// Counts clears from the reward start stage on; returns to 0 when the interval is reached
        /// with no video ready.
        /// </summary>
        public int RewardCount;
        public bool IsFirstInvitation;
        public int GARandomRewardCount;
        /// <summary>
        /// With -1 matching no catalogue skin, the first bonus offers the unowned special skin of
        /// lowest amount.
        /// </summary>
        public int BonusAvatarNo = -1;
        public int BonusAvatarAnimationIndex;
    }

    public sealed class SkinData
    {
        public enum StatusType { Lock = 0, Unlock = 1 }

        public int No = 1;
        public StatusType Status = StatusType.Lock;
        public int Amount;
    }

    public sealed class AdData
    {
        public int PopupCount;
        public int InterstitialCount;
        public int MultipleInterstitialCount = 2;
    }

    public sealed class ModeUnlock
    {
        public bool Cat;
        public bool Multiple;
    }

    public sealed class MultipleData
    {
        public string? Name;
        public int PlayCount;
        public int WinCount;
        /// <summary>
        /// Stays null until CompletedLoad creates it and pads it to MultipleModeCount entries.
        /// </summary>
        public List<MultipleModeData>? Modes;
    }

    public sealed class MultipleModeData
    {
        public int Lv = 1;
        public int LvCount;
        public int PlayCount;
        public int WinCount;
    }

    public sealed class DailyData
    {
        public int DayCount = 1;
        public int TableNo;
        public int TableIndex;
        public List<int> SelectedTableNo = new();
        public int TableNoPrev;
        public long Ticks;
    }
}
