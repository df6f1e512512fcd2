using System.Numerics;

namespace Engine.Rendering;

/// <summary>A region of a texture drawn as a sprite: its rectangle is in texture pixels, y down from the top-left.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string name = "sprite")
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public RectF Rect { get; }
    /// <summary>The point the sprite turns around, 0..1 from its bottom-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The quad's corners in world units around the pivot: bottom-left, bottom-right, top-left, top-right.</summary>
    public Vector2[] Vertices
    {
        get
        {
            var size = WorldSize;
            var o = -Pivot * size;
            return new[] { o, o + new Vector2(size.X, 0), o + new Vector2(0, size.Y), o + size };
        }
    }

    /// <summary>Texture coordinates of <see cref="Vertices"/> (v up from the bottom of the texture).</summary>
    public Vector2[] Uv
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            float u0 = Rect.X / w, u1 = Rect.XMax / w, v0 = 1 - Rect.YMax / h, v1 = 1 - Rect.Y / h;
            return new[] { new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u0, v1), new Vector2(u1, v1) };
        }
    }

    /// <summary>Two triangles over <see cref="Vertices"/>, facing -z (toward a camera that looks along +z).</summary>
    public ushort[] Triangles => new ushort[] { 0, 2, 1, 1, 2, 3 };

    /// <summary>The same region as a UI sprite.</summary>
    public Engine.UI.UiSprite ToUiSprite(System.Numerics.Vector4 border = default) =>
        new(Texture, new Engine.UI.Rect(Rect.X, Rect.Y, Rect.Width, Rect.Height), border, Name);
}

public enum SpriteFacing
{
    /// <summary>In the node's own x-y plane (seen from the front by a camera looking along +z).</summary>
    Plane,
    /// <summary>Always turned to the camera.</summary>
    Billboard,
}

/// <summary>Draws a sprite as a textured quad, blended and sorted by sorting layer and order.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteFacing Facing { get; set; } = SpriteFacing.Plane;

    private Vector2? _size;

    /// <summary>
    /// The drawn size in world units (before the node's scale): the sprite's own size (1 × 1 without a sprite) until
    /// it is set, then the size set, whatever sprite is drawn.
    /// </summary>
    public Vector2 Size
    {
        get => _size ?? Sprite?.WorldSize ?? Vector2.One;
        set => _size = value;
    }

    protected override Material DefaultMaterial() => Material.CreateUnlit(Color.White);

    internal override bool IsTransparent => true;

    /// <summary>The four corners in world space (bottom-left, bottom-right, top-right, top-left) for a given view.</summary>
    public Vector3[] Corners(Vector3 cameraRight, Vector3 cameraUp)
    {
        var s = Sprite;
        var size = Size;
        var pivot = s?.Pivot ?? new Vector2(0.5f, 0.5f);
        var scale = Node.LossyScale;
        Vector3 right, up;
        if (Facing == SpriteFacing.Billboard)
        {
            right = cameraRight * size.X * scale.X;
            up = cameraUp * size.Y * scale.Y;
        }
        else
        {
            right = Node.TransformVector(new Vector3(size.X, 0, 0));
            up = Node.TransformVector(new Vector3(0, size.Y, 0));
        }
        var origin = Node.Position - right * pivot.X - up * pivot.Y;
        return new[] { origin, origin + right, origin + right + up, origin + up };
    }

    public override Bounds WorldBounds
    {
        get
        {
            var c = Corners(Vector3.UnitX, Vector3.UnitY);
            var b = new Bounds(c[0], Vector3.Zero);
            for (int i = 1; i < 4; i++) b = b.Encapsulate(c[i]);
            return b;
        }
    }

    internal override void Draw(DrawContext ctx)
    {
        var s = Sprite;
        var tex = s?.Texture ?? SharedMaterial.MainTexture;
        var c = Corners(ctx.CameraRight, ctx.CameraUp);
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        if (s is not null && tex is not null)
        {
            uvMin = new Vector2(s.Rect.X / tex.Width, s.Rect.Y / tex.Height);
            uvMax = new Vector2(s.Rect.XMax / tex.Width, s.Rect.YMax / tex.Height);
            if (tex is RenderTexture) (uvMin.Y, uvMax.Y) = (1 - uvMin.Y, 1 - uvMax.Y);
        }
        if (FlipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (FlipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        ctx.BeginImmediate(tex, SharedMaterial.Blend == BlendMode.Additive);
        ctx.Quad(c[0], c[1], c[2], c[3], Color * SharedMaterial.Color * Tint, uvMin, uvMax);
        ctx.EndImmediate();
    }
}
