using Engine;
using LumekGame.App.Manager;
using LumekGame.Data;

namespace LumekGame.App.Presenter.DailyBonus;

/// <summary>
/// Lays out the daily bonus strip from the daily tables and the save's daily record: yesterday's reward (unless this
/// is the very first claim), then the rest of the table in progress, then the tables already drawn that the claims
/// have not reached yet, then tables never drawn (each is recorded in <see cref="SaveManager.DailyData.SelectedTableNo"/>
/// when it is drawn), and, once every numbered table has been drawn, the endless table 0 again and again.
/// </summary>
/// <remarks>
/// Days are counted by claims: the strip only moves when a reward is claimed. The record changes here (a newly drawn
/// table, the table of a new record) are written with the next save of the whole record.
/// </remarks>
public static class DailyStrip
{
    /// <summary>How many days the strip shows.</summary>
    public const int ShowMax = 15;

    /// <summary>The strip's entries (at least <see cref="ShowMax"/> when the tables allow) and where today's reward is in it.</summary>
    public sealed record Layout(List<DailyBonus.ItemData> Items, int SelectedIndex)
    {
        public DailyBonus.ItemData? Selected => SelectedIndex >= 0 && SelectedIndex < Items.Count ? Items[SelectedIndex] : null;
    }

    public static DataDailyBonus.BonusData? Table(DataDailyBonus tables, int no) => tables.Bonus?.FirstOrDefault(b => b.No == no);

    /// <summary>Builds the strip of <paramref name="daily"/> (which it may change: see the remarks of the class).</summary>
    public static Layout Build(DataDailyBonus tables, SaveManager.DailyData daily)
    {
        var items = new List<DailyBonus.ItemData>();
        bool firstDay = daily.DayCount <= 1;
        daily.SelectedTableNo ??= new List<int>();

        void Add(DataDailyBonus.BonusData table, int from)
        {
            var list = table.Items ?? new List<DataDailyBonus.DayData>();
            for (int i = Math.Max(0, from); i < list.Count; i++)
                items.Add(new DailyBonus.ItemData { TableNo = table.No, TableIndex = i, Data = list[i] });
        }

        // Yesterday's reward, shown as claimed.
        int lead = 0;
        if (!firstDay)
        {
            if (Table(tables, daily.TableNoPrev) is { Items.Count: > 0 } prev)
            {
                var index = (daily.TableNo == daily.TableNoPrev ? daily.TableIndex : prev.Items.Count) - 1;
                if (index < 0) index = prev.Items.Count - 1;
                index = Math.Min(index, prev.Items.Count - 1);
                items.Add(new DailyBonus.ItemData { TableNo = prev.No, TableIndex = index, Data = prev.Items[index] });
                lead = 1;
            }
            else Log.Warn($"daily bonus: the table {daily.TableNoPrev} of the last claim is not in the tables; the strip starts at today");
        }

        // The table in progress, then the tables drawn before that the claims have not reached yet, in drawing order.
        bool inProgress = false;
        if (daily.TableNo > 0 && Table(tables, daily.TableNo) is { } current)
        {
            inProgress = true;
            Add(current, daily.TableIndex);
            var at = daily.SelectedTableNo.IndexOf(daily.TableNo);
            if (at >= 0)
                foreach (var no in daily.SelectedTableNo.Skip(at + 1).ToList())
                    if (Table(tables, no) is { } drawn && no > 0) Add(drawn, 0);
        }

        for (int pass = 0; items.Count < ShowMax; pass++)
        {
            var t = tables.Bonus?.FirstOrDefault(b => b.No > 0 && !daily.SelectedTableNo.Contains(b.No)) ?? Table(tables, 0);
            if (t is null || t.Items is not { Count: > 0 })
            {
                Log.Error("daily bonus: the tables hold no table 0 with days to fill the strip with; the strip stays short");
                break;
            }
            if (t.No > 0) daily.SelectedTableNo.Add(t.No);
            int from = 0;
            if (pass == 0 && !inProgress)
            {
                // A new record starts at the first table drawn; an endless run goes on where it stands.
                if (firstDay && daily.TableNo == 0 && daily.TableIndex == 0) daily.TableNo = t.No;
                if (daily.TableNo == t.No) from = daily.TableIndex;
            }
            Add(t, from);
        }

        for (int i = 0; i < items.Count; i++) items[i].Day = i - lead + daily.DayCount;
        return new Layout(items, items.Count > lead ? lead : -1);
    }

    /// <summary>
    /// Moves the record past <paramref name="granted"/>: one more claim, the next reward is <paramref name="after"/> (the
    /// entry right after it in the strip), or the next item of its table when the strip shows nothing after it.
    /// </summary>
    public static void Claimed(SaveManager.DailyData daily, DailyBonus.ItemData granted, DailyBonus.ItemData? after)
    {
        daily.DayCount += 1;
        daily.TableNoPrev = granted.TableNo;
        if (after is not null)
        {
            daily.TableNo = after.TableNo;
            daily.TableIndex = after.TableIndex;
            return;
        }
        Log.Warn("daily bonus: the strip ends at the claimed day; the next opening lays it out again");
        daily.TableNo = granted.TableNo;
        daily.TableIndex = granted.TableIndex + 1;
    }

    /// <summary>The record as if every day before <paramref name="day"/> had been claimed (a developer's shortcut).</summary>
    public static void ClaimUntil(DataDailyBonus tables, SaveManager.DailyData daily, int day)
    {
        while (daily.DayCount < day)
        {
            var layout = Build(tables, daily);
            if (layout.Selected is not { } granted) return;
            Claimed(daily, granted, layout.SelectedIndex + 1 < layout.Items.Count ? layout.Items[layout.SelectedIndex + 1] : null);
        }
    }
}
