/*
 * Checks how screen size and pixel density become layout: safe margins, aspect factors, and the
 * components that resize headers, footers, scaled nodes and the camera. The constructor gives each
 * test a fresh headless host of 1080 by 2340 pixels at density 3, and tests for other shapes
 * change the size before they spawn anything. Most of them spawn a node, step a frame and read its
 * rect or scale back. Expected values are in reference units, 640 wide by 1136 high, so pixel
 * margins are multiplied by 640 / 1080.
 */
using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.UI;
using LumekGame.Core;
using LumekGame.Utility;
using Xunit;

namespace Lumek.Tests.Framework;

public class ScreenFittingTests : IDisposable
{
    private readonly HeadlessHost _host;

    public ScreenFittingTests()
    {
        _host = new HeadlessHost(1080, 2340);
        DesktopPlugins.Of(_host).Density = 3f;
    }

    public void Dispose() => _host.Dispose();

    private Node Rect(string name, Vector2 pos, Vector2 size)
    {
        var n = new Node(name);
        RectTransform.Of(n).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), pos, size);
        return n;
    }

    /// <summary>
    /// At density 3 the margins are 44 x 3 = 132 and 34 x 3 = 102 pixels. In reference units they
    /// are 132 x 640 / 1080 = 78.2 and 102 x 640 / 1080 = 60.4, cut to 78 and 60.
    /// </summary>
    [Fact]
    public void A_1080_by_2340_screen_at_density_3_has_margins_of_132_and_102_pixels()
    {
        Assert.True(ScreenUtility.IsVerticallyLong());
        Assert.Equal(3f, ScreenUtility.GetDensity());
        Assert.Equal(3f, ScreenUtility.GetScreenScale());
        Assert.Equal((132f, 102f), (ScreenUtility.SafeAreaMarginHeader, ScreenUtility.SafeAreaMarginFooter));
        Assert.Equal((78, 60), (ScreenUtility.MarginInReference(ScreenUtility.SafeAreaMarginHeader), ScreenUtility.MarginInReference(ScreenUtility.SafeAreaMarginFooter)));
        Assert.Equal((360, 780), (ScreenUtility.GetNativeWidth(), ScreenUtility.GetNativeHeight()));

        var header = Rect("Header", new Vector2(0, -50), new Vector2(640, 100));
        header.AddComponent<HeaderSetter>();
        _host.Spawn(header);
        _host.StepFrames();
        var rt = header.GetComponent<RectTransform>()!;
        // The header grows by the whole margin, 100 + 78, while its position drops by half of it,
        // -50 - 39 = -89.
        Assert.Equal(new Vector2(640, 178), rt.SizeDelta);
        Assert.Equal(new Vector2(0, -89), rt.AnchoredPosition);
        // The setter removes itself once it has run, so the margin cannot be added a second time.
        Assert.Null(header.GetComponent<HeaderSetter>());
    }

    /// <summary>
    /// The first factor is (w / h) / (640 / 1136), the second its inverse: 750 / 1000 = 0.75, times
    /// 1.775 gives 1.33125, and 1 / 1.33125 = 0.7511737.
    /// </summary>
    public static TheoryData<int, int, float, float> Scalings => new()
    {
        { 1080, 1920, 0.998437f, 1.0015649f },
        { 750, 1000, 1.33125f, 0.7511737f },
        { 640, 1136, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Scalings))]
    public void Aspect_factors_against_the_reference(int w, int h, float aspect, float aspect2)
    {
        _host.SetScreenSize(w, h);
        Assert.Equal(aspect, ScreenUtility.ScalingAspect(), 4);
        Assert.Equal(aspect2, ScreenUtility.ScalingAspect2(), 4);
        Assert.Equal(w == 640 && h == 1136, ScreenUtility.IsIphone5());
    }

    [Fact]
    public void A_screen_that_is_not_tall_leaves_the_header_alone_and_aspect_scaler_grows_on_a_wide_one()
    {
        _host.SetScreenSize(1080, 1920);
        var header = Rect("Header", new Vector2(0, -50), new Vector2(640, 100));
        header.AddComponent<HeaderSetter>();
        _host.Spawn(header);
        _host.StepFrames();
        Assert.Equal(new Vector2(640, 100), header.GetComponent<RectTransform>()!.SizeDelta);
        // The setter goes away even when it had nothing to change.
        Assert.Null(header.GetComponent<HeaderSetter>());

        _host.SetScreenSize(750, 1000);
        var scaled = new Node("scaled");
        scaled.AddComponent<AspectScaler>();
        _host.Spawn(scaled);
        _host.StepFrames();
        Assert.Equal(1.33125f, scaled.LocalScale.X, 4);
    }

    [Fact]
    public void The_camera_widens_by_reference_over_aspect_on_narrower_screens_only()
    {
        _host.SetScreenSize(1080, 1920);
        var n = new Node("cam");
        var cam = n.AddComponent(new Engine.Rendering.Camera { FieldOfView = 42f });
        n.AddComponent<CameraSize>();
        _host.Spawn(n);
        // Read straight after the spawn with no frame stepped, so the camera must be adjusted
        // while it is being spawned: 42 becomes about 42.066.
        Assert.Equal(42f * 1.0015649f, ((Engine.Rendering.Camera)cam).FieldOfView, 3);
    }

    [Fact]
    public void The_footer_rises_by_the_safe_margin_on_a_tall_screen()
    {
        var footer = Rect("Footer", Vector2.Zero, new Vector2(640, 100));
        footer.AddComponent(new AnchorFooter { OffsetY = 10 });
        _host.Spawn(footer);
        _host.StepFrames();
        // 3 x 10 x (640 / 1080) plus the footer margin of 102 pixels in pixels-per-reference: (int)(1080 / 640 x 102) = 172.
        Assert.Equal(3f * 10f * (640f / 1080f) + 172f, footer.GetComponent<RectTransform>()!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Safe_area_setter_moves_and_shrinks_by_the_margins()
    {
        // The setter's own height of 5 shows in neither result below; only the margins count.
        var setter = new Node("setter") { LocalPosition = new Vector3(0, 5, 0) }.AddComponent<SafeAreaSetter>();
        _host.Spawn(setter.Node);
        var target = Rect("t", Vector2.Zero, new Vector2(640, 1000));
        setter.AdjustPosition(target);
        Assert.Equal(-78f, target.GetComponent<RectTransform>()!.AnchoredPosition.Y);
        var box = Rect("b", Vector2.Zero, new Vector2(640, 1000));
        setter.AdjustScaling(box);
        // Shrinks by both margins, 78 + 60 = 138, and shifts by their difference, 60 - 78 = -18.
        Assert.Equal(1000f - 138f, box.GetComponent<RectTransform>()!.SizeDelta.Y);
        Assert.Equal(60f - 78f, box.GetComponent<RectTransform>()!.AnchoredPosition.Y);
    }

    [Fact]
    public void A_density_the_platform_cannot_give_falls_back_to_1()
    {
        using var host = new HeadlessHost();
        PlatformBridge.Of(host);
        host.SetService<IPlatformBridge>(new RecordingPlatformBridge());
        // Density is kept in static state, so it is cleared before the read to make the new bridge
        // be asked, and again at the end so that the fallback of 1 does not reach a later test.
        ScreenUtility.Reset();
        using var log = LumekGame.Tests.LogLines.Capture();
        Assert.Equal(1f, ScreenUtility.GetDensity());
        Assert.True(log.Contains("density"));
        ScreenUtility.Reset();
    }
}
