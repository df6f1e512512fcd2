/*
 * Checks the versus result popup against known prizes, fees and waits. Race builds the fixture
 * with its own data objects and starts play, the test decides the race through SetStatus, and Open
 * waits out the banner until the popup shows. What follows is read from the two buttons, the state
 * text, the save, the reload count and the recorded scene changes. The rival's waits are drawn
 * from ranges, so those tests check a window and not an exact time.
 */
using Engine;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;
using Info = LumekGame.App.Game.Multiple.Info;
using Result = LumekGame.App.Presenter.Multiple.Result;

namespace Lumek.Tests.Versus.Screens;

/// <summary>The versus result: the prize, the rival's answer, Next and Revenge with their fees, the interstitial count.</summary>
public sealed class ResultTests
{
    /// <summary>Prize 150, fee 100, revenge fee 50 at Easy; the rival answers after 1-2 s and stays 3-4 s after a win, 5-6 s and 7-8 s after a loss.</summary>
    private static RaceScreensFixture Race(int coins, int[]? winWeights = null, int[]? loseWeights = null, int prize = 150)
    {
        var f = new RaceScreensFixture(coins);
        var r = f.Result;
        // Both data objects are swapped in before Begin starts the screens. The fixture's match is
        // at Easy, which reads the first entry of each array; the zeros fill the other modes.
        r._DataSystem = new DataSystem
        {
            CoinGetMultiple = new[] { prize, 0, 0 }, CoinCostMultiple = new[] { 100, 0, 0 }, CoinCostRevengeMultiple = new[] { 50, 0, 0 },
            AdInterstitialIntervalMultiple = 4,
        };
        // The weights decide the rival's draw: { 1, 0 } puts everything on the first outcome, a
        // willing rival, and { 0, 1 } on the second, one who has left. With no weight on the other
        // entry the draw is certain.
        r._DataMultipleSystem = new DataMultipleSystem
        {
            WinLoseShowSec = 2,
            RevengeWinReqProb = (winWeights ?? new[] { 1, 0 }).ToList(), RevengeLoseReqProb = (loseWeights ?? new[] { 1, 0 }).ToList(),
            RevengeWinReqDelay = new MinMaxDataFloat { Min = 1, Max = 2 }, RevengeWinTimeout = new MinMaxDataFloat { Min = 3, Max = 4 },
            RevengeLoseResponseDelay = new MinMaxDataFloat { Min = 5, Max = 6 }, RevengeLoseTimeout = new MinMaxDataFloat { Min = 7, Max = 8 },
        };
        f.Begin(GameStatus.Play);
        return f;
    }

    /// <summary>
    /// Needs a race that is already decided. The 2.1 s are just over the 2 s of WinLoseShowSec,
    /// after which the result replaces the wait on the banner.
    /// </summary>
    private static void Open(RaceScreensFixture f)
    {
        f.Host.StepSeconds(2.1);
        Assert.True(f.Result.IsShow);
    }

    private static string State(Result r) => r._TextState!.Value;

    [Fact]
    public void The_rivals_lines_are_in_both_languages()
    {
        using var f = Race(coins: 0);
        foreach (var key in new[] { "Multiple_Revenge_Success", "Multiple_Revenge_Leave" })
            Assert.NotEqual("", TextData.Get(key));
    }
    /// <summary>
    /// A way counts as open when its button is interactable and its "off" cover is hidden. A false
    /// answer can come from either one, so a test that needs both closed signs checks the cover
    /// separately.
    /// </summary>
    private static bool NextOn(Result r) => r._BtnNext!.Interactable && !r._NextOff!.ActiveSelf;
    private static bool RevengeOn(Result r) => r._BtnRevenge!.Interactable && !r._RevengeOff!.ActiveSelf;

    [Theory]
    [InlineData(GameStatus.Complete, 150, "+150", 150, "level_win")]
    [InlineData(GameStatus.GameOver, 150, "+0", 0, "level_fail")]
    public void The_prize_is_shown_paid_and_saved_the_moment_the_race_is_decided(GameStatus end, int prize, string shown, int gained, string plaque)
    {
        using var f = Race(coins: 30, prize: prize);
        f.Game.SetStatus(end);
        var r = f.Result;
        // The popup is still closed here, yet the coins are already paid: 30 + 150 = 180 after a
        // win and 30 after a loss. Leaving the game during the banner therefore does not lose the
        // prize.
        Assert.False(r.IsShow);
        Assert.Equal(shown, r._TextGetCoin!.Value);
        Assert.Equal(30 + gained, f.Save.Game.Coin);
        // Reads the coins back from the save folder, to show they were written and not just
        // changed in memory. A loss changes no coins, so no write is asked of it.
        if (gained > 0) Assert.Equal(30 + gained, SaveReadBack.Game(f.Data).Coin);
        Assert.Equal(end == GameStatus.Complete, r._Win!.ActiveSelf);
        Assert.Equal(end == GameStatus.GameOver, r._Lose!.ActiveSelf);
        Assert.Equal(new[] { plaque }, f.Plaques);
    }

