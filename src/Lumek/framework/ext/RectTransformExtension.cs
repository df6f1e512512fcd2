/*
 * Moves or resizes a UI rectangle through its anchored position and size delta, where setters
 * replace components and adders build on the current value, each ending in one assignment of the
 * whole vector.
 */
using System.Numerics;
using Engine.UI;

namespace LumekGame.Ext;

/// <summary>One-component setters and adders of a UI rectangle's anchored position and size (its size delta).</summary>
public static class RectTransformExtension
{
    // One scratch value for the class, per thread (see TransformExtension).
    [ThreadStatic] private static Vector2 _Cache;

    public static void SetAnchoredPosition(this RectTransform t, float x, float y) { _Cache = new(x, y); t.AnchoredPosition = _Cache; }
    public static void SetAnchoredPositionX(this RectTransform t, float x) { _Cache = t.AnchoredPosition; _Cache.X = x; t.AnchoredPosition = _Cache; }
    public static void SetAnchoredPositionY(this RectTransform t, float y) { _Cache = t.AnchoredPosition; _Cache.Y = y; t.AnchoredPosition = _Cache; }
    /// <summary>
    /// Relative to the current position, so repeated calls accumulate: from (10, 20), adding (5,
    /// -5) gives (15, 15), and again (20, 10).
    /// </summary>
    public static void AddAnchoredPosition(this RectTransform t, float x, float y) { _Cache = t.AnchoredPosition; _Cache += new Vector2(x, y); t.AnchoredPosition = _Cache; }
    public static void AddAnchoredPositionX(this RectTransform t, float x) { _Cache = t.AnchoredPosition; _Cache.X += x; t.AnchoredPosition = _Cache; }
    /// <summary>
    /// Only Y moves; X is written back with the value just read.
    /// </summary>
    public static void AddAnchoredPositionY(this RectTransform t, float y) { _Cache = t.AnchoredPosition; _Cache.Y += y; t.AnchoredPosition = _Cache; }

    /// <summary>
    /// Replaces the size delta outright, without reading the old one; the one-axis versions below
    /// read it first to keep the other axis.
    /// </summary>
    public static void SetSize(this RectTransform t, float x, float y) { _Cache = new(x, y); t.SizeDelta = _Cache; }
    public static void SetSizeX(this RectTransform t, float x) { _Cache = t.SizeDelta; _Cache.X = x; t.SizeDelta = _Cache; }
    public static void SetSizeY(this RectTransform t, float y) { _Cache = t.SizeDelta; _Cache.Y = y; t.SizeDelta = _Cache; }
}
