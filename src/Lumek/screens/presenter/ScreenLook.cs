/*
 * Gives images their generated look: a gradient, a soft shadow or an icon. Each component acts
 * once, in OnCreate: it finds the Image on its node and the current host, does nothing if either
 * is missing, and otherwise takes a sprite from UiShapes or IconSprites. Icon pixels come from
 * IconPainter, which describes a shape as layers of signed-distance functions and samples them at
 * each pixel; it keeps no changing state, so the worker and the game thread can both call it.
 * SoftShadow.SizesIn stands apart from the components and reads the shadow sizes in use straight
 * from the JSON assets.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace LumekGame.App.Presenter;

/// <summary>Gives its image a vertical gradient (sky backdrops, glossy panels).</summary>
public class GradientFill : Component
{
    public Color Top = Color.White;
    public Color Bottom = Color.White;

    /// <summary>
    /// The colours are read here only, so they have to be set before the component is created; a
    /// later change does not reach the sprite through this code.
    /// </summary>
    protected override void OnCreate()
    {
        var img = Node.GetComponent<Image>();
        var host = GameHost.CurrentOrNull;
        if (img is null || host is null) return;
        img.Sprite = UiShapes.Get(host).VerticalGradient(Top, Bottom);
        img.Type = ImageType.Simple;
    }
}

/// <summary>Gives its image the soft shadow of a rounded rectangle; size the rectangle <see cref="Blur"/> larger on every side.</summary>
public class SoftShadow : Component
{
    /// <summary>
    /// These serve both as the field defaults and as SizesIn's fallback for a property missing from
    /// the JSON. The two uses must agree, or SizesIn would report a size that the component does
    /// not ask for.
    /// </summary>
    public const int DefaultRadius = 30, DefaultBlur = 14;

    public int Radius = DefaultRadius;
    public int Blur = DefaultBlur;

    /// <summary>
    /// Lets hand-edited assets with comments or trailing commas parse; under the strict defaults
    /// they would raise a JsonException and their shadows would be missed.
    /// </summary>
    private static System.Text.Json.JsonDocumentOptions Reading => new()
    {
        CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The radius and blur of every soft shadow in the scenes and templates under <paramref name="assetsFolder"/>
    /// (each once), plates' shadows included, read from the files; a file that cannot be read or is not JSON is passed
    /// over.
    /// </summary>
    public static IReadOnlyList<(int Radius, int Blur)> SizesIn(string assetsFolder)
    {
        // A set of pairs, so a size used by many shadows is returned once.
        var sizes = new HashSet<(int, int)>();
        foreach (var folder in new[] { "scenes", "resources" })
        {
            var root = Path.Combine(assetsFolder, folder);
            // Either folder may be absent; the other is still searched.
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            {
                try
                {
                    var text = File.ReadAllText(file);
                    // A cheap text test that spares parsing files naming neither component. A hit
                    // proves nothing yet, as Collect checks the actual $type. Both names come from
                    // nameof, so renaming a class also changes what is looked for in the assets.
                    if (!text.Contains(nameof(SoftShadow), StringComparison.Ordinal) && !text.Contains(nameof(RaisedPlate), StringComparison.Ordinal)) continue;
                    // The elements are only valid until the document is disposed; Collect keeps
                    // plain integers, so nothing outlives it. A parse error comes before Collect
                    // starts, so a broken file adds no sizes.
                    using var doc = System.Text.Json.JsonDocument.Parse(text, Reading);
                    Collect(doc.RootElement, sizes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { }
            }
        }
        return sizes.ToList();
    }

    /// <summary>
    /// Walks the whole tree depth first and adds the sizes it meets to the caller's set. Strings,
    /// numbers and other plain values end the descent.
    /// </summary>
    private static void Collect(System.Text.Json.JsonElement e, HashSet<(int, int)> sizes)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.Object:
                // The kind is checked before GetString, which throws on a number or an object;
                // SizesIn does not catch that exception.
                if (e.TryGetProperty("$type", out var type) && type.ValueKind == System.Text.Json.JsonValueKind.String)
                {
                    // The type must equal the bare class name exactly. A plate counts only if its
                    // object has a ShadowColor property, whatever the value. For example, a
                    // SoftShadow with Radius 24 and no Blur adds (24, 14).
                    if (type.GetString() == nameof(SoftShadow))
                        sizes.Add((Int(e, nameof(Radius), DefaultRadius), Int(e, nameof(Blur), DefaultBlur)));
                    // A plate's shadow is the same picture.
                    else if (type.GetString() == nameof(RaisedPlate) && e.TryGetProperty(nameof(RaisedPlate.ShadowColor), out _))
                        sizes.Add((Int(e, nameof(RaisedPlate.ShadowRadius), DefaultRadius), Int(e, nameof(RaisedPlate.ShadowBlur), DefaultBlur)));
                }
                // Goes on after a match too, since further components may be nested inside this
                // object.
                foreach (var p in e.EnumerateObject()) Collect(p.Value, sizes);
                break;
            case System.Text.Json.JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Collect(item, sizes);
                break;
        }
    }

    /// <summary>
    /// Checks the kind first because TryGetInt32 throws on anything but a number. A missing
    /// property, a string, or a number that is no 32-bit integer, such as 30.5, gives the fallback.
    /// </summary>
    private static int Int(System.Text.Json.JsonElement e, string name, int fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    protected override void OnCreate()
    {
        var img = Node.GetComponent<Image>();
        var host = GameHost.CurrentOrNull;
        if (img is null || host is null) return;
        // Asks for the same radius and blur pair that SizesIn collects, so a change to how the
        // size is chosen here belongs there as well.
        img.Sprite = UiShapes.Get(host).Shadow(Radius, Blur);
        img.Type = ImageType.Sliced;
        // The shadow reaches past the panel it lies under, so it must not catch clicks meant for
        // what is around it.
        img.RaycastTarget = false;
    }
}

/// <summary>
/// IconSprites paints ahead whatever values this enum has, so a new member needs no registration
/// there. It does need its own arm in IconPainter.Layers, or it is drawn as a plain disc.
/// </summary>
public enum IconShape
{
    Coin, Home, Retry, Play, Video, Gear, SoundOn, SoundOff, Close, Star, Shirt, Gift, Grid, Back, Lock, Check, Skull,
    Cat, Hand, Cage, Share,
}

/// <summary>
/// Draws one of the game's icons into its image from simple shapes (discs, boxes, strokes, triangles), anti-aliased,
/// once per host and shape. White icons take the image's colour; the coin carries its own colours. The pictures are
/// painted ahead on a worker when the game starts (<see cref="IconSprites"/>), so a screen that opens shows them
/// without painting on its frame.
/// </summary>
public class IconImage : Component
{
    /// <summary>
    /// Left unset, this is Coin, the enum's zero value.
    /// </summary>
    public IconShape Shape;

    public const int Size = IconSprites.Size;

    protected override void OnCreate()
    {
        var img = Node.GetComponent<Image>();
        var host = GameHost.CurrentOrNull;
        if (img is null || host is null) return;
        img.Sprite = SpriteOf(host, Shape);
        img.Type = ImageType.Simple;
        // The pictures are square, so in an oblong rectangle they would otherwise be stretched.
        img.PreserveAspect = true;
    }

    /// <summary>
    /// To be called on the game thread, because Get fills an unlocked dictionary. The first request
    /// for a shape may also paint it on the spot.
    /// </summary>
    public static UiSprite SpriteOf(GameHost host, IconShape shape) => IconSprites.Of(host).Get(shape);
}

/// <summary>Signed-distance drawing of the icons on a [-1, 1] square, y up.</summary>
internal static class IconPainter
{
    /// <summary>
    /// Dist is negative inside the shape, zero on its edge and positive outside, measured in halves
    /// of the icon's side.
    /// </summary>
    private readonly record struct Layer(Func<Vector2, float> Dist, Color Color);

    private static readonly Color W = Color.White;

    /// <summary>
    /// Returns size * size * 4 bytes in the order red, green, blue, alpha, top row first, with
    /// colours not multiplied by alpha. At 128 pixels that is 65,536 bytes.
    /// </summary>
    public static byte[] Paint(IconShape shape, int size)
    {
        var layers = Layers(shape);
        var px = new byte[size * size * 4];
        // Pixels per drawing unit: the square is 2 units wide, so 128 pixels give 64.
        float unit = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples the pixel's centre, hence the half. Rows run downwards while the
                // drawing's y runs up, so y is flipped: at size 128, pixel (0, 0) samples about
                // (-0.992, 0.992).
                var p = new Vector2((x + 0.5f) / unit - 1f, 1f - (y + 0.5f) / unit);
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var l in layers)
                {
                    // Turns distance into coverage over a one-pixel band: an edge through the
                    // pixel's centre gives 0.5, half a pixel inside gives 1 and half a pixel
                    // outside gives 0. Multiplying by unit keeps the band one pixel wide at any
                    // size.
                    float cov = Math.Clamp(0.5f - l.Dist(p) * unit, 0f, 1f) * l.Color.A;
                    if (cov <= 0) continue;
                    // "Over" compositing, premultiplied.
                    r = l.Color.R * cov + r * (1 - cov);
                    g = l.Color.G * cov + g * (1 - cov);
                    b = l.Color.B * cov + b * (1 - cov);
                    // Two layers that each cover half of a pixel give 0.5 + 0.5 * 0.5 = 0.75.
                    a = cov + a * (1 - cov);
                }
                int i = (y * size + x) * 4;
                // Undoes the premultiplication, or soft edges would darken: half-covered white
                // holds r = 0.5 and a = 0.5, and becomes r = 1 with alpha 0.5. Untouched pixels
                // have a = 0, so the test avoids 0 / 0 and they stay transparent black.
                if (a > 0) { r /= a; g /= a; b /= a; }
                px[i] = (byte)(Math.Clamp(r, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(g, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(b, 0, 1) * 255);
                px[i + 3] = (byte)(Math.Clamp(a, 0, 1) * 255);
            }
        return px;
    }

    // ------------------------------------------------------------------ shapes

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>
    /// half is the full half-extent with the rounding included, so raising round trims the corners
    /// without growing the box. Keep round no larger than the smaller half-extent.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        // The first term is the distance outside the inner box, the second the negative depth
        // inside it; subtracting round then moves the edge out again. With half.X 0.58 and round
        // 0.08, a point on the side has q.X = 0.08 and a distance of 0.
        return new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
    }

    /// <summary>
    /// A stroke with round ends; w is half its thickness. The ends a and b must differ, or the
    /// division below is 0 / 0.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var pa = p - a; var ba = b - a;
        // The position of the nearest point along the stroke, 0 at a and 1 at b. The clamp is what
        // ends the line there.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - w;
    }

    /// <summary>A convex polygon, its corners in either turning order.</summary>
    private static float Poly(Vector2 p, params ReadOnlySpan<Vector2> v)
    {
        // Twice the signed area: positive when the corners run anticlockwise with y up, negative
        // when clockwise.
        float area = 0;
        for (int i = 0; i < v.Length; i++) area += v[i].X * v[(i + 1) % v.Length].Y - v[(i + 1) % v.Length].X * v[i].Y;
        float sign = area >= 0 ? 1 : -1;
        float d = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i]; var b = v[(i + 1) % v.Length];
            var e = b - a;
            // For anticlockwise corners this normal points outwards: a bottom edge (1, 0) gives
            // (0, -1). The sign turns it round for clockwise ones. Two equal neighbouring corners
            // would give a zero edge that cannot be normalised.
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X)) * sign;
            // The largest of the edge distances means inside all edges at once, which is why the
            // polygon has to be convex. Beyond a corner the value is less than the true distance,
            // so "Poly(...) - 0.04f" pushes the edges out and leaves the corners sharp.
            d = MathF.Max(d, Vector2.Dot(p - a, n));
        }
        return d;
    }

    /// <summary>
    /// r is the radius of the band's middle and w half its width: 0.58 and 0.13 cover 0.45 to 0.71.
    /// </summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float w) => MathF.Abs((p - c).Length() - r) - w;

    private static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Keeps a where it lies outside b; the order of the arguments matters, unlike in Union.
    /// </summary>
    private static float Cut(float a, float b) => MathF.Max(a, -b);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Lists a shape's layers from back to front, as Paint lays later ones over earlier ones. Parts
    /// joined by Union share one layer and colour, while a Cut leaves real transparency.
    /// Subtracting a constant from a distance fattens the shape by that much. In the coin, the dark
    /// disc reaches down to -0.98 and the next one only to -0.89, which leaves a rim showing below.
    /// The functions run for each pixel, so they should stay cheap.
    /// </summary>
    private static Layer[] Layers(IconShape shape) => shape switch
    {
        IconShape.Coin => new[]
        {
            new Layer(p => Circle(p, V(0, -0.04f), 0.94f), Color.FromHex("#C9780A")),
            new Layer(p => Circle(p, V(0, 0.03f), 0.92f), Color.FromHex("#F5A623")),
            new Layer(p => Circle(p, V(0, 0.03f), 0.72f), Color.FromHex("#FFD04D")),
            new Layer(p => Star(p, V(0, 0.03f), 0.5f, 0.22f), Color.FromHex("#F5A623")),
            new Layer(p => Segment(p, V(-0.55f, 0.45f), V(-0.3f, 0.68f), 0.06f), Color.FromHex("#FFF3C4")),
        },
        IconShape.Home => new[]
        {
            new Layer(p => Union(Poly(p, V(-0.85f, 0.05f), V(0, 0.85f), V(0.85f, 0.05f)) - 0.04f,
                Cut(Box(p, V(0, -0.38f), V(0.58f, 0.45f), 0.08f), Box(p, V(0, -0.55f), V(0.17f, 0.3f), 0.06f))), W),
        },
        IconShape.Retry => new[]
        {
            new Layer(p => Cut(Ring(p, Vector2.Zero, 0.58f, 0.13f), Poly(p, V(0, 0), V(0.9f, 0.15f), V(0.9f, 0.9f), V(0.15f, 0.9f))), W),
            new Layer(p => Poly(p, V(0.2f, 0.98f), V(0.2f, 0.18f), V(0.8f, 0.58f)) - 0.03f, W),
        },
        IconShape.Play => new[] { new Layer(p => Poly(p, V(-0.45f, -0.7f), V(0.75f, 0f), V(-0.45f, 0.7f)) - 0.08f, W) },
        IconShape.Video => new[]
        {
            new Layer(p => Cut(Box(p, V(-0.18f, 0), V(0.6f, 0.45f), 0.14f), Poly(p, V(-0.38f, -0.22f), V(0.05f, 0f), V(-0.38f, 0.22f))), W),
            new Layer(p => Poly(p, V(0.35f, 0), V(0.92f, -0.42f), V(0.92f, 0.42f)) - 0.04f, W),
        },
        IconShape.Gear => new[] { new Layer(Gear, W) },
        IconShape.SoundOn => new[]
        {
            new Layer(Speaker, W),
            new Layer(p => Cut(Ring(p, V(0.05f, 0), 0.42f, 0.07f), Box(p, V(-0.5f, 0), V(0.55f, 1f))), W),
            new Layer(p => Cut(Ring(p, V(0.05f, 0), 0.72f, 0.07f), Box(p, V(-0.5f, 0), V(0.55f, 1f))), W),
        },
        IconShape.SoundOff => new[]
        {
            new Layer(Speaker, W),
            new Layer(p => Union(Segment(p, V(0.35f, -0.28f), V(0.85f, 0.28f), 0.08f), Segment(p, V(0.35f, 0.28f), V(0.85f, -0.28f), 0.08f)), W),
        },
        IconShape.Close => new[] { new Layer(p => Union(Segment(p, V(-0.5f, -0.5f), V(0.5f, 0.5f), 0.14f), Segment(p, V(-0.5f, 0.5f), V(0.5f, -0.5f), 0.14f)), W) },
        IconShape.Star => new[] { new Layer(p => Star(p, V(0, -0.05f), 0.95f, 0.42f) - 0.03f, W) },
        IconShape.Shirt => new[]
        {
            new Layer(p => Cut(Union(Box(p, V(0, -0.2f), V(0.48f, 0.62f), 0.1f),
                Union(Poly(p, V(-0.95f, 0.3f), V(-0.42f, 0.72f), V(-0.3f, 0.2f), V(-0.7f, -0.05f)),
                      Poly(p, V(0.7f, -0.05f), V(0.3f, 0.2f), V(0.42f, 0.72f), V(0.95f, 0.3f)))), Circle(p, V(0, 0.62f), 0.2f)), W),
        },
        IconShape.Gift => new[]
        {
            new Layer(p => Union(Box(p, V(0, -0.35f), V(0.72f, 0.5f), 0.08f), Box(p, V(0, 0.3f), V(0.85f, 0.17f), 0.06f)), W),
            new Layer(p => Union(Box(p, V(0, -0.1f), V(0.12f, 0.78f)), Union(Ring(p, V(-0.25f, 0.62f), 0.2f, 0.07f), Ring(p, V(0.25f, 0.62f), 0.2f, 0.07f))), Color.FromHex("#FFE08A")),
        },
        IconShape.Grid => new[]
        {
            new Layer(p => Union(Union(Box(p, V(-0.42f, 0.42f), V(0.33f, 0.33f), 0.1f), Box(p, V(0.42f, 0.42f), V(0.33f, 0.33f), 0.1f)),
                Union(Box(p, V(-0.42f, -0.42f), V(0.33f, 0.33f), 0.1f), Box(p, V(0.42f, -0.42f), V(0.33f, 0.33f), 0.1f))), W),
        },
        IconShape.Back => new[]
        {
            new Layer(p => Union(Segment(p, V(-0.55f, 0), V(0.65f, 0), 0.13f),
                Union(Segment(p, V(-0.6f, 0), V(-0.1f, 0.5f), 0.13f), Segment(p, V(-0.6f, 0), V(-0.1f, -0.5f), 0.13f))), W),
        },
        IconShape.Lock => new[]
        {
            new Layer(p => Union(Box(p, V(0, -0.3f), V(0.62f, 0.5f), 0.12f), Cut(Ring(p, V(0, 0.25f), 0.38f, 0.11f), Box(p, V(0, -0.3f), V(1f, 0.5f)))), W),
        },
        IconShape.Check => new[] { new Layer(p => Union(Segment(p, V(-0.6f, 0), V(-0.15f, -0.45f), 0.15f), Segment(p, V(-0.15f, -0.45f), V(0.65f, 0.5f), 0.15f)), W) },
        IconShape.Skull => new[]
        {
            new Layer(p => Cut(Cut(Union(Circle(p, V(0, 0.12f), 0.7f), Box(p, V(0, -0.5f), V(0.38f, 0.3f), 0.1f)),
                Union(Circle(p, V(-0.28f, 0.05f), 0.17f), Circle(p, V(0.28f, 0.05f), 0.17f))), Poly(p, V(0, -0.12f), V(0.1f, -0.32f), V(-0.1f, -0.32f))), W),
        },
        IconShape.Cat => new[]
        {
            // A round head with two pointed ears; eyes and nose cut out so the button's colour shows through.
            new Layer(p => Cut(Union(Circle(p, V(0, -0.12f), 0.68f),
                    Union(Poly(p, V(-0.66f, 0.08f), V(-0.62f, 0.9f), V(-0.12f, 0.5f)), Poly(p, V(0.12f, 0.5f), V(0.62f, 0.9f), V(0.66f, 0.08f)))),
                Union(Union(Box(p, V(-0.26f, -0.02f), V(0.08f, 0.13f), 0.07f), Box(p, V(0.26f, -0.02f), V(0.08f, 0.13f), 0.07f)),
                    Poly(p, V(-0.1f, -0.27f), V(0.1f, -0.27f), V(0, -0.39f)))), W),
            new Layer(p => Union(Union(Segment(p, V(-0.95f, -0.2f), V(-0.5f, -0.28f), 0.035f), Segment(p, V(-0.95f, -0.42f), V(-0.5f, -0.38f), 0.035f)),
                Union(Segment(p, V(0.95f, -0.2f), V(0.5f, -0.28f), 0.035f), Segment(p, V(0.95f, -0.42f), V(0.5f, -0.38f), 0.035f))), W),
        },
        IconShape.Hand => new[]
        {
            // A hand pointing up: the index finger raised on the thumb's side of the fist, the folded fingers' knuckles
            // along its top, the thumb across the front and a cuff below.
            new Layer(p => Union(Union(Segment(p, V(-0.2f, -0.1f), V(-0.2f, 0.84f), 0.15f), Box(p, V(0.1f, -0.38f), V(0.42f, 0.4f), 0.16f)),
                Union(Union(Circle(p, V(0.08f, -0.02f), 0.14f), Circle(p, V(0.3f, -0.04f), 0.14f)),
                    Union(Circle(p, V(0.48f, -0.1f), 0.12f), Box(p, V(0.1f, -0.92f), V(0.34f, 0.08f), 0.03f)))), W),
            new Layer(p => Segment(p, V(-0.22f, -0.3f), V(0.2f, -0.4f), 0.045f), Color.FromHex("#00000030")),
        },
        IconShape.Cage => new[]
        {
            // A bird cage: the hook and dome on top, five bars, a floor.
            new Layer(p => Union(Union(Cut(Ring(p, V(0, 0.2f), 0.6f, 0.08f), Box(p, V(0, -0.5f), V(1f, 0.7f))), Ring(p, V(0, 0.9f), 0.09f, 0.05f)),
                Union(Box(p, V(0, -0.78f), V(0.74f, 0.1f), 0.04f), Bars(p))), W),
        },
        IconShape.Share => new[]
        {
            // Three dots joined by two strokes: the usual "pass it on" sign.
            new Layer(p => Union(Union(Circle(p, V(0.45f, 0.52f), 0.24f), Circle(p, V(0.45f, -0.52f), 0.24f)),
                Union(Circle(p, V(-0.48f, 0), 0.24f),
                    Union(Segment(p, V(-0.48f, 0), V(0.45f, 0.52f), 0.08f), Segment(p, V(-0.48f, 0), V(0.45f, -0.52f), 0.08f)))), W),
        },
        _ => new[] { new Layer(p => Circle(p, Vector2.Zero, 0.8f), W) },
    };

    private static float Star(Vector2 p, Vector2 c, float outer, float inner)
    {
        // Union of the five triangles from the centre; good enough at icon sizes.
        float d = float.MaxValue;
        // Each piece is a four-cornered kite of centre, notch, tip and notch. A whole star is not
        // convex and could not go through Poly in one call.
        for (int i = 0; i < 5; i++)
        {
            // The first tip points straight up at 90 degrees and the others follow in steps of 72;
            // the notches lie 36 degrees to either side of a tip.
            float a0 = MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var l = c + new Vector2(MathF.Cos(a0 + MathF.PI / 5), MathF.Sin(a0 + MathF.PI / 5)) * inner;
            var r = c + new Vector2(MathF.Cos(a0 - MathF.PI / 5), MathF.Sin(a0 - MathF.PI / 5)) * inner;
            d = MathF.Min(d, Poly(p, c, r, tip, l));
        }
        return d;
    }

    private static float Gear(Vector2 p)
    {
        float d = Circle(p, Vector2.Zero, 0.6f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Turns p into the tooth's own frame, x along its direction and y across it, so that
            // one upright box serves all eight teeth.
            var q = new Vector2(Vector2.Dot(p, dir), Vector2.Dot(p, new Vector2(-dir.Y, dir.X)));
            // The tooth spans 0.46 to 0.90 from the centre, so it starts inside the body of radius
            // 0.6 and leaves no gap.
            d = MathF.Min(d, Box(q, V(0.68f, 0), V(0.22f, 0.15f), 0.05f));
        }
        // The hole is cut last, from body and teeth together.
        return Cut(d, Circle(p, Vector2.Zero, 0.26f));
    }

    private static float Bars(Vector2 p)
    {
        float d = float.MaxValue;
        // Bars stand at x = -0.58, -0.29, 0, 0.29 and 0.58. Their tops follow the cage's dome, a
        // ring of radius 0.6 around (0, 0.2): its middle line is at 0.8 over the centre, about
        // 0.73 at 0.29 and 0.35 at 0.58. The feet at -0.74 end inside the floor, so a change to
        // dome or floor needs these heights changed too.
        for (int i = -2; i <= 2; i++) d = MathF.Min(d, Segment(p, V(i * 0.29f, -0.74f), V(i * 0.29f, i is -2 or 2 ? 0.3f : i == 0 ? 0.8f : 0.7f), 0.05f));
        return d;
    }

    /// <summary>
    /// The body ends at x = -0.35 and the cone starts at -0.45, so they overlap and join without a
    /// seam. Both sound icons use it.
    /// </summary>
    private static float Speaker(Vector2 p) =>
        Union(Box(p, V(-0.55f, 0), V(0.2f, 0.25f), 0.05f), Poly(p, V(-0.45f, -0.25f), V(0.1f, -0.65f), V(0.1f, 0.65f), V(-0.45f, 0.25f)));
}