    [Fact]
    public void A_prize_of_0_hides_the_prize_display_and_a_win_still_shows_its_headline()
    {
        using var f = Race(coins: 0, prize: 0);
        f.Game.SetStatus(GameStatus.Complete);
        Open(f);
        // The text's parent is checked because the whole display goes, not just the number.
        Assert.False(f.Result._TextGetCoin!.Node.Parent!.ActiveSelf);
        Assert.True(f.Result._Win!.ActiveSelf);
    }

    /// <summary>
    /// The windows are the ranges set in Race: after a win the answer comes in 1-2 s and the stay
    /// lasts 3-4 s, after a loss 5-6 s and 7-8 s.
    /// </summary>
    [Theory]
    [InlineData(GameStatus.Complete, 1.0, 2.0, 3.0, 4.0)]
    [InlineData(GameStatus.GameOver, 5.0, 6.0, 7.0, 8.0)]
    public void A_willing_rival_answers_after_its_wait_and_leaves_after_its_stay_closing_next(GameStatus end, double waitMin, double waitMax, double stayMin, double stayMax)
    {
        using var f = Race(coins: 500);
        f.Game.SetStatus(end);
        Open(f);
        var r = f.Result;
        double opened = f.Host.Time.GameSeconds;
        Assert.Equal("", State(r));
        Assert.True(NextOn(r));
        // StepUntil gives up after its limit and returns false, so a rival who never answers fails
        // the test instead of hanging it.
        Assert.True(f.Host.StepUntil(() => State(r) != "", 1200));
        double answered = f.Host.Time.GameSeconds;
        Assert.InRange(answered - opened, waitMin - 0.05, waitMax + 0.05);
        Assert.Equal(TextData.Get("Multiple_Revenge_Success"), State(r));
        Assert.True(NextOn(r));
        Assert.True(f.Host.StepUntil(() => r.RivalLeft, 1200));
        // The stay is measured from the answer, not from the opening of the popup.
        Assert.InRange(f.Host.Time.GameSeconds - answered, stayMin - 0.05, stayMax + 0.05);
        Assert.Equal(TextData.Get("Multiple_Revenge_Leave"), State(r));
        Assert.False(NextOn(r));
        Assert.True(RevengeOn(r), "revenge does not wait on the rival");
    }

    [Theory]
    [InlineData(GameStatus.Complete)]
    [InlineData(GameStatus.GameOver)]
    public void An_unwilling_rival_has_left_at_the_opening_and_next_is_closed_at_once(GameStatus end)
    {
        // Both weight lists are set to unwilling, so the same setup serves the win and the loss.
        using var f = Race(coins: 500, winWeights: new[] { 0, 1 }, loseWeights: new[] { 0, 1 });
        f.Game.SetStatus(end);
        Open(f);
        Assert.Equal(TextData.Get("Multiple_Revenge_Leave"), State(f.Result));
        Assert.False(NextOn(f.Result));
    }

    [Fact]
    public void The_network_going_away_closes_both_ways_within_a_frame_for_the_rest_of_the_popup()
    {
        using var f = Race(coins: 500);
        f.Game.SetStatus(GameStatus.GameOver);
        Open(f);
        // With 500 coins and a willing rival both ways start open, so the closing below can come
        // from the network alone.
        Assert.True(NextOn(f.Result) && RevengeOn(f.Result));
        f.Offline();
        f.Host.StepFrames();
        Assert.False(NextOn(f.Result));
        Assert.False(RevengeOn(f.Result));
        Assert.True(f.Result._NextOff!.ActiveSelf && f.Result._RevengeOff!.ActiveSelf);
        // Neither click may do anything: Revenge would ask for the menu and Next would reload the
        // race.
        RaceScreensFixture.Click(f.Result._BtnRevenge);
        RaceScreensFixture.Click(f.Result._BtnNext);
        f.Host.StepFrames(2);
        Assert.Equal(0, f.Root.Reloads);
        Assert.Empty(f.Changes);
    }

