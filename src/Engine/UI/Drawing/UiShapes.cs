using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Procedural nine-slice sprites drawn on the CPU: anti-aliased rounded rectangles, rings and soft shadows. They
/// give panels and buttons smooth corners at any size (raylib's own rounded shapes have no anti-aliasing).
/// One cache of sprites per host, their pixels painted once per process (<see cref="PaintedPictures"/>); textures
/// upload on first draw in a window.
/// </summary>
public sealed class UiShapes : IDisposable
{
    private readonly Dictionary<(int Radius, int Blur, int Ring), UiSprite> _cache = new();

    private UiShapes() { }

    public static UiShapes Get(GameHost host) => host.GetOrAddService(_ => new UiShapes());

    /// <summary>The largest radius the UI painters ask a rounded rectangle of (they scale it over larger corners).</summary>
    public const int PainterMaxRadius = 64;

    /// <summary>A white rounded rectangle; nine-slice borders equal the radius.</summary>
    public UiSprite RoundedRect(int radius) => Make(Math.Clamp(radius, 1, 128), 0, 0);

    /// <summary>A white rounded outline of the given thickness.</summary>
    public UiSprite RoundedRing(int radius, int thickness) => Make(Math.Clamp(radius, 1, 128), 0, Math.Max(1, thickness));

    /// <summary>A soft shadow of a rounded rectangle, blurred by <paramref name="blur"/> pixels; its rectangle should be
    /// the caster's grown by <paramref name="blur"/> on every side.</summary>
    public UiSprite Shadow(int radius, int blur) => Make(Math.Clamp(radius, 1, 128), Math.Clamp(blur, 1, 64), 0);

    /// <summary>
    /// Paints, on the calling thread and once per process, the pixels of every rounded rectangle the UI painters may
    /// ask for (radius 2 to <see cref="PainterMaxRadius"/>) and of the given soft shadows, so no frame paints them
    /// later. Meant for a worker thread at start-up; <paramref name="stop"/> ends it between two pictures.
    /// </summary>
    public static void PaintAhead(IEnumerable<(int Radius, int Blur)> shadows, CancellationToken stop = default)
    {
        foreach (var (radius, blur) in shadows)
        {
            if (stop.IsCancellationRequested) return;
            Pixels(Math.Clamp(radius, 1, 128), Math.Clamp(blur, 1, 64), 0);
        }
        for (int r = 2; r <= PainterMaxRadius && !stop.IsCancellationRequested; r++) Pixels(r, 0, 0);
    }

    /// <summary>Whether the pixels of the soft shadow of <paramref name="radius"/> and <paramref name="blur"/> are painted already.</summary>
    public static bool IsShadowPainted(int radius, int blur) => PaintedPictures.IsPainted(Key(Math.Clamp(radius, 1, 128), Math.Clamp(blur, 1, 64), 0));

    private static string Key(int r, int blur, int ring) => $"shape r{r} b{blur} ring{ring}";

    private static byte[] Pixels(int r, int blur, int ring)
    {
        int size = (r + blur + 1) * 2 + 2;
        return PaintedPictures.Get(Key(r, blur, ring), () => PaintShape(r, blur, ring, size));
    }

    /// <summary>A white disc (a rounded rectangle as round as it is big).</summary>
    public UiSprite Circle(int radius) => RoundedRect(radius);

    private readonly Dictionary<(Color Top, Color Bottom), UiSprite> _gradients = new();

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> (stretch it over a rectangle).</summary>
    public UiSprite VerticalGradient(Color top, Color bottom)
    {
        if (_gradients.TryGetValue((top, bottom), out var s)) return s;
        const int h = 256, w = 4;
        var px = PaintedPictures.Get($"gradient {Bits(top)} {Bits(bottom)}", () => PaintGradient(top, bottom, w, h));
        var tex = new UiTexture(w, h, px, "gradient");
        // Keep the sampled area off the outer texels so bilinear filtering does not bleed the wrap-around.
        s = new UiSprite(tex, new Rect(1, 1, w - 2, h - 2), default, tex.Name);
        _gradients[(top, bottom)] = s;
        return s;
    }

    private UiSprite Make(int r, int blur, int ring)
    {
        if (_cache.TryGetValue((r, blur, ring), out var s)) return s;
        int edge = r + blur + 1;
        int size = edge * 2 + 2;
        var px = Pixels(r, blur, ring);
        var tex = new UiTexture(size, size, px, Key(r, blur, ring));
        float border = edge;
        s = new UiSprite(tex, null, new Vector4(border, border, border, border), tex.Name);
        _cache[(r, blur, ring)] = s;
        return s;
    }

    // A colour's exact value as a key (its text form rounds).
    private static string Bits(Color c) =>
        $"{BitConverter.SingleToInt32Bits(c.R):X8}{BitConverter.SingleToInt32Bits(c.G):X8}{BitConverter.SingleToInt32Bits(c.B):X8}{BitConverter.SingleToInt32Bits(c.A):X8}";

    private static byte[] PaintGradient(Color top, Color bottom, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            var (r, g, b, a) = Color.Lerp(top, bottom, y / (h - 1f)).ToBytes();
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        }
        return px;
    }

    private static byte[] PaintShape(int r, int blur, int ring, int size)
    {
        var px = new byte[size * size * 4];
        float half = size / 2f;
        // Inner box of the shape: (edge - r) inside the border, so the corner arcs have radius r.
        float b = half - (blur + 1);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(MathF.Abs(x + 0.5f - half), MathF.Abs(y + 0.5f - half));
                var q = p - new Vector2(b - r);
                float d = new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
                float a;
                if (blur > 0)
                {
                    float t = Math.Clamp((d + blur) / (2f * blur), 0f, 1f);
                    a = 1f - t * t * (3 - 2 * t);
                }
                else if (ring > 0) a = Math.Clamp(0.5f - d, 0f, 1f) * Math.Clamp(0.5f + d + ring, 0f, 1f);
                else a = Math.Clamp(0.5f - d, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = (byte)(a * 255 + 0.5f);
            }
        return px;
    }

    public void Dispose()
    {
        foreach (var s in _cache.Values.Concat(_gradients.Values)) (s.Texture as IDisposable)?.Dispose();
        _cache.Clear();
        _gradients.Clear();
    }
}
