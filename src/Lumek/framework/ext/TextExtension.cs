using Engine;
using Engine.UI;

namespace LumekGame.Ext;

/// <summary>The alpha of a UI text, and its content through the node that carries it.</summary>
public static class TextExtension
{
    [ThreadStatic] private static Color _Cache;

    public static void SetColorA(this Text t, float a) { _Cache = ColorChannels.A(t.Color, a); t.Color = _Cache; }

    /// <summary>Sets the content of the node's UI text.</summary>
    public static void SetText(this Node node, string text) => node.GetText()!.Value = text;
}