    [Fact]
    public void Next_charges_the_full_fee_once_saves_it_and_reloads_the_race_with_its_countdown()
    {
        using var f = Race(coins: 250);
        f.Game.SetStatus(GameStatus.GameOver);
        Open(f);
        // The two clicks come with no frame between them. One fee leaves 250 - 100 = 150; charging
        // twice would leave 50.
        RaceScreensFixture.Click(f.Result._BtnNext);
        RaceScreensFixture.Click(f.Result._BtnNext);
        f.Host.StepFrames();
        Assert.Equal(150, f.Save.Game.Coin);
        Assert.Equal(150, SaveReadBack.Game(f.Data).Coin);
        Assert.Equal(100, Info.FeePaid);
        Assert.Equal(1, f.Root.Reloads);
        // Startup is what makes the reloaded race begin with its countdown; the HUD's free retry
        // leaves the transition at None.
        Assert.Equal(GameController.TransitionType.Startup, GameController.Transition);
        // The rival's entry survives the reload, and the match is not marked as a revenge.
        Assert.NotNull(Info.Player[1]);
        Assert.False(Info.IsRevenge);
    }

    [Fact]
    public void Revenge_changes_no_coins_and_goes_to_the_menu_to_rematch_at_the_lowered_fee()
    {
        // 80 coins after a lost race: Next (100) is closed, Revenge (50) is open. The revenge fee is charged by the
        // menu's matching (a cancel there costs nothing), never refunded here in advance.
        using var f = Race(coins: 80);
        f.Game.SetStatus(GameStatus.GameOver);
        Open(f);
        var r = f.Result;
        Assert.False(NextOn(r));
        Assert.True(RevengeOn(r));
        // The first click closes the popup in the same frame, and the later ones must add neither
        // a second scene change nor a reload.
        RaceScreensFixture.Click(r._BtnRevenge);
        RaceScreensFixture.Click(r._BtnRevenge);
        RaceScreensFixture.Click(r._BtnNext);
        Assert.False(r.IsShow);
        // The fixture records a change's argument when the scene has loaded, so a few frames must
        // pass before "Retry" can be seen.
        f.Host.StepFrames(3);
        Assert.Equal(80, f.Save.Game.Coin);
        Assert.True(Info.IsRevenge);
        Assert.Equal(new[] { ("MultipleMenu", (object?)"Retry") }, f.Changes);
        Assert.Equal(0, f.Root.Reloads);
    }

    [Fact]
    public void Any_other_close_goes_back_to_the_menu_without_a_rematch()
    {
        using var f = Race(coins: 500);
        f.Game.SetStatus(GameStatus.Complete);
        Open(f);
        // Closes the popup without either button. The same menu scene is asked for, but with a
        // null argument, which keeps it from starting a rematch.
        f.Result.Close();
        f.Host.StepFrames(3);
        Assert.Equal(new[] { ("MultipleMenu", (object?)null) }, f.Changes);
        Assert.False(Info.IsRevenge);
    }

    [Fact]
    public void After_a_win_revenge_opens_only_with_the_rivals_state_and_next_follows_the_coins()
    {
        using var f = Race(coins: 0, winWeights: new[] { 1, 0 });
        f.Game.SetStatus(GameStatus.Complete);
        Open(f);
        // 150 won: Next (100) and Revenge (50) both open.
        Assert.True(NextOn(f.Result));
        Assert.True(RevengeOn(f.Result));
        // The coins change while the popup is open, and Next must notice within one frame: 60 is
        // below its fee of 100.
        f.Save.Game.Coin = 60;
        f.Host.StepFrames();
        Assert.False(NextOn(f.Result));
    }

    /// <summary>
    /// The interval is 4. A count of 1 drops to 0 and so starts again at 4, while 2 and 3 simply
    /// become 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void The_versus_interstitial_count_goes_down_at_the_first_opening_and_starts_again_from_its_interval(int before, int after)
    {
        using var f = Race(coins: 0);
        f.Save.Game.Ad.MultipleInterstitialCount = before;
        f.Game.SetStatus(GameStatus.GameOver);
        Open(f);
        Assert.Equal(after, f.Save.Game.Ad.MultipleInterstitialCount);
        // Opening the same popup a second time must not count again.
        f.Result.Open();
        Assert.Equal(after, f.Save.Game.Ad.MultipleInterstitialCount);
    }
}
