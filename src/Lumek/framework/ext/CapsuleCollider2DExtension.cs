/*
 * Sets a flat capsule's size or offset, either both components at once or one of them by reading
 * the current vector, replacing that component and assigning the result back.
 */
using System.Numerics;
using Engine.Physics;

namespace LumekGame.Ext;

/// <summary>One-component setters of a flat capsule's size and offset.</summary>
public static class CapsuleCollider2DExtension
{
    /// <summary>
    /// Holds a value only within one call; being per thread, it keeps concurrent callers from
    /// overwriting each other's vector.
    /// </summary>
    [ThreadStatic] private static Vector2 _Cache;

    public static void SetSize(this CapsuleCollider2D c, float x, float y) { _Cache = new(x, y); c.Size = _Cache; }
    /// <summary>
    /// Vector2 is a value type, so changing X alters only the copy until it is assigned back.
    /// </summary>
    public static void SetSizeX(this CapsuleCollider2D c, float x) { _Cache = c.Size; _Cache.X = x; c.Size = _Cache; }
    public static void SetSizeY(this CapsuleCollider2D c, float y) { _Cache = c.Size; _Cache.Y = y; c.Size = _Cache; }
    public static void SetOffset(this CapsuleCollider2D c, float x, float y) { _Cache = new(x, y); c.Offset = _Cache; }
    public static void SetOffsetX(this CapsuleCollider2D c, float x) { _Cache = c.Offset; _Cache.X = x; c.Offset = _Cache; }
    public static void SetOffsetY(this CapsuleCollider2D c, float y) { _Cache = c.Offset; _Cache.Y = y; c.Offset = _Cache; }
}
