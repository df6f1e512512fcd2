/*
 * Checks the static match record, Info: what Clear resets, how prizes and fees are looked up and
 * worded, and which run the record belongs to. Tests that touch the record create a HeadlessHost
 * and call MakeCurrent first, because the static members answer for whichever host is current. The
 * fee text needs no host, since it depends only on the number passed in.
 */
using Engine;
using LumekGame.App.Game.Multiple;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.Versus.Match;

public sealed class MatchRecordTests
{
    [Fact]
    public void Clear_empties_the_match_but_keeps_the_chosen_difficulty()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        // Hard differs from the Easy that a fresh host reads, so a Clear that reset the difficulty
        // would show.
        Info.Mode = Mode.Hard;
        Info.Player[0] = new PlayerInfo { Name = "Me" };
        Info.Player[1] = new PlayerInfo { Name = "Kite", AvatarNo = 3, Country = 7 };
        Info.MatchingTime = 12.5f;
        Info.IsRevenge = true;
        Info.FeePaid = 100;

        Info.Clear();

        Assert.Equal(Mode.Hard, Info.Mode);
        Assert.All(Info.Player, p => Assert.Null(p));
        Assert.Equal(0f, Info.MatchingTime);
        Assert.False(Info.IsRevenge);
        Assert.Equal(0, Info.FeePaid);
        // Of gives null for an emptied slot, and for Max too instead of throwing.
        Assert.Null(Info.Of(ControllerType.Rival));
        Assert.Null(Info.Of(ControllerType.Max));
    }

    [Theory]
    [InlineData(0, "--")]
    [InlineData(120, "-120")]
    [InlineData(50, "-50")]
    public void The_fee_reads_as_a_deduction_or_as_no_fee(int cost, string text) => Assert.Equal(text, Info.GetCostText(cost));

    [Theory]
    [InlineData(Mode.Easy, 200, 100, 50)]
    [InlineData(Mode.Normal, 400, 200, 100)]
    [InlineData(Mode.Hard, 800, 400, 200)]
    public void Prize_and_fees_are_read_at_the_current_difficulty(Mode mode, int prize, int cost, int revenge)
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        // Each array is indexed by difficulty, so Normal takes element 1: prize 400, fee 200,
        // revenge fee 100.
        var data = new DataSystem { CoinGetMultiple = new[] { 200, 400, 800 }, CoinCostMultiple = new[] { 100, 200, 400 }, CoinCostRevengeMultiple = new[] { 50, 100, 200 } };
        Info.Mode = mode;
        Assert.Equal((prize, cost, revenge), (Info.Prize(data), Info.Cost(data), Info.CostRevenge(data)));
    }

    [Fact]
    public void A_player_reads_as_its_log_line_and_no_fee_is_negative()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        Assert.Equal("Nova42, country:7, avatar:3", new PlayerInfo { Name = "Nova42", Country = 7, AvatarNo = 3 }.ToString());
        Info.FeePaid = -5;
        Assert.Equal(0, Info.FeePaid);
    }

    [Fact]
    public void Two_hosts_keep_their_matches_apart()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.MakeCurrent();
        Info.Mode = Mode.Normal;
        Info.Player[1] = new PlayerInfo { Name = "A's rival" };
        b.MakeCurrent();
        // Nothing was written while b was current, so it must read as untouched, and a's values
        // must survive the switch there and back.
        Assert.Equal(Mode.Easy, Info.Mode);
        Assert.Null(Info.Player[1]);
        a.MakeCurrent();
        Assert.Equal("A's rival", Info.Player[1]!.Name);
    }
}
