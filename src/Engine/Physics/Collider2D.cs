using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Base of the flat colliders used for touch picking. They live in the xy plane of their node (its z and any
/// tilt are ignored) and take no part in the 3D simulation.
/// </summary>
public abstract class Collider2D : Component
{
    internal Physics2DWorld? World;
    internal int Order;

    /// <summary>Offset of the shape's centre in the node's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The node's layer, read at query time.</summary>
    public int Layer => Node.Layer;

    /// <summary>Whether the world point (x, y) lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => RayEntry(point, Vector2.Zero, out _, out _) == 0f;

    /// <summary>
    /// Where a ray (x, y) + t·dir first meets the shape: t (0 when the origin is inside), or NaN for a miss.
    /// A zero direction only tests the origin.
    /// </summary>
    internal abstract float RayEntry(Vector2 origin, Vector2 dir, out Vector2 point, out Vector2 normal);

    protected Vector2 WorldCentre()
    {
        var p = Node.TransformPoint(new Vector3(Offset, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The node's rotation about z, in radians (the angle of its right axis in the xy plane).</summary>
    protected float WorldAngle()
    {
        var r = Node.Right;
        return MathF.Atan2(r.Y, r.X);
    }

    protected internal override void OnEnable()
    {
        World = Physics2DWorld.Of(Host);
        World.Add(this);
    }

    protected internal override void OnDisable() => World?.Remove(this);
}

/// <summary>A rectangle of <see cref="Size"/> (default 1 × 1) turned with its node about z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override float RayEntry(Vector2 origin, Vector2 dir, out Vector2 point, out Vector2 normal)
    {
        var s = Node.LossyScale;
        var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
        return Shapes2D.BoxEntry(origin, dir, WorldCentre(), WorldAngle(), half, out point, out normal);
    }
}

/// <summary>A circle of <see cref="Radius"/> (default 0.5), scaled by the node's larger xy scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override float RayEntry(Vector2 origin, Vector2 dir, out Vector2 point, out Vector2 normal)
    {
        var s = Node.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        return Shapes2D.CircleEntry(origin, dir, WorldCentre(), r, out point, out normal);
    }
}

/// <summary>Which way a capsule's long axis runs in its node's plane.</summary>
public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>
/// A capsule of <see cref="Size"/> (default 0.5 × 1): a rectangle with round ends along <see cref="Direction"/>, whose
/// radius is half the short side (a capsule whose long side is the shorter one is a circle of the long side's
/// half). Turned with its node about z.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = new(0.5f, 1f);
    public CapsuleDirection2D Direction { get; set; } = CapsuleDirection2D.Vertical;

    internal override float RayEntry(Vector2 origin, Vector2 dir, out Vector2 point, out Vector2 normal)
    {
        var s = Node.LossyScale;
        var size = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
        bool vertical = Direction == CapsuleDirection2D.Vertical;
        float across = vertical ? size.X : size.Y, along = vertical ? size.Y : size.X;
        float r = MathF.Min(across, along) * 0.5f;
        float halfCore = MathF.Max(0f, along * 0.5f - r);
        var c = WorldCentre();
        float a = WorldAngle();
        var axis = vertical ? new Vector2(-MathF.Sin(a), MathF.Cos(a)) : new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The union of the core rectangle and the two end circles: the earliest entry of the three.
        var coreHalf = vertical ? new Vector2(r, halfCore) : new Vector2(halfCore, r);
        float best = Shapes2D.BoxEntry(origin, dir, c, a, coreHalf, out point, out normal);
        foreach (var end in new[] { c + axis * halfCore, c - axis * halfCore })
        {
            float t = Shapes2D.CircleEntry(origin, dir, end, r, out var p, out var n);
            if (float.IsNaN(t) || (!float.IsNaN(best) && t >= best)) continue;
            best = t; point = p; normal = n;
        }
        return best;
    }
}

/// <summary>Ray entry into the flat shapes, in world space.</summary>
internal static class Shapes2D
{
    /// <summary>A rectangle of half extents <paramref name="half"/> around <paramref name="c"/>, turned by <paramref name="angle"/> radians.</summary>
    public static float BoxEntry(Vector2 origin, Vector2 dir, Vector2 c, float angle, Vector2 half, out Vector2 point, out Vector2 normal)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        // Into the box's frame.
        var o = origin - c;
        var lo = new Vector2(o.X * cos + o.Y * sin, -o.X * sin + o.Y * cos);
        var ld = new Vector2(dir.X * cos + dir.Y * sin, -dir.X * sin + dir.Y * cos);
        point = origin; normal = Vector2.Zero;
        if (MathF.Abs(lo.X) <= half.X && MathF.Abs(lo.Y) <= half.Y) return 0f;
        if (dir == Vector2.Zero) return float.NaN;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var ln = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? lo.X : lo.Y, d = axis == 0 ? ld.X : ld.Y, h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(d) < 1e-12f) { if (MathF.Abs(p) > h) return float.NaN; continue; }
            float t1 = (-h - p) / d, t2 = (h - p) / d;
            var n = axis == 0 ? new Vector2(-MathF.Sign(d), 0) : new Vector2(0, -MathF.Sign(d));
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) { tmin = t1; ln = n; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return float.NaN;
        }
        if (tmin < 0) return float.NaN;
        point = origin + dir * tmin;
        normal = new Vector2(ln.X * cos - ln.Y * sin, ln.X * sin + ln.Y * cos);
        return tmin;
    }

    /// <summary>A circle of radius <paramref name="r"/> around <paramref name="c"/>.</summary>
    public static float CircleEntry(Vector2 origin, Vector2 dir, Vector2 c, float r, out Vector2 point, out Vector2 normal)
    {
        var o = origin - c;
        point = origin; normal = Vector2.Zero;
        if (o.LengthSquared() <= r * r) return 0f;
        if (dir == Vector2.Zero) return float.NaN;
        float b = Vector2.Dot(o, dir), cc = o.LengthSquared() - r * r;
        float disc = b * b - cc;
        if (disc < 0) return float.NaN;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0) return float.NaN;
        point = origin + dir * t;
        normal = Vector2.Normalize(point - c);
        return t;
    }
}
