/*
 * Drives the coin counter on a headless host by writing the saved coin number and stepping frames,
 * then reads the label, the visibility and the displayed value. Each test builds its own counter
 * node by hand, then shows and hides it through static calls that take no counter instance. The
 * save, started with 100 coins, is the shared state, so the expected numbers are measured from
 * 100. Time moves only when a test steps the host, so a count-up can be caught midway.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>The coin counter follows the saved coins: shows, hides, count-ups with their delay, and the coin burst.</summary>
public sealed class CoinCounterTests : IDisposable
{
    private readonly SaveFolder _folder = new();
    private readonly SaveManager _save;
    private HeadlessHost Host => _folder.Host!;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so no coins or counter users carry over.
    /// Host is read from the folder and used only after Start has run.
    /// </summary>
    public CoinCounterTests()
    {
        Engine.Content.ContentTypes.Register(typeof(LumekGame.GameApp).Assembly);
        _save = _folder.Start();
        Host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        _save.Game.Coin = 100;
        Host.StepFrames(1);
    }

    public void Dispose() => _folder.Dispose();

    private Coin MakeCounter()
    {
        var n = new Node("CoinCounter") { Tag = Tag.Hud.Coin };
        n.AddComponent<RectTransform>();
        var icon = new Node("Icon");
        icon.SetParent(n, false);
        var label = new Node("Count");
        label.SetParent(n, false);
        var text = label.AddComponent<Text>();
        var coin = n.AddComponent<Coin>();
        // Both references are set before Spawn, so the counter already has them in its first
        // frame.
        coin._Icon = icon;
        coin._Text = text;
        Host.Spawn(n);
        Host.StepFrames(1);
        return coin;
    }

    [Fact]
    public void Shown_by_two_users_it_stays_until_both_hide_and_an_unmatched_hide_never_drives_the_count_below_0()
    {
        var coin = MakeCounter();
        Assert.False(coin.IsVisible);
        Assert.False(coin._Icon!.ActiveSelf);
        Coin.Show((Node?)null);
        Coin.Show((Node?)null);
        Coin.Hide((Node?)null);
        Assert.True(coin.IsVisible && coin._Icon.ActiveSelf);
        Coin.Hide((Node?)null);
        Assert.False(coin.IsVisible || coin._Icon.ActiveSelf);
        // One hide too many: if the count went to -1 here, the next show would only bring it back
        // to 0 and the counter would stay hidden.
        Coin.Hide((Node?)null);
        Assert.Equal(0, coin.Users);
        Coin.Show((Node?)null);
        Assert.True(coin.IsVisible);
        Assert.Equal("100", coin._Text!.Value);
    }

    [Theory]
    [InlineData(101, 0f, 0.0, "101")]   // a rise of 1 shows at once
    [InlineData(150, 0f, 0.3, "150")]   // a bigger rise counts over 0.5 s
    [InlineData(150, 0.7f, 0.3, "150")] // the delay holds the label first
    [InlineData(40, 0.7f, 0.0, "40")]   // spending is never animated
    public void A_change_of_the_saved_coins_counts_up_after_the_delay(int to, float delay, double midway, string end)
    {
        var coin = MakeCounter();
        Coin.Show((Node?)null);
        Coin.SetDelay(delay);
        _save.Game.Coin = to;
        Host.StepFrames(1);
        // A midway of 0 marks a case without animation. For 150 with delay 0.7, the check falls
        // 1.0 s in, 0.3 s into the count, so the value must lie in 101 to 149.
        if (midway > 0)
        {
            Host.StepSeconds(delay + midway);
            Assert.InRange(coin.Displayed, 101, to - 1);
        }
        Host.StepSeconds(delay + 0.6);
        Assert.Equal(end, coin._Text!.Value);
        // Only an animated count-up uses the delay up.
        Assert.Equal(midway > 0 ? 0f : delay, coin.Delay);
    }

    [Fact]
    public void Coins_granted_while_hidden_count_up_from_the_last_shown_value_at_the_next_show_and_the_count_never_shows_below_0()
    {
        var coin = MakeCounter();
        _save.Game.Coin = 130;
        Host.StepFrames(2);
        Assert.Equal("100", coin._Text!.Value);
        Coin.Show((Node?)null);
        // Half of the 0.5 s count; the further 0.4 s below brings the total to 0.65 s, past its
        // end.
        Host.StepSeconds(0.25);
        Assert.InRange(coin.Displayed, 101, 129);
        Host.StepSeconds(0.4);
        Assert.Equal("130", coin._Text.Value);

        // A save with a negative count (damaged, or edited) shows 0, not a minus sign.
        _save.Game.Coin = -5;
        Host.StepFrames(2);
        Assert.Equal("0", coin._Text.Value);
    }

    [Fact]
    public void A_burst_makes_its_coins_under_the_counter_and_each_is_gone_after_its_flight()
    {
        var coin = MakeCounter();
        Coin.Show((Node?)null);
        CoinUnit.Create(new Vector2(320, 300), 10);
        Host.StepFrames(1);
        var units = coin.Node.GetComponentsInChildren<CoinUnit>();
        Assert.Equal(10, units.Count);
        Assert.All(units, u => Assert.InRange(u.FlightDelay, 0.1f, 0.5f));
        // 1.3 s in all, which leaves at least 0.8 s of flight after the longest delay of 0.5 s.
        Host.StepSeconds(0.2 + 0.5 + 0.5 + 0.1);
        Assert.Empty(coin.Node.GetComponentsInChildren<CoinUnit>());
    }
}
