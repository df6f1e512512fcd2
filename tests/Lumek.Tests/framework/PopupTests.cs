/*
 * Checks how PopupSystem, the UIBase screens and PopupParam work together in a headless host. Show
 * finds screens by class name, hands them the parameter and opens them; a finished close runs the
 * close callback and lets go of the parameter. The queue builds on this, with each close opening
 * the next entry until the done callback runs. Screens with a group fade and need time steps,
 * while those without one do everything inside the call, which the queue and re-entry tests rely
 * on. UIBase.IsTransition is static and covers the fades of all screens together.
 */
using Engine;
using LumekGame.Core;
using R3;
using Xunit;
using static Lumek.Tests.Framework.ScreenFixture;

namespace Lumek.Tests.Framework;

public class PopupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the fade from the group on the screen's UI node, so it throws for a screen that was
    /// added without a group.
    /// </summary>
    private static float Alpha(UIBase s) => s.UI!.GetComponent<FakeGroup>()!.Alpha;

    [Fact]
    public void Show_opens_the_screen_named_after_its_class_with_a_fresh_parameter_and_fades_in_over_0_3_s()
    {
        var popups = AddPopupSystem(_host);
        var screen = AddScreen<MessagePopup>(_host);
        var opened = 0;
        // Setting the open callback after Show works only because the fade is still running; a
        // screen without a group would already have opened.
        var p = popups.Show("MessagePopup", null).SetOpen(() => opened++);
        Assert.Same(screen, p.UIBase);
        Assert.Same(p, screen.PopupParam);
        Assert.True(screen.IsShow && screen.UI!.ActiveSelf && UIBase.IsTransition);
        Assert.Equal(0f, Alpha(screen));

        // 0.15 s is half of the 0.3 s fade, and 0.15 + 0.16 = 0.31 s is just past its end.
        _host.StepSeconds(0.15);
        Assert.InRange(Alpha(screen), 0.4f, 0.6f);
        _host.StepSeconds(0.16);
        Assert.Equal(1f, Alpha(screen));
        Assert.False(UIBase.IsTransition);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void The_most_derived_class_name_answers_and_two_screens_of_one_name_both_open()
    {
        var popups = AddPopupSystem(_host);
        var reward = AddScreen<Reward>(_host);
        var special = AddScreen<RewardSpecial>(_host);
        var second = AddScreen<Reward>(_host, nodeName: "Reward");
        var p = popups.Show("Reward", null);
        Assert.True(reward.IsShow && second.IsShow);
        Assert.False(special.IsShow);
        // The parameter holds a single screen, so when two answer, the one added last is kept.
        Assert.Same(second, p.UIBase);
        // A name that no screen answers must not throw.
        popups.Show("Nobody", null);
    }

    [Fact]
    public void Decide_runs_its_callback_then_fades_out_and_calls_close_once()
    {
        var popups = AddPopupSystem(_host);
        var screen = AddScreen<MessagePopup>(_host);
        var events = new List<string>();
        // Capitalised entries come from the observable and lower-case ones from the parameter's
        // callbacks, so one list shows their order relative to each other.
        screen.OnOpenCloseObservable().Subscribe(e => events.Add(e.ToString()));
        var p = popups.Show("MessagePopup", new PopupParam().SetDecide(() => events.Add("decide")).SetClose(() => events.Add("close")));
        _host.StepSeconds(0.4);
        events.Clear();
        screen.OnDecide();
        // PreClose and PostClose are both sent inside the OnDecide call, while the screen is still
        // active. Only the close callback waits for the end of the fade-out.
        Assert.Equal(new[] { "Decide", "decide", "PreClose", "PostClose" }, events);
        Assert.True(screen.UI!.ActiveSelf);
        _host.StepSeconds(0.31);
        Assert.False(screen.UI!.ActiveSelf);
        Assert.Equal(new[] { "Decide", "decide", "PreClose", "PostClose", "close" }, events);
        Assert.Null(screen.PopupParam);
        Assert.Null(p._CallbackDecide);
    }

    [Fact]
    public void A_close_callback_that_shows_the_screen_again_keeps_the_new_parameter()
    {
        var popups = AddPopupSystem(_host);
        var screen = AddScreen<NoGroup>(_host, withGroup: false);
        PopupParam? second = null;
        // NoGroup closes within the call, so this callback shows the same screen again while Close
        // is still running. Clearing the screen's parameter after the callback would wipe the one
        // just set.
        popups.Show("NoGroup", new PopupParam().SetClose(() => second = popups.Show("NoGroup", null)));
        screen.Close();
        Assert.NotNull(second);
        Assert.Same(second, screen.PopupParam);
        Assert.True(screen.IsShow);
        // The second parameter has no close callback, so this close does not show the screen again
        // and the parameter ends as null.
        screen.Close();
        Assert.Null(screen.PopupParam);
    }

    [Fact]
    public void A_screen_without_a_group_opens_and_closes_in_the_same_call()
    {
        var popups = AddPopupSystem(_host);
        var screen = AddScreen<NoGroup>(_host, withGroup: false);
        var calls = new List<string>();
        // Both callbacks must be set before Show, since the open callback runs before Show
        // returns.
        popups.Show("NoGroup", new PopupParam().SetOpen(() => calls.Add("open")).SetClose(() => calls.Add("close")));
        Assert.Equal(new[] { "open" }, calls);
        screen.Close();
        Assert.Equal(new[] { "open", "close" }, calls);
        Assert.False(UIBase.IsTransition);
    }

    [Fact]
    public void The_transition_flag_stays_up_while_any_fade_runs()
    {
        var popups = AddPopupSystem(_host);
        var a = AddScreen<MessagePopup>(_host);
        var b = AddScreen<Reward>(_host);
        // At 0.35 s the 0.3 s fade is over and this one is not; at 0.65 s both are. A flag lowered
        // by whichever fade ends first would fail the check in between.
        b.AnimSec = 0.6f;
        popups.Show("MessagePopup", null);
        popups.Show("Reward", null);
        _host.StepSeconds(0.35);
        Assert.False(a.IsFading);
        Assert.True(UIBase.IsTransition, "the longer fade still runs");
        _host.StepSeconds(0.3);
        Assert.False(UIBase.IsTransition);
    }

    [Fact]
    public void Reshowing_an_open_screen_restarts_its_fade_once_and_keeps_the_coin_count_balanced()
    {
        var popups = AddPopupSystem(_host);
        var coin = AddCoinCounter(_host);
        var screen = AddScreen<MessagePopup>(_host, withCoin: true);
        popups.Show("MessagePopup", null);
        _host.StepSeconds(0.2);
        // Comes 0.2 s into the first fade. The alpha goes back to 0 and the coin user is not
        // counted twice. The replaced fade must also leave nothing behind in the shared transition
        // flag, or it would still be up after the next 0.31 s.
        popups.Show("MessagePopup", null);
        Assert.Equal(0f, Alpha(screen));
        Assert.Equal(1, coin.Users);
        _host.StepSeconds(0.31);
        Assert.False(UIBase.IsTransition);
        screen.Close();
        // The coin user is given back as soon as closing starts, before the fade-out has run.
        Assert.Equal(0, coin.Users);
        Assert.False(coin.IsVisible);
        _host.StepSeconds(0.31);
        Assert.False(UIBase.IsTransition);
    }

    [Fact]
    public void The_coin_counter_shows_while_any_user_is_open_and_its_count_never_goes_below_0()
    {
        var popups = AddPopupSystem(_host);
        var coin = AddCoinCounter(_host);
        var a = AddScreen<MessagePopup>(_host, withCoin: true);
        var b = AddScreen<Reward>(_host, withCoin: true);
        popups.Show("MessagePopup", null);
        popups.Show("Reward", null);
        Assert.Equal(2, coin.Users);
        // The screen's own Coin node is hidden while the shared counter is in use.
        Assert.False(a.UI!.Find("Coin")!.ActiveSelf);
        a.Close();
        Assert.True(coin.IsVisible);
        b.Close();
        Assert.False(coin.IsVisible);
        // The count is already 0 here. If it dropped to -1, the next Show would only bring it back
        // to 0 instead of the expected 1.
        LumekGame.App.Presenter.Coin.Hide((Node?)null);
        Assert.Equal(0, coin.Users);
        LumekGame.App.Presenter.Coin.Show((Node?)null);
        Assert.Equal(1, coin.Users);
        Assert.True(coin.IsVisible);
    }

    [Fact]
    public void The_queue_shows_by_order_stable_and_marks_only_the_last()
    {
        var popups = AddPopupSystem(_host);
        var screens = new[] { AddScreen<NoGroup>(_host, withGroup: false) };
        var shown = new List<string>();
        var lastFlags = new List<bool>();
        // Collects the tags as screens are shown. "caller close" would appear if a queued entry's
        // own close callback ran; the expected list has none, so the queue does not run it.
        popups.StreamPopup.Subscribe(p => shown.Add(p.Param1.GetParam<string>()!));
        // The two entries of order 2 are added around the others, so the result 0, 1, 2a, 2b needs
        // a sort that keeps equal orders as they were added.
        foreach (var (order, tag) in new[] { (2, "2a"), (0, "0"), (2, "2b"), (1, "1") })
            popups.AddQueue("NoGroup", new PopupParam().SetParam(tag).SetClose(() => shown.Add("caller close")), order, null);
        var done = 0;
        popups.ShowQueue(() => done++);
        for (int i = 0; i < 4; i++)
        {
            // The flag must be read before Close, because closing opens the next entry on this
            // same screen within the call.
            lastFlags.Add(screens[0].IsLastQueue);
            screens[0].Close();
        }
        Assert.Equal(new[] { "0", "1", "2a", "2b" }, shown);
        Assert.Equal(new[] { false, false, false, true }, lastFlags);
        Assert.Equal(1, done);
        Assert.False(popups.IsQueue);
    }

    [Fact]
    public void An_empty_queue_completes_at_once_and_an_unanswered_entry_is_logged_and_skipped()
    {
        var popups = AddPopupSystem(_host);
        var done = 0;
        popups.ShowQueue(() => done++);
        Assert.Equal(1, done);

        var screen = AddScreen<NoGroup>(_host, withGroup: false);
        using var log = LumekGame.Tests.LogLines.Capture();
        popups.AddQueue("Missing", new PopupParam(), 0, null);
        popups.AddQueue("NoGroup", new PopupParam(), 1, null);
        popups.AddQueue("AlsoMissing", new PopupParam(), 2, null);
        // "Missing" is passed over inside this call and NoGroup opens, so the count stays at 1.
        // Closing NoGroup passes over "AlsoMissing" and ends the run, which makes it 2.
        popups.ShowQueue(() => done++);
        Assert.True(screen.IsShow);
        Assert.True(log.Contains("\"Missing\""));
        screen.Close();
        Assert.Equal(2, done);
        Assert.True(log.Contains("\"AlsoMissing\""));
    }

    [Fact]
    public void ClearQueue_by_owner_even_a_destroyed_one_or_all_and_RemoveQueue_by_name_or_type()
    {
        var popups = AddPopupSystem(_host);
        var owner = _host.CreateNode("owner");
        var other = _host.CreateNode("other");
        popups.AddQueue("Reward", new PopupParam(), 0, owner);
        popups.AddQueue("Reward", new PopupParam(), 0, other);
        popups.AddQueue("MessagePopup", new PopupParam(), 0, owner);
        // Takes both entries of this owner and leaves the other owner's Reward, which the removal
        // by type then takes.
        popups.ClearQueue(owner);
        Assert.Single(popups.Queue);
        popups.RemoveQueue(typeof(Reward));
        Assert.False(popups.IsQueue);

        popups.AddQueue("Reward", new PopupParam(), 0, owner);
        popups.AddQueue("Reward", new PopupParam(), 0, other);
        // An owner being destroyed takes only its own entries with it.
        EngineObject.Destroy(other);
        _host.StepFrames();
        // The node is already destroyed, but it must still match its own entry and not be taken
        // for null, which empties the whole queue.
        popups.ClearQueue(other);
        Assert.Same(owner, Assert.Single(popups.Queue).AddTo);
        popups.ClearQueue(null);
        Assert.False(popups.IsQueue);
    }

    [Fact]
    public void A_clear_during_the_run_ends_it_at_the_next_close()
    {
        var popups = AddPopupSystem(_host);
        var screen = AddScreen<NoGroup>(_host, withGroup: false);
        popups.AddQueue("NoGroup", new PopupParam(), 0, null);
        popups.AddQueue("NoGroup", new PopupParam(), 1, null);
        var done = 0;
        popups.ShowQueue(() => done++);
        // The first entry is already open and stays open; only the waiting one is dropped. The
        // close that follows finds nothing left and runs the done callback.
        popups.ClearQueue(null);
        screen.Close();
        Assert.Equal(1, done);
        Assert.False(screen.IsShow);
    }

    [Fact]
    public void Param_callbacks_run_once_and_GetParam_casts()
    {
        var n = 0;
        var p = new PopupParam().SetCancel(() => n++).SetParam(42);
        // The first call uses up the callback, so the second does nothing.
        p.CallCancel();
        p.CallCancel();
        Assert.Equal(1, n);
        // A parameter that was never set gives null, while one of another type throws: 42 is an
        // int and is asked for as a string.
        Assert.Null(new PopupParam().GetParam<string>());
        Assert.Throws<InvalidCastException>(() => p.GetParam<string>());
    }

    [Fact]
    public void Buttons_take_clicks_only_while_shown_and_no_fade_runs_and_decide_plays_only_its_own_sound()
    {
        var popups = AddPopupSystem(_host);
        // Each clip has 8000 samples at 8000 per second, so it lasts one second and is still
        // playing when it is checked right after the press.
        var sound = new LumekGame.App.Manager.SoundManager
        {
            _PoolSe = new[]
            {
                new SoundSystem.SoundPool { Clip = "d", Num = 1, ClipAsset = Engine.Audio.AudioClip.FromPcm16("d", new short[8000], 8000) },
                new SoundSystem.SoundPool { Clip = "c", Num = 1, ClipAsset = Engine.Audio.AudioClip.FromPcm16("c", new short[8000], 8000) },
            },
        };
        _host.CreateNode("Sound").AddComponent(sound);
        var node = new Node("MessagePopup");
        var root = new Node("Root");
        root.SetParent(node, false);
        root.AddComponent<FakeGroup>();
        var buttonNode = new Node("ButtonDecide");
        buttonNode.SetParent(root, false);
        // No click handler is attached here; the screen has to find the button below its root and
        // connect it by itself.
        var button = buttonNode.AddComponent<Engine.UI.Button>();
        // Starts the screen closed; it is Show that turns the root on.
        root.SetActive(false);
        var screen = node.AddComponent<MessagePopup>();
        _host.Spawn(node);
        var decided = 0;
        popups.Show("MessagePopup", new PopupParam().SetDecide(() => decided++));
        // Ignored, because the fade-in has only just begun.
        button.Press();
        Assert.Equal(0, decided);
        _host.StepSeconds(0.35);
        button.Press();
        Assert.Equal(1, decided);
        Assert.True(sound.IsPlayingSe(LumekGame.App.Manager.SoundManager.Se.Decide, 0));
        // Deciding also closes the screen, and that close must not add the cancel sound.
        Assert.False(sound.IsPlayingSe(LumekGame.App.Manager.SoundManager.Se.Cancel, 0));
        _host.StepSeconds(0.35);
        // The fade-out is over after 0.35 s, so this press is refused because the screen is closed
        // and not because a fade is running.
        button.Press();
        Assert.Equal(1, decided);
        Assert.False(screen.IsShow);
    }
}
