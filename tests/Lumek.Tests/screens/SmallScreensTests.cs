/*
 * Tests three small screen parts on a bare host: the help bubble, the native ad slot and the
 * message box. Bubble tests pair a Helpme with a GameController, since the controller's status
 * decides when a bubble may leave. Ad tests replace the static ad hooks and read the calls from a
 * log, with the static game mode and dontShow flag steering the slot. The message box test loads
 * the real popup and clicks its buttons through the popup system.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Presenter;
using LumekGame.Core;
using LumekGame.Tests;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>The small parts: the help bubble, the message box and the native ad slot.</summary>
public sealed class SmallScreensTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _ads = new();

    public SmallScreensTests()
    {
        // The hooks write each call with its arguments, so the tests can check both the order and
        // the values.
        ScreenAds.OpenLoadMsg = (rate, up) => _ads.Add($"open {rate} {up}");
        ScreenAds.CloseLoadMsg = () => _ads.Add("close");
    }

    public void Dispose() => _host.Dispose();

    private GameController Controller()
    {
        var n = new Node("Game");
        var gc = n.AddComponent<GameController>();
        GameController.Transition = GameController.TransitionType.Top;
        _host.Spawn(n);
        return gc;
    }

    /// <summary>
    /// Hangs the bubble and its label under a parent tilted by 30 degrees. The tilt carries the
    /// bubble's offset to about -0.07 in x, so a parent at -1 leaves it left of the origin and one
    /// at 2 puts it right. The tree is complete before it is spawned.
    /// </summary>
    private Helpme Bubble(float parentX)
    {
        var parent = new Node("Hanger") { LocalPosition = new Vector3(parentX, 2, 0), LocalEulerAngles = new Vector3(0, 0, 30) };
        var bubble = new Node("Helpme") { LocalPosition = new Vector3(0.5f, 1, 0) };
        bubble.SetParent(parent, false);
        var label = new Node("Text");
        label.SetParent(bubble, false);
        label.AddComponent<Text>();
        var h = bubble.AddComponent<Helpme>();
        _host.Spawn(parent);
        return h;
    }

    [Fact]
    public void The_bubble_stays_upright_mirrors_right_of_the_origin_and_leaves_at_a_tap_during_play_only()
    {
        var gc = Controller();
        var left = Bubble(-1);
        var right = Bubble(2);
        _host.StepFrames(1);
        Assert.Equal(GameStatus.Play, gc.Status);
        // Compares the world rotation: a bubble that followed its parent's 30 degrees would give
        // about 0.966.
        Assert.True(Quaternion.Dot(Quaternion.Identity, left.Node.Rotation) > 0.9999f);
        Assert.Equal(0.5f, left.Node.LocalPosition.X);
        // On the right the offset and the scale both flip in x. The label flips once more, which
        // cancels the mirroring and keeps its text readable.
        Assert.Equal(-0.5f, right.Node.LocalPosition.X);
        Assert.True(right.Node.LocalScale.X < 0);
        Assert.Equal(-1f, right.Node.FindDeep("Text")!.LocalScale.X);

        // One tap sends both bubbles away, wherever they stand on the screen.
        _host.Tap(new Vector2(100, 100));
        Assert.True(left.IsExit && right.IsExit);
        Assert.False(left.Node.ActiveSelf);
    }

    [Fact]
    public void Without_touches_the_bubble_leaves_a_little_after_its_time_out_and_not_before_play()
    {
        var gc = Controller();
        // Set after the controller is created but before a frame runs, which is early enough for
        // it to begin in Skip.
        GameController.Transition = GameController.TransitionType.Skip;
        var b = Bubble(-1);
        // Longer than the time-out, yet the bubble stays, because waiting outside Play does not
        // count.
        _host.StepSeconds(3);
        Assert.Equal(GameStatus.Skip, gc.Status);
        Assert.False(b.IsExit);
        gc.SetStatus(GameStatus.Play);
        // The two steps end 1.9 s and 2.1 s after Play begins, so the time-out must lie between
        // them.
        _host.StepSeconds(1.9);
        Assert.False(b.IsExit);
        _host.StepSeconds(0.2);
        Assert.True(b.IsExit);
    }

    [Theory]
    [InlineData(0f, 0.0, 1)]   // no wait
    [InlineData(1f, 0.5, 0)]   // switched off before the delayed open: never opens
    public void A_native_ad_slot_opens_after_its_delay_and_every_later_disabling_closes_the_ad(float delay, double offAfter, int opens)
    {
        // Any mode but Normal would do: there, a raised dontShow flag holds the ad back.
        Stage.GameMode = LumekGame.App.Scene.GameMode.Cat;
        var n = new Node("Ad");
        n.AddComponent<RectTransform>();
        var slot = new MyLoadMsgAD { delayOpen = delay };
        n.AddComponent(slot);
        _host.Spawn(n);
        _host.StepSeconds(offAfter + 0.02);
        n.SetActive(false);
        // Runs past the 1 s delay of the second case, so an open that survived the disabling would
        // show up in the log.
        _host.StepSeconds(1.5);
        Assert.Equal(opens, _ads.Count(a => a.StartsWith("open")));
        if (opens == 1) Assert.Equal(new[] { "open 0.92 True", "close" }, _ads);
        // The first disabling marks the slot opened, so every later one closes the native ad.
        n.SetActive(true);
        n.SetActive(false);
        // An opened slot logs a close at both disablings, 2 in all. A slot that did not open logs
        // none at the first and 1 at the second.
        Assert.Equal(opens == 1 ? 2 : 1, _ads.Count(a => a == "close"));
    }

    [Fact]
    public void While_an_unlock_is_due_a_normal_stage_shows_no_native_ad_but_another_mode_does_and_clears_the_flag()
    {
        // The flag is static and shared by all slots. The Normal stage leaves it raised for later,
        // and the Bonus slot both shows its ad and lowers it.
        MyLoadMsgAD.dontShow = true;
        Stage.GameMode = LumekGame.App.Scene.GameMode.Normal;
        var a = new Node("A"); a.AddComponent<MyLoadMsgAD>(); _host.Spawn(a);
        _host.StepFrames(2);
        Assert.Empty(_ads);
        Assert.True(MyLoadMsgAD.dontShow);
        Stage.GameMode = LumekGame.App.Scene.GameMode.Bonus;
        var b = new Node("B"); b.AddComponent<MyLoadMsgAD>(); _host.Spawn(b);
        _host.StepFrames(2);
        Assert.Single(_ads);
        Assert.False(MyLoadMsgAD.dontShow);
    }

    [Fact]
    public void A_two_button_message_box_that_continues_runs_its_callbacks_on_every_click_and_stays_open()
    {
        Engine.Content.ContentTypes.Register(typeof(LumekGame.GameApp).Assembly);
        _host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        var canvas = Ui.CreateCanvas(_host, "Canvas");
        // The popup system is added to the canvas before the box is created under it, and the box
        // is later shown through it by name.
        canvas.Node.AddComponent<PopupSystem>();
        var box = Engine.Content.Resources.Instantiate("UI/Screens/MessagePopup", canvas.Node);
        _host.StepFrames(1);
        var popup = box.GetComponent<MessagePopup>()!;
        var clicks = new List<string>();
        var p = MessagePopup.GetParamTwo("Really?", "Common_Cancel", "Common_Ok");
        p.Callback0 = () => clicks.Add("left");
        p.Callback1 = () => clicks.Add("right");
        // Keeps the box open after a click; the last parameter set in this test leaves it unset
        // and the box closes.
        p.IsContinue = true;
        PopupSystem.Instance!.Show("MessagePopup", new PopupParam().SetParam(p));
        _host.StepSeconds(0.4);
        Assert.Equal("Really?", popup._Text!.Value);
        Assert.False(popup._BtnCenter!.Node.ActiveSelf);
        // Left is clicked twice, so a button that worked only once would be noticed. The short
        // wait separates one click from the next.
        foreach (var b in new[] { popup._BtnLeft!, popup._BtnRight!, popup._BtnLeft! })
        {
            Canvas.ForceUpdateCanvases(_host);
            _host.Tap(RectTransform.Of(b.Node).ScreenRect.Center);
            _host.StepSeconds(0.15);
        }
        Assert.Equal(new[] { "left", "right", "left" }, clicks);
        Assert.True(popup.IsShow);

        // One button without "continue": the box closes and later clicks do nothing.
        var one = MessagePopup.GetParamOne("Done");
        one.Callback0 = () => clicks.Add("ok");
        PopupSystem.Instance.Show("MessagePopup", new PopupParam().SetParam(one));
        _host.StepSeconds(0.4);
        Canvas.ForceUpdateCanvases(_host);
        var centre = RectTransform.Of(popup._BtnCenter.Node).ScreenRect.Center;
        _host.Tap(centre);
        _host.StepSeconds(0.4);
        Assert.False(popup.IsShow);
        Assert.Equal("ok", clicks[^1]);
        // Three clicks from the first box and one from the second: the old left and right
        // callbacks did not run again.
        Assert.Equal(4, clicks.Count);
    }
}
