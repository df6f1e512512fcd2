using Engine;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// The triangle lists of rope tubes, one per layout (rings and corners), shared by every rope of a host: a layout's
/// triangles are a pure result of its two counts, so ropes of one length, in one stage or the next, share one list
/// instead of each keeping a copy. Nothing writes into a list once it is made: a rope whose layout changes (a cut)
/// takes the list of its new layout.
/// </summary>
public sealed class RopeTriangles
{
    private readonly Dictionary<(int Rings, int Corners), int[]> _byLayout = new();

    public static RopeTriangles Of(GameHost host) => host.GetOrAddService(_ => new RopeTriangles());

    /// <summary>The triangles of a capped tube of <paramref name="rings"/> rings of <paramref name="corners"/> corners.</summary>
    public int[] For(int rings, int corners)
    {
        if (!_byLayout.TryGetValue((rings, corners), out var tris))
            _byLayout[(rings, corners)] = tris = RopeRenderer.BuildTriangles(rings, corners);
        return tris;
    }
}
