/*
 * Checks four small UI helpers on a headless host: a debounced switch, the global drag threshold
 * and input lock, a scrolling raw image and the splash screen. Components are created with their
 * fields already filled, then the host is stepped so that they can run. Expected values depend on
 * the time stepped.
 */
using Engine;
using Engine.UI;
using LumekGame.Core;
using R3;
using Xunit;

namespace Lumek.Tests.Framework;

public class UiHelpersTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_switch_clicked_twice_within_a_tenth_of_a_second_toggles_once()
    {
        var n = new Node("switch");
        var button = n.AddComponent<Button>();
        var sw = n.AddComponent(new SwitchUI { _Btn = button });
        _host.Spawn(n);
        _host.StepFrames();
        var seen = new List<bool>();
        ((SwitchUI)sw).OnStream().Subscribe(seen.Add);
        button.Press();
        _host.StepFrames(2);
        button.Press();
        _host.StepSeconds(0.15);
        button.Press();
        // The leading false is the state handed over on subscription. The first press gives true,
        // the second comes about 0.03 s later and is dropped, and the third, over 0.15 s later,
        // gives false.
        Assert.Equal(new[] { false, true, false }, seen);
    }

    [Fact]
    public void Drag_threshold_0_before_any_call_keeps_the_current_one_and_a_lock_switches_input_off()
    {
        var es = EventSystem.Get(_host);
        es.DragThreshold = 14;
        EventSystemController.SetDragThreshold(0);
        Assert.Equal(14, es.DragThreshold);
        EventSystemController.SetDragThreshold(30);
        EventSystemController.SetDragThreshold(-1);
        // A negative value restores the 14 that was set before the controller's first change, so
        // that value must be remembered when 30 is written.
        Assert.Equal(14, es.DragThreshold);
        EventSystemController.SetLock(true);
        Assert.True(EventSystemController.IsBusy && !es.Enabled);
        EventSystemController.SetLock(false);
        Assert.True(!EventSystemController.IsBusy && es.Enabled);
    }

    [Fact]
    public void A_scrolling_raw_image_tiles_one_texel_per_unit_and_wraps()
    {
        var canvas = Ui.CreateCanvas(_host);
        var n = Ui.Child(canvas.Node, "Scroll");
        n.Rect().SizeDelta = new System.Numerics.Vector2(200, 100);
        var img = (RawImage)n.AddComponent(new RawImage { Texture = Engine.Rendering.Texture2D.Filled(50, 25, Color.White) });
        n.AddComponent(new ScrollUVCanvas { _Speed = new System.Numerics.Vector2(0.6f, -0.3f) });
        _host.StepFrames();
        // Rect size over texture size: 200 / 50 = 4 and 100 / 25 = 4.
        Assert.Equal((4f, 4f), (img.UvRect.Width, img.UvRect.Height));
        _host.StepSeconds(2);
        Assert.InRange(img.UvRect.X, 0f, 1f);
        Assert.InRange(img.UvRect.Y, 0f, 1f);
        // After two seconds the offsets are 0.6 * 2 = 1.2 and -0.3 * 2 = -0.6, which wrap into 0
        // to 1 as 0.2 and 0.4.
        Assert.Equal(0.2f, img.UvRect.X, 1);
        Assert.Equal(0.4f, img.UvRect.Y, 1);
    }

    [Fact]
    public void The_splash_fades_out_when_the_active_scene_changes_and_then_goes()
    {
        var boot = _host.CreateScene("Boot", 0);
        _host.SetActiveScene(boot);
        var n = new Node("Splash");
        var image = (Image)n.AddComponent(new Image());
        n.AddComponent(new Splash { _Splash = image });
        _host.Spawn(n, _host.PersistentScene);
        _host.StepFrames(3);
        Assert.Equal(1f, image.Alpha);
        _host.SetActiveScene(_host.CreateScene("Game", 1));
        _host.StepSeconds(0.25);
        // Half-way through the fade. At 0.55 s in all, the fade is over and the node itself is
        // destroyed, not just transparent.
        Assert.InRange(image.Alpha, 0.3f, 0.7f);
        _host.StepSeconds(0.3);
        Assert.False(n.IsAlive());
    }
}
