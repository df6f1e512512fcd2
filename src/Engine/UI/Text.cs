using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text label: string, font (or the font of the current language), size, colour, alignment, wrapping, line
/// spacing, best fit, and preferred width and height measured from the font's own metrics (the same headless and in
/// a window). An <see cref="Outline"/> or <see cref="Shadow"/> component on the same node adds that effect.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private TextLayoutResult? _cached;
    private (string Text, UiFont Font, float Size, float W, float H, TextSettings S) _cacheKey;

    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Sets the text from a .NET format string ("{0}", "+{0}", "{0:00}", "{0}倍"), culture-invariant.</summary>
    public void SetFormat(string format, params object?[] args)
    {
        try { Value = string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException)
        {
            Log.Warn($"ui: text format '{format}' does not fit its {args.Length} argument(s); showing it as it is");
            Value = format;
        }
    }

    /// <summary>A font of its own; null takes the font of the library's current language.</summary>
    public UiFont? Font { get; set; }

    /// <summary>Pick the bold face of the language font (when <see cref="Font"/> is not set).</summary>
    public bool Bold { get; set; }

    /// <summary>Language key whose font to use when <see cref="Font"/> is not set; null follows the library.</summary>
    public string? Language { get; set; }

    /// <summary>Em size in canvas units.</summary>
    public float FontSize { get; set; } = 28;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrinks (or grows) the size between the two limits so the text fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public float BestFitMinSize { get; set; } = 10;
    public float BestFitMaxSize { get; set; } = 60;

    public UiFont ResolvedFont
    {
        get
        {
            if (Font is not null) return Font;
            return FontLibrary.Get(Host).FontFor(Language, Bold);
        }
    }

    private TextSettings Settings(float size) => new(size, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing);

    private (string Text, UiFont Font, Vector2 Box, TextSettings S, float Min, float Max) _fitKey;
    private float _fitSize;

    /// <summary>The size used for drawing: <see cref="FontSize"/>, or the best fit (searched once per change).</summary>
    public float EffectiveFontSize
    {
        get
        {
            if (!BestFit) return FontSize;
            var font = ResolvedFont;
            var r = RectTransform.Rect;
            var key = (_text, font, r.Size, Settings(0), BestFitMinSize, BestFitMaxSize);
            if (_fitKey == key && _fitSize > 0) return _fitSize;
            float lo = BestFitMinSize, hi = BestFitMaxSize, size;
            if (Fits(font, hi, r)) size = hi;
            else
            {
                for (int i = 0; i < 12; i++)
                {
                    float mid = (lo + hi) / 2;
                    if (Fits(font, mid, r)) lo = mid; else hi = mid;
                }
                size = MathF.Floor(lo);
            }
            _fitKey = key; _fitSize = size;
            return size;
        }
    }

    private bool Fits(UiFont font, float size, Rect r)
    {
        var l = TextLayout.Layout(_text, font.Metrics, Settings(size) with { VerticalOverflow = VerticalWrapMode.Overflow }, r.Width, r.Height);
        return l.Height <= r.Height + 0.01f && (HorizontalOverflow == HorizontalWrapMode.Wrap || l.Width <= r.Width + 0.01f);
    }

    /// <summary>The current layout in the rectangle (cached until the text, font, size or box change).</summary>
    public TextLayoutResult GetLayout()
    {
        var font = ResolvedFont;
        var r = RectTransform.Rect;
        float size = EffectiveFontSize;
        var s = Settings(size);
        var key = (_text, font, size, r.Width, r.Height, s);
        if (_cached is not null && _cacheKey == key) return _cached;
        font.Require(_text);
        _cached = TextLayout.Layout(_text, font.Metrics, s, r.Width, r.Height);
        _cacheKey = key;
        return _cached;
    }

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = ResolvedFont.Metrics;
            float w = 0;
            foreach (var line in _text.Split('\n')) w = MathF.Max(w, TextLayout.MeasureLine(m, line.Replace("\r", ""), FontSize));
            return w;
        }
    }

    /// <summary>Height of all lines, wrapped at the current width when wrapping is on.</summary>
    public float PreferredHeight
    {
        get
        {
            var m = ResolvedFont.Metrics;
            var s = Settings(FontSize) with { VerticalOverflow = VerticalWrapMode.Overflow };
            return TextLayout.Layout(_text, m, s, RectTransform.Rect.Width, float.MaxValue / 4).Height;
        }
    }

    public override string ToString() => $"Text({_text})";

    protected internal override void Paint(IUiDraw draw, Rect screen, Color tint)
    {
        if (_text.Length == 0) return;
        var layout = GetLayout();
        if (layout.Glyphs.Count == 0) return;
        var font = ResolvedFont;
        float size = EffectiveFontSize;
        var canvas = GetComponentInParent<Canvas>();
        var lossy = Node.LossyScale;
        float scale = (canvas?.ScaleFactor ?? 1f) * MathF.Abs(lossy.X);
        var origin = screen.Min;
        // A negative x scale mirrors the text: draw it from a mirrored layout, each glyph flipped.
        bool mirror = lossy.X < 0;
        if (mirror) layout = Mirrored(layout, RectTransform.Rect.Width, font, size);

        var comps = Node.Components; // indexed: this runs for every text on every frame
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (c is Shadow { IsActiveAndEnabled: true } sh && c is not Outline)
            {
                var col = sh.EffectColor with { A = sh.EffectColor.A * tint.A };
                draw.Glyphs(font, size, layout.Glyphs, origin + sh.EffectDistance * scale, scale, col, mirror);
            }
            if (c is Outline { IsActiveAndEnabled: true } ol)
            {
                var col = ol.EffectColor with { A = ol.EffectColor.A * tint.A };
                var d = ol.EffectDistance * scale;
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var off = new System.Numerics.Vector2(MathF.Round(MathF.Cos(a) * 100) / 100 * d.X, MathF.Round(MathF.Sin(a) * 100) / 100 * d.Y);
                    draw.Glyphs(font, size, layout.Glyphs, origin + off, scale, col, mirror);
                }
            }
        }
        draw.Glyphs(font, size, layout.Glyphs, origin, scale, tint, mirror);
    }

    private static TextLayoutResult Mirrored(TextLayoutResult l, float width, UiFont font, float size)
    {
        var m = new TextLayoutResult { Width = l.Width, Height = l.Height };
        m.LineWidths.AddRange(l.LineWidths);
        foreach (var g in l.Glyphs)
            m.Glyphs.Add(g with { X = width - g.X - TextLayout.Advance(font.Metrics, g.Codepoint, size) });
        return m;
    }
}

/// <summary>A drop shadow under a text: the glyphs drawn once more, offset and tinted.</summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Offset in canvas units (y up: a negative y puts the shadow below).</summary>
    public System.Numerics.Vector2 EffectDistance { get; set; } = new(1.5f, -1.5f);
}

/// <summary>An outline around a text; switch it on and off with <see cref="Component.Enabled"/>.</summary>
public sealed class Outline : Shadow
{
    public Outline() => EffectDistance = new System.Numerics.Vector2(2f, 2f);
}

/// <summary>Something with a preferred size for layout groups and size fitters.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}
