using System.Numerics;
using Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>
/// The render texture the game draws into (640 x 1136 by default), shown letterboxed in the window. Window only.
/// </summary>
/// <remarks>
/// Coordinates while it is bound are raylib's: pixels with y down from the top-left. Game code thinks in y up from the
/// bottom-left; convert with <c>ScreenHeight - y</c> (the UI toolkit does this in one place).
/// </remarks>
public sealed class VirtualScreen : IDisposable
{
    private RenderTexture2D _rt;

    internal VirtualScreen(int width, int height)
    {
        Width = width;
        Height = height;
        _rt = LoadRenderTexture(width, height);
        SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
    }

    public int Width { get; }
    public int Height { get; }
    internal RenderTexture2D Target => _rt;

    /// <summary>True between the start of the render phase and the blit.</summary>
    public bool IsBound { get; private set; }

    internal void Begin()
    {
        BeginTextureMode(_rt);
        ClearBackground(Raylib_cs.Color.Black);
        IsBound = true;
        RenderTargets.Bound = null;
    }

    internal void End()
    {
        if (!IsBound) return;
        EndTextureMode();
        IsBound = false;
    }

    /// <summary>Binds the virtual screen again after another target was drawn into during the render phase.</summary>
    internal void Rebind()
    {
        if (IsBound) BeginTextureMode(_rt);
    }

    internal void Blit(Letterbox box)
    {
        var (x, y, w, h) = box.WindowRect;
        // Opaque copy: alpha written into the render texture by blended UI must not let the window's black show through.
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        BeginBlendMode(Raylib_cs.BlendMode.Custom);
        DrawTexturePro(_rt.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        EndBlendMode();
    }

    /// <summary>Saves the last frame as PNG (the right way up).</summary>
    internal void SavePng(string path)
    {
        var img = LoadImageFromTexture(_rt.Texture);
        try
        {
            ImageFlipVertical(ref img);
            ImageCodec.SavePng(img, path);
        }
        finally { UnloadImage(img); }
    }

    /// <summary>The last frame's pixels, top row first.</summary>
    internal Texture2D ReadPixels()
    {
        var img = LoadImageFromTexture(_rt.Texture);
        try
        {
            ImageFlipVertical(ref img);
            return ImageCodec.ToTexture(img);
        }
        finally { UnloadImage(img); }
    }

    public void Dispose()
    {
        if (_rt.Id != 0) UnloadRenderTexture(_rt);
        _rt = default;
    }
}
