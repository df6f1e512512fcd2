using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything the UI draws. The colour's alpha, the canvas groups above and the transition tint of a
/// selectable multiply into the drawn colour. Any graphic with <see cref="RaycastTarget"/> can receive pointer events,
/// even at alpha 0 (that is how full-screen click blockers work).
/// </summary>
public abstract class Graphic : Component, IAlphaTarget
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>The colour's alpha (what alpha tweens drive).</summary>
    public float Alpha { get => _color.A; set => _color = _color with { A = value }; }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint set by a selectable's colour transition; multiplies <see cref="Color"/>.</summary>
    public Color TransitionTint { get; set; } = Color.White;

    public RectTransform RectTransform => RectTransform.Of(Node);

    protected internal override void OnCreate() => RectTransform.Of(Node);

    /// <summary>Whether a screen point (pixels, y up) hits this graphic; the rectangle by default.</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    /// <summary>Draws the graphic into its screen rectangle with the final tint (colour x group alpha x transition).</summary>
    protected internal abstract void Paint(IUiDraw draw, Rect screen, Color tint);

    /// <summary>Where <see cref="Paint"/> may draw, given the screen rectangle: that rectangle, unless the graphic draws outside it (a shadow).</summary>
    protected internal virtual Rect PaintBounds(Rect screen) => screen;

    /// <summary>The colour to draw with under the given inherited alpha.</summary>
    public Color FinalColor(float inheritedAlpha)
    {
        var c = _color * TransitionTint;
        return c with { A = c.A * inheritedAlpha };
    }
}

/// <summary>An invisible raycast target: a full-screen click blocker or a hit area.</summary>
public sealed class RaycastBlocker : Graphic
{
    protected internal override void Paint(IUiDraw draw, Rect screen, Color tint) { }
}

/// <summary>Clips the drawing and the pointer hits of its descendants to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
    /// <summary>The clip rectangle in screen pixels (y up).</summary>
    public Rect ClipRect => RectTransform.Of(Node).ScreenRect;
}

/// <summary>Drawing primitives in screen pixels (y up); the painter converts to the window.</summary>
public interface IUiDraw
{
    GameHost Host { get; }
    void FillRect(Rect screen, Color color);
    void RoundedRect(Rect screen, float radius, Color color);
    void Texture(ITextureSource texture, Rect sourcePixels, Rect screen, Color color, bool flipX = false, bool flipY = false);
    void NineSlice(ITextureSource texture, Rect sourcePixels, Vector4 border, Rect screen, float borderScale, Color color);

    /// <summary>Textured triangles: screen positions (y up) and texture coordinates in 0..1, three per triangle.</summary>
    void Triangles(ITextureSource? texture, ReadOnlySpan<Vector2> screen, ReadOnlySpan<Vector2> uv, Color color);
    /// <summary>Glyphs placed by a text layout (canvas units from <paramref name="screenOrigin"/>, y up); mirrored ones are drawn flipped.</summary>
    void Glyphs(UiFont font, float size, IReadOnlyList<PlacedGlyph> glyphs, Vector2 screenOrigin, float scale, Color color, bool mirrored = false);
    void Model(UIModelView view, Rect screen, Color tint);

    /// <summary>
    /// Triangles a mesh effect reworked (three corners each), drawn with <paramref name="shader"/> when the painter
    /// can; a painter that cannot draws them as plain textured triangles in the first corner's colour.
    /// </summary>
    void Triangles(ITextureSource? texture, ReadOnlySpan<UiVertex> vertices, Rendering.Shader? shader)
    {
        var pos = new Vector2[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) { pos[i] = vertices[i].Position; uv[i] = vertices[i].Uv; }
        Triangles(texture, pos, uv, vertices.Length > 0 ? vertices[0].Color : Color.White);
    }
}
