/*
 * Checks what callers of the static AD class see when the simulated desktop SDK answers ad
 * requests. Each test starts an SdkHost, in many cases with a lambda that edits the simulator
 * settings, then calls AD and steps frames so that queued answers and timers can run. Results are
 * read from three places: the callbacks noted by Calls, the statistics the SDK recorded, and the
 * panels and boxes held by the simulated ad layer. Step counts matter, because a video answer
 * reaches its callbacks only on a later frame, while some interstitials answer inside the call
 * itself.
 */
using Engine;
using Engine.Platform;
using Lumek.Tests.Support;
using Tesk;
using Tesk.Desktop;
using Vosk;
using Xunit;

namespace Lumek.Tests.Publisher;

public class AdFacadeTests
{
    /// <summary>Records the four callbacks of one ad call in order.</summary>
    private sealed class Calls
    {
        /// <summary>
        /// All four callbacks append to this one list, so comparing it whole checks which callbacks
        /// ran, in what order, and that none ran twice.
        /// </summary>
        public readonly List<string> Seen = new();
        public Action Played => () => Seen.Add("played");
        public Action Failed => () => Seen.Add("failed");
        public Action NotReady => () => Seen.Add("notready");
        public Action Completed => () => Seen.Add("completed");
        public void Video(string name) => AD.OpenVideo(name, Played, Failed, NotReady, Completed);
        public void Plaque(string name) => AD.OpenPlaque(name, Played, Failed, NotReady, Completed);
    }

    /// <summary>
    /// A statistics record carries either a plain label or a map. Map records are flattened to
    /// "key=value" pairs joined by commas, so both shapes can be compared as text.
    /// </summary>
    private static IEnumerable<string> Labels(SdkHost s, string id) =>
        s.Sdk.Statistics.Where(r => r.Id == id).Select(r => r.Label ?? string.Join(",", r.Map!.Select(p => p.Key + "=" + p.Value)));

    [Fact]
    public void A_video_that_is_not_ready_answers_on_the_next_frame_and_still_counts_as_played()
    {
        using var s = new SdkHost(x => x.adPositions["pass_mfzs"] = new() { ready = false });
        var c = new Calls();
        c.Video(AdNames.Video_SkipStage);
        // The call must return before any callback runs, yet the play statistic below is already
        // recorded at this point.
        Assert.Empty(c.Seen);
        Assert.Equal(new[] { "pass_mfzs" }, Labels(s, "onVideoPlay"));
        s.Host.StepFrames(1);
        Assert.Equal(new[] { "notready", "completed" }, c.Seen);
        // Extra frames would expose a second answer; the count must stay at the two entries
        // already seen.
        s.Host.StepFrames(30);
        Assert.Equal(2, c.Seen.Count);
        Assert.Empty(Labels(s, "onVideoFinish")); // a not-ready end sends no funnel end
    }

    [Fact]
    public void The_skip_switch_plays_on_the_next_frame_with_ecpm_1_and_no_sdk_call()
    {
        using var s = new SdkHost();
        GameTest.isSkipVideoAd = true;
        using var log = Log.Capture();
        var c = new Calls();
        c.Video(AdNames.Video_LevelWin);
        Assert.Empty(c.Seen);
        s.Host.StepFrames(1);
        Assert.Equal(new[] { "played", "completed" }, c.Seen);
        Assert.Equal(1, AD.ecpm);
        Assert.False(log.Contains("ADManger OpenAd"));
        Assert.Empty(s.Sdk.Ads.Panels);
        // With the switch on, even a name that has no ad position reads as ready.
        Assert.True(AD.IsVideoReady("anything", isForUI: false));
    }

