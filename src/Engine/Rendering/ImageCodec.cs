using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>
/// PNG encoding and decoding on the CPU (no window needed), and conversions between raylib images and our textures.
/// Files are read and written by .NET, never by raylib, so paths with non-ASCII characters work everywhere.
/// </summary>
public static unsafe class ImageCodec
{
    /// <summary>Decodes PNG (or JPG, BMP, TGA, QOI: the extension hint picks the decoder) into an RGBA texture; null when the data is not an image.</summary>
    public static Texture2D? Decode(byte[] data, string extension = ".png")
    {
        if (data is null || data.Length == 0) return null;
        QuietDecoder();
        Image img;
        using (var ext = new Utf8Buffer(extension))
        fixed (byte* p = data)
            img = LoadImageFromMemory(ext.AsPointer(), p, data.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try { return ToTexture(img); }
        finally { UnloadImage(img); }
    }

    private static bool s_quiet;

    /// <summary>
    /// Without a window nothing has turned down raylib's own log, which then prints a line per decoded image to the
    /// console; the window host sets the same level (and routes what is left to our log) when it opens.
    /// </summary>
    private static void QuietDecoder()
    {
        if (s_quiet) return;
        s_quiet = true;
        SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Encodes RGBA pixels (top row first) as PNG.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer is smaller than width x height x 4");
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return EncodePng(img);
        }
    }

    internal static byte[] EncodePng(Image img)
    {
        int size = 0;
        using var ext = new Utf8Buffer(".png");
        var mem = ExportImageToMemory(img, ext.AsPointer(), &size);
        if (mem == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
        try { return new ReadOnlySpan<byte>(mem, size).ToArray(); }
        finally { MemFree(mem); }
    }

    internal static void SavePng(Image img, string path)
    {
        var bytes = EncodePng(img);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Copies a raylib image (any format) into a new RGBA texture, top row first.</summary>
    internal static Texture2D ToTexture(Image img)
    {
        var copy = ImageCopy(img);
        try
        {
            if (copy.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[copy.Width * copy.Height * 4];
            Marshal.Copy((IntPtr)copy.Data, pixels, 0, pixels.Length);
            return new Texture2D(copy.Width, copy.Height, pixels);
        }
        finally { UnloadImage(copy); }
    }
}
