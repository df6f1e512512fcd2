/*
 * Drives the managers for ads, statistics, social login and core configuration against a simulated
 * SDK held by SdkHost. A test chooses the simulator's settings, calls a manager through its
 * Instance, steps frames so that answers can arrive, and then reads the callbacks, the open boxes
 * or the log. Platform answers come back as text addressed to a manager by node name and method
 * name, so those names are part of the contract. The host must exist before a manager is used.
 */
using Engine;
using Engine.Platform;
using Lumek.Tests.Support;
using LumekGame.Core;
using Tesk;
using Xunit;

namespace Lumek.Tests.Publisher;

public class SdkManagerTests
{
    /// <summary>
    /// Gives answers that come after the call a chance to arrive. Two frames are enough for the
    /// configuration answer, while a timed ad needs more.
    /// </summary>
    private static void Step(SdkHost s, int frames = 2) => s.Host.StepFrames(frames);

    [Fact]
    public void A_position_that_is_not_ready_answers_inside_the_call_and_sends_nothing()
    {
        using var s = new SdkHost(x => x.adPositions["gift"] = new() { ready = false });
        var results = new List<ADResult>();
        ADManager.Instance!.OpenAd("gift", (r, _) => results.Add(r));
        // The refusal arrives before OpenAd returns, and the audio is left alone because no ad is
        // shown.
        Assert.Equal(new[] { ADResult.NotReady }, results);
        Assert.False(AudioListener.pause);
        // A long wait, so that a late second answer would show up in the results.
        Step(s, 120);
        Assert.Single(results);

        s.Sdk.Settings.adPositions["banner"] = new() { ready = false };
        ADManager.Instance.OpenAd("banner", null);
        Assert.True(s.Sdk.OpenBoxes.ContainsKey("banner")); // the banner is sent even when not ready
    }

    [Fact]
    public void One_answer_completes_two_openings_in_order_and_restores_the_audio()
    {
        using var s = new SdkHost(x => x.ads.seconds = 0.5f);
        // Starting from paused sound tells restoring apart from simply switching on: a manager
        // that set pause to false after the ad would fail here.
        AudioListener.pause = true; // sound off before the ad
        var calls = new List<string>();
        var ad = ADManager.Instance!;
        ad.OpenAd("video", (r, p) => calls.Add($"a:{r}:{p!.ecpm}"));
        // Opened while the first is still pending, so both callbacks wait under the same name and
        // the single answer runs them in the order they were added.
        ad.OpenAd("video", (r, p) => calls.Add($"b:{r}"));
        Assert.Empty(calls);
        Step(s, 60);
        Assert.Equal(new[] { "a:Success:1", "b:Success" }, calls);
        Assert.True(AudioListener.pause);
    }

    [Theory]
    [InlineData("""{"adName":"p","adResult":0,"ecpm":12}""", "Success:12")]
    [InlineData("""{"adName":"p","adResult":1}""", "Failed:0")]
    [InlineData("""{"adName":"p","adResult":2}""", "NotReady:0")]
    [InlineData("""{"adName":"p"}""", "Failed:0")]                    // no result said: nobody is rewarded
    [InlineData("1#2#3#4#5#6", "")]                                      // more than five parts: dropped
    [InlineData("1#2#3#4#5", "")]                                        // read as JSON, which it is not
    [InlineData("""{"adName":"other","adResult":0}""", "")]
    public void Ad_answers_map_to_results(string answer, string expected)
    {
        // The simulator stays silent, so the only answer is the one sent by hand below.
        using var s = new SdkHost(x => x.ads.result = "never");
        var got = "";
        ADManager.Instance!.OpenAd("p", (r, p) => got = $"{r}:{p!.ecpm}");
        Assert.True(AudioListener.pause);
        // Delivery goes by receiver name and method name; renaming the node or the method would
        // break it without a compile error.
        MessageDispatcher.Of(s.Host).Send("ADManager", "VideoCallBack", answer);
        Step(s);
        // An empty string means the callback never ran, as with an answer for another ad name or
        // text that can't be parsed.
        Assert.Equal(expected, got);
        Assert.False(AudioListener.pause); // restored by every answer, even a dropped one
    }

    [Fact]
    public void Native_boxes_are_scaled_to_the_screen_and_truncated()
    {
        using var s = new SdkHost();
        var ad = ADManager.Instance!;
        ad.OpenYsAd("load_msg", 100.7f, 50.2f, 10.9f, 20.5f, 640, 1136);
        // Fractions are cut off, not rounded: 100.7 becomes 100 and 10.9 becomes 10.
        Assert.Equal((100, 50, 10, 20), s.Sdk.OpenBoxes["load_msg"]);
        // The screen is now twice the 640 by 1136 canvas in both directions, so each number of the
        // box doubles.
        ad.ScreenOverride = (1280, 2272);
        ad.OpenYsAd("load_msg", 100, 50, 10, 20, 640, 1136);
        Assert.Equal((200, 100, 20, 40), s.Sdk.OpenBoxes["load_msg"]);
    }

