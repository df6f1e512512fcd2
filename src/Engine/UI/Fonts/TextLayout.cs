namespace Engine.UI;

/// <summary>A glyph placed by the layout: its left edge and baseline in canvas units from the rectangle's bottom-left.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y);

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What a layout needs besides the string and the box.</summary>
public readonly record struct TextSettings(
    float Size,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow,
    float LineSpacing = 1f);

public sealed class TextLayoutResult
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<float> LineWidths { get; } = new();
    /// <summary>Widest line, in canvas units.</summary>
    public float Width { get; internal set; }
    /// <summary>Height of all lines (each a full line height).</summary>
    public float Height { get; internal set; }
    public int LineCount => LineWidths.Count;
}

/// <summary>
/// Line breaking and placement from font metrics alone (no window). Latin text breaks at spaces; Chinese and
/// Japanese break between any two characters, except that closing punctuation never starts a line and opening
/// punctuation never ends one; a word wider than the box breaks between letters.
/// </summary>
public static class TextLayout
{
    private const string Closing = "，。、！？；：）」』】》〉”’…!?,.;:)]}%·ー～";
    private const string Opening = "（「『【《〈“‘([{";

    public static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) ||
        (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) ||
        (c >= 0xFFE0 && c <= 0xFFE6) || (c >= 0x20000 && c <= 0x3FFFD);

    /// <summary>Distance between two baselines.</summary>
    public static float LineHeight(FontMetrics m, float size, float spacing = 1f) =>
        size * (m.Ascender - m.Descender + m.LineGap) / m.UnitsPerEm * spacing;

    public static float Ascent(FontMetrics m, float size) => size * m.Ascender / m.UnitsPerEm;

    public static float Advance(FontMetrics m, int codepoint, float size) => size * m.AdvanceOrFallback(codepoint) / m.UnitsPerEm;

    /// <summary>Width of one line of text (no wrapping; newlines ignored).</summary>
    public static float MeasureLine(FontMetrics m, string text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) if (r.Value != '\n') w += Advance(m, r.Value, size);
        return w;
    }

    private struct Token
    {
        public int Start, End;   // rune indexes, end exclusive
        public float Width;
        public bool IsSpace, IsNewline;
    }

    /// <summary>Breaks text into lines of rune ranges no wider than <paramref name="maxWidth"/> (null: only at newlines).</summary>
    public static List<(int Start, int End, float Width)> BreakLines(int[] runes, FontMetrics m, float size, float? maxWidth)
    {
        var tokens = Tokenise(runes, m, size);
        var lines = new List<(int, int, float)>();
        int lineStart = -1, lineEnd = -1;
        float width = 0, pendingSpace = 0;
        int pendingSpaceEnd = -1;

        void Flush(int fallbackAt)
        {
            lines.Add(lineStart < 0 ? (fallbackAt, fallbackAt, 0f) : (lineStart, lineEnd, width));
            lineStart = -1; lineEnd = -1; width = 0; pendingSpace = 0; pendingSpaceEnd = -1;
        }

        foreach (var t in tokens)
        {
            if (t.IsNewline) { Flush(t.Start); continue; }
            if (t.IsSpace)
            {
                if (lineStart < 0) continue; // no leading spaces on a wrapped line
                pendingSpace += t.Width; pendingSpaceEnd = t.End;
                continue;
            }
            if (lineStart >= 0 && maxWidth is { } max && width + pendingSpace + t.Width > max + 0.01f)
                Flush(t.Start);
            if (lineStart < 0 && maxWidth is { } mw && t.Width > mw + 0.01f)
            {
                // A word wider than the box: break it between letters.
                for (int i = t.Start; i < t.End; i++)
                {
                    float a = Advance(m, runes[i], size);
                    if (lineStart >= 0 && width + a > mw + 0.01f) Flush(i);
                    if (lineStart < 0) { lineStart = i; width = 0; }
                    width += a; lineEnd = i + 1;
                }
                continue;
            }
            if (lineStart < 0) { lineStart = t.Start; width = 0; }
            else { width += pendingSpace; }
            pendingSpace = 0;
            width += t.Width; lineEnd = t.End;
        }
        if (lineStart >= 0 || lines.Count == 0 || (tokens.Count > 0 && tokens[^1].IsNewline)) Flush(runes.Length);
        return lines;
    }

    private static List<Token> Tokenise(int[] runes, FontMetrics m, float size)
    {
        var list = new List<Token>();
        int i = 0;
        while (i < runes.Length)
        {
            int c = runes[i];
            var t = new Token { Start = i };
            if (c == '\n') { t.IsNewline = true; i++; }
            else if (c == ' ' || c == '\t' || c == 0x3000) { t.IsSpace = true; while (i < runes.Length && (runes[i] == ' ' || runes[i] == '\t' || runes[i] == 0x3000)) i++; }
            else if (IsWide(c) || Closing.Contains((char)Math.Min(c, 0xFFFF)) || Opening.Contains((char)Math.Min(c, 0xFFFF))) i++;
            else { while (i < runes.Length && !IsBreakChar(runes[i])) i++; }
            t.End = i;
            for (int k = t.Start; k < t.End; k++) if (runes[k] != '\n') t.Width += Advance(m, runes[k] == '\t' ? ' ' : runes[k], size);
            // Closing punctuation sticks to what stands before it; what follows opening punctuation sticks to it.
            if (list.Count > 0 && !t.IsSpace && !t.IsNewline)
            {
                var prev = list[^1];
                bool closing = t.End - t.Start == 1 && Closing.Contains((char)Math.Min(c, 0xFFFF));
                bool afterOpening = !prev.IsSpace && !prev.IsNewline && prev.End - prev.Start >= 1 &&
                                    Opening.Contains((char)Math.Min(runes[prev.End - 1], 0xFFFF));
                if ((closing && !prev.IsSpace && !prev.IsNewline) || afterOpening)
                {
                    prev.End = t.End; prev.Width += t.Width; list[^1] = prev;
                    continue;
                }
            }
            list.Add(t);
        }
        return list;
    }

    private static bool IsBreakChar(int c) =>
        c == '\n' || c == ' ' || c == '\t' || c == 0x3000 || IsWide(c) ||
        (c < 0x10000 && (Closing.Contains((char)c) || Opening.Contains((char)c)));

    /// <summary>Lays text out in a box of <paramref name="width"/> x <paramref name="height"/> canvas units.</summary>
    public static TextLayoutResult Layout(string text, FontMetrics m, TextSettings s, float width, float height)
    {
        var result = new TextLayoutResult();
        var runes = text.EnumerateRunes().Select(r => r.Value).Where(c => c != '\r').ToArray();
        float? max = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(0, width) : null;
        var lines = BreakLines(runes, m, s.Size, max);
        float lh = LineHeight(m, s.Size, s.LineSpacing);
        float asc = Ascent(m, s.Size);
        int count = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            int fit = (int)MathF.Floor((height + 0.01f) / MathF.Max(lh, 0.0001f));
            count = Math.Clamp(fit, 0, lines.Count);
        }
        float blockH = lh * count;
        float h = s.Alignment.Horizontal(), v = s.Alignment.Vertical();
        float top = height - (height - blockH) * (1 - v);
        for (int li = 0; li < count; li++)
        {
            var (start, end, lw) = lines[li];
            result.LineWidths.Add(lw);
            result.Width = MathF.Max(result.Width, lw);
            float x = (width - lw) * h;
            float baseline = top - asc - li * lh;
            for (int i = start; i < end; i++)
            {
                int c = runes[i];
                if (c == '\n') continue;
                // Spaces move the pen but draw nothing; keep them out of the glyph list.
                float adv = Advance(m, c == '\t' ? ' ' : c, s.Size);
                if (c != ' ' && c != '\t' && c != 0x3000) result.Glyphs.Add(new PlacedGlyph(c, x, baseline));
                x += adv;
            }
        }
        result.Height = blockH;
        return result;
    }
}