    [Fact]
    public void A_watched_video_sets_ecpm_after_the_wait_and_sends_the_funnel_in_order()
    {
        using var s = new SdkHost(x => x.adPositions["level_win_mfzs"] = new() { seconds = 1, ecpm = 37 });
        TJ.AppLoadingShow(); // the game's first statistics call hangs the map-shaped copies on
        var c = new Calls();
        // Starts at a value that is neither the 0 before the answer nor the expected 37, so the
        // later check proves that the callback ran and that ecpm was already set by then.
        int ecpmAtPlay = -1;
        AD.OpenVideo("level_win_mfzs", () => { ecpmAtPlay = AD.ecpm; c.Seen.Add("played"); }, c.Failed, c.NotReady, c.Completed);
        // These 30 frames fall short of the one-second video; the 40 that follow carry it past its
        // end.
        s.Host.StepFrames(30);
        Assert.Equal(0, AD.ecpm);
        Assert.Equal("level_win_mfzs", s.Sdk.Ads.Top!.Name);
        s.Host.StepFrames(40);
        Assert.Equal(new[] { "played", "completed" }, c.Seen);
        Assert.Equal((37, 37), (ecpmAtPlay, AD.ecpm));
        // Keeps the map-shaped copies, sent under "ad_video_cp1", and two of the labelled events.
        // The labelled onVideoPlay is filtered out, which is why the play step appears below only
        // as a copy.
        var funnel = s.Sdk.Statistics.Where(r => r.Id is "onVideoCompleted" or "onVideoFinish" or "ad_video_cp1").Select(r =>
            r.Label is { } l ? r.Id + ":" + l : r.Id + ":" + string.Join(",", r.Map!.Select(p => p.Key + "=" + p.Value)));
        // Order is part of the check: both labelled events come before their copies, and the
        // copies run finish then completed, the reverse of the labelled pair.
        Assert.Equal(new[]
        {
            "ad_video_cp1:onVideoPlay=level_win_mfzs",
            "onVideoCompleted:level_win_mfzs", "onVideoFinish:level_win_mfzs",
            "ad_video_cp1:onVideoFinish=level_win_mfzs", "ad_video_cp1:onVideoCompleted=level_win_mfzs",
        }, funnel);
    }

    /// <summary>
    /// Waiting calls are not matched to answers by ad name: the answer for the first video also
    /// releases the call made for the second.
    /// </summary>
    [Fact]
    public void Two_videos_opened_before_any_answer_are_both_completed_by_one_answer()
    {
        using var s = new SdkHost(x => x.ads.seconds = 0.5f);
        var a = new Calls();
        var b = new Calls();
        a.Video("gift_mfzs");
        b.Video("goal_mfzs");
        s.Host.StepFrames(20);
        Assert.Empty(a.Seen);
        s.Host.StepFrames(20); // the first answer (gift) completes both waits
        Assert.Equal(new[] { "played", "completed" }, a.Seen);
        Assert.Equal(new[] { "played", "completed" }, b.Seen);
        s.Host.StepFrames(60); // the second answer finds nobody waiting
        Assert.Equal(2, a.Seen.Count);
        Assert.Equal(2, b.Seen.Count);
    }

    [Fact]
    public void An_answer_without_a_result_counts_as_failed()
    {
        using var s = new SdkHost(x => x.ads.result = "never");
        var c = new Calls();
        c.Video("sign_mfzs");
        // Hand-sent in the form of an SDK answer, with an ecpm of 50 but no result field. The call
        // must end as failed and the 50 must not reach AD.ecpm.
        MessageDispatcher.Of(s.Host).Send("ADManager", "VideoCallBack", """{"adName":"sign_mfzs","ecpm":50}""");
        s.Host.StepFrames(3);
        Assert.Equal(new[] { "failed", "completed" }, c.Seen);
        Assert.Equal(0, AD.ecpm);
    }

    [Fact]
    public void The_video_panel_swallows_input_and_closing_it_early_answers_failed()
    {
        // Five seconds is far longer than the few frames stepped here, so the panel can only go
        // away through the close button.
        using var s = new SdkHost(x => x.ads.seconds = 5);
        var c = new Calls();
        c.Video("rotary_mfzs");
        s.Host.StepFrames(2);
        Assert.True(s.Host.Input.Blocked);
        s.Host.Tap(new System.Numerics.Vector2(320, 500)); // outside the close button: nothing happens
        // Both flags must be false, since the game may see neither the press nor the hold while
        // the panel is up.
        Assert.False(s.Host.Input.PointerDown || s.Host.Input.PointerHeld);
        s.Host.Input.TapKey(Key.Back);
        s.Host.StepFrames(1);
        Assert.False(s.Host.Input.BackPressed);
        Assert.Single(s.Sdk.Ads.Panels);

        s.Host.Input.SetPointer(true, s.Sdk.Ads.CloseButtonCentre);
        s.Host.StepFrames(2);
        Assert.Empty(s.Sdk.Ads.Panels);
        Assert.Equal(new[] { "failed", "completed" }, c.Seen);
        Assert.True(s.Host.Input.Blocked);  // held until the closing press is let go
        s.Host.Input.SetPointer(false, s.Sdk.Ads.CloseButtonCentre);
        s.Host.StepFrames(2);
        Assert.False(s.Host.Input.Blocked);
        // The release that lifts the block must not show up as a pointer-up, or the game would
        // take the closing press for a tap of its own.
        Assert.False(s.Host.Input.PointerUp);
    }

