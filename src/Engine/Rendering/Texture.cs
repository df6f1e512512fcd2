namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>Base of everything a material or UI image can sample.</summary>
public abstract class Texture : Engine.UI.ITextureSource
{
    private FilterMode _filter = FilterMode.Bilinear;
    private WrapMode _wrap = WrapMode.Repeat;

    public abstract int Width { get; }
    public abstract int Height { get; }
    public string Name { get; set; } = "";

    public FilterMode Filter { get => _filter; set { _filter = value; SamplerVersion++; } }
    public WrapMode Wrap { get => _wrap; set { _wrap = value; SamplerVersion++; } }

    internal int SamplerVersion { get; private set; }

    /// <summary>The GPU copy, for the UI toolkit; window render phase only. A render texture's rows are bottom first (GL order).</summary>
    public bool TryGetTexture(out Raylib_cs.Texture2D texture)
    {
        texture = default;
        if (!GpuResources.Alive) return false;
        texture = GpuResources.Sample(this);
        return texture.Id != 0;
    }

    public override string ToString() => $"{GetType().Name}({Name} {Width}x{Height})";
}

/// <summary>
/// A texture whose pixels live on the CPU (RGBA, 4 bytes a pixel, top row first), uploaded to the GPU when a window
/// draws it. Pixel coordinates in <see cref="GetPixel"/> and <see cref="SetPixel"/> have y up from the bottom row,
/// like the screen.
/// </summary>
public sealed class Texture2D : Texture, IDisposable
{
    private byte[] _pixels;
    private int _width, _height;

    public Texture2D(int width, int height) : this(width, height, new byte[checked(width * height * 4)]) { }

    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}");
        _width = width;
        _height = height;
        _pixels = rgba;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Bumped by <see cref="Apply"/>; the GPU copy is refreshed when it differs.</summary>
    internal int Version { get; private set; }
    internal object? Gpu;

    /// <summary>The raw RGBA bytes, top row first. Call <see cref="Apply"/> after writing.</summary>
    public byte[] RawPixels => _pixels;

    public static Texture2D Filled(int width, int height, Color color)
    {
        var t = new Texture2D(width, height);
        t.Fill(color);
        return t;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
        }
        Version++;
    }

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return ((_height - 1 - y) * _width + x) * 4;
    }

    /// <summary>The pixel at (x, y), y up from the bottom row; coordinates outside are clamped.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        int i = Index(x, y);
        var (r, g, b, a) = c.ToBytes();
        _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
    }

    /// <summary>Marks CPU changes so the next draw uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces size and pixels with a decoded PNG (or JPG); false and unchanged when the data is not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = ImageCodec.Decode(data);
        if (decoded is null) return false;
        _width = decoded._width;
        _height = decoded._height;
        _pixels = decoded._pixels;
        Version++;
        return true;
    }

    public byte[] EncodeToPng() => ImageCodec.EncodePng(_width, _height, _pixels);

    /// <summary>The pixels as RGB, 3 bytes a pixel, top row first.</summary>
    public byte[] GetRgb24()
    {
        var rgb = new byte[_width * _height * 3];
        for (int i = 0, j = 0; i < _pixels.Length; i += 4, j += 3)
        {
            rgb[j] = _pixels[i]; rgb[j + 1] = _pixels[i + 1]; rgb[j + 2] = _pixels[i + 2];
        }
        return rgb;
    }

    public void Dispose() => GpuResources.Release(this);
}

/// <summary>
/// A render target with an optional depth buffer. A camera renders into it (once with <see cref="Camera.Render"/>, or
/// every frame while it is the camera's target); <see cref="ReadPixels"/> brings the image back to the CPU. Without a
/// window it keeps a CPU stand-in that a render fills with the camera's background colour, so read-back stays defined.
/// </summary>
public sealed class RenderTexture : Texture, IDisposable
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Stand_in = new Texture2D(width, height);
    }

    public override int Width { get; }
    public override int Height { get; }
    /// <summary>0 for no depth buffer; 16 or 24 ask for one (raylib always gives 24).</summary>
    public int DepthBits { get; }

    internal object? Gpu;
    internal Texture2D Stand_in { get; }

    /// <summary>How many times a camera rendered into it (tests use this headless).</summary>
    public int RenderCount { get; internal set; }

    /// <summary>The current image, read back from the GPU (or the CPU stand-in without a window).</summary>
    public Texture2D ReadPixels() => GpuResources.ReadRenderTexture(this);

    /// <summary>Whether <see cref="Dispose"/> freed it.</summary>
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        IsDisposed = true;
        GpuResources.Release(this);
    }
}
