/*
 * Stands in for the painter and turns draw calls into text and numbers that a test can compare.
 * Most methods append one formatted line to Calls, in call order; Texture also keeps its
 * rectangles in Textures, and Triangles only adds to TriangleCount. Nothing is cleared between
 * paints, so a test wanting a fresh record makes a new recorder.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Records what graphics ask the painter to draw, headless, one line a call; <see cref="Detailed"/> adds the colours
/// and the source pixels (to tell two drawings apart, not only where they go).
/// </summary>
internal sealed class DrawRecorder : IUiDraw
{
    public DrawRecorder(GameHost host, bool detailed = false)
    {
        Host = host;
        Detailed = detailed;
    }

    public GameHost Host { get; }
    public bool Detailed { get; }
    public readonly List<string> Calls = new();
    public readonly List<(Rect Src, Rect Dst)> Textures = new();
    public int TriangleCount;

    /// <summary>
    /// Empty unless Detailed, so the short lines carry no colour. Channels are rounded to three
    /// decimals, and smaller differences do not show.
    /// </summary>
    private string C(Color c) => Detailed ? $" {c.R:0.###},{c.G:0.###},{c.B:0.###},{c.A:0.###}" : "";
    private string Src(Rect src) => Detailed ? $" from {src}" : "";

    public void FillRect(Rect screen, Color color) => Calls.Add($"fill {screen}{C(color)}");
    public void RoundedRect(Rect screen, float radius, Color color) => Calls.Add($"round {screen} r{radius}{C(color)}");
    public void Texture(ITextureSource texture, Rect src, Rect screen, Color color, bool flipX = false, bool flipY = false)
    { Calls.Add($"tex {screen}{Src(src)}{C(color)}"); Textures.Add((src, screen)); }
    public void NineSlice(ITextureSource texture, Rect src, Vector4 border, Rect screen, float borderScale, Color color) =>
        Calls.Add($"nine {screen} x{borderScale}{Src(src)}{(Detailed ? $" border {border}" : "")}{C(color)}");
    /// <summary>
    /// Three corners make one triangle, so 72 corners add 24. No line goes into Calls, which
    /// matters to tests that count lines.
    /// </summary>
    public void Triangles(ITextureSource? texture, ReadOnlySpan<Vector2> screen, ReadOnlySpan<Vector2> uv, Color color) =>
        TriangleCount += screen.Length / 3;
    /// <summary>
    /// Records how many glyphs and the alpha to two decimals, whatever Detailed says; font, size
    /// and position are left out.
    /// </summary>
    public void Glyphs(UiFont font, float size, IReadOnlyList<PlacedGlyph> glyphs, Vector2 origin, float scale, Color color, bool mirrored = false) =>
        Calls.Add($"glyphs {glyphs.Count} a{color.A:0.##}{(mirrored ? " mirrored" : "")}");
    public void Model(UIModelView view, Rect screen, Color tint) => Calls.Add($"model {screen}");
}
