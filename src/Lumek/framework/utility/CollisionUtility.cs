using System.Numerics;

namespace LumekGame.Utility;

/// <summary>Flat geometry for picking and contact tests.</summary>
public static class CollisionUtility
{
    /// <summary>The point of the segment p1-p2 nearest to p.</summary>
    public static Vector2 NearestPointOnLine(Vector2 p, Vector2 p1, Vector2 p2)
    {
        var d = p2 - p1;
        float len2 = d.LengthSquared();
        if (len2 == 0) return p1;
        float t = Vector2.Dot(p - p1, d) / len2;
        if (t < 0) return p1;
        if (t > 1) return p2;
        return p2 * t + p1 * (1 - t);
    }

    /// <summary>
    /// Whether a contact of <paramref name="c"/> pushes the receiver up: its normal (toward the receiver) has an up
    /// component over <paramref name="minUpDot"/>, so the receiver came down on the other side.
    /// </summary>
    public static bool FromAbove(Engine.Physics.Collision c, float minUpDot)
    {
        foreach (var p in c.Contacts)
            if (Vector3.Dot(p.Normal, Vector3.UnitY) > minUpDot) return true;
        return false;
    }

    /// <summary>Whether a contact point of <paramref name="c"/> lies at world height <paramref name="y"/> or lower.</summary>
    public static bool TouchesAtOrBelow(Engine.Physics.Collision c, float y)
    {
        foreach (var p in c.Contacts)
            if (p.Point.Y <= y) return true;
        return false;
    }
}
