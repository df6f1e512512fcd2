/*
 * Checks PngDecoder against images that PngWriter builds in memory, comparing decoded pixels with
 * the function that produced them. Damaged inputs must end in InvalidDataException.
 */
using Engine.Net;
using Xunit;

namespace Engine.Tests.Net;

public class PngDecoderTests
{
    private static (byte, byte, byte, byte) Colour(int x, int y) => ((byte)(x * 13 + y), (byte)(y * 29), (byte)(x ^ y), (byte)(255 - x * 3));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rgba_images_decode_exactly_with_every_filter_and_with_interlacing(bool interlace)
    {
        // Nine rows are enough for PngWriter to use all five filters, as it changes filter with
        // each row.
        var img = PngDecoder.Decode(PngWriter.Rgba(11, 9, Colour, interlace));
        Assert.Equal((11, 9), (img.Width, img.Height));
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 11; x++)
                Assert.Equal(Colour(x, y), img.Pixel(x, y));
    }

    [Fact]
    public void Palette_images_take_colours_and_transparency_from_the_palette()
    {
        var plte = new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 };
        // One alpha for three colours: index 0 gets 128, and indexes 1 and 2 fall back to 255.
        var trns = new byte[] { 128 };
        var img = PngDecoder.Decode(PngWriter.Palette(4, 2, plte, trns, (x, y) => (byte)((x + y) % 3)));
        Assert.Equal((255, 0, 0, 128), img.Pixel(0, 0));
        Assert.Equal((0, 255, 0, 255), img.Pixel(1, 0));
        Assert.Equal((0, 0, 255, 255), img.Pixel(1, 1));
    }

    [Fact]
    public void Damaged_data_is_refused_with_a_clear_error()
    {
        var good = PngWriter.Rgba(4, 4, Colour);
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(new byte[] { 1, 2, 3 }));
        // The signature (8 bytes) and IHDR chunk (25) end at 33, so the cut falls in the next
        // chunk's header.
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(good[..40]));
        var hugeHeader = (byte[])good.Clone();
        hugeHeader[16] = 0x7f; // width near 2^31
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(hugeHeader));
    }
}