    [Fact]
    public void A_video_still_showing_at_quit_is_answered_failed()
    {
        // With 600 seconds to run, the video cannot finish by itself in these few frames, so the
        // failed answer has to come from quitting.
        using var s = new SdkHost(x => x.ads.seconds = 600);
        var c = new Calls();
        c.Video("home_mfzs");
        s.Host.StepFrames(5);
        s.Host.Quit();
        // A host that still runs frames after quitting delivers the answer and the wait sees it.
        s.Host.Tick(1f / 60);
        s.Host.Tick(1f / 60);
        Assert.Equal(new[] { "failed", "completed" }, c.Seen);
    }

    /// <summary>
    /// No frame is stepped in this test, so each callback seen must have run before the AD call
    /// returned. The list is cleared between cases because one recorder serves them all.
    /// </summary>
    [Fact]
    public void Interstitials_answered_at_once_run_their_callbacks_inside_the_call()
    {
        using var s = new SdkHost(x => { x.adPositions["restart_game"] = new() { ready = false }; x.adPositions["level_fail"] = new() { openInLevel = false }; });
        var c = new Calls();
        // An empty ad name is answered as failed.
        c.Plaque("");
        Assert.Equal(new[] { "failed", "completed" }, c.Seen);

        c.Seen.Clear();
        c.Plaque(AdNames.Plaque_Restart);
        Assert.Equal(new[] { "notready", "completed" }, c.Seen);

        c.Seen.Clear();
        // A level of -1 is answered as failed, without a panel.
        AD.OpenPlaqueByLevel(AdNames.Plaque_LevelWin, -1, c.Played, c.Failed, c.NotReady, c.Completed);
        Assert.Equal(new[] { "failed", "completed" }, c.Seen);

        c.Seen.Clear();
        // The position has openInLevel off, so nothing is shown, yet the caller is told "played"
        // and can carry on.
        AD.OpenPlaqueByLevel(AdNames.Plaque_LevelFail, 3, c.Played, c.Failed, c.NotReady, c.Completed);
        Assert.Equal(new[] { "played", "completed" }, c.Seen);
        Assert.Empty(s.Sdk.Ads.Panels);

        c.Seen.Clear();
        // With this flag set, an interstitial reports "played" without showing anything, and the
        // banner request below is ignored.
        GameData.SetInt("haveNoAD", 1);
        c.Plaque(AdNames.Plaque_Exit);
        Assert.Equal(new[] { "played", "completed" }, c.Seen);
        Assert.True(AD.haveNoAD);
        AD.OpenBanner();
        Assert.False(s.Sdk.Ads.BannerShown);
    }

    [Fact]
    public void A_shown_interstitial_answers_after_its_time_and_the_banner_stays_until_closed()
    {
        using var s = new SdkHost(x => x.ads.seconds = 1);
        var c = new Calls();
        c.Plaque(AdNames.Plaque_LevelWin);
        Assert.Empty(c.Seen);
        Assert.Equal(DesktopAdLayer.PanelKind.Interstitial, s.Sdk.Ads.Top!.Kind);
        s.Host.StepFrames(70);
        Assert.Equal(new[] { "played", "completed" }, c.Seen);

        // Opened twice but closed once below: opens are not counted, so a single close must remove
        // the banner.
        AD.OpenBanner();
        AD.OpenBanner();
        Assert.True(AD.isBannerShowing && s.Sdk.Ads.BannerShown);
        // The order is width, height, x, y, with y measured from the top: 1036 + 100 = 1136, the
        // bottom edge of the screen.
        Assert.Equal((640, 100, 0, 1036), s.Sdk.Ads.Boxes["banner"]);
        s.Host.StepFrames(300);
        Assert.True(s.Sdk.Ads.BannerShown);
        AD.CloseBanner();
        Assert.False(AD.isBannerShowing || s.Sdk.Ads.BannerShown);
    }

