using System.Numerics;
using Engine;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// The triangle lists of rope tubes, one per layout (rings and corners), shared by every rope of a host: a layout's
/// triangles are a pure result of its two counts, so ropes of one length, in one stage or the next, share one list
/// instead of each keeping a copy. Nothing writes into a list once it is made: a rope whose layout changes (a cut)
/// takes the list of its new layout. The same goes for a ring's corners on the unit circle, which every ring of a
/// tube of that many corners takes, at every redraw. A rope's vertex and normal arrays, which it writes whole at every
/// drawing, are handed on when it changes layout or goes: the next stage's ropes of that size draw into them rather
/// than into new ones (a start's ropes made a few dozen kilobytes of arrays that lived as long as the stage).
/// </summary>
public sealed class RopeTriangles
{
    /// <summary>Arrays of one length kept for the next rope at most; the rest are left to the collector.</summary>
    public const int SparesPerLength = 16;

    private readonly Dictionary<(int Rings, int Corners), int[]> _byLayout = new();
    private readonly Dictionary<int, (float Cos, float Sin)[]> _circles = new();
    private readonly Dictionary<int, Stack<Vector3[]>> _spares = new();

    public static RopeTriangles Of(GameHost host) => host.GetOrAddService(_ => new RopeTriangles());

    /// <summary>The triangles of a capped tube of <paramref name="rings"/> rings of <paramref name="corners"/> corners.</summary>
    public int[] For(int rings, int corners)
    {
        if (!_byLayout.TryGetValue((rings, corners), out var tris))
            _byLayout[(rings, corners)] = tris = RopeRenderer.BuildTriangles(rings, corners);
        return tris;
    }

    /// <summary>An array of <paramref name="length"/> points, one a rope handed on or a new one; its contents are stale.</summary>
    public Vector3[] TakePoints(int length) =>
        _spares.TryGetValue(length, out var spare) && spare.TryPop(out var points) ? points : new Vector3[length];

    /// <summary>Hands on an array a rope no longer draws from (nothing may hold it after this).</summary>
    public void GivePoints(Vector3[]? points)
    {
        if (points is null || points.Length == 0) return;
        if (!_spares.TryGetValue(points.Length, out var spare)) _spares[points.Length] = spare = new Stack<Vector3[]>();
        if (spare.Count < SparesPerLength) spare.Push(points);
    }

    /// <summary>
    /// The cosine and sine of each corner's angle (corner k of <paramref name="corners"/> at Tau * k / corners), as
    /// a ring works them out.
    /// </summary>
    public (float Cos, float Sin)[] Circle(int corners)
    {
        if (!_circles.TryGetValue(corners, out var circle))
        {
            circle = new (float, float)[corners];
            for (int k = 0; k < corners; k++)
            {
                float a = MathF.Tau * k / corners;
                circle[k] = (MathF.Cos(a), MathF.Sin(a));
            }
            _circles[corners] = circle;
        }
        return circle;
    }
}
