using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Pictures painted from code are painted once per process, ahead when asked, and every host makes its own sprites of them.</summary>
public class PaintedPicturesTests
{
    [Fact]
    public void Shadows_painted_ahead_are_the_pixels_a_host_later_draws_with_its_own_sprite()
    {
        // A size no screen uses, so no test beside this one paints it first.
        const int radius = 127, blur = 63;
        Assert.False(UiShapes.IsShadowPainted(radius, blur));
        UiShapes.PaintAhead(new[] { (radius, blur), (radius, blur) });
        Assert.True(UiShapes.IsShadowPainted(radius, blur));

        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        var a = UiShapes.Get(one).Shadow(radius, blur);
        var b = UiShapes.Get(two).Shadow(radius, blur);
        Assert.NotSame(a, b);
        Assert.Equal((radius + blur + 1) * 2 + 2, a.Texture.Width);
        Assert.True(((UiTexture)a.Texture).Pixels.SequenceEqual(((UiTexture)b.Texture).Pixels));
        // Painted by one thread while others wait for it: asked from many at once, every answer is the one picture.
        var answers = Enumerable.Range(0, 8).AsParallel().Select(i => PaintedPictures.Get("test picture", () => new byte[] { (byte)i })).ToArray();
        Assert.All(answers, x => Assert.Same(answers[0], x));
    }
}
