using Raylib_cs;

namespace Engine.UI;

/// <summary>Something the UI can draw as a texture: our own CPU images, render textures from the renderer.</summary>
public interface ITextureSource
{
    int Width { get; }
    int Height { get; }

    /// <summary>The GPU texture; only called in the render phase of a windowed host.</summary>
    bool TryGetTexture(out Texture2D texture);
}

/// <summary>
/// An RGBA image kept on the CPU (so layout and tests see its size headless) and uploaded on first draw in a window.
/// </summary>
public sealed class UiTexture : ITextureSource, IDisposable
{
    private readonly byte[]? _rgba;
    private readonly byte[]? _png;
    private Texture2D _texture;
    private bool _uploaded;

    /// <summary>From straight (not premultiplied) RGBA bytes, row 0 at the top.</summary>
    public UiTexture(int width, int height, byte[] rgba, string name = "texture")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        Width = width; Height = height; _rgba = rgba; Name = name;
    }

    private UiTexture(int width, int height, byte[] png, string name, bool isPng)
    {
        Width = width; Height = height; _png = png; Name = name;
    }

    /// <summary>From PNG file bytes; null (with a log line) when the bytes are not a PNG.</summary>
    public static UiTexture? FromPng(byte[] png, string name = "png")
    {
        // Width and height sit in the IHDR chunk right after the 8-byte signature.
        if (png.Length < 24 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G')
        {
            Log.Warn($"ui: '{name}' is not a PNG image; drawing nothing for it");
            return null;
        }
        int w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        return new UiTexture(w, h, png, name, isPng: true);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The CPU pixels (null for a PNG-backed texture).</summary>
    public ReadOnlySpan<byte> Pixels => _rgba;

    public unsafe bool TryGetTexture(out Texture2D texture)
    {
        texture = default;
        if (!Rendering.GpuResources.Alive) return false;
        if (!_uploaded)
        {
            _uploaded = true;
            if (_rgba is not null)
            {
                fixed (byte* p = _rgba)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    _texture = Raylib.LoadTextureFromImage(img);
                }
            }
            else if (_png is not null)
            {
                var img = Raylib.LoadImageFromMemory(".png", _png);
                _texture = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            if (_texture.Id != 0) Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            else Log.Warn($"ui: texture '{Name}' could not be uploaded");
        }
        texture = _texture;
        return _texture.Id != 0;
    }

    public void Dispose()
    {
        // After the window closed the GL context is gone and so is the texture.
        if (_uploaded && _texture.Id != 0 && Rendering.GpuResources.Alive) Raylib.UnloadTexture(_texture);
        _texture = default;
        _uploaded = false;
    }
}

/// <summary>A region of a texture with nine-slice borders (left, bottom, right, top, in texture pixels).</summary>
public sealed class UiSprite
{
    public UiSprite(ITextureSource texture, Rect? sourcePixels = null, System.Numerics.Vector4 border = default, string name = "sprite")
    {
        Texture = texture;
        SourcePixels = sourcePixels ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name;
    }

    public string Name { get; }
    public ITextureSource Texture { get; }

    /// <summary>The region in texture pixels, y down from the texture's top-left corner.</summary>
    public Rect SourcePixels { get; }

    /// <summary>Nine-slice insets: X left, Y bottom, Z right, W top.</summary>
    public System.Numerics.Vector4 Border { get; }

    public System.Numerics.Vector2 Size => new(SourcePixels.Width, SourcePixels.Height);
    public bool HasBorder => Border != System.Numerics.Vector4.Zero;
}
