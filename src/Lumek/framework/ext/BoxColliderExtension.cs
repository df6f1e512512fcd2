/*
 * Changes a box collider's size or centre by assigning a whole vector; the one-axis setters first
 * copy the current vector into a scratch field and replace one component, so the other two axes
 * keep their values.
 */
using System.Numerics;
using Engine.Physics;

namespace LumekGame.Ext;

/// <summary>One-component setters of a box collider's size and centre (its offset).</summary>
public static class BoxColliderExtension
{
    /// <summary>
    /// Every setter overwrites this before using it, so nothing carries over between calls, and
    /// each thread has its own copy.
    /// </summary>
    [ThreadStatic] private static Vector3 _Cache;

    public static void SetSize(this BoxCollider c, float x, float y, float z) { _Cache = new(x, y, z); c.Size = _Cache; }
    public static void SetSizeX(this BoxCollider c, float x) { _Cache = c.Size; _Cache.X = x; c.Size = _Cache; }
    public static void SetSizeY(this BoxCollider c, float y) { _Cache = c.Size; _Cache.Y = y; c.Size = _Cache; }
    public static void SetSizeZ(this BoxCollider c, float z) { _Cache = c.Size; _Cache.Z = z; c.Size = _Cache; }
    public static void SetCenter(this BoxCollider c, float x, float y, float z) { _Cache = new(x, y, z); c.Center = _Cache; }
    /// <summary>
    /// Offset here means Center: from a centre of (1, 2, 3), x = 5 writes back (5, 2, 3).
    /// </summary>
    public static void SetOffsetX(this BoxCollider c, float x) { _Cache = c.Center; _Cache.X = x; c.Center = _Cache; }
    public static void SetOffsetY(this BoxCollider c, float y) { _Cache = c.Center; _Cache.Y = y; c.Center = _Cache; }
    public static void SetOffsetZ(this BoxCollider c, float z) { _Cache = c.Center; _Cache.Z = z; c.Center = _Cache; }
}
