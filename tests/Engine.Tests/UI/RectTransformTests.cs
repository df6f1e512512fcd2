using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    private static void Near(float expected, float actual, float eps = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    private static void Near(Rect expected, Rect actual)
    {
        Near(expected.X, actual.X); Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width); Near(expected.Height, actual.Height);
    }

    [Theory]
    // width x height, match, expected scale
    [InlineData(640, 1136, 0f, 1f)]
    [InlineData(1280, 2272, 0f, 2f)]
    [InlineData(1080, 2340, 0f, 1.6875f)]
    [InlineData(1080, 2340, 1f, 2.0598592f)]
    [InlineData(320, 1136, 0.5f, 0.70710677f)]
    public void Scaler_matches_width_or_height_in_log_space(int w, int h, float match, float expected)
    {
        using var f = new UiFixture(w, h, match);
        Near(expected, f.Canvas.ScaleFactor, 1e-4f);
        Near(w / expected, f.Canvas.RectTransform.Width, 0.05f);
        Near(h / expected, f.Canvas.RectTransform.Height, 0.05f);
    }

    [Theory]
    [InlineData(640, 1136)]
    [InlineData(1080, 2340)]
    public void Anchored_and_stretched_rects_follow_the_screen(int w, int h)
    {
        using var f = new UiFixture(w, h);
        float s = w / 640f;               // match width: one canvas unit is s pixels
        float canvasH = h / s;

        // A 200 x 80 button anchored to the bottom-right corner, 20 units in from both edges.
        var button = Ui.Child(f.Root, "Button").Rect();
        button.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 80));

        // A header stretched across the top, 100 units tall, inset 10 left and right.
        var header = Ui.Child(f.Root, "Header").Rect();
        header.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-20, 100));

        // A panel filling the screen inset by 40 on every side, with a centred child of half its width.
        var panel = Ui.Child(f.Root, "Panel").Rect().Stretch(40, 40, 40, 40);
        var inner = Ui.Child(panel.Node, "Inner").Rect();
        inner.Set(new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 50));

        f.Host.StepFrames();

        Near(new Rect(w - 220 * s, 20 * s, 200 * s, 80 * s), button.ScreenRect);
        Near(new Rect(10 * s, h - 100 * s, w - 20 * s, 100 * s), header.ScreenRect);
        Near(new Rect(40 * s, 40 * s, w - 80 * s, h - 80 * s), panel.ScreenRect);
        Near(640 - 80, panel.Width);
        Near(canvasH - 80, panel.Height);
        Near((640 - 80) / 2f, inner.Width);
        var ic = inner.ScreenRect.Center;
        Near(w / 2f, ic.X); Near(h / 2f, ic.Y);

        // Offsets read back the insets of the stretched panel.
        Near(40, panel.OffsetMin.X); Near(40, panel.OffsetMin.Y);
        Near(-40, panel.OffsetMax.X); Near(-40, panel.OffsetMax.Y);
    }

    [Fact]
    public void Resizing_the_screen_keeps_anchored_positions_and_moves_nodes()
    {
        using var f = new UiFixture(640, 1136);
        var top = Ui.Child(f.Root, "Top").Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(100, 100));
        f.Host.StepFrames();
        Near(1136 - 50, top.WorldPosition.Y);

        f.Host.SetScreenSize(640, 960);
        f.Host.StepFrames();
        Near(960 - 50, top.WorldPosition.Y);
        Assert.Equal(new Vector2(0, -50), top.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_node_directly_updates_the_anchored_position()
    {
        using var f = new UiFixture();
        var rt = Ui.Child(f.Root, "Moved").Rect().Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(50, 50));
        f.Host.StepFrames();
        // A move tween writes the node's local position; the rect follows it instead of snapping back.
        rt.Node.LocalPosition += new Vector3(30, 5, 0);
        f.Host.StepFrames();
        Assert.Equal(new Vector2(40, 15), rt.AnchoredPosition);
        Near(40, rt.ScreenRect.X);
    }

    [Fact]
    public void Screen_point_to_local_point_and_world_corners_agree()
    {
        using var f = new UiFixture(1280, 2272);
        var rt = Ui.Child(f.Root, "Box").Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 60));
        rt.Node.LocalScale = new Vector3(2, 2, 1);
        var corners = rt.GetWorldCorners();
        // 100 x 60 units, scaled by 2 on the node and by 2 on the canvas: 400 x 240 pixels round the screen centre.
        Near(640 - 200, corners[0].X); Near(1136 - 120, corners[0].Y);
        Near(640 + 200, corners[2].X); Near(1136 + 120, corners[2].Y);
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(640 + 100, 1136 - 60), out var local));
        Near(25, local.X); Near(-15, local.Y);
        Assert.True(rt.ContainsScreenPoint(new Vector2(830, 1136)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(850, 1136)));
    }
}
