using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// Where the virtual screen sits inside a window: the largest uniform scale that fits, centred, with bars on the
/// two remaining sides. The one place that turns window pixels (y down from the top-left) into virtual-screen pixels
/// (y up from the bottom-left).
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, int VirtualWidth, int VirtualHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int virtualWidth, int virtualHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || virtualWidth <= 0 || virtualHeight <= 0)
            return new Letterbox(1f, Vector2.Zero, Math.Max(virtualWidth, 1), Math.Max(virtualHeight, 1));
        float s = MathF.Min(windowWidth / (float)virtualWidth, windowHeight / (float)virtualHeight);
        var off = new Vector2((windowWidth - virtualWidth * s) / 2f, (windowHeight - virtualHeight * s) / 2f);
        return new Letterbox(s, off, virtualWidth, virtualHeight);
    }

    /// <summary>The virtual screen's rectangle in window pixels (x, y of the top-left corner, width, height).</summary>
    public (float X, float Y, float Width, float Height) WindowRect => (Offset.X, Offset.Y, VirtualWidth * Scale, VirtualHeight * Scale);

    /// <summary>Window pixels (top-left origin, y down) to virtual-screen pixels (bottom-left origin, y up).</summary>
    public Vector2 WindowToVirtual(Vector2 window)
    {
        var v = (window - Offset) / Scale;
        return new Vector2(v.X, VirtualHeight - v.Y);
    }

    /// <summary>Virtual-screen pixels (y up) to window pixels (y down).</summary>
    public Vector2 VirtualToWindow(Vector2 virtualPos) =>
        new Vector2(virtualPos.X, VirtualHeight - virtualPos.Y) * Scale + Offset;
}
