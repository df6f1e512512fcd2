using System.Numerics;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>
/// Text standing in the world (a label over a stage piece, a floating score): laid out with the UI's fonts in the
/// node's x-y plane, readable from a camera that looks along +z. One em is <see cref="CharacterSize"/> x font size / 10
/// world units (a font size of 0 counts as 12). Blended and sorted by sorting layer and order like sprites.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    /// <summary>Font size; bigger sizes are sharper and, with the same character size, larger.</summary>
    public int FontSize { get; set; }
    public float CharacterSize { get; set; } = 1f;
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    public float LineSpacing { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    /// <summary>The font; null takes the font of <see cref="Language"/> (or the current language) from the font library.</summary>
    public UiFont? Font { get; set; }
    public string? Language { get; set; }

    /// <summary>World units per em.</summary>
    public float EmSize => CharacterSize * (FontSize <= 0 ? 12 : FontSize) / 10f;

    public UiFont ResolvedFont => Font ?? FontLibrary.Get(Host).FontFor(Language);

    protected override Material DefaultMaterial() => Material.CreateUnlit(Color.White);
    internal override bool IsTransparent => true;

    /// <summary>Glyph pen positions in the node's plane (x right, y up, baseline), with the block's size.</summary>
    public TextLayoutResult Layout() =>
        TextLayout.Layout(Text ?? "", ResolvedFont.Metrics,
            new TextSettings(EmSize, Anchor, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, LineSpacing), 0, 0);

    public override Bounds WorldBounds
    {
        get
        {
            var l = Layout();
            float h = Anchor.Horizontal(), v = Anchor.Vertical();
            var min = new Vector3(-l.Width * h, -l.Height * v, 0);
            var local = Bounds.FromMinMax(min, min + new Vector3(l.Width, l.Height, 0));
            return local.Transform(Node.LocalToWorld);
        }
    }

    internal override unsafe void Draw(DrawContext ctx)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var font = ResolvedFont;
        if (font.IsFallback) return;
        font.Require(Text);
        var atlas = TextMeshAtlas.For(font);
        if (atlas is null) return;
        var layout = Layout();
        var m = font.Metrics;
        float em = EmSize;
        float k = em / atlas.ActualEm;
        float asc = em * m.Ascender / m.UnitsPerEm;
        float pad = atlas.Font.GlyphPadding;
        float tw = atlas.Font.Texture.Width, th = atlas.Font.Texture.Height;
        var world = Node.LocalToWorld;
        var color = Color * SharedMaterial.Color * Tint;
        ctx.BeginImmediate(atlas.Font.Texture.Id, SharedMaterial.Blend == BlendMode.Additive);
        foreach (var g in layout.Glyphs)
        {
            if (!atlas.Index.TryGetValue(g.Codepoint, out int gi) && !atlas.Index.TryGetValue('?', out gi)) continue;
            var info = atlas.Font.Glyphs[gi];
            var rec = atlas.Font.Recs[gi];
            float x0 = g.X + (info.OffsetX - pad) * k;
            float top = g.Y + asc - (info.OffsetY - pad) * k;
            float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
            var uvMin = new Vector2((rec.X - pad) / tw, (rec.Y - pad) / th);
            var uvMax = new Vector2((rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
            ctx.Quad(
                Vector3.Transform(new Vector3(x0, top - h, 0), world), Vector3.Transform(new Vector3(x0 + w, top - h, 0), world),
                Vector3.Transform(new Vector3(x0 + w, top, 0), world), Vector3.Transform(new Vector3(x0, top, 0), world),
                color, uvMin, uvMax);
        }
        ctx.EndImmediate();
    }
}

/// <summary>Glyph atlases for world-space text, one per font and glyph set, rebuilt when the font wants more glyphs.</summary>
internal sealed class TextMeshAtlas
{
    private const int Em = 64;
    private static readonly Dictionary<UiFont, TextMeshAtlas> Cache = new();

    public Raylib_cs.Font Font;
    public float ActualEm;
    public int Version = -1;
    public int Generation;
    public readonly Dictionary<int, int> Index = new();

    public static TextMeshAtlas? For(UiFont font)
    {
        if (!Cache.TryGetValue(font, out var a)) Cache[font] = a = new TextMeshAtlas();
        if (a.Version != font.GlyphVersion || a.Generation != GpuResources.GenerationNow) a.Rebuild(font);
        return a.Font.Texture.Id != 0 ? a : null;
    }

    private unsafe void Rebuild(UiFont font)
    {
        if (Font.Texture.Id != 0 && Generation == GpuResources.GenerationNow) UnloadFont(Font);
        var m = font.Metrics;
        var cps = font.WantedCodepoints.Where(m.HasGlyph).Append('?').Distinct().OrderBy(c => c).ToArray();
        // raylib sizes by pixel height (ascender to descender); text is laid out by em.
        int pixelHeight = (int)MathF.Round(Em * (m.Ascender - m.Descender) / (float)m.UnitsPerEm);
        ActualEm = pixelHeight * m.UnitsPerEm / (float)(m.Ascender - m.Descender);
        Font = LoadFontFromMemory(font.Extension, font.Data!, pixelHeight, cps, cps.Length);
        Version = font.GlyphVersion;
        Generation = GpuResources.GenerationNow;
        Index.Clear();
        if (Font.Texture.Id == 0 || Font.GlyphCount == 0)
        {
            Log.Error($"text mesh: no glyph atlas could be built for {font.Name}; its world text is not drawn");
            return;
        }
        SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < Font.GlyphCount; i++) Index[Font.Glyphs[i].Value] = i;
    }
}
