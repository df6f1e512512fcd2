/*
 * Drives the versus menu through a GameRun, from opening it to the moment the race scene takes
 * over. Open starts the game, prepares the save and brings in MultipleMenu; a test then calls
 * button and popup handlers directly and steps the host until the effect shows. Results are read
 * from the components, from the live save and from the static match record Info, and in places
 * from the save as written to storage. The lookup helpers search anew on each use, so they follow
 * scene changes, but the save can only be reached once the game has started. Waits have an upper
 * limit, so a stuck flow fails instead of hanging.
 */
using Engine;
using Engine.Net;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;
using ControllerType = LumekGame.App.Game.Multiple.ControllerType;
using Info = LumekGame.App.Game.Multiple.Info;
using Mode = LumekGame.App.Game.Multiple.Mode;
using Vs = LumekGame.App.Presenter.Multiple;

namespace Lumek.Tests.Versus.Menu;

/// <summary>
/// The versus menu in the running game, opened over the play scene as the mode menu opens it: the cards, the name,
/// the players online, the matching with its fee and the splash that leads to the race.
/// </summary>
public sealed class VersusMenuTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so each case has
    /// its own game and save, ended by Dispose.
    /// </summary>
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private HeadlessHost Host => _run.Host;
    private SaveManager.GameData Save => SaveManager.Instance!.Game;
    /// <summary>
    /// Finds only an active menu, unlike Find below, so it is of no use once the menu is hidden or
    /// gone.
    /// </summary>
    private MultipleMenu Menu => Host.FindFirst<MultipleMenu>()!;
    /// <summary>
    /// Includes inactive nodes because popups such as the matching and the splash have to be found
    /// while they are closed. The null mark is only a promise: a missing component surfaces at the
    /// first use.
    /// </summary>
    private T Find<T>() where T : Component => Host.FindFirst<T>(includeInactive: true)!;
    /// <summary>
    /// Single also makes the lookup fail if a difficulty has no card or more than one.
    /// </summary>
    private Vs.ModeSelect Card(Mode m) => Host.FindAll<Vs.ModeSelect>(includeInactive: true).Single(c => c._Mode == m);

    /// <summary>Starts the game, sets the save as given and opens the versus menu over the play scene.</summary>
    private void Open(Action<SaveManager.GameData>? save = null, object? param = null, bool over = true)
    {
        _run.Start();
        _run.UseStandInStages();
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
        // Fixes the network state so that the result does not depend on the machine running the
        // tests.
        WebClient.Of(Host).ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The save exists only after the start, and it has to be filled before the menu opens,
        // because the cards and the name label take their values from it.
        save?.Invoke(Save);
        // The second argument is true to replace the current scenes and false to open on top of
        // them, hence the negation.
        SceneManager.Instance!.Change("MultipleMenu", !over, param);
        // Waits until the fade is over as well, so that tests begin with a menu ready for input.
        Assert.True(Host.StepUntil(() => Host.FindFirst<MultipleMenu>() is { } m && !m.IsFading, 240));
        Host.StepFrames(2);
    }

    /// <summary>
    /// Calls the submit handler directly, without a pointer or a hit test. A press therefore
    /// reaches the button even when something covers it, and it is the handler that has to ignore
    /// it.
    /// </summary>
    private static void Click(Button? b)
    {
        Assert.NotNull(b);
        b!.OnSubmit(null);
    }

    private static Button Play(Vs.ModeSelect card) => card._BtnPlay!;

    /// <summary>
    /// Two separate conditions: the lock follows the wins, while the button follows the coins. With
    /// 99 coins the Easy card is unlocked and still cannot be played.
    /// </summary>
    private static bool CanPlay(Vs.ModeSelect card) => Play(card).IsInteractable() && !card.IsLocked;

    private sealed class UnlockAll : LumekGame.Wiring.PublisherShellLink
    {
        public override bool AllUnlock => true;
    }

    [Theory]
    [InlineData(0, false, true, true)]
    [InlineData(3, false, false, true)]
    [InlineData(8, false, false, false)]
    [InlineData(0, true, false, false)]
    public void The_cards_lock_by_total_wins_unless_the_channel_opens_all_and_show_wins_prize_and_fee(int wins, bool allUnlock, bool normalLocked, bool hardLocked)
    {
        // Registered before the game starts, so that the cards already find it when they work out
        // their locks.
        if (allUnlock) Host.SetService<LumekGame.App.IPublisherShell>(new UnlockAll());
        Open(s => s.Multiple.WinCount = wins);
        Assert.False(Card(Mode.Easy).IsLocked);
        Assert.Equal(normalLocked, Card(Mode.Normal).IsLocked);
        Assert.Equal(hardLocked, Card(Mode.Hard).IsLocked);
        var system = GameTables.Shipped.MultipleSystem;
        // When the channel opens everything, the required number drops to 0, so with no wins the
        // text reads "0/0" instead of showing the table's threshold.
        Assert.Equal($"{wins}/{(allUnlock ? 0 : system.UnlockWinNumLv2)}", Card(Mode.Normal)._TextLock!.Value);
        Assert.Equal($"{wins}/{(allUnlock ? 0 : system.UnlockWinNumLv3)}", Card(Mode.Hard)._TextLock!.Value);
        var data = GameTables.Shipped.System;
        Assert.Equal("+" + data.CoinGetMultiple[0], Card(Mode.Easy)._TextAddCoin!.Value);
        Assert.Equal("-" + data.CoinCostMultiple[0], Card(Mode.Easy)._TextCostCoin!.Value);
        Assert.Equal(wins.ToString(), Menu._TextWinNum!.Value);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void A_card_can_be_played_only_while_the_coins_cover_its_fee_and_follows_them(int coins, bool playable)
    {
        Open(s => s.Coin = coins);
        var easy = Card(Mode.Easy);
        // The rows are built around a fee of exactly 100, with 99 just short of it. If the shipped
        // fee changes, this line fails first and the rows have to change with it.
        Assert.Equal(100, GameTables.Shipped.System.CoinCostMultiple[0]);
        Assert.Equal(playable, CanPlay(easy));
        // Crosses the limit in the other direction while the menu is open, so a card that read the
        // coins only on opening would fail.
        Save.Coin = playable ? 0 : 100;
        Host.StepFrames();
        Assert.Equal(!playable, CanPlay(easy));
    }

    [Theory]
    [InlineData(null, "*")]
    [InlineData("Kite", "Kite")]
    public void The_name_button_shows_the_saved_name_or_a_default_one(string? saved, string shown)
    {
        Open(s => s.Multiple.Name = saved);
        var label = Menu._Btns[(int)MultipleMenu.Transition.Name]!.Node.GetComponentInChildren<Text>()!.Value;
        // The star stands for the default name, which is looked up at run time and so cannot be
        // written in an attribute.
        if (shown == "*") Assert.Equal(TextData.Get("Multiple_DefaultName"), label);
        else Assert.Equal(shown, label);
        Assert.NotEqual("", label);
    }

    [Fact]
    public void The_online_figure_turns_to_dashes_within_a_second_offline_and_comes_back_the_same()
    {
        Open();
        var online = Find<Vs.NumberOfUsers>();
        var text = online.GetComponent<Text>()!;
        var range = GameTables.Shipped.MultipleSystem.UserNum;
        // The upper end of the range is exclusive, while InRange includes both ends, hence the
        // minus 1.
        Assert.InRange(online.Figure, range.Min, range.Max - 1);
        Assert.Equal($"{online.Figure}K", text.Value);
        WebClient.Of(Host).ReachabilityOverride = NetworkReachability.NotReachable;
        // Slightly more than a second, so that a check made once a second is sure to have fallen
        // within it.
        Host.StepSeconds(1.05);
        Assert.Equal("-----", text.Value);
        WebClient.Of(Host).ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Host.StepSeconds(1.05);
        // Compares with the same Figure as before, so going offline hides the number without
        // drawing a new one.
        Assert.Equal($"{online.Figure}K", text.Value);
    }

    [Fact]
    public void A_match_charges_the_fee_and_saves_it_at_once_invents_the_rival_and_the_splash_leads_to_the_race()
    {
        Open(s =>
        {
            s.Coin = 250;
            s.Multiple.Name = "Kite";
        });
        Click(Play(Card(Mode.Easy)));
        var matching = Find<Vs.Matching>();
        Assert.True(matching.IsShow);
        Assert.True(Menu.IsBusy);
        Assert.Equal(GameController.TransitionType.Startup, GameController.Transition);
        // A second card while it searches does nothing.
        Click(Play(Card(Mode.Easy)));
        var range = GameTables.Shipped.MultipleSystem.MatchingSec;
        double opened = Host.Time.GameSeconds;
        Assert.True(Host.StepUntil(() => matching.Matched, 600));
        // The search length is drawn from the range. The margin of 0.05 allows for whole frames
        // and for the clock being read just after the press.
        Assert.InRange(Host.Time.GameSeconds - opened, range.Min - 0.05, range.Max + 0.05);

        Assert.Equal(150, Save.Coin);
        // Reads the stored save back, because the live object alone would not show that the fee
        // was written before the race.
        Assert.Equal(150, SaveReadBack.Game(_run.Data).Coin);
        Assert.Equal(100, Info.FeePaid);
        Assert.Equal(Mode.Easy, Info.Mode);
        var me = Info.Player[(int)ControllerType.Player]!;
        var rival = Info.Player[(int)ControllerType.Rival]!;
        Assert.Equal("Kite", me.Name);
        // The player has no country of its own and carries 0, whereas a rival's code is above 0.
        Assert.Equal(0, me.Country);
        Assert.NotEqual("", rival.Name);
        Assert.True(rival.Country > 0);
        Assert.False(matching.IsShow);
        var splash = Find<Vs.Versus>();
        Assert.True(splash.IsShow);
        Assert.Equal("Kite", splash._UserInfoUI[0]._Name!.Value);
        Assert.Equal(rival.Name, splash._UserInfoUI[1]._Name!.Value);
        Assert.True(Menu.IsBusy, "the menu stays dead while the race loads");

        // The splash stays its time and then the race scene is the only one.
        float least = GameTables.Shipped.MultipleSystem.VersusSec;
        double shown = Host.Time.GameSeconds;
        // Both parts are needed: the race scene can be active while the menu is still being taken
        // down.
        Assert.True(Host.StepUntil(() => Engine.Content.Scenes.Of(Host).ActiveScene?.Name == "Multiple" && Host.FindFirst<MultipleMenu>() is null, 600));
        // Only a lower limit, since loading may make the splash last longer. The small margin
        // absorbs rounding.
        Assert.True(Host.Time.GameSeconds - shown >= least - 1e-3);
    }

    [Fact]
    public void Cancelling_the_matching_makes_no_match_takes_no_coins_and_frees_the_menu()
    {
        Open(s => s.Coin = 250);
        Click(Play(Card(Mode.Easy)));
        var matching = Find<Vs.Matching>();
        Host.StepSeconds(0.5);
        matching.OnCancel();
        // Runs on well after the cancel, to give a search that had not really stopped time to make
        // its match and charge the fee.
        Host.StepSeconds(5);
        Assert.False(matching.Matched);
        Assert.Equal(250, Save.Coin);
        Assert.Null(Info.Player[(int)ControllerType.Rival]);
        Assert.False(Menu.IsBusy);
        Assert.False(Find<Vs.Versus>().IsShow);
    }

    [Fact]
    public void Offline_a_card_opens_the_error_box_charges_nothing_and_the_menu_stays_usable()
    {
        Open(s => s.Coin = 250);
        // The connection has to drop after Open, which sets it to reachable.
        WebClient.Of(Host).ReachabilityOverride = NetworkReachability.NotReachable;
        Click(Play(Card(Mode.Easy)));
        Assert.False(Find<Vs.Matching>().IsShow);
        Assert.Contains(Host.FindAll<Error>(includeInactive: true), e => e.IsShow);
        Assert.False(Menu.IsBusy);
        Assert.Equal(250, Save.Coin);
    }

    [Theory]
    [InlineData(300, 250)]
    [InlineData(30, 0)]
    public void A_revenge_re_matches_at_the_stored_difficulty_for_the_lowered_fee(int coins, int after)
    {
        // The result sets the revenge in the match record and hands "Retry" to the menu; the menu keeps the match
        // record and re-matches a frame later.
        Open(s => s.Coin = coins, param: null);
        Info.Mode = Mode.Easy;
        Info.IsRevenge = true;
        // Replaces the menu with the play scene and waits until it is gone, so that the retry
        // below reaches a newly opened menu.
        SceneManager.Instance!.Change("Game", true, null);
        Assert.True(Host.StepUntil(() => Host.FindFirst<MultipleMenu>() is null, 240));
        // The flag has to be set when the menu opens with RetryParam, as it selects the lowered
        // fee.
        Info.IsRevenge = true;
        SceneManager.Instance!.Change("MultipleMenu", false, MultipleMenu.RetryParam);
        Assert.True(Host.StepUntil(() => Find<Vs.Matching>() is { IsShow: true }, 240));
        Assert.True(Host.StepUntil(() => Find<Vs.Matching>().Matched, 600));
        Assert.Equal(after, Save.Coin);
        // FeePaid is what was really taken. The revenge fee is 50, so 300 coins leave 250, while
        // 30 coins are all taken and leave 0 with a fee of 30 on record.
        Assert.Equal(coins - after, Info.FeePaid);
        // The match uses the flag up; left set, it would make the next card cheaper as well.
        Assert.False(Info.IsRevenge);
    }

    [Fact]
    public void Cancelling_a_revenges_matching_gives_no_coins_and_the_next_card_pays_the_full_fee()
    {
        Open(s => s.Coin = 300);
        Info.IsRevenge = true;
        Click(Play(Card(Mode.Easy)));
        Find<Vs.Matching>().OnCancel();
        Host.StepSeconds(0.5);
        Assert.Equal(300, Save.Coin);
        Assert.False(Info.IsRevenge);
        Click(Play(Card(Mode.Easy)));
        Assert.True(Host.StepUntil(() => Find<Vs.Matching>().Matched, 600));
        // The full fee of 100 leaves 200. Had the flag outlived the cancel, the revenge fee would
        // have left 250.
        Assert.Equal(200, Save.Coin);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("Nova", "Nova")]
    public void The_name_entry_saves_a_name_at_once_and_an_empty_one_never(string typed, string? saved)
    {
        // Starts from null so that an empty entry wrongly saved as "" can be told from nothing
        // saved.
        Open(s => s.Multiple.Name = null);
        Click(Menu._Btns[(int)MultipleMenu.Transition.Name]);
        var popup = Find<Vs.NameSetting>();
        Assert.True(popup.IsShow);
        Assert.False(Menu.IsBusy, "the name button leaves the menu ready");
        popup._Input!.Value = typed;
        popup.OnDecide();
        Host.StepFrames(2);
        Assert.Equal(saved, Save.Multiple.Name);
        if (saved is not null) Assert.Equal(saved, SaveReadBack.Game(_run.Data).Multiple.Name);
        // An empty entry closes the popup as well, just without saving.
        Assert.False(popup.IsShow);
    }

    [Fact]
    public void A_forbidden_name_is_refused_with_a_toast_and_a_forbidden_saved_name_opens_masked()
    {
        var bad = ForbiddenWordsSample();
        Open(s => s.Multiple.Name = bad);
        // Only the label is masked: the save keeps the forbidden name, as the check after the
        // refusal shows.
        Assert.Equal("****", Menu._Btns[(int)MultipleMenu.Transition.Name]!.Node.GetComponentInChildren<Text>()!.Value);
        Click(Menu._Btns[(int)MultipleMenu.Transition.Name]);
        var popup = Find<Vs.NameSetting>();
        Assert.Equal("****", popup._Input!.Value);
        // The popup opens with the mask, which would be accepted, so a forbidden name has to be
        // typed over it. The added letter shows that the word is also found inside a longer name.
        popup._Input.Value = bad + "x";
        popup.OnDecide();
        Host.StepFrames(2);
        Assert.Equal(bad, Save.Multiple.Name);
        Assert.Contains(Vs.NameSetting.RefusedToast, _run.Sdk.Toasts);
        // Deciding the masked name as it opens saves "****".
        Click(Menu._Btns[(int)MultipleMenu.Transition.Name]);
        popup.OnDecide();
        Assert.Equal("****", Save.Multiple.Name);
    }

    [Fact]
    public void The_mode_menus_versus_card_leads_to_the_versus_menu_and_its_back_returns_to_the_mode_menu()
    {
        _run.Start();
        _run.UseStandInStages();
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
        // One stage beyond the unlock number, so that the versus card is open to the player.
        Save.StageDisplayNo = GameTables.Shipped.System.UnlockMultiple + 1;
        SceneManager.Instance!.Change("Menu", true, null);
        Assert.True(Host.StepUntil(() => Host.FindFirst<LumekGame.App.Scene.Menu>() is { } m && !m.IsFading, 240));
        Host.StepFrames(2);
        var menu = Host.FindFirst<LumekGame.App.Scene.Menu>()!;
        var card = menu._BtnModes[(int)GameMode.Multiple]!;
        Assert.True(card.Node.ActiveInHierarchy, "the versus card shows now that its menu and race are built");
        Assert.True(card.Enabled && card.IsInteractable());

        card.OnSubmit(null);
        Assert.True(Host.StepUntil(() => Host.FindFirst<MultipleMenu>() is { IsFading: false }, 240));
        Host.StepFrames(2);
        // The mode menu stays loaded beneath the versus menu but may be inactive, and Back relies
        // on it still being there.
        Assert.NotNull(Host.FindFirst<LumekGame.App.Scene.Menu>(includeInactive: true));

        Click(Host.FindFirst<MultipleMenu>()!._Btns[(int)MultipleMenu.Transition.Back]);
        // Searches inactive nodes too, so a menu that was only hidden does not count as closed.
        Assert.True(Host.StepUntil(() => Host.FindFirst<MultipleMenu>(includeInactive: true) is null, 240));
        Assert.Equal("Menu", SceneManager.Instance!.ActiveName);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void Versus_counts_as_built_only_with_both_its_menu_and_its_race(bool menu, bool race, bool built)
    {
        // Needs no running game: the two scenes are only supposed to exist or not, on a host of
        // its own.
        using var host = new HeadlessHost();
        BuiltScenes.Suppose(host, "MultipleMenu", "MultipleMenu", menu);
        BuiltScenes.Suppose(host, "Multiple", "Multiple", race);
        Assert.Equal(built, BuiltScenes.ModeBuilt(host, GameMode.Multiple));
    }

    /// <summary>
    /// Returns the first candidate that the word list really refuses, so the test does not hang on
    /// one particular entry. If none is refused it throws, since the caller would otherwise test an
    /// allowed name.
    /// </summary>
    private static string ForbiddenWordsSample()
    {
        foreach (var w in new[] { "fuck", "shit", "操", "傻逼", "admin" })
            if (ForbiddenWords.isForbidden(w)) return w;
        throw new InvalidOperationException("no sample forbidden word");
    }
}