    [Fact]
    public void A_box_over_a_ui_rectangle_is_measured_in_its_canvas_and_scaled_to_the_screen()
    {
        using var s = new SdkHost();
        s.Host.SetScreenSize(1280, 2272);
        var canvas = Engine.UI.Ui.CreateCanvas(s.Host);
        var slot = Engine.UI.Ui.Child(canvas.Node, "slot");
        // The slot hangs from the top left corner. Its y of -20 lies below the top edge, and the
        // measurement turns it into 20 counted downwards.
        Engine.UI.Ui.Place(Engine.UI.Ui.Rect(slot), new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(10, -20), new System.Numerics.Vector2(100, 50));
        // Layout has to be worked out before measuring, as no frame has been stepped since the
        // slot was placed.
        Engine.UI.Canvas.ForceUpdateCanvases(s.Host);
        var m = ADManager.MeasureInCanvas(Engine.UI.Ui.Rect(slot));
        Assert.Equal((100f, 50f, 10f, 20f, 640f, 1136f), (MathF.Round(m.W), MathF.Round(m.H), MathF.Round(m.X), MathF.Round(m.Y), MathF.Round(m.CanvasW), MathF.Round(m.CanvasH)));
        ADManager.Instance!.OpenYsAd(Engine.UI.Ui.Rect(slot), "load_msg");
        var box = s.Sdk.OpenBoxes["load_msg"];
        // The exact value is 200, but a float just under it is truncated to 199, so both are
        // accepted. The other three sides allow for the same loss.
        Assert.InRange(box.W, 199, 200);
        Assert.InRange(box.H, 99, 100);
        Assert.InRange(box.X, 19, 20);
        Assert.InRange(box.Y, 39, 40);
    }

    [Fact]
    public void A_when_ready_box_waits_a_second_a_round_and_a_second_request_is_ignored()
    {
        using var s = new SdkHost(x => x.adPositions["mini_video"] = new() { ready = false });
        using var log = Log.Capture();
        var ad = ADManager.Instance!;
        ad.OpenYsAdWhenReady("mini_video", 10, 10, 0, 0, 640, 1136);
        ad.OpenYsAdWhenReady("mini_video", 10, 10, 0, 0, 640, 1136);
        Assert.True(log.Contains("Don't open same positionName repeated!"));
        Step(s, 90);
        Assert.False(s.Sdk.OpenBoxes.ContainsKey("mini_video"));
        s.Sdk.Settings.adPositions["mini_video"].ready = true;
        // Readiness is looked at once a round, so a change made in mid-round shows only at the
        // next look; the wait must cover a whole round.
        Step(s, 70);
        Assert.True(s.Sdk.OpenBoxes.ContainsKey("mini_video"));
    }

    [Fact]
    public void Common_parameters_are_written_as_a_flat_object()
    {
        Assert.Equal("{}", TjManager.CommonParameterText(new Dictionary<string, string>()));
        // Passed as an array because the text follows the order of the pairs, which a dictionary
        // does not promise.
        Assert.Equal("""{"a":"1","b":"2"}""", TjManager.CommonParameterText(new[] { KeyValuePair.Create("a", "1"), KeyValuePair.Create("b", "2") }));
    }

    [Fact]
    public void Statistics_only_log_when_the_platform_call_fails()
    {
        using var host = new HeadlessHost();
        using var folder = new SaveFolder();
        host.SetService<IPlatformBridge>(new DesktopPlatformBridge()); // no simulator: calls go to the activity and fail
        using var log = Log.Capture();
        // The call returns normally although the platform side fails: the manager turns the
        // failure into a log line, so game code needs no guard around statistics.
        TjManager.Instance!.TJCustomEvent("x");
        TjManager.Instance.SetCommonParameter(new Dictionary<string, string>());
        Assert.True(log.Contains("AndroidBridge:OnsingletonInit can't find 'com.orvane.game.AndroidBridge'"));
        Assert.True(log.Contains("AndroidBridge:OnsingletonInit can't find 'androidx.appcompat.app.nat.quorl.AB'"));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("TjManager TJCustomEvent x failed"));
    }

    [Fact]
    public void Managers_are_named_receivers_that_answer_empty_after_quit()
    {
        using var s = new SdkHost();
        var core = CoreManager.Instance!;
        Assert.Equal("CoreManager", core.Node.Name);
        Assert.Equal("Core", core.mTag);
        Assert.Same(s.Host.PersistentScene, core.Node.Scene);
        // Nullable, to tell "not answered yet" from "answered false".
        bool? configured = null;
        core.getGameConfigCallFun = c => configured = c;
        core.InitGameConfig(2);
        Assert.Null(configured);          // never inside the call
        Step(s);
        Assert.True(configured);
        Assert.Equal("1", core.GetConfigValue("logo"));

        // Stands in for quitting. Once the node is gone Instance gives null and makes no
        // replacement, so callers that may run during shutdown must allow for null.
        EngineObject.Destroy(core.Node);
        Step(s, 1);
        Assert.Null(CoreManager.Instance);
    }

    [Fact]
    public void Social_answers_never_log_the_token()
    {
        using var s = new SdkHost();
        using var log = Log.Capture();
        (bool ok, SocialUserInfo info) got = default;
        var social = SocialManager.Instance!;
        social.GetUserInfo((ok, info) => got = (ok, info));
        Step(s);
        Assert.False(got.ok);
        // The answer is the record as JSON, then "#", then the success flag. The callback given to
        // GetUserInfo is still registered after two frames, so this second answer reaches it.
        social.GetUserInfoCallBack("""{"openid":"o","accesstoken":"SECRET","nickname":"n"}#true""");
        Assert.True(got.ok);
        Assert.Equal("SECRET", got.info!.accesstoken);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("SECRET"));
    }

    [Fact]
    public void The_update_record_can_update_only_with_a_flag_a_version_and_an_address()
    {
        using var s = new SdkHost(x => x.updateInfo = """{"flag":"1","version":"2.0","downurl":" https://x "}""");
        var info = CoreManager.Instance!.GetUpdateInfo();
        Assert.Equal(UpdateInfo.Flag.Force, info.UpdateFlag());
        Assert.True(info.CanUpdate());
        // A version of one space counts as none, so the record is turned down although it has a
        // flag and an address.
        Assert.False(new UpdateInfo { flag = "2", version = " " , downurl = "u" }.CanUpdate());
    }
}
