/*
 * Pins down colour parsing, byte conversion, blending and hue conversion with literal values, each
 * test standing alone.
 */
using Xunit;

namespace Engine.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// Six digits imply alpha 255; the # is optional and surrounding spaces are ignored.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData(" #00000000 ", 0, 0, 0, 0)]
    public void Hex_round_trips_through_bytes(string hex, int r, int g, int b, int a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
        Assert.Equal(c, Color.FromHex(c.ToHex()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void Bad_hex_is_refused(string hex)
    {
        Assert.False(Color.TryParseHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void Bytes_clamp_over_bright_tints_and_lerp_clamps_t()
    {
        // Channels may leave 0 to 1 as floats and clamp only here: 2 gives 255, -1 gives 0, and
        // 0.5 * 255 = 127.5 rounds up to 128. The omitted alpha counts as 1.
        Assert.Equal(((byte)255, (byte)0, (byte)128, (byte)255), new Color(2f, -1f, 0.5f).ToBytes());
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), Color.Red * new Color(0.5f, 1, 1, 0.5f));
    }

    /// <summary>
    /// Hue is a fraction of a full turn, so a third is green.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 0f, 0f, 1f)]
    public void Hsv_primaries(float h, float r, float g, float b)
    {
        var c = Color.FromHsv(h, 1, 1);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
    }
}
