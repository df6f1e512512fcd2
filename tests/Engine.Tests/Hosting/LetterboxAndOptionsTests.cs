using System.Numerics;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Hosting;

public class LetterboxTests
{
    [Theory]
    // A wide window: bars left and right.
    [InlineData(900, 700, 700f / 1136f, 252.8f, 0f)]
    // A tall thin window: bars above and below.
    [InlineData(500, 1000, 500f / 640f, 0f, 56.25f)]
    [InlineData(640, 1136, 1f, 0f, 0f)]
    public void Fits_the_virtual_screen_centred(int ww, int wh, float scale, float offX, float offY)
    {
        var box = Letterbox.Fit(ww, wh, 640, 1136);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offX, box.Offset.X, 1);
        Assert.Equal(offY, box.Offset.Y, 1);
    }

    [Fact]
    public void Window_pixels_become_virtual_pixels_with_y_up_from_the_bottom_left()
    {
        var box = Letterbox.Fit(900, 700, 640, 1136);
        var (x, y, w, h) = box.WindowRect;
        // Top-left corner of the picture is the virtual screen's top-left: (0, 1136) with y up.
        var tl = box.WindowToVirtual(new Vector2(x, y));
        Assert.Equal(0f, tl.X, 2);
        Assert.Equal(1136f, tl.Y, 2);
        // Bottom-right corner of the picture.
        var br = box.WindowToVirtual(new Vector2(x + w, y + h));
        Assert.Equal(640f, br.X, 2);
        Assert.Equal(0f, br.Y, 2);
        var p = new Vector2(123, 456);
        Assert.Equal(p.X, box.WindowToVirtual(box.VirtualToWindow(p)).X, 3);
        Assert.Equal(p.Y, box.WindowToVirtual(box.VirtualToWindow(p)).Y, 3);
    }

    [Fact]
    public void A_minimised_window_of_zero_size_does_not_divide_by_zero()
    {
        var box = Letterbox.Fit(0, 0, 640, 1136);
        Assert.True(float.IsFinite(box.WindowToVirtual(new Vector2(10, 10)).X));
    }
}

public class PointerEdgesTests
{
    [Fact]
    public void A_click_inside_one_frame_reaches_the_game_as_a_press_then_a_release()
    {
        using var host = new HeadlessHost();
        var edges = new PointerEdges();
        // Pressed and released between two frames: the device says "up" by the time the frame starts.
        edges.Add(true);
        edges.Add(false);
        host.Input.SetPointer(edges.Next(heldNow: false), Vector2.Zero);
        host.StepFrames();
        Assert.True(host.Input.PointerDown);
        host.Input.SetPointer(edges.Next(heldNow: false), Vector2.Zero);
        host.StepFrames();
        Assert.True(host.Input.PointerUp);
        Assert.Equal(0, edges.Pending);
        Assert.True(edges.Next(heldNow: true), "with nothing queued the device's state holds");
    }
}
