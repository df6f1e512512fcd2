using Engine;
using Engine.UI;

namespace LumekGame.Ext;

/// <summary>Colour setters of a UI image, and its sprite through the node that carries it.</summary>
public static class ImageExtension
{
    [ThreadStatic] private static Color _Cache;

    public static void SetColor(this Image i, float r, float g, float b) { _Cache = ColorChannels.Rgb(i.Color, r, g, b); i.Color = _Cache; }
    public static void SetColor(this Image i, float r, float g, float b, float a) { _Cache = new(r, g, b, a); i.Color = _Cache; }
    public static void SetColorR(this Image i, float r) { _Cache = ColorChannels.R(i.Color, r); i.Color = _Cache; }
    public static void SetColorG(this Image i, float g) { _Cache = ColorChannels.G(i.Color, g); i.Color = _Cache; }
    public static void SetColorB(this Image i, float b) { _Cache = ColorChannels.B(i.Color, b); i.Color = _Cache; }
    public static void SetColorA(this Image i, float a) { _Cache = ColorChannels.A(i.Color, a); i.Color = _Cache; }

    /// <summary>Sets the sprite of the node's UI image.</summary>
    public static void SetSprite(this Node node, UiSprite? sprite) => node.GetImage()!.Sprite = sprite;

    /// <summary>The sprite of the node's UI image.</summary>
    public static UiSprite? GetSprite(this Node node) => node.GetImage()!.Sprite;
}
