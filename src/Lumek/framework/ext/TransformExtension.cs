/*
 * Lets callers change a node's transform by single numbers instead of building whole vectors. The
 * one-axis methods and the adders share one path: read the node's current vector into the scratch
 * field, alter it there, and assign the whole vector back. The three-number setters skip the read,
 * since nothing of the old value survives. Vector3 is a value type, so an edit to the scratch copy
 * reaches the node only through that last assignment. Each method fills the scratch field before
 * using it, so nothing carries over between calls and they can be called in any order.
 */
using System.Numerics;
using Engine;

namespace LumekGame.Ext;

/// <summary>One-component setters and adders of a node's world position, local position, local Euler angles and local scale.</summary>
public static class TransformExtension
{
    // One scratch value for the whole class, per thread: the setters run on the frame thread of their host only and
    // allocate nothing, and hosts that run side by side run on threads of their own.
    [ThreadStatic] private static Vector3 _Cache;

    public static void SetPosition(this Node t, float x, float y, float z) { _Cache = new(x, y, z); t.Position = _Cache; }
    /// <summary>
    /// Y and Z are written back as just read: from (1, 2, 3), x = 5 gives (5, 2, 3).
    /// </summary>
    public static void SetPositionX(this Node t, float x) { _Cache = t.Position; _Cache.X = x; t.Position = _Cache; }
    public static void SetPositionY(this Node t, float y) { _Cache = t.Position; _Cache.Y = y; t.Position = _Cache; }
    public static void SetPositionZ(this Node t, float z) { _Cache = t.Position; _Cache.Z = z; t.Position = _Cache; }
    /// <summary>
    /// The offset is added along the world axes, not the node's own: (1, 2, 3) plus (1, 0, -1)
    /// gives (2, 2, 2).
    /// </summary>
    public static void AddPosition(this Node t, float x, float y, float z) { _Cache = t.Position; _Cache += new Vector3(x, y, z); t.Position = _Cache; }
    public static void AddPositionX(this Node t, float x) { _Cache = t.Position; _Cache.X += x; t.Position = _Cache; }
    public static void AddPositionY(this Node t, float y) { _Cache = t.Position; _Cache.Y += y; t.Position = _Cache; }
    public static void AddPositionZ(this Node t, float z) { _Cache = t.Position; _Cache.Z += z; t.Position = _Cache; }

    /// <summary>
    /// Relative to the parent, so the same numbers place the node elsewhere than SetPosition does
    /// once the parent is moved, turned or scaled.
    /// </summary>
    public static void SetLocalPosition(this Node t, float x, float y, float z) { _Cache = new(x, y, z); t.LocalPosition = _Cache; }
    public static void SetLocalPositionX(this Node t, float x) { _Cache = t.LocalPosition; _Cache.X = x; t.LocalPosition = _Cache; }
    public static void SetLocalPositionY(this Node t, float y) { _Cache = t.LocalPosition; _Cache.Y = y; t.LocalPosition = _Cache; }
    public static void SetLocalPositionZ(this Node t, float z) { _Cache = t.LocalPosition; _Cache.Z = z; t.LocalPosition = _Cache; }
    public static void AddLocalPosition(this Node t, float x, float y, float z) { _Cache = t.LocalPosition; _Cache += new Vector3(x, y, z); t.LocalPosition = _Cache; }
    public static void AddLocalPositionX(this Node t, float x) { _Cache = t.LocalPosition; _Cache.X += x; t.LocalPosition = _Cache; }
    public static void AddLocalPositionY(this Node t, float y) { _Cache = t.LocalPosition; _Cache.Y += y; t.LocalPosition = _Cache; }
    public static void AddLocalPositionZ(this Node t, float z) { _Cache = t.LocalPosition; _Cache.Z += z; t.LocalPosition = _Cache; }

    /// <summary>
    /// The other two angles go back exactly as the node reports them, so the result rests on the
    /// angles it returns at that moment.
    /// </summary>
    public static void SetLocalEulerAngleX(this Node t, float x) { _Cache = t.LocalEulerAngles; _Cache.X = x; t.LocalEulerAngles = _Cache; }
    public static void SetLocalEulerAngleY(this Node t, float y) { _Cache = t.LocalEulerAngles; _Cache.Y = y; t.LocalEulerAngles = _Cache; }
    public static void SetLocalEulerAngleZ(this Node t, float z) { _Cache = t.LocalEulerAngles; _Cache.Z = z; t.LocalEulerAngles = _Cache; }

    /// <summary>
    /// Despite the shorter name this writes the local scale; a parent's scale is not taken into
    /// account.
    /// </summary>
    public static void SetScale(this Node t, float x, float y, float z) { _Cache = new(x, y, z); t.LocalScale = _Cache; }
    public static void SetScaleX(this Node t, float x) { _Cache = t.LocalScale; _Cache.X = x; t.LocalScale = _Cache; }
    public static void SetScaleY(this Node t, float y) { _Cache = t.LocalScale; _Cache.Y = y; t.LocalScale = _Cache; }
    public static void SetScaleZ(this Node t, float z) { _Cache = t.LocalScale; _Cache.Z = z; t.LocalScale = _Cache; }
    /// <summary>
    /// Adds to the factors and does not multiply them: 0.5 on each axis takes (2, 2, 2) to (2.5,
    /// 2.5, 2.5), not to (3, 3, 3).
    /// </summary>
    public static void AddScale(this Node t, float x, float y, float z) { _Cache = t.LocalScale; _Cache += new Vector3(x, y, z); t.LocalScale = _Cache; }
    public static void AddScaleX(this Node t, float x) { _Cache = t.LocalScale; _Cache.X += x; t.LocalScale = _Cache; }
    public static void AddScaleY(this Node t, float y) { _Cache = t.LocalScale; _Cache.Y += y; t.LocalScale = _Cache; }
    public static void AddScaleZ(this Node t, float z) { _Cache = t.LocalScale; _Cache.Z += z; t.LocalScale = _Cache; }
}
