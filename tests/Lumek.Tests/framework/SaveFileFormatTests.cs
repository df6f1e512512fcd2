/*
 * Checks SaveFileFormat on bytes in memory, without touching a disk. One test pins the exact
 * layout of a short record, one follows texts of several sizes through writing, encryption and
 * back, and one feeds damaged input that has to raise an exception instead of returning text.
 */
using System.Text;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Framework;

public class SaveFileFormatTests
{
    [Fact]
    public void Record_stream_is_the_nrbf_header_one_string_and_message_end()
    {
        var buf = SaveFileFormat.WriteRecordStream("hé");
        Assert.Equal(256, buf.Length);
        // "hé" takes 27 bytes: 17 of header, 1 record type, 4 of id, 1 length byte, 3 of text and
        // 1 end byte. The 229 bytes left must be zero.
        byte[] expected =
        {
            0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0,   // header: root 1, header -1, 1.0
            0x06, 1, 0, 0, 0, 3, (byte)'h', 0xC3, 0xA9,                          // string id 1, UTF-8 length 3
            0x0B,                                                               // message end
        };
        Assert.Equal(expected, buf[..expected.Length]);
        Assert.All(buf[expected.Length..], b => Assert.Equal(0, b));
        Assert.Equal("hé", SaveFileFormat.ReadRecordStream(buf));
    }

    /// <summary>
    /// From 128 to 16383 text bytes the length prefix takes two bytes, so the stream is the text
    /// plus 25. 231 gives 256 and just fits; 232 gives 257 and doubles the file.
    /// </summary>
    [Theory]
    [InlineData(200, 225, 256)]
    [InlineData(231, 256, 256)]
    [InlineData(232, 257, 512)]
    [InlineData(300, 325, 512)]
    [InlineData(5000, 5025, 8192)]
    public void Buffer_is_the_smallest_power_of_two_times_256_that_holds_the_stream(int jsonBytes, int stream, int file)
    {
        var text = new string('x', jsonBytes);
        Assert.Equal(stream, SaveFileFormat.RecordStreamLength(text));
        var plain = SaveFileFormat.WriteRecordStream(text);
        Assert.Equal(file, plain.Length);
        var key = Encoding.UTF8.GetBytes("0123456789ABCDEF");
        var cipher = SaveFileFormat.Encrypt(plain, key, key);
        // Encryption must add no padding block, or the file would outgrow its power of two.
        Assert.Equal(file, cipher.Length);
        Assert.Equal(text, SaveFileFormat.ReadRecordStream(SaveFileFormat.Decrypt(cipher, key, key)));
    }

    [Fact]
    public void Reader_refuses_lengths_past_the_data_and_non_string_roots()
    {
        var good = SaveFileFormat.WriteRecordStream("abc");
        var tooLong = (byte[])good.Clone();
        // Length prefix 0xFFFFFF7F: far beyond the buffer, must fail before any allocation of that size.
        tooLong[22] = 0xFF; tooLong[23] = 0xFF; tooLong[24] = 0xFF; tooLong[25] = 0x7F;
        Assert.Throws<InvalidDataException>(() => SaveFileFormat.ReadRecordStream(tooLong));

        var notString = (byte[])good.Clone();
        notString[17] = 0x04; // a class record in place of the string
        Assert.Throws<InvalidDataException>(() => SaveFileFormat.ReadRecordStream(notString));

        // 20 bytes end inside the string id, before any length could be read.
        Assert.Throws<InvalidDataException>(() => SaveFileFormat.ReadRecordStream(good.AsSpan(0, 20)));
        Assert.Throws<System.Security.Cryptography.CryptographicException>(
            () => SaveFileFormat.Decrypt(new byte[17], new byte[16], new byte[16]));
    }
}
