/*
 * Steps a headless host frame by frame and compares what the race's screens show with the race
 * status that drives them. Each test builds its own RaceScreensFixture and calls Begin, which
 * spawns the screens and can set a first status. It then changes status, pointer, runners or game
 * time and reads the screens' fields. Values a screen needs at its start go in before Begin, while
 * the screens are built but not yet spawned. Waiting is done in stepped game time, so a test can
 * look just before and just after a deadline.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;
using LumekGame.App.Game;
using ControllerType = LumekGame.App.Game.Multiple.ControllerType;
using Info = LumekGame.App.Game.Multiple.Info;
using LumekGame.App.Presenter.Multiple;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Versus.Screens;

/// <summary>The race's own screens: the countdown, the HUD, the banner, the name plates and the participants' panels.</summary>
public sealed class RaceScreensTests
{
    /// <summary>
    /// threeFor is how long "3" must stay up. The number shown is the remaining time rounded up and
    /// capped at 3, so a count of 3.2 s keeps "3" until 2 s remain, at 3.2 - 2 = 1.2 s, and one of
    /// 4.5 s until 2.5 s. A threeFor of 0 asks nothing of that stretch.
    /// </summary>
    [Theory]
    [InlineData(3f, new[] { "3", "2", "1" }, 0f)]
    [InlineData(3.2f, new[] { "3", "2", "1" }, 1.2f)]
    [InlineData(4.5f, new[] { "3", "2", "1" }, 2.5f)]
    public void The_countdown_shows_at_most_3_sets_play_at_0_then_shows_go_for_half_a_second_fades_it_and_closes(float sec, string[] shown, float threeFor)
    {
        using var f = new RaceScreensFixture();
        // The length has to be in place before Begin spawns the popup; the lookup works this early
        // because the screens already exist as a detached tree.
        f.Screen<Startup>()._CountdownSec = sec;
        f.Begin();
        f.Game.SetStatus(GameStatus.Startup);
        var popup = f.Screen<Startup>();
        var go = popup._CgGo[0];
        f.Host.StepFrames();
        Assert.True(popup.IsShow);
        Assert.Equal(0, go.Alpha);

        // The frame stepped above already belongs to the countdown, so its start lies one frame
        // back and the first sample below is taken at one frame, not at 0.
        double start = f.Host.Time.GameSeconds - f.Host.FrameSeconds;
        var seen = new List<(double T, string Text)>();
        // The cap of 600 samples ends the loop if play never comes, so the status check after it
        // fails instead of the test hanging.
        while (f.Game.Status == GameStatus.Startup && seen.Count < 600)
        {
            seen.Add((f.Host.Time.GameSeconds - start, popup._TextCountdown!.Value));
            f.Host.StepFrames();
        }
        double play = f.Host.Time.GameSeconds - start;
        Assert.Equal(GameStatus.Play, f.Game.Status);
        // Play in the first frame at or after the countdown's length.
        Assert.InRange(play, sec - 1e-4, sec + f.Host.FrameSeconds + 1e-4);
        // Distinct keeps the values in the order they first appeared, so this checks the order 3,
        // 2, 1 as well as the set, and that no higher number was shown.
        Assert.Equal(shown, seen.Select(s => s.Text).Distinct().ToArray());
        Assert.All(seen.Where(s => s.T < threeFor - 1e-4), s => Assert.Equal("3", s.Text));
        Assert.All(popup._CountdownList, n => Assert.False(n.ActiveSelf));
        // A tick for each number shown and the start's sound.
        var se = popup.GetComponent<SePlayer>()!;
        // Three numbers and the start make 4 sounds; a number that ticked again on a later frame
        // would raise the count.
        Assert.Equal(shown.Length + 1, se.PlayCount);
        Assert.EndsWith("go", se.LastClip!.Name);

        // GO! opaque for half a second, then fading; the popup closes when the fade ends, 1 s after Play.
        Assert.Equal(1, go.Alpha);
        // Counted from Play, the steps land at 0.45 s (still opaque), 0.75 s (in the middle of the
        // fade) and 1.05 s (closed).
        f.Host.StepSeconds(0.45);
        Assert.Equal(1, go.Alpha);
        f.Host.StepSeconds(0.3);
        Assert.InRange(go.Alpha, 0.05f, 0.95f);
        Assert.True(popup.IsShow);
        f.Host.StepSeconds(0.3);
        Assert.False(popup.IsShow);
    }

    [Fact]
    public void A_race_loaded_behind_the_splash_holds_its_countdown_until_it_is_the_scene_shown()
    {
        // With behind set, the menu is registered in the scene stack before the race, so the race
        // is loaded and running but is not the scene shown.
        using var f = new RaceScreensFixture(behind: true);
        f.Begin(GameStatus.Startup);
        // Five seconds would be more than enough to finish the countdown if it were running; the
        // text still at "3" shows that it has not begun to count.
        f.Host.StepSeconds(5);
        Assert.Equal(GameStatus.Startup, f.Game.Status);
        Assert.Equal("3", f.Screen<Startup>()._TextCountdown!.Value);
        f.Scenes.Change("Multiple", true, null);
        // The waits end 2.5 s and 3.1 s after the change, on either side of a 3 s countdown. The
        // count therefore runs its full length from the moment the race is shown, with nothing
        // taken off for the time behind the menu.
        f.Host.StepSeconds(2.5);
        Assert.Equal(GameStatus.Startup, f.Game.Status);
        f.Host.StepSeconds(0.6);
        Assert.Equal(GameStatus.Play, f.Game.Status);
    }

    [Fact]
    public void An_error_during_the_countdown_stops_it_and_the_race_never_starts()
    {
        using var f = new RaceScreensFixture();
        f.Begin(GameStatus.Startup);
        f.Host.StepSeconds(1);
        f.Game.SetStatus(GameStatus.Top);
        // One second has been counted, so four more go past the point where Play would have been
        // set. The status must still be Top: a countdown left running would overwrite it.
        f.Host.StepSeconds(4);
        Assert.Equal(GameStatus.Top, f.Game.Status);
        Assert.False(f.Screen<Startup>().IsCounting);
    }

    [Fact]
    public void The_sliders_follow_each_lanes_progress_even_when_the_runners_come_after_the_hud()
    {
        using var f = new RaceScreensFixture();
        f.Begin(GameStatus.Play);
        // Both runners start at x = -3 and the goal is at 7, a run of 10. At x = 2 the player has
        // done 5 of 10, giving 0.5, and at x = 4 the rival has done 7 of 10, giving 0.7.
        f.Game.GoalPos = 7;
        var a = new Node("A") { Position = new Vector3(-3, 0, 0) };
        var b = new Node("B") { Position = new Vector3(-3, 0, 20) };
        f.Host.Spawn(a);
        f.Host.Spawn(b);
        f.Game.SetActor(ControllerType.Player, a);
        f.Game.SetActor(ControllerType.Rival, b);
        // These frames let the HUD meet the late runners while they still stand at their start,
        // before they are moved.
        f.Host.StepFrames(2);
        a.Position = new Vector3(2, 0, 0);
        b.Position = new Vector3(4, 0, 20);
        f.Host.StepFrames(2);
        Assert.Equal(0.5f, f.Hud._Gauge1P!.Value, 3);
        Assert.Equal(0.7f, f.Hud._Gauge2P!.Value, 3);
        Assert.False(f.Hud._Gauge1P.Interactable, "the player cannot drag a lane's progress");
    }

    /// <summary>
    /// Which buttons are pressed in one round of the test; RetryThenHome presses both, retry first.
    /// </summary>
    public enum Way { Retry, Home, RetryThenHome }

    /// <summary>
    /// Every row presses its buttons for two rounds, so RetryThenHome makes four clicks and must
    /// still give one reload and no menu: the first click shuts out the other button too.
    /// </summary>
    [Theory]
    [InlineData(Way.Retry, false, 1, 0)]
    [InlineData(Way.Home, false, 0, 1)]
    [InlineData(Way.RetryThenHome, false, 1, 0)]
    [InlineData(Way.Retry, true, 0, 0)]
    [InlineData(Way.Home, true, 0, 0)]
    public void Retry_and_home_act_on_the_first_click_only_and_not_once_the_race_is_decided(Way way, bool decided, int reloads, int menus)
    {
        using var f = new RaceScreensFixture(coins: 500);
        f.Begin(GameStatus.Play);
        // No frame is stepped between the decision and the clicks, so the buttons have to be dead
        // from the status change itself and not from a later update.
        if (decided) f.Game.SetStatus(GameStatus.GameOver);
        var hud = f.Hud;
        for (int i = 0; i < 2; i++)
        {
            if (way != Way.Home) RaceScreensFixture.Click(hud._BtnRetry);
            if (way != Way.Retry) RaceScreensFixture.Click(hud._BtnHome);
        }
        f.Host.StepFrames(3);
        Assert.Equal(reloads, f.Root.Reloads);
        Assert.Equal(menus, f.Changes.Count(c => c.Name == "MultipleMenu"));
        // A null argument sends the player to the menu without asking for a rematch; the result's
        // Revenge passes "Retry" there instead.
        Assert.All(f.Changes, c => Assert.Null(c.Param));
        // A retry is free: the same race again, at once.
        Assert.Equal(500, f.Save.Game.Coin);
        Assert.Equal(GameController.TransitionType.None, GameController.Transition);
        // After an accepted click on an undecided race the retry button is still interactable. The
        // second click therefore does reach the screen, which has to ignore it by its own means;
        // only the decision greys the button.
        Assert.Equal(!decided, hud._BtnRetry!.Interactable);
    }

    [Theory]
    [InlineData(GameStatus.Complete, true)]
    [InlineData(GameStatus.GameOver, false)]
    public void The_banner_shows_each_lanes_outcome_and_the_result_follows_after_its_time(GameStatus end, bool playerWins)
    {
        using var f = new RaceScreensFixture();
        f.Begin(GameStatus.Play);
        f.Game.SetStatus(end);
        var banner = f.Screen<WinLose>();
        // Read without stepping a frame: the banner and both lanes' signs must be set by the
        // status change itself. The lanes always show opposite outcomes.
        Assert.True(banner.IsShow);
        Assert.Equal(playerWins, banner._1P.Win!.ActiveSelf);
        Assert.Equal(!playerWins, banner._1P.Lose!.ActiveSelf);
        Assert.Equal(!playerWins, banner._2P.Win!.ActiveSelf);
        Assert.Equal(playerWins, banner._2P.Lose!.ActiveSelf);
        float show = banner._DataMultipleSystem!.WinLoseShowSec;
        // Makes sure the banner's configured time is long enough for the waits below, which end
        // 0.1 s before it and 0.05 s after it, to tell the two states apart.
        Assert.True(show > 0.5f);
        f.Host.StepSeconds(show - 0.1);
        Assert.False(f.Result.IsShow);
        f.Host.StepSeconds(0.15);
        Assert.True(f.Result.IsShow);
        Assert.True(banner.IsShow, "the banner stays behind the result");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_press_and_release_on_the_banner_opens_the_result_at_once_but_a_press_held_from_before_does_not(bool heldBefore, bool opensEarly)
    {
        using var f = new RaceScreensFixture();
        f.Begin(GameStatus.Play);
        var at = new Vector2(320, 300);
        // Stands for a finger still down from playing. Its release after the banner appears must
        // not count as a tap, because the press did not begin on the banner.
        if (heldBefore)
        {
            f.Host.Input.SetPointer(true, at);
            f.Host.StepFrames(2);
        }
        f.Game.SetStatus(GameStatus.Complete);
        // The banner gets a few frames with the pointer in its earlier state, so a press made
        // after them is seen as a new one.
        f.Host.StepFrames(3);
        if (!heldBefore)
        {
            f.Host.Input.SetPointer(true, at);
            f.Host.StepFrames(2);
        }
        f.Host.Input.SetPointer(false, at);
        f.Host.StepFrames(2);
        Assert.Equal(opensEarly, f.Result.IsShow);
    }

    [Fact]
    public void The_plates_name_each_lanes_participant_with_a_flag_and_vanish_when_the_race_is_decided()
    {
        using var f = new RaceScreensFixture();
        // The plates are put under their lanes before Begin, so they are already there when the
        // race's status is set to Play.
        var plates = new[] { ControllerType.Player, ControllerType.Rival }
            .Select(l => Resources.Instantiate("UI/Versus/NamePlate", parent: f.Race.Lane(l)).GetComponent<UserName>()!).ToArray();
        f.Begin(GameStatus.Play);
        f.Host.StepFrames();

        Assert.All(plates, p => Assert.Same(p.Node.Find("Frame"), p.Plate!.Parent));
        Assert.Equal("Me", Plate(plates[0]).Name);
        Assert.Equal("Rival", Plate(plates[1]).Name);
        Assert.Same(BlueprintNationalFlag.GetRes(0), Plate(plates[0]).Flag);
        Assert.Same(BlueprintNationalFlag.GetRes(3), Plate(plates[1]).Flag);
        // Same would also pass if the lookup and the plate both gave null, so the flag is required
        // to exist as well.
        Assert.NotNull(Plate(plates[1]).Flag);
        // Each plate's frame is its lane camera's half of the screen: the player's the top, the rival's the bottom.
        Assert.Equal(new Vector2(0, 0.5f), plates[0].Node.Find("Frame")!.GetComponent<RectTransform>()!.AnchorMin);
        Assert.Equal(new Vector2(1, 0.5f), plates[1].Node.Find("Frame")!.GetComponent<RectTransform>()!.AnchorMax);
        Assert.False(plates[0].Node.GetComponent<Canvas>()!.Raycasts, "a plate never takes a swipe");

        // No frame follows the status change, so the plates' canvases must be switched off by the
        // change itself.
        f.Game.SetStatus(GameStatus.Complete);
        Assert.All(plates, p => Assert.False(p.Node.GetComponent<Canvas>()!.Enabled));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_plate_without_a_flag_image_still_names_its_participant_and_a_lane_without_one_shows_no_plate(bool hasEntry)
    {
        using var f = new RaceScreensFixture();
        // The fixture has already made the match, so the rival's entry is taken out again here,
        // before Begin lets the plate look for it.
        if (!hasEntry) Info.Player[(int)ControllerType.Rival] = null;
        var holder = Resources.Instantiate("UI/Versus/NamePlate", parent: f.Race.Lane(ControllerType.Rival)).GetComponent<UserName>()!;
        // This plate has a Text but no image named "Flag", so filling in the name must not depend
        // on finding one.
        holder._BlueprintRival = Template.FromJson("""
            { "name": "Plain", "components": ["RectTransform"], "children": [ { "name": "Name", "components": ["RectTransform", "Text"] } ] }
            """, "plain plate");
        f.Begin(GameStatus.Play);
        Assert.Equal(hasEntry, holder.Plate is not null);
        if (hasEntry) Assert.Equal("Rival", holder.Plate!.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void The_players_panel_shows_no_flag_and_the_rivals_shows_its_country()
    {
        using var f = new RaceScreensFixture();
        f.Begin(GameStatus.Play);
        var panels = f.Hud._UserInfoUI;
        Assert.Equal("Me", panels[0]._Name!.Value);
        Assert.Equal("Rival", panels[1]._Name!.Value);
        // Passes both for a panel that has no flag image and for one whose image is switched off.
        Assert.False(panels[0]._Flag?.Enabled ?? false);
        Assert.True(panels[1]._Flag!.Enabled);
        Assert.Same(BlueprintNationalFlag.GetRes(3), panels[1]._Flag!.Sprite);
    }

    /// <summary>
    /// Reads a plate's name and flag, inactive nodes included. First throws if the plate has no
    /// image named "Flag", so the plain plate of the test above cannot be read through here.
    /// </summary>
    private static (string Name, UiSprite? Flag) Plate(UserName holder)
    {
        var p = holder.Plate!;
        var flag = p.GetComponentsInChildren<Image>(includeInactive: true).First(i => i.Node.Name == "Flag");
        return (p.GetComponentInChildren<Text>(includeInactive: true)!.Value, flag.Sprite);
    }
}
