/*
 * Turns PNG bytes into top-down RGBA in two stages. Decode first walks the chunks, gathering the
 * header fields, the palette, the transparency data and the joined IDAT bytes, and checks the
 * header values. Only then does it build an Unpacker, which relies on those checks. The Unpacker
 * pulls scanlines from a single decompression stream, so interlace passes must run in stream
 * order. Each scanline is unfiltered against the one before it, then its samples are converted and
 * stored at their final image position.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Net;

/// <summary>Pixels decoded from an image file: 8-bit RGBA, rows from the top, <c>Width * Height * 4</c> bytes.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        // Callers keep x within 0 to Width - 1, since the index alone does not separate rows. In a
        // 4-wide image, (1, 2) starts at byte (2 * 4 + 1) * 4 = 36.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// A small PNG reader (every colour type and bit depth, palettes, transparency, interlacing) so that downloads
/// can be turned into pixels without a window or GPU. Malformed data raises <see cref="InvalidDataException"/>.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Largest image accepted, so that a hostile header cannot ask for gigabytes.</summary>
    public const int MaxPixels = 16384 * 16384;

    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    public static DecodedImage Decode(byte[] data)
    {
        if (!LooksLikePng(data)) throw new InvalidDataException("not a PNG file (bad signature)");
        int pos = 8;
        // Without an IHDR chunk the width stays 0, so the size check after the loop rejects the
        // file.
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, trns = null;
        var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException("PNG ends before its IEND chunk");
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // The 12 covers length, type and the trailing checksum, 4 bytes each. Being a long, it
            // keeps a huge len from overflowing the sum.
            if (len < 0 || pos + 12L + len > data.Length) throw new InvalidDataException($"PNG chunk {type} runs past the end");
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    if (len < 13) throw new InvalidDataException("short IHDR");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                // One compressed stream may be split across several IDAT chunks, so they are
                // joined before inflating.
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + len;
        }
        // The product is taken as a long so that it cannot wrap past the limit.
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException($"bad PNG size {width} x {height}");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"bad PNG colour type {colorType}") };
        bool depthOk = colorType switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (!depthOk) throw new InvalidDataException($"bad PNG bit depth {depth} for colour type {colorType}");
        if (colorType == 3 && palette is null) throw new InvalidDataException("palette PNG without PLTE");

        // Writing left the position at the end; decompression must start from the first byte.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var px = new Unpacker(width, height, depth, colorType, channels, palette, trns);
        try
        {
            if (interlace == 0) px.ReadPass(z, 0, 0, 1, 1);
            else
            {
                // Start offsets and steps of the seven interlace passes. An 8 x 8 image gets 1, 1,
                // 2, 4, 8, 16 and 32 pixels from them, 64 in all.
                int[] x0 = { 0, 4, 0, 2, 0, 1, 0 }, y0 = { 0, 0, 4, 0, 2, 0, 1 };
                int[] dx = { 8, 8, 4, 4, 2, 2, 1 }, dy = { 8, 8, 8, 4, 4, 2, 2 };
                for (int p = 0; p < 7; p++) px.ReadPass(z, x0[p], y0[p], dx[p], dy[p]);
            }
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is IOException or EndOfStreamException)
        {
            throw new InvalidDataException($"PNG pixel data is damaged: {e.Message}", e);
        }
        return new DecodedImage(width, height, px.Rgba);
    }

    private sealed class Unpacker(int width, int height, int depth, int colorType, int channels, byte[]? palette, byte[]? trns)
    {
        /// <summary>
        /// Decode caps the pixel count at 2^28, so this int product reaches 2^30 at most.
        /// </summary>
        public readonly byte[] Rgba = new byte[width * height * 4];

        public void ReadPass(Stream z, int x0, int y0, int dx, int dy)
        {
            // Rounds up to count the columns and rows this pass touches: with x0 = 4 and dx = 8,
            // width 5 gives 1 and width 4 gives 0.
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            // An empty pass has no bytes in the stream, not even filter bytes, so nothing may be
            // read for it.
            if (pw <= 0 || ph <= 0) return;
            // Distance back to the matching byte of the left pixel: 6 for 16-bit RGB, and 1 when
            // pixels are smaller than a byte.
            int bpp = Math.Max(1, channels * depth / 8);
            // Rows are padded to whole bytes: ten 1-bit pixels take 2.
            int stride = (pw * channels * depth + 7) / 8;
            // The zeroed buffer stands in for the row above the first one. Each pass needs a fresh
            // one, as filtering does not reach across passes.
            var prev = new byte[stride];
            var row = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                int filter = z.ReadByte();
                if (filter < 0) throw new InvalidDataException("PNG pixel data ends early");
                z.ReadExactly(row);
                Unfilter(filter, row, prev, bpp);
                for (int x = 0; x < pw; x++) Put(row, x, x0 + x * dx, y0 + y * dy);
                (prev, row) = (row, prev);
            }
        }

        /// <summary>
        /// Restores the row in place, left to right, so row[i - bpp] already holds its final value.
        /// Additions wrap modulo 256, as the format requires: 200 + 100 gives 44.
        /// </summary>
        private static void Unfilter(int filter, byte[] row, byte[] prev, int bpp)
        {
            switch (filter)
            {
                case 0: break;
                case 1: for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; break;
                case 2: for (int i = 0; i < row.Length; i++) row[i] += prev[i]; break;
                case 3:
                    for (int i = 0; i < row.Length; i++)
                        row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prev[i]) >> 1);
                    break;
                case 4:
                    for (int i = 0; i < row.Length; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                        // Picks the neighbour nearest to a + b - c, with ties going to a, then b.
                        // For a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so
                        // b is used.
                        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                        row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                    }
                    break;
                default: throw new InvalidDataException($"bad PNG filter type {filter}");
            }
        }

        /// <summary>
        /// The index counts samples, not pixels, so callers multiply by the channel count first.
        /// </summary>
        private int Sample(byte[] row, int index)
        {
            if (depth == 8) return row[index];
            if (depth == 16) return (row[index * 2] << 8) | row[index * 2 + 1];
            int bit = index * depth;
            // Leftmost samples sit in the high bits. At depth 2, index 5 starts at bit 10: byte 1,
            // shifted right by 4, masked with 3.
            return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
        }

        /// <summary>
        /// Stretches short samples over the full range, so at depth 2 a value of 2 becomes 170.
        /// Palette indices must not pass through here.
        /// </summary>
        private byte Scale(int v) => depth switch { 16 => (byte)(v >> 8), 8 => (byte)v, _ => (byte)(v * 255 / ((1 << depth) - 1)) };

        private void Put(byte[] row, int x, int px, int py)
        {
            int o = (py * width + px) * 4;
            int b = x * channels;
            byte r, g, bl, a = 255;
            switch (colorType)
            {
                case 0:
                {
                    int v = Sample(row, b);
                    r = g = bl = Scale(v);
                    // Compares the raw sample, because different 16-bit values can scale to the
                    // same byte.
                    if (trns is { Length: >= 2 } && v == ((trns[0] << 8) | trns[1])) a = 0;
                    break;
                }
                case 2:
                {
                    int vr = Sample(row, b), vg = Sample(row, b + 1), vb = Sample(row, b + 2);
                    r = Scale(vr); g = Scale(vg); bl = Scale(vb);
                    if (trns is { Length: >= 6 } && vr == ((trns[0] << 8) | trns[1]) && vg == ((trns[2] << 8) | trns[3]) && vb == ((trns[4] << 8) | trns[5])) a = 0;
                    break;
                }
                case 3:
                {
                    int i = Sample(row, b);
                    // Checks the entry's last byte: a 12-byte palette accepts index 3 and rejects
                    // 4.
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"PNG palette index {i} out of range");
                    r = palette[i * 3]; g = palette[i * 3 + 1]; bl = palette[i * 3 + 2];
                    // The transparency table may be shorter than the palette; entries beyond it
                    // stay opaque.
                    if (trns is not null && i < trns.Length) a = trns[i];
                    break;
                }
                case 4:
                    r = g = bl = Scale(Sample(row, b));
                    a = Scale(Sample(row, b + 1));
                    break;
                default:
                    // Only colour type 6 gets here, as Decode rejects unknown types.
                    r = Scale(Sample(row, b)); g = Scale(Sample(row, b + 1)); bl = Scale(Sample(row, b + 2));
                    a = Scale(Sample(row, b + 3));
                    break;
            }
            Rgba[o] = r; Rgba[o + 1] = g; Rgba[o + 2] = bl; Rgba[o + 3] = a;
        }
    }
}
