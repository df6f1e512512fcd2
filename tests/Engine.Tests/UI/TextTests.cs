/*
 * Checks font coverage, text measuring, line breaking, alignment and formatting against the
 * metrics of the default font. Expected sizes are computed from those metrics or from full-width
 * glyphs, which advance by exactly the font size, so 20-unit text takes 20 units per hanzi. Layout
 * is read straight from the text component after a property changes, with no frame stepped in
 * between, so these tests also rely on stale layouts being dropped.
 */
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void The_shipped_font_covers_Latin_Chinese_and_kana()
    {
        using var f = new UiFixture();
        var font = FontLibrary.Get(f.Host).Default;
        Assert.False(font.IsFallback);
        foreach (var c in "Start 开始游戏 打开视频失败 倍 ひらがな カタカナ，。！")
            Assert.True(font.Metrics.HasGlyph(c), $"missing glyph {c} (U+{(int)c:X4})");
    }

    [Fact]
    public void Preferred_size_comes_from_the_font_metrics()
    {
        using var f = new UiFixture();
        var t = Ui.AddText(f.Root, "Label", "开始游戏", 40);
        t.Rect().SizeDelta = new System.Numerics.Vector2(400, 50); // preferred height wraps at the current width
        // Chinese glyphs are one em wide: four of them at 40 units.
        Assert.Equal(160f, t.PreferredWidth, 1);
        var m = t.ResolvedFont.Metrics;
        // Metrics are in font units; dividing by UnitsPerEm and multiplying by 40 gives canvas
        // units. Descender is subtracted, so it is expected to be negative below the baseline.
        float line = 40f * (m.Ascender - m.Descender + m.LineGap) / m.UnitsPerEm;
        Assert.Equal(line, t.PreferredHeight, 1);

        t.Value = "Hello world";
        float hello = TextLayout.MeasureLine(m, "Hello", 40);
        // The width must exceed the first word alone and stay under eleven full ems, so Latin
        // letters use their own narrower advances.
        Assert.True(t.PreferredWidth > hello && t.PreferredWidth < 40 * 11, $"width {t.PreferredWidth}");

        t.Value = "one\ntwo\nthree";
        Assert.Equal(3 * line, t.PreferredHeight, 1);
        t.LineSpacing = 1.5f;
        // Spacing scales all three lines, the last one included, not just the gaps between them.
        Assert.Equal(3 * line * 1.5f, t.PreferredHeight, 1);

        // Narrower than the text: the preferred height counts the wrapped lines.
        t.LineSpacing = 1f;
        t.Value = "开始游戏";
        t.Rect().SizeDelta = new System.Numerics.Vector2(100, 50);
        // Two glyphs take 80 of the 100 units and a third would need 120, so the four split into
        // two lines.
        Assert.Equal(2 * line, t.PreferredHeight, 1);
    }

    [Fact]
    public void Wrapping_breaks_Latin_at_spaces_and_Chinese_between_characters()
    {
        using var f = new UiFixture();
        var t = Ui.AddText(f.Root, "Body", "", 20);
        var m = t.ResolvedFont.Metrics;
        float wordW = TextLayout.MeasureLine(m, "alpha beta", 20);
        // One spare unit keeps float rounding from pushing "beta" onto the next line.
        t.Rect().SizeDelta = new System.Numerics.Vector2(wordW + 1, 400);
        t.Value = "alpha beta gamma";
        var layout = t.GetLayout();
        Assert.Equal(2, layout.LineCount);
        // The space at the break is left out of the line's width.
        Assert.Equal(wordW, layout.LineWidths[0], 1);

        // Five hanzi in a box three wide: 3 + 2, and the closing full stop never starts a line.
        t.Rect().SizeDelta = new System.Numerics.Vector2(60.5f, 400);
        t.Value = "今天天气好";
        Assert.Equal(2, t.GetLayout().LineCount);
        t.Value = "今天天。";
        var l = t.GetLayout();
        Assert.Equal(2, l.LineCount);
        // Three hanzi would fit in 60.5, but the full stop would then open the second line. The
        // third hanzi moves down with it, leaving two glyphs, 40 units, on the first.
        Assert.Equal(2 * 20f, l.LineWidths[0], 1);

        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.GetLayout().LineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_block_in_the_box(TextAnchor anchor, float hx, float vy)
    {
        using var f = new UiFixture();
        var t = Ui.AddText(f.Root, "A", "中", 20, alignment: anchor);
        t.Rect().SizeDelta = new System.Numerics.Vector2(100, 100);
        var m = t.ResolvedFont.Metrics;
        float lh = TextLayout.LineHeight(m, 20), asc = TextLayout.Ascent(m, 20);
        var g = Assert.Single(t.GetLayout().Glyphs);
        // The glyph is 20 wide, so 80 units are free: X is 0, 40 or 80 for left, centre and right.
        Assert.Equal((100 - 20) * hx, g.X, 2);
        // Y runs upward. With vy = 1 the line's top is at 100; with vy = 0 it is at lh, so the
        // line rests on the bottom. The glyph's Y is the baseline, one ascent below that top.
        float top = 100 - (100 - lh) * (1 - vy);
        Assert.Equal(top - asc, g.Y, 2);
    }

    [Fact]
    public void Format_strings_and_best_fit()
    {
        using var f = new UiFixture();
        var t = Ui.AddText(f.Root, "Coin", "", 30);
        t.SetFormat("+{0}", 50);
        Assert.Equal("+50", t.Value);
        t.SetFormat("{0:00}", 7);
        Assert.Equal("07", t.Value);
        t.SetFormat("{0}倍", 3f);
        Assert.Equal("3倍", t.Value);
        using (var log = Log.Capture())
        {
            // One argument can't fill {1}: the text keeps the raw format and a message is logged
            // instead of an exception reaching the caller.
            t.SetFormat("{1}", 1);
            Assert.Equal("{1}", t.Value);
            Assert.True(log.Contains("does not fit"));
        }

        t.Value = "一二三四五六七八九十";
        t.Rect().SizeDelta = new System.Numerics.Vector2(200, 40);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.BestFit = true; t.BestFitMinSize = 8; t.BestFitMaxSize = 40;
        // Ten full-width glyphs on one unwrapped line of 200 units allow at most size 20.
        Assert.InRange(t.EffectiveFontSize, 19, 20);
    }

    [Fact]
    public void Missing_glyphs_still_measure()
    {
        var m = FontMetrics.Approximate();
        Assert.Equal(1000, m.AdvanceOrFallback('中'));
        Assert.Equal(550, m.AdvanceOrFallback('A'));
        // Forty zero bytes hold no readable font, and parsing must say so rather than return empty
        // metrics.
        Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(new byte[40]));
    }
}
