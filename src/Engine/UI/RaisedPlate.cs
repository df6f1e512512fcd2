using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A raised rounded plate drawn in its node's rectangle, in this order: a soft shadow, the edge, the face (lifted off
/// the edge's bottom) and a band of shine along the top. It is the picture a button, a ribbon or a panel drew with a
/// node, a rectangle and an image for each of those layers (and the shadow's own helper), drawn with the same shapes,
/// places and colours by one graphic on the node itself: a screen built anew with its scene is that much smaller,
/// and each node it does not make is work the next young collection does not do.
/// </summary>
/// <remarks>
/// A layer whose colour is clear is not drawn. The plate takes pointer hits on its whole rectangle (the edge's) when
/// it is a raycast target. Its own colour, 1 by default, multiplies every layer, as a group's alpha does.
/// </remarks>
public class RaisedPlate : Graphic
{
    /// <summary>The edge: the whole rectangle, with corners of <see cref="Radius"/>.</summary>
    public Color Edge = Color.Clear;

    /// <summary>The corner radius of the edge and the face, in canvas units.</summary>
    public float Radius;

    /// <summary>The face over the edge: the rectangle less <see cref="FaceLift"/> units at the bottom.</summary>
    public Color Face = Color.Clear;

    public float FaceLift;

    /// <summary>The soft shadow: the rectangle grown by <see cref="ShadowBlur"/> on every side, moved up by <see cref="ShadowDrop"/> (down when negative).</summary>
    public Color ShadowColor = Color.Clear;

    public int ShadowRadius = 30;
    public int ShadowBlur = 14;
    public float ShadowDrop;

    /// <summary>
    /// The shine: a band hanging from the top edge (its pivot at the middle of its top), as wide as the rectangle plus
    /// <see cref="ShineSize"/>.X, <see cref="ShineSize"/>.Y high, moved by <see cref="ShineOffset"/>.
    /// </summary>
    public Color ShineColor = Color.Clear;

    public float ShineRadius;
    public Vector2 ShineOffset;
    public Vector2 ShineSize;

    private UiSprite? _shadow;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (ShadowColor.A > 0 && GameHost.CurrentOrNull is { } host) _shadow = UiShapes.Get(host).Shadow(ShadowRadius, ShadowBlur);
    }

    // The places of the layers as the rectangles of children would have them: anchors, pivot, position and size delta
    // inside this rectangle.
    internal Rect ShadowRect => Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, ShadowDrop), new Vector2(2 * ShadowBlur));
    internal Rect EdgeRect => Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
    internal Rect FaceRect => Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, FaceLift / 2), new Vector2(0, -FaceLift));
    internal Rect ShineRect => Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), ShineOffset, ShineSize);

    protected internal override Rect PaintBounds(Rect screen) => _shadow is not null && ShadowColor.A > 0 ? screen.Union(ShadowRect) : screen;

    protected internal override void Paint(IUiDraw draw, Rect screen, Color tint)
    {
        float scale = GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        if (_shadow is { } shadow && ShadowColor.A > 0)
        {
            var at = ShadowRect;
            if (shadow.HasBorder) draw.NineSlice(shadow.Texture, shadow.SourcePixels, shadow.Border, at, scale, ShadowColor * tint);
            else
            {
                var lossy = Node.LossyScale;
                draw.Texture(shadow.Texture, shadow.SourcePixels, at, ShadowColor * tint, lossy.X < 0, lossy.Y < 0);
            }
        }
        Rounded(draw, Edge, EdgeRect, Radius * scale, tint);
        Rounded(draw, Face, FaceRect, Radius * scale, tint);
        Rounded(draw, ShineColor, ShineRect, ShineRadius * scale, tint);
    }

    private static void Rounded(IUiDraw draw, Color color, Rect at, float radius, Color tint)
    {
        if (color.A <= 0) return;
        if (radius > 0) draw.RoundedRect(at, radius, color * tint);
        else draw.FillRect(at, color * tint);
    }

    /// <summary>A layer's screen rectangle (pixels, y up), placed in this node's rectangle as a child's would be.</summary>
    private Rect Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rt = RectTransform;
        rt.SyncChain();
        var pr = rt.Rect;
        var size = pr.Size * (anchorMax - anchorMin) + sizeDelta;
        var origin = pr.Min + pr.Size * Vector2.Lerp(anchorMin, anchorMax, pivot) + anchoredPosition - pivot * size;
        var m = Node.LocalToWorld;
        var a = Vector3.Transform(new Vector3(origin, 0), m);
        var b = Vector3.Transform(new Vector3(origin.X, origin.Y + size.Y, 0), m);
        var c = Vector3.Transform(new Vector3(origin + size, 0), m);
        var d = Vector3.Transform(new Vector3(origin.X + size.X, origin.Y, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