    /// <summary>
    /// Expected text is width x height @ x,y in pixels. The box is centred and ends 20 pixels above
    /// the bottom: on 1080x1920 a 1040 square gives x = (1080 - 1040) / 2 = 20 and y = 1920 - 20 -
    /// 1040 = 860. Odd leftovers round down, so width 953 leaves 127 and x is 63. The 4:3 form
    /// keeps the width and takes three quarters of it as height, 1040 to 780.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0f, true, false, "1040x1040@20,860")]
    [InlineData(1080, 2340, 0.5f, true, false, "920x920@80,1400")]
    [InlineData(1080, 1920, 0.1f, false, false, "none")]
    [InlineData(1080, 1920, 0.92f, true, false, "953x953@63,947")]
    [InlineData(1080, 2340, 0.92f, true, false, "1040x1040@20,1280")]
    [InlineData(1200, 1920, 1.0f, true, false, "1040x1040@80,860")]
    [InlineData(1080, 1920, 1.0f, true, true, "1040x780@20,1120")]
    public void The_load_msg_box_sits_at_the_bottom_at_exact_pixels(int w, int h, float rate, bool autoScaleUp, bool fourThree, string expected)
    {
        using var s = new SdkHost();
        s.Host.SetScreenSize(w, h);
        using var log = Log.Capture();
        if (fourThree) AD.OpenLoadMsg_4_3(rate, autoScaleUp); else AD.OpenLoadMsg(rate, autoScaleUp);
        // A refused request leaves no entry in Boxes, which becomes "none" to match the low-rate
        // row.
        var got = s.Sdk.Ads.Boxes.TryGetValue(AdNames.LoadMsg, out var b) ? $"{b.W}x{b.H}@{b.X},{b.Y}" : "none";
        Assert.Equal(expected, got);
        Assert.Equal(expected != "none", AD.isLoadMsgOpened);
        if (expected == "none") Assert.True(log.Contains("=========> AD OpenLoadMsg heightRate:0.1, will not show"));
        AD.CloseLoadMsg();
        Assert.False(AD.isLoadMsgOpened || s.Sdk.Ads.Boxes.ContainsKey(AdNames.LoadMsg));
    }

    [Fact]
    public void The_window_view_draws_a_native_box_at_the_given_pixels()
    {
        using var s = new SdkHost();
        var view = DesktopAdLayerView.Attach(s.Host, s.Sdk.Ads);
        AD.OpenLoadMsg(0.92f);
        AD.OpenBanner();
        s.Host.StepFrames(1);
        // Forces the layout pass so that the rectangle read next is up to date.
        Engine.UI.Canvas.ForceUpdateCanvases(s.Host);
        var box = Engine.UI.RectTransform.Of(view.BoxNode(AdNames.LoadMsg)!).ScreenRect;
        var (bw, bh, bx, by) = s.Sdk.Ads.Boxes[AdNames.LoadMsg];
        // Box y counts down from the top while the canvas rectangle counts up from the bottom,
        // hence the flip. For the banner box it would give 1136 - 1036 - 100 = 0.
        Assert.Equal(new Engine.UI.Rect(bx, 1136 - by - bh, bw, bh), box);
        Assert.NotNull(view.BoxNode("banner"));
        Assert.False(view.PanelShown);

        AD.OpenVideo("pass_mfzs", null);
        s.Host.StepFrames(1);
        Assert.True(view.PanelShown);
        Assert.Equal("3", view.CountdownText);
        AD.CloseLoadMsg();
        s.Host.StepFrames(2);
        Assert.Null(view.BoxNode(AdNames.LoadMsg));
    }

    [Fact]
    public void Lazy_readiness_asks_the_sdk_at_most_once_per_five_seconds()
    {
        using var s = new SdkHost();
        using var log = Log.Capture();
        // Counts the log lines written when the SDK is really asked; an answer served from the
        // remembered value adds none.
        int Asked() => log.Lines.Count(l => l.Message.StartsWith("=========> AD Video [pass_mfzs isReady"));
        Assert.True(AD.IsVideoReady_Lazy("pass_mfzs"));
        s.Host.StepSeconds(2);
        Assert.True(AD.IsVideoReady_Lazy("pass_mfzs"));
        Assert.Equal(1, Asked());
        // Forgetting the remembered value makes the next call ask again, although only two seconds
        // have passed since the first.
        AD.ResetVideoReady_Lazy("pass_mfzs");
        AD.IsVideoReady_Lazy("pass_mfzs");
        Assert.Equal(2, Asked());
        // Just over the five-second window, counted from the second ask, so the value has expired.
        s.Host.StepSeconds(5.1);
        AD.IsVideoReady_Lazy("pass_mfzs");
        Assert.Equal(3, Asked());
    }

