using Engine;

namespace LumekGame.Ext;

/// <summary>The channel rules the colour setters share: one channel replaced, the rest kept.</summary>
internal static class ColorChannels
{
    public static Color R(Color c, float r) => c with { R = r };
    public static Color G(Color c, float g) => c with { G = g };
    public static Color B(Color c, float b) => c with { B = b };
    public static Color A(Color c, float a) => c with { A = a };
    /// <summary>Red, green and blue replaced; the alpha kept.</summary>
    public static Color Rgb(Color c, float r, float g, float b) => new(r, g, b, c.A);
}
