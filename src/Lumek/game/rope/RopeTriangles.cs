using Engine;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// The triangle lists of rope tubes, one per layout (rings and corners), shared by every rope of a host: a layout's
/// triangles are a pure result of its two counts, so ropes of one length, in one stage or the next, share one list
/// instead of each keeping a copy. Nothing writes into a list once it is made: a rope whose layout changes (a cut)
/// takes the list of its new layout. The same goes for a ring's corners on the unit circle, which every ring of a
/// tube of that many corners takes, at every redraw.
/// </summary>
public sealed class RopeTriangles
{
    private readonly Dictionary<(int Rings, int Corners), int[]> _byLayout = new();
    private readonly Dictionary<int, (float Cos, float Sin)[]> _circles = new();

    public static RopeTriangles Of(GameHost host) => host.GetOrAddService(_ => new RopeTriangles());

    /// <summary>The triangles of a capped tube of <paramref name="rings"/> rings of <paramref name="corners"/> corners.</summary>
    public int[] For(int rings, int corners)
    {
        if (!_byLayout.TryGetValue((rings, corners), out var tris))
            _byLayout[(rings, corners)] = tris = RopeRenderer.BuildTriangles(rings, corners);
        return tris;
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