    [Fact]
    public void Ready_offers_count_as_shown_and_a_throwing_listener_does_not_stop_the_others()
    {
        using var s = new SdkHost();
        using var log = Log.Capture();
        var heard = new List<string>();
        Action<string> bad = _ => throw new InvalidOperationException("boom");
        Action<string> good = n => heard.Add(n);
        // The throwing listener is registered first, so hearing from the second one proves that
        // the exception did not end the round.
        AD.RegEventVideoReady(bad);
        AD.RegEventVideoReady(good);
        AD.RegEventVideoReady(good); // listed once without multi
        Assert.True(AD.IsVideoReady("sign_mfzs"));
        Assert.True(AD.IsVideoReady("sign_mfzs", isForUI: false)); // not an offer: no listener, no show event
        Assert.Equal(new[] { "sign_mfzs" }, heard);
        Assert.True(log.Contains("eventVideReady EXCPTION : boom"));
        Assert.Equal(new[] { "sign_mfzs" }, Labels(s, "onVideoShow"));
    }

    [Fact]
    public void Readiness_subscription_reports_changes_only()
    {
        using var s = new SdkHost();
        var seen = new List<bool>();
        // The requested interval of 0.2 is raised to 1 second, as the next check shows; the waits
        // below are sized for that.
        var info = AD.SubscribeVideoReady("gift_mfzs", loop: true, intrval: 0.2f, delay: 0.5f, ignoreTimeScale: false, seen.Add);
        Assert.Equal(1, info.interval);
        s.Host.StepSeconds(0.6);
        Assert.Equal(new[] { true }, seen);
        // Long enough for two more checks, which find the same state and so report nothing.
        s.Host.StepSeconds(2.1);
        Assert.Equal(new[] { true }, seen);
        s.Sdk.Settings.adPositions["gift_mfzs"] = new() { ready = false };
        s.Host.StepSeconds(1.1);
        Assert.Equal(new[] { true, false }, seen);
        AD.UnsubscribeVideoReady("gift_mfzs", seen.Add); // another delegate instance: same target and method
        // Readiness really changes back here, so a subscription that was still alive would add a
        // third entry.
        s.Sdk.Settings.adPositions["gift_mfzs"].ready = true;
        s.Host.StepSeconds(2.1);
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Nested_hides_of_the_cross_promotion_slot_open_it_again_on_the_last_restore()
    {
        using var s = new SdkHost();
        var slot = s.Host.CreateNode("Slot").AddComponent<AdHutui>();
        slot.m_screenSize = new System.Numerics.Vector2(640, 1136);
        // Given as x, y, width, height, while the box below is compared as width, height, x, y.
        slot.m_adArea = new System.Numerics.Vector4(20, 30, 200, 100);
        AD.ShowHutui();
        Assert.Equal((200, 100, 20, 30), s.Sdk.Ads.Boxes["mini_video"]);
        // Hides made with true are counted: after two of them the first restore must leave the
        // slot closed and the second opens it.
        AD.HideHutui(true);
        AD.HideHutui(true);
        Assert.False(s.Sdk.Ads.Boxes.ContainsKey("mini_video"));
        AD.RestoreHutui();
        Assert.False(s.Sdk.Ads.Boxes.ContainsKey("mini_video"));
        AD.RestoreHutui();
        Assert.True(s.Sdk.Ads.Boxes.ContainsKey("mini_video"));
        // Without the argument the hide is a plain close, so the restore that follows must not
        // bring the slot back.
        AD.HideHutui();
        AD.RestoreHutui();
        Assert.False(AD.hutuiIsShowing || s.Sdk.Ads.Boxes.ContainsKey("mini_video"));
    }

    /// <summary>
    /// The switch is compared after trimming, so " 0 " hides the icon too, while an empty value
    /// leaves it visible.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData(" 0 ", false)]
    [InlineData("1", true)]
    [InlineData("", true)]
    public void The_video_icon_hides_only_for_vlogo_0(string vlogo, bool visible)
    {
        using var s = new SdkHost(x => x.customSwitches["vlogo"] = vlogo);
        Assert.Equal(visible, AD.IsVideoIconVisible);
    }
}
