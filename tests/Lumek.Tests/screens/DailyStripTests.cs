/*
 * Feeds hand-made bonus tables and a daily record to DailyStrip.Build, then checks both the
 * returned layout and the record, which Build changes in place. Tables and Record make the inputs,
 * and Layouts pairs records with the strip expected from each. Two further tests cover repeated
 * builds on one record and a table set without table 0.
 */
using Engine;
using LumekGame.App.Manager;
using LumekGame.App.Presenter.DailyBonus;
using LumekGame.Data;
using LumekGame.Tests;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>
/// The strip's layout from the daily record alone: what shows where, and what the layout writes back to the record,
/// over small tables whose amounts say where they come from (table 1 pays 10, 11, 12; table 2 pays 20, 21; table 0
/// pays 1, 2).
/// </summary>
public sealed class DailyStripTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no host is shared between cases.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static DataDailyBonus Tables(bool withEndless = true)
    {
        DataDailyBonus.BonusData T(int no, params int[] amounts) => new()
        {
            No = no,
            Items = amounts.Select(a => new DataDailyBonus.DayData { Item = DataDailyBonus.ItemType.Coin, Amount = a }).ToList(),
        };
        var t = new DataDailyBonus { LargeCoinAmount = 100, RewardRate = 2 };
        t.Bonus.Add(T(1, 10, 11, 12));
        t.Bonus.Add(T(2, 20, 21));
        if (withEndless) t.Bonus.Add(T(0, 1, 2));
        return t;
    }

    /// <summary>
    /// An empty selected list means no tables are drawn yet; Build then fills it, here with 1 and
    /// 2.
    /// </summary>
    private static SaveManager.DailyData Record(int dayCount, int table, int index, int prev, params int[] selected) => new()
    {
        DayCount = dayCount, TableNo = table, TableIndex = index, TableNoPrev = prev, SelectedTableNo = selected.ToList(),
    };

    /// <summary>
    /// Each read makes new records, which matters because Build writes to them. In the mid-table
    /// row, table 1 at index 2 makes today 12; yesterday's 11 comes before it, so today sits at
    /// position 1, and 20 21 follow before 1 2 repeats.
    /// </summary>
    public static TheoryData<string, SaveManager.DailyData, string, int> Layouts => new()
    {
        // what, the record, the amounts shown, the position of today's reward
        { "a new record draws the tables in order, then the endless one", Record(1, 0, 0, 0), "10 11 12 20 21 1 2 1 2 1 2 1 2 1 2", 0 },
        { "day 1 opened again: the same strip", Record(1, 1, 0, 0, 1, 2), "10 11 12 20 21 1 2 1 2 1 2 1 2 1 2", 0 },
        { "mid table: yesterday first, the drawn tables still to come", Record(3, 1, 2, 1, 1, 2), "11 12 20 21 1 2 1 2 1 2 1 2 1 2 1", 1 },
        { "the first day of a new table: yesterday was the last of the one before", Record(4, 2, 0, 1, 1, 2), "12 20 21 1 2 1 2 1 2 1 2 1 2 1 2", 1 },
        { "the endless table goes on where it stands", Record(7, 0, 1, 0, 1, 2), "1 2 1 2 1 2 1 2 1 2 1 2 1 2 1", 1 },
        { "the endless table after the last numbered one", Record(6, 0, 0, 2, 1, 2), "21 1 2 1 2 1 2 1 2 1 2 1 2 1 2", 1 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_strip_shows_yesterday_today_and_what_follows(string what, SaveManager.DailyData record, string amounts, int today)
    {
        var layout = DailyStrip.Build(Tables(), record);
        // Assert.True carries the row's description into the failure message.
        Assert.True(amounts == string.Join(" ", layout.Items.Take(DailyStrip.ShowMax).Select(i => i.Data.Amount)), what);
        Assert.Equal(today, layout.SelectedIndex);
        Assert.Equal(record.DayCount, layout.Selected!.Day);
        // Holds for the row that starts with an empty list too; table 0 is not recorded as drawn.
        Assert.Equal(new[] { 1, 2 }, record.SelectedTableNo);
        // Today's reward is where the record says the next claim is.
        Assert.Equal((record.TableNo, record.TableIndex), (layout.Selected.TableNo, layout.Selected.TableIndex));
    }

    [Fact]
    public void Opening_day_1_again_keeps_the_first_table_as_the_one_in_progress()
    {
        var record = Record(1, 0, 0, 0);
        DailyStrip.Build(Tables(), record);
        Assert.Equal((1, 0), (record.TableNo, record.TableIndex));
        // These builds start from the record the first one changed; they must neither advance it
        // nor add the tables a second time.
        for (int i = 0; i < 3; i++) DailyStrip.Build(Tables(), record);
        Assert.Equal((1, 0), (record.TableNo, record.TableIndex));
        Assert.Equal(new[] { 1, 2 }, record.SelectedTableNo);
    }

    [Fact]
    public void Without_an_endless_table_the_strip_stays_short_and_says_so()
    {
        using var log = LogLines.Capture();
        var layout = DailyStrip.Build(Tables(withEndless: false), Record(1, 0, 0, 0));
        // There is no Take here: the whole list is 3 + 2 = 5 items, with nothing repeated to fill
        // the strip.
        Assert.Equal("10 11 12 20 21", string.Join(" ", layout.Items.Select(i => i.Data.Amount)));
        Assert.True(log.Contains("no table 0"));
    }
}
