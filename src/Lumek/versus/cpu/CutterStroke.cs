using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweens;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// The geometry of the rival's strokes: where a stroke across a cut spot's rectangle starts and ends, the two Bezier
/// sweeps and the duration of a cut. Every stroke lies in the rival's plane at <see cref="Cutter.Z"/>; the rectangle is
/// relative to the spot's world position.
/// </summary>
public static class CutterStroke
{
    /// <summary>How far beyond the rectangle's far edge a Bezier sweep's controls stand.</summary>
    public const float BezierReach = 0.5f;

    /// <summary>
    /// A stroke from the rectangle's left edge to its right edge and from one half of its height into the other: the
    /// start at a height r drawn in [0, h], the end in the lower half when r lies above the middle, else in the upper.
    /// </summary>
    public static (Vector3 Start, Vector3 End) Ends(Vector2 spot, RectF rect, GameRandom rng)
    {
        float r = rng.Range(0f, rect.Height);
        float half = rect.Height / 2;
        float e = r > half ? rng.Range(0f, half) : rng.Range(half, rect.Height);
        return (new Vector3(spot.X + rect.X, spot.Y + rect.Y + r, Cutter.Z),
                new Vector3(spot.X + rect.X + rect.Width, spot.Y + rect.Y + e, Cutter.Z));
    }

    /// <summary>
    /// A sweep out from one edge of the rectangle across it and back: from the right edge (controls 0.5 left of the
    /// left edge) or from the left edge (controls 0.5 right of the right edge), starting at height r1 and ending at r2.
    /// The control points are returned in the order the curve takes them: the one at the top edge first.
    /// </summary>
    public static CubicBezierPath Sweep(Vector2 spot, RectF rect, bool fromRight, float r1, float r2)
    {
        float x0 = spot.X + rect.X, x1 = spot.X + rect.X + rect.Width;
        float y = spot.Y + rect.Y;
        float edge = fromRight ? x1 : x0;
        float far = fromRight ? x0 - BezierReach : x1 + BezierReach;
        var p0 = new Vector3(edge, y + r1, Cutter.Z);
        var p1 = new Vector3(far, y, Cutter.Z);
        var p2 = new Vector3(far, y + rect.Height, Cutter.Z);
        var p3 = new Vector3(edge, y + r2, Cutter.Z);
        return new CubicBezierPath(p0, p2, p1, p3);
    }

    /// <summary>A cut's duration in [min, max], halved for a fast spot.</summary>
    public static float CutSec(float min, float max, bool fast, GameRandom rng)
    {
        float t = rng.Range(min, max);
        return fast ? t / 2 : t;
    }
}
