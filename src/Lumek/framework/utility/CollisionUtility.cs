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
}
