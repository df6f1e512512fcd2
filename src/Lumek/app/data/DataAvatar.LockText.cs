using LumekGame.Core;

namespace LumekGame.Data;

public partial class DataAvatar
{
    /// <summary>The text key that words each kind of condition; kinds not listed have no text.</summary>
    public static string? LockTextKey(LockType type) => type switch
    {
        LockType.Stage => "Skin_Lock_StageClear",
        LockType.Cat => "Skin_Lock_Cat",
        LockType.MultiplePlay => "Skin_Lock_Multiple_Play",
        LockType.MultipleHardPlay => "Skin_Lock_Multiple_HardPlay",
        LockType.MultipleWin => "Skin_Lock_Multiple_Win",
        LockType.Death => "Skin_Lock_Multiple_Dead",
        LockType.Daily => "Skin_Lock_Daily",
        LockType.MultipleHardWin => "Skin_Lock_Multiple_HardWin",
        _ => null,
    };

    /// <summary>
    /// The localised condition of a skin: the threshold for the counted kinds, the day for a daily skin, empty text
    /// for skins that are bought or offered.
    /// </summary>
    public static string LockDescText(DataDailyBonus? daily, SkinData data)
    {
        if (LockTextKey(data.Lock) is not { } key) return "";
        var arg = data.Lock == LockType.Daily ? DailyDay(daily, data.No) : data.Amount;
        return TextData.Get(key, arg);
    }

    /// <summary>
    /// The day on which the daily bonus gives skin <paramref name="no"/>, counting the days of the tables numbered
    /// above 0 in list order (1-based); the count of all those days when none gives it. The strip may pass a table
    /// over, so the day it really comes can differ.
    /// </summary>
    public static int DailyDay(DataDailyBonus? daily, int no)
    {
        int day = 0;
        foreach (var table in daily?.Bonus ?? new List<DataDailyBonus.BonusData>())
        {
            if (table.No <= 0) continue;
            foreach (var d in table.Items ?? new List<DataDailyBonus.DayData>())
            {
                day++;
                if (d.Item == DataDailyBonus.ItemType.Skin && d.Amount == no) return day;
            }
        }
        return day;
    }
}
