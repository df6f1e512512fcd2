using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>Reads the screen back: the last finished frame of the virtual screen (sharing, photo features).</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The last frame's pixels. Without a window there is no frame: the result is a transparent image of the
    /// screen's size, so callers that encode or share it keep working headless.
    /// </summary>
    public static Texture2D LastFrame(GameHost host)
    {
        if (host.HasWindow && host.GetService<VirtualScreen>() is { } screen) return screen.ReadPixels();
        return new Texture2D(Math.Max(1, host.ScreenWidth), Math.Max(1, host.ScreenHeight));
    }

    /// <summary>The last frame as PNG bytes.</summary>
    public static byte[] LastFramePng(GameHost host) => LastFrame(host).EncodeToPng();
}
