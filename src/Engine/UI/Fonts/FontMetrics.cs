/*
 * Decodes big-endian font bytes into glyph widths and vertical metrics, and can cut one face out
 * of a collection. Parse indexes the table directory, fills the metrics and advances, then has
 * ReadCmap build the codepoint-to-glyph map. A width lookup goes from codepoint to glyph index to
 * advance, and TextLayout takes its widths through AdvanceOrFallback, which supplies a number even
 * for missing glyphs. UiFont runs ExtractFace before Parse, because Parse rejects the collection
 * tag.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// Advance widths and vertical metrics read straight from a TrueType or OpenType file (tables head, hhea, hmtx, cmap).
/// </summary>
/// <remarks>
/// Text is measured and laid out from these numbers both headless and in a window; the window only rasterises the
/// glyphs and draws them at the positions the layout gave, so a test's preferred size is what the player sees.
/// </remarks>
public sealed class FontMetrics
{
    private readonly Dictionary<int, ushort> _cmap = new();
    /// <summary>
    /// Indexed by glyph, and may be shorter than the font's glyph count; Advance covers the glyphs
    /// past its end.
    /// </summary>
    private ushort[] _advances = Array.Empty<ushort>();

    /// <summary>
    /// These initial values stay in force for Approximate, where they give a line height of (880 +
    /// 120 + 0) / 1000, exactly the font size.
    /// </summary>
    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascender { get; private set; } = 880;
    /// <summary>
    /// Negative when it lies below the baseline, which is why the line height subtracts it.
    /// </summary>
    public int Descender { get; private set; } = -120;
    public int LineGap { get; private set; }

    /// <summary>Codepoints the font maps to a glyph.</summary>
    public IReadOnlyCollection<int> Codepoints => _cmap.Keys;

    public bool HasGlyph(int codepoint) => _cmap.ContainsKey(codepoint);

    /// <summary>Advance of a codepoint in font units; null when the font has no glyph for it.</summary>
    public int? Advance(int codepoint)
    {
        if (!_cmap.TryGetValue(codepoint, out var gid)) return null;
        if (_advances.Length == 0) return UnitsPerEm / 2;
        // Glyphs past the last stored advance share it, as in monospaced fonts: with 3 advances,
        // glyph 10 reads index 2.
        return _advances[Math.Min(gid, _advances.Length - 1)];
    }

    /// <summary>Parses a font file; throws <see cref="InvalidDataException"/> for data that is not one.</summary>
    public static FontMetrics Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("font file too short");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */)
            throw new InvalidDataException("not a TrueType or OpenType font");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            // The directory follows the 12-byte header in 16-byte records: tag, checksum, offset,
            // length.
            int rec = 12 + 16 * i;
            if (rec + 16 > data.Length) throw new InvalidDataException("font table directory cut short");
            string name = System.Text.Encoding.ASCII.GetString(data.Slice(rec, 4));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 12)..]);
            // Offsets or lengths above int.MaxValue show up here as negatives, and the sum is done
            // in long so that it cannot wrap past the check.
            if (off < 0 || len < 0 || (long)off + len > data.Length) throw new InvalidDataException($"font table {name} out of range");
            tables[name] = (off, len);
        }
        // The span is passed in as a parameter because a local function cannot capture one.
        ReadOnlySpan<byte> T(string n, Dictionary<string, (int Offset, int Length)> t, ReadOnlySpan<byte> d) =>
            t.TryGetValue(n, out var r) ? d.Slice(r.Offset, r.Length) : throw new InvalidDataException($"font has no {n} table");

        var m = new FontMetrics();
        var head = T("head", tables, data);
        m.UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        // TextLayout divides by this value for widths and heights alike.
        if (m.UnitsPerEm == 0) throw new InvalidDataException("font units per em is 0");
        var hhea = T("hhea", tables, data);
        m.Ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        m.Descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        m.LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        int numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        var hmtx = T("hmtx", tables, data);
        // A full entry takes 4 bytes, the advance and then a side bearing that is not read, so a
        // count larger than the table is cut to the entries present.
        numHMetrics = Math.Min(numHMetrics, hmtx.Length / 4);
        m._advances = new ushort[numHMetrics];
        for (int i = 0; i < numHMetrics; i++) m._advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]);
        m.ReadCmap(T("cmap", tables, data));
        return m;
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(rec + 2)..]);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(rec + 4)..]);
            if (off >= cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[off..]);
            // Prefer the full-Unicode table (format 12), then the BMP one (format 4).
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            // The strict comparison keeps the first of equally scored tables and never picks an
            // unsupported one, whose score is -1.
            if (score > bestScore) { bestScore = score; best = off; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        var sub = cmap[best..];
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(sub);
        if (fmt == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            for (uint g = 0; g < groups; g++)
            {
                // Groups start at byte 16 and take 12 bytes each: first codepoint, last codepoint,
                // first glyph.
                int o = 16 + (int)g * 12;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(sub[o..]);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(sub[(o + 4)..]);
                uint gid = BinaryPrimitives.ReadUInt32BigEndian(sub[(o + 8)..]);
                // Glyphs run in step with codepoints: a group starting at 0x4E00 with glyph 500
                // maps 0x4E02 to 502. The Unicode limit bounds the loop however large the stored
                // end is.
                for (uint c = start; c <= end && c <= 0x10FFFF; c++) _cmap[(int)c] = (ushort)(gid + (c - start));
            }
            return;
        }
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
        int segs = segX2 / 2;
        // Four parallel arrays of 2-byte entries, with 2 padding bytes after the end codes. For
        // two segments segX2 is 4, so they start at 14, 20, 24 and 28.
        int endO = 14, startO = 16 + segX2, deltaO = 16 + 2 * segX2, rangeO = 16 + 3 * segX2;
        for (int s = 0; s < segs; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(endO + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(startO + 2 * s)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltaO + 2 * s)..]);
            int range = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeO + 2 * s)..]);
            // 0xFFFF only marks the closing segment and is not mapped.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int gid;
                // The mask makes the sum wrap modulo 65536: character 65 with delta -36 gives
                // glyph 29.
                if (range == 0) gid = (c + delta) & 0xFFFF;
                else
                {
                    // The stored offset counts from its own position in the array: entry at 28,
                    // offset 4, fourth character of the segment gives 28 + 4 + 6 = 38.
                    int at = rangeO + 2 * s + range + 2 * (c - start);
                    if (at + 2 > sub.Length) continue;
                    gid = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    // Zero means no glyph, so it must not be shifted by the delta into a real one.
                    if (gid != 0) gid = (gid + delta) & 0xFFFF;
                }
                // Leaving glyph 0 out makes Advance return null, so the fallback width applies.
                if (gid != 0) _cmap[c] = (ushort)gid;
            }
        }
    }

    /// <summary>Stand-in metrics when no font file could be found: half an em for narrow and a full em for wide characters.</summary>
    public static FontMetrics Approximate() => new() { _approximate = true };

    private bool _approximate;
    public bool IsApproximate => _approximate;

    /// <summary>Advance in font units, with a stand-in width for codepoints the font lacks.</summary>
    public int AdvanceOrFallback(int codepoint)
    {
        var a = _approximate ? null : Advance(codepoint);
        if (a is { } v) return v;
        // At 1000 units per em a missing space is 250 wide, a wide character 1000 and anything
        // else 550.
        if (codepoint == ' ') return UnitsPerEm / 4;
        return TextLayout.IsWide(codepoint) ? UnitsPerEm : UnitsPerEm * 55 / 100;
    }

    /// <summary>Takes one face out of a TrueType collection (.ttc) as a standalone font file (raylib reads no collections).</summary>
    public static byte[] ExtractFace(byte[] ttc, int index)
    {
        var d = ttc.AsSpan();
        // Data that is not a collection comes back as the same array, with the index ignored.
        if (d.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(d) != 0x74746366 /* ttcf */) return ttc;
        int numFonts = (int)BinaryPrimitives.ReadUInt32BigEndian(d[8..]);
        if (index < 0 || index >= numFonts) throw new InvalidDataException($"collection has no face {index}");
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(12 + 4 * index)..]);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d[(dir + 4)..]);
        int headerLen = 12 + 16 * numTables;
        var tables = new List<(int Rec, int Off, int Len)>();
        long total = headerLen;
        for (int i = 0; i < numTables; i++)
        {
            int rec = dir + 12 + 16 * i;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 12)..]);
            if (off < 0 || len < 0 || (long)off + len > d.Length) throw new InvalidDataException("collection table out of range");
            tables.Add((rec, off, len));
            // Rounds each length up to a multiple of 4, so 5 becomes 8 and 8 stays 8; the copy
            // loop must round identically or the tables would not fit the buffer.
            total += (len + 3) & ~3;
        }
        var outBuf = new byte[total];
        // The copied records still hold offsets into the collection until the loop below rewrites
        // them.
        d.Slice(dir, headerLen).CopyTo(outBuf);
        int at = headerLen;
        for (int i = 0; i < tables.Count; i++)
        {
            var (_, off, len) = tables[i];
            d.Slice(off, len).CopyTo(outBuf.AsSpan(at));
            // Only the offset field, 8 bytes into the record, changes; tag, checksum and length
            // stay valid because the table bytes are copied unaltered.
            BinaryPrimitives.WriteUInt32BigEndian(outBuf.AsSpan(12 + 16 * i + 8), (uint)at);
            at += (len + 3) & ~3;
        }
        return outBuf;
    }
}
