/*
 * Builds PNG files in memory, so that decoder tests know each pixel beforehand. Rgba and Palette
 * both go through Write, which filters the rows of each pass, compresses them together, and wraps
 * the result in chunks with their checksums. It always writes 8 bits per sample.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>Writes small PNG files for the decoder tests: RGBA or 8-bit palette, each row with its own filter, optional Adam7.</summary>
internal static class PngWriter
{
    public static byte[] Rgba(int w, int h, Func<int, int, (byte, byte, byte, byte)> pixel, bool interlace = false) =>
        Write(w, h, 6, 4, null, null, (x, y) => { var (r, g, b, a) = pixel(x, y); return new[] { r, g, b, a }; }, interlace);

    public static byte[] Palette(int w, int h, byte[] plte, byte[] trns, Func<int, int, byte> index) =>
        Write(w, h, 3, 1, plte, trns, (x, y) => new[] { index(x, y) }, false);

    /// <summary>
    /// The bpp parameter counts bytes per pixel, not bits: 4 for RGBA, 1 for a palette index. The
    /// pixel function must return exactly that many bytes.
    /// </summary>
    private static byte[] Write(int w, int h, int colorType, int bpp, byte[]? plte, byte[]? trns,
        Func<int, int, byte[]> pixel, bool interlace)
    {
        var raw = new MemoryStream();
        // First column, first row and steps of the seven Adam7 passes.
        int[] x0 = { 0, 4, 0, 2, 0, 1, 0 }, y0 = { 0, 0, 4, 0, 2, 0, 1 }, dx = { 8, 8, 4, 4, 2, 2, 1 }, dy = { 8, 8, 8, 4, 4, 2, 2 };
        // The single pass -1 stands for a plain image, which starts at 0,0 and steps by 1.
        var passes = interlace ? Enumerable.Range(0, 7).ToArray() : new[] { -1 };
        // Counts on across passes, so short passes do not all start again with filter 0.
        int rowNo = 0;
        foreach (var p in passes)
        {
            int sx = p < 0 ? 0 : x0[p], sy = p < 0 ? 0 : y0[p], stepX = p < 0 ? 1 : dx[p], stepY = p < 0 ? 1 : dy[p];
            // Division rounded up. For width 11 in the second pass (start 4, step 8) it gives (11
            // - 4 + 7) / 8 = 1, which is column 4 alone.
            int pw = (w - sx + stepX - 1) / stepX, ph = (h - sy + stepY - 1) / stepY;
            // A pass without pixels adds nothing to the stream, not even a filter byte.
            if (pw <= 0 || ph <= 0) continue;
            // Each pass starts with a row of zeros above it, as filters must not look back into
            // the previous pass.
            var prev = new byte[pw * bpp];
            for (int y = 0; y < ph; y++)
            {
                var row = new byte[pw * bpp];
                for (int x = 0; x < pw; x++) pixel(sx + x * stepX, sy + y * stepY).CopyTo(row, x * bpp);
                int filter = rowNo++ % 5;
                raw.WriteByte((byte)filter);
                raw.Write(Filter(filter, row, prev, bpp));
                prev = row;
            }
        }
        var z = new MemoryStream();
        // Disposing the stream writes its last block and checksum, so this must happen before z is
        // read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = (byte)colorType; ihdr[12] = (byte)(interlace ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        // The palette must come before its transparency, and both before the image data.
        if (plte is not null) Chunk(png, "PLTE", plte);
        if (trns is not null) Chunk(png, "tRNS", trns);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static byte[] Filter(int f, byte[] row, byte[] prev, int bpp)
    {
        var o = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            // Neighbours left, above and above-left; those beyond the left edge count as 0.
            int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int pred = f switch
            {
                0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The cast wraps modulo 256: 5 - 10 is stored as 251, and the decoder's addition wraps
            // back.
            o[i] = (byte)(row[i] - pred);
        }
        return o;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(body);
        // The checksum covers type and body but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(t.Concat(body).ToArray()));
        s.Write(len);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
