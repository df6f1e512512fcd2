/*
 * Checks two components that adjust a Text while frames run: one lowers the font size until the
 * text fits a width limit, the other picks the font for the language.
 */
using Engine;
using Engine.UI;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Framework;

public class TextComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_limited_text_shrinks_one_step_at_a_time_until_narrower_and_the_rect_follows()
    {
        var canvas = Ui.CreateCanvas(_host);
        var n = Ui.Child(canvas.Node, "Label");
        var text = (Text)n.AddComponent(new Text { Value = "Hi", FontSize = 40, HorizontalOverflow = HorizontalWrapMode.Overflow });
        var adj = n.AddComponent(new TextAdjuster { _IsLimitWidth = true, _LimitWidth = 200 });
        _host.StepFrames();
        Assert.Equal(40f, text.FontSize);

        text.Value = "Cut the rope!";
        text.FontSize = 40;
        var wide = text.PreferredWidth;
        // Guards the sample: if the text already fitted at 40, the shrinking below would prove
        // nothing.
        Assert.True(wide >= 200, $"the sample is {wide} wide at 40");
        _host.StepFrames();
        var size = text.FontSize;
        Assert.True(text.PreferredWidth < 200);
        // One size up must be too wide again, which shows the shrinking stopped at the first size
        // that fits. The size is then restored, because the preferred width and height compared
        // with the rect depend on it.
        text.FontSize = size + 1;
        Assert.True(text.PreferredWidth >= 200, "one step larger is still too wide");
        text.FontSize = size;
        Assert.Equal(new System.Numerics.Vector2(text.PreferredWidth, text.PreferredHeight), n.Rect().SizeDelta);
        Assert.NotNull(adj);
    }

    [Fact]
    public void Font_setter_leaves_the_default_font_when_the_language_has_none_of_its_own()
    {
        TextData.ResetForRun();
        var n = _host.CreateNode("t");
        var text = (Text)n.AddComponent(new Text());
        n.AddComponent<FontSetter>();
        _host.StepFrames();
        Assert.Null(text.Font);
    }
}
