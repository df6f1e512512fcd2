using Engine;
using Engine.Rendering;

namespace LumekGame.Ext;

/// <summary>The alpha of a line's two end colours.</summary>
public static class LineRendererExtension
{
    [ThreadStatic] private static Color _Cache;

    /// <summary>Replaces the alpha of the start and of the end colour; each keeps its own red, green and blue.</summary>
    public static void SetColorA(this LineRenderer l, float a)
    {
        _Cache = ColorChannels.A(l.StartColor, a); l.StartColor = _Cache;
        _Cache = ColorChannels.A(l.EndColor, a); l.EndColor = _Cache;
    }
}
