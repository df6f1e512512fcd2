using System.Numerics;
using Engine;
using Engine.Rendering;

namespace LumekGame.Ext;

/// <summary>Colour and size setters of a sprite renderer, and its sprite through the node that carries it.</summary>
public static class SpriteRendererExtension
{
    [ThreadStatic] private static Color _Cache;
    [ThreadStatic] private static Vector2 _ChacheVec2;

    public static void SetColor(this SpriteRenderer s, float r, float g, float b) { _Cache = ColorChannels.Rgb(s.Color, r, g, b); s.Color = _Cache; }
    public static void SetColor(this SpriteRenderer s, float r, float g, float b, float a) { _Cache = new(r, g, b, a); s.Color = _Cache; }
    public static void SetColorR(this SpriteRenderer s, float r) { _Cache = ColorChannels.R(s.Color, r); s.Color = _Cache; }
    public static void SetColorG(this SpriteRenderer s, float g) { _Cache = ColorChannels.G(s.Color, g); s.Color = _Cache; }
    public static void SetColorB(this SpriteRenderer s, float b) { _Cache = ColorChannels.B(s.Color, b); s.Color = _Cache; }
    public static void SetColorA(this SpriteRenderer s, float a) { _Cache = ColorChannels.A(s.Color, a); s.Color = _Cache; }

    /// <summary>Sets the sprite of the node's sprite renderer.</summary>
    public static void SetSprite(this Node node, Sprite? sprite) => node.GetSpriteRenderer()!.Sprite = sprite;

    /// <summary>Sets the drawn width, keeping the height.</summary>
    public static void SetSizeX(this SpriteRenderer s, float x) { _ChacheVec2 = s.Size; _ChacheVec2.X = x; s.Size = _ChacheVec2; }
    /// <summary>Sets the drawn height, keeping the width.</summary>
    public static void SetSizeY(this SpriteRenderer s, float y) { _ChacheVec2 = s.Size; _ChacheVec2.Y = y; s.Size = _ChacheVec2; }
}
