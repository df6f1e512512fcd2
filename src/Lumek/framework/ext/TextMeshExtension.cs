using Engine;
using Engine.Rendering;

namespace LumekGame.Ext;

/// <summary>The alpha of a text standing in the world.</summary>
public static class TextMeshExtension
{
    [ThreadStatic] private static Color _Cache;

    public static void SetColorA(this TextMesh t, float a) { _Cache = ColorChannels.A(t.Color, a); t.Color = _Cache; }
}
