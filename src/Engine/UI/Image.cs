using System.Numerics;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain colour when there is none) stretched over the rectangle, nine-sliced, or partly filled.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;

    public UiSprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 to 1; the filled part of the image.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Scales the nine-slice borders (2 draws borders twice as thick as the sprite's pixels).</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>Corner radius in canvas units for a sprite-less image (a rounded colour panel); 0 is square.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.SizeDelta = Sprite.Size;
    }

    public float PreferredWidth => Sprite?.Size.X ?? 0;
    public float PreferredHeight => Sprite?.Size.Y ?? 0;

    private List<UiVertex>? _effectVertices;

    protected internal override void Paint(IUiDraw draw, Rect screen, Color tint)
    {
        float scale = CanvasScale();
        if (Type is ImageType.Simple or ImageType.Sliced && GetComponent<UiMeshEffect>() is { Enabled: true } effect)
        {
            if (Sprite is not null)
                PaintWithEffect(draw, effect, Sprite, Type == ImageType.Sliced && Sprite.HasBorder, BorderScale * scale,
                    PreserveAspect && Type == ImageType.Simple ? FitAspect(screen, Sprite.Size) : screen, tint);
            else
            {
                // A rounded colour panel is the shapes' rounded rectangle sliced over it, as the painter draws it.
                float radius = MathF.Min(CornerRadius * scale, MathF.Min(screen.Width, screen.Height) / 2);
                if (radius < 0.5f) PaintWithEffect(draw, effect, null, false, 1f, screen, tint);
                else
                {
                    int texR = Math.Clamp((int)MathF.Ceiling(radius), 2, 64);
                    PaintWithEffect(draw, effect, UiShapes.Get(Host).RoundedRect(texR), true, radius / texR, screen, tint);
                }
            }
            return;
        }
        if (Sprite is null)
        {
            if (Type == ImageType.Filled && _fillAmount < 1f) { PaintFilled(draw, null, screen, tint); return; }
            if (CornerRadius > 0) draw.RoundedRect(screen, CornerRadius * scale, tint);
            else draw.FillRect(screen, tint);
            return;
        }
        if (Type == ImageType.Sliced && Sprite.HasBorder)
        {
            draw.NineSlice(Sprite.Texture, Sprite.SourcePixels, Sprite.Border, screen, BorderScale * scale, tint);
            return;
        }
        if (PreserveAspect) screen = FitAspect(screen, Sprite.Size);
        if (Type == ImageType.Filled) { PaintFilled(draw, Sprite, screen, tint); return; }
        var lossy = Node.LossyScale;
        draw.Texture(Sprite.Texture, Sprite.SourcePixels, screen, tint, lossy.X < 0, lossy.Y < 0);
    }

    /// <summary>The image as triangles (one quad, or nine for a sliced one), reworked by the effect and drawn with its shader.</summary>
    private void PaintWithEffect(IUiDraw draw, UiMeshEffect effect, UiSprite? sprite, bool sliced, float borderScale, Rect screen, Color tint)
    {
        var verts = _effectVertices ??= new List<UiVertex>();
        verts.Clear();
        var src = sprite?.SourcePixels ?? new Rect(0, 0, 1, 1);
        float tw = sprite?.Texture.Width ?? 1, th = sprite?.Texture.Height ?? 1;
        // Columns and rows of the quads, on screen (y up) and in the source (pixels, y down).
        float l = 0, b = 0, r = 0, t = 0;
        var sb = sliced && sprite is not null ? sprite.Border : default;
        if (sliced)
        {
            l = sb.X * borderScale; b = sb.Y * borderScale; r = sb.Z * borderScale; t = sb.W * borderScale;
            float kx = l + r > screen.Width && l + r > 0 ? screen.Width / (l + r) : 1f;
            float ky = t + b > screen.Height && t + b > 0 ? screen.Height / (t + b) : 1f;
            l *= kx; r *= kx; t *= ky; b *= ky;
        }
        Span<float> xs = stackalloc float[] { screen.X, screen.X + l, screen.XMax - r, screen.XMax };
        Span<float> ys = stackalloc float[] { screen.Y, screen.Y + b, screen.YMax - t, screen.YMax };
        Span<float> us = stackalloc float[] { src.X, src.X + sb.X, src.XMax - sb.Z, src.XMax };
        // Bottom of the image first: the source's last rows.
        Span<float> vs = stackalloc float[] { src.YMax, src.YMax - sb.Y, src.Y + sb.W, src.Y };
        int cells = sliced ? 3 : 1;
        for (int iy = 0; iy < cells; iy++)
            for (int ix = 0; ix < cells; ix++)
            {
                int x0 = sliced ? ix : 0, x1 = sliced ? ix + 1 : 3, y0 = sliced ? iy : 0, y1 = sliced ? iy + 1 : 3;
                if (xs[x1] - xs[x0] <= 0 || ys[y1] - ys[y0] <= 0) continue;
                var p00 = new UiVertex(new Vector2(xs[x0], ys[y0]), new Vector2(us[x0] / tw, vs[y0] / th), tint);
                var p10 = new UiVertex(new Vector2(xs[x1], ys[y0]), new Vector2(us[x1] / tw, vs[y0] / th), tint);
                var p01 = new UiVertex(new Vector2(xs[x0], ys[y1]), new Vector2(us[x0] / tw, vs[y1] / th), tint);
                var p11 = new UiVertex(new Vector2(xs[x1], ys[y1]), new Vector2(us[x1] / tw, vs[y1] / th), tint);
                verts.Add(p00); verts.Add(p10); verts.Add(p11);
                verts.Add(p00); verts.Add(p11); verts.Add(p01);
            }
        effect.Modify(verts, screen);
        draw.Triangles(sprite?.Texture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts), effect.Shader);
    }

    private float CanvasScale()
    {
        var c = GetComponentInParent<Canvas>();
        return c?.ScaleFactor ?? 1f;
    }

    private static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void PaintFilled(IUiDraw draw, UiSprite? sprite, Rect screen, Color tint)
    {
        if (_fillAmount <= 0) return;
        var src = sprite?.SourcePixels ?? new Rect(0, 0, 1, 1);
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = screen.Width * _fillAmount, sw = src.Width * _fillAmount;
                bool fromRight = FillOrigin == 1;
                var dst = fromRight ? new Rect(screen.XMax - w, screen.Y, w, screen.Height) : new Rect(screen.X, screen.Y, w, screen.Height);
                var s = fromRight ? new Rect(src.XMax - sw, src.Y, sw, src.Height) : new Rect(src.X, src.Y, sw, src.Height);
                if (sprite is null) draw.FillRect(dst, tint); else draw.Texture(sprite.Texture, s, dst, tint);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = screen.Height * _fillAmount, sh = src.Height * _fillAmount;
                bool fromTop = FillOrigin == 1;
                var dst = fromTop ? new Rect(screen.X, screen.YMax - h, screen.Width, h) : new Rect(screen.X, screen.Y, screen.Width, h);
                // Source pixels run y down: the bottom of the image is the end of the source rectangle.
                var s = fromTop ? new Rect(src.X, src.Y, src.Width, sh) : new Rect(src.X, src.YMax - sh, src.Width, sh);
                if (sprite is null) draw.FillRect(dst, tint); else draw.Texture(sprite.Texture, s, dst, tint);
                break;
            }
            default:
                PaintRadial(draw, sprite, screen, tint);
                break;
        }
    }

    private void PaintRadial(IUiDraw draw, UiSprite? sprite, Rect screen, Color tint)
    {
        // A fan of thin triangles from the centre; each vertex's texture coordinate is its place in the rectangle.
        const int segments = 48;
        int n = Math.Max(1, (int)MathF.Ceiling(segments * _fillAmount));
        float start = FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        float dir = FillClockwise ? -1f : 1f;
        float total = MathF.Tau * _fillAmount;
        var pos = new Vector2[n * 3];
        var uv = new Vector2[n * 3];
        var c = screen.Center;
        float rx = screen.Width / 2, ry = screen.Height / 2;
        Vector2 Point(float a)
        {
            // Project the direction onto the rectangle's border so the fill covers the corners.
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            float k = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            return new Vector2(c.X + dx * k * rx, c.Y + dy * k * ry);
        }
        var src = sprite?.SourcePixels ?? new Rect(0, 0, 1, 1);
        float tw = sprite?.Texture.Width ?? 1, th = sprite?.Texture.Height ?? 1;
        Vector2 Uv(Vector2 p)
        {
            float u = (p.X - screen.X) / screen.Width, v = 1f - (p.Y - screen.Y) / screen.Height;
            return new Vector2((src.X + u * src.Width) / tw, (src.Y + v * src.Height) / th);
        }
        for (int i = 0; i < n; i++)
        {
            float a0 = start + dir * total * i / n, a1 = start + dir * total * (i + 1) / n;
            var p0 = c; var p1 = Point(a0); var p2 = Point(a1);
            if (!FillClockwise) (p1, p2) = (p2, p1);
            pos[i * 3] = p0; pos[i * 3 + 1] = p1; pos[i * 3 + 2] = p2;
            uv[i * 3] = Uv(p0); uv[i * 3 + 1] = Uv(p1); uv[i * 3 + 2] = Uv(p2);
        }
        draw.Triangles(sprite?.Texture, pos, uv, tint);
    }
}

/// <summary>A texture (a render texture from an icon maker, a scrolling background) with a UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    public ITextureSource? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 (x, y from the bottom-left, width, height); widths above 1 tile.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Paint(IUiDraw draw, Rect screen, Color tint)
    {
        if (Texture is null) { draw.FillRect(screen, tint); return; }
        float tw = Texture.Width, th = Texture.Height;
        // UV y runs up from the bottom; texture pixels run down from the top.
        var src = new Rect(UvRect.X * tw, (1f - UvRect.YMax) * th, UvRect.Width * tw, UvRect.Height * th);
        draw.Texture(Texture, src, screen, tint);
    }
}
