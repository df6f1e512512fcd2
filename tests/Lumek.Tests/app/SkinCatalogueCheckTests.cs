/*
 * Damages one value at a time in the shipped tables and checks that DataTableCheck reports the
 * damaged field by its path, while a last test makes an edit it accepts.
 */
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.App;

/// <summary>The skin catalogue and the daily skins are refused, row by row, when the gallery or the strip could not use them.</summary>
public class SkinCatalogueCheckTests
{
    /// <summary>
    /// The expected indexes rest on the row order of the shipped tables: First must find the video
    /// skin at 1 and the special one at 2.
    /// </summary>
    public static TheoryData<string, Action<GameTables>, string> Breakages => new()
    {
        { "a video skin given away", t => t.Avatar.Skins.First(s => s.Lock == DataAvatar.LockType.Video).Coin = 0, "DataAvatar.Skins[1].Coin" },
        { "a special skin given away", t => t.Avatar.Skins.First(s => s.Lock == DataAvatar.LockType.Special).Coin = -5, "DataAvatar.Skins[2].Coin" },
        { "a negative threshold", t => t.Avatar.Skins[1].Amount = -1, "DataAvatar.Skins[1].Amount" },
        { "a daily skin that is not in the catalogue", t => t.DailyBonus.Bonus[0].Items[6] = new DataDailyBonus.DayData { Item = DataDailyBonus.ItemType.Skin, Amount = 404 },
            "DataDailyBonus.Bonus[0].Items[6].Amount" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_bad_row_is_an_error_naming_the_row(string what, Action<GameTables> breakIt, string field)
    {
        var t = Support.Shipped.Tables();
        Assert.Empty(DataTableCheck.Check(t));
        breakIt(t);
        var problems = DataTableCheck.Check(t);
        Assert.True(problems.Any(p => p.StartsWith(field, StringComparison.Ordinal)), $"{what}: got [{string.Join("; ", problems)}]");
    }

    [Fact]
    public void A_coin_day_may_hold_any_amount()
    {
        var t = Support.Shipped.Tables();
        // As a skin number 404 is refused above; on a coin day it is only an amount, so the
        // catalogue does not matter.
        t.DailyBonus.Bonus[0].Items[0].Amount = 404;
        Assert.Empty(DataTableCheck.Check(t));
    }
}
