/*
 * Checks the tube mesh that RopeRenderer builds from a row of transforms: ring positions, triangle
 * order, smoothing, fading, and how arrays are shared or handed on between ropes. A test takes a
 * renderer from Renderer(), applies nodes to it and reads the vertices, normals and triangles
 * back. Vertices lie ring after ring, so corner k of a ring is at ring × corners + k; with eight
 * corners, ring 2 starts at 16. In the sharing tests the order of Apply, Clear and Destroy
 * matters, since one rope's call decides which arrays the next one gets.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using LumekGame.App.Game.Rope;
using Xunit;

namespace Lumek.Tests.Game;

public class RopeRendererTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a host of its own,
    /// disposed when it ends.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The mesh components are added before RopeRenderer, and one frame is stepped so that the
    /// renderer has been through its first frame when a test applies points.
    /// </summary>
    private RopeRenderer Renderer()
    {
        var n = _host.CreateNode("Rope");
        n.AddComponent<MeshFilter>();
        n.AddComponent<MeshRenderer>();
        var r = n.AddComponent<RopeRenderer>();
        _host.StepFrames();
        return r;
    }

    /// <summary>
    /// The points stand at x = 1, so ring centres are at local x = 1 for a renderer at the origin
    /// and at 0 for one moved to x = 1.
    /// </summary>
    private Node[] Points(params float[] ys) => ys.Select(y =>
    {
        var p = _host.CreateNode("p");
        p.Position = new Vector3(1, y, 0);
        return p;
    }).ToArray();

    [Fact]
    public void One_transform_is_a_capped_stub_of_two_rings_below_it()
    {
        var r = Renderer();
        r.Apply(Points(2f));
        Assert.Equal(16, r.Mesh.VertexCount);
        Assert.Equal(84, r.Triangles!.Count);                        // 16 side triangles and 6 per cap
        for (int k = 0; k < 8; k++)
        {
            Assert.Equal(2f, r.Vertices![k].Y, 4);
            Assert.Equal(2f - RopeRenderer.StubLength, r.Vertices[8 + k].Y, 4);
        }
        // Ring vertices at 0°, 45°, ... in the transform's x-z plane.
        Assert.True(Vector3.Distance(new Vector3(1.05f, 2, 0), r.Vertices![0]) < 1e-5f);
        // Corner 2 is at 90°, so the whole radius of 0.05 goes into z and x stays at the centre's
        // 1.
        Assert.Equal(1f, r.Vertices[2].X, 4);
        Assert.Equal(0.05f, r.Vertices[2].Z, 4);
        // The caps fan from the first vertex of each end ring.
        var tris = r.Triangles!.ToArray();
        // The sides take 16 × 3 = 48 indices and each cap 6 × 3 = 18, so the caps start at 48 and
        // 66. They wind in opposite directions because they face opposite ways.
        Assert.Equal(new[] { 0, 2, 1 }, tris[48..51]);
        Assert.Equal(new[] { 8, 9, 10 }, tris[66..69]);
    }

    [Fact]
    public void Rings_follow_the_transforms_in_local_space_and_clear_rebuilds_for_a_new_count()
    {
        var r = Renderer();
        r.Node.Position = new Vector3(1, 0, 0);
        var five = Points(4, 3.5f, 3, 2.5f, 2);
        r.Apply(five);
        Assert.Equal(40, r.Mesh.VertexCount);
        // Four bands of 8 × 6 = 48 indices and two caps of 18 make 228. In general, (rings - 1) ×
        // corners × 6 + 2 × (corners - 2) × 3 shortens to rings × corners × 6 - 12.
        Assert.Equal(5 * 8 * 6 - 12, r.Triangles!.Count);
        Assert.True(Vector3.Distance(new Vector3(0.05f, 3, 0), r.Vertices![16]) < 1e-5f); // world (1.05, 3, 0) from the root at x = 1
        var triangles = r.Triangles;

        five[2].Position = new Vector3(1.5f, 3, 0);                    // a link swings: same layout, new positions
        r.Apply(five);
        Assert.Same(triangles, r.Triangles);
        // 1.5 in the world, less the root's 1, plus the radius of 0.05.
        Assert.Equal(0.55f, r.Vertices![16].X, 4);

        r.Clear();
        Assert.Equal(0, r.Mesh.VertexCount);
        r.Apply(five[..3]);
        Assert.Equal(24, r.Mesh.VertexCount);
        r.Apply(five);                                                  // more than built for: rebuilt, not overrun
        Assert.Equal(40, r.Mesh.VertexCount);
    }

    [Fact]
    public void A_rope_that_goes_or_changes_layout_hands_its_arrays_to_the_next_rope_of_their_size_and_never_those_it_draws()
    {
        var a = Renderer();
        a.Apply(Points(4, 3, 2, 1));
        // The references are kept here because the next Apply with another count moves this rope
        // to different arrays.
        var drawn = a.Mesh.Vertices;
        var normals = a.Mesh.Normals;
        Assert.Same(drawn, a.Vertices);
        Assert.Equal(drawn.Length, normals.Length);

        a.Apply(Points(4, 3));                                          // cut shorter: the four-ring arrays are handed on
        var b = Renderer();
        b.Apply(Points(9, 8, 7, 6));
        // Arrays are compared by identity, and as a set, because both have the same type and
        // length: either one may come back as vertices or as normals.
        var old = new HashSet<object>(ReferenceEqualityComparer.Instance) { drawn, normals };
        Assert.True(old.SetEquals(new object[] { b.Mesh.Vertices, b.Mesh.Normals }), "the second rope draws into the arrays the first handed on");
        Assert.False(old.Contains(a.Mesh.Vertices) || old.Contains(a.Mesh.Normals));
        for (int k = 0; k < 8; k++) Assert.Equal(9f, b.Vertices![k].Y, 4);    // written whole: nothing of the old rope is left
        Assert.Equal(7f, b.Vertices![16].Y, 4);
        // An array that held positions may now hold normals, so unit length throughout shows that
        // no old entry was left.
        Assert.All(b.Mesh.Normals, v => Assert.Equal(1f, v.Length(), 3));

        // A rope that goes hands its arrays on too; the next of that size takes them and draws into them.
        var twoRings = new HashSet<object>(ReferenceEqualityComparer.Instance) { a.Mesh.Vertices, a.Mesh.Normals };
        EngineObject.Destroy(a.Node);
        // The frame after Destroy lets the rope go and give up its arrays before the third rope
        // asks for some.
        _host.StepFrames();
        var c = Renderer();
        c.Apply(Points(5, 4));
        Assert.True(twoRings.SetEquals(new object[] { c.Mesh.Vertices, c.Mesh.Normals }));
        Assert.Equal(5f, c.Vertices![0].Y, 4);
        Assert.True(old.SetEquals(new object[] { b.Mesh.Vertices, b.Mesh.Normals }));   // the rope still drawing keeps its own
    }

    [Fact]
    public void Ropes_of_one_layout_share_their_triangles_and_one_that_changes_layout_leaves_the_others_as_they_were()
    {
        var a = Renderer();
        var b = Renderer();
        a.Apply(Points(4, 3, 2, 1));
        b.Apply(Points(9, 8, 7, 6));
        Assert.Same(a.Triangles, b.Triangles);
        Assert.Same(a.Mesh.Triangles, b.Mesh.Triangles);
        // A separately built list is the reference: comparing the two ropes only with each other
        // would miss a change made to the list they share.
        var fresh = RopeRenderer.BuildTriangles(4, 8);
        Assert.Equal(fresh, a.Mesh.Triangles);

        a.Apply(Points(4, 3));                                          // cut shorter: a list of its own layout
        Assert.NotSame(a.Triangles, b.Triangles);
        Assert.Equal(RopeRenderer.BuildTriangles(2, 8), a.Mesh.Triangles);
        Assert.Equal(fresh, b.Mesh.Triangles);                          // the other rope draws as before
        Assert.Equal(32, b.Mesh.VertexCount);
        // Clearing one rope must empty its own mesh without emptying the list the other one still
        // draws with.
        a.Clear();
        Assert.Equal(fresh, b.Mesh.Triangles);

        using var other = new HeadlessHost();                            // another host makes its own
        Assert.NotSame(RopeTriangles.Of(_host).For(4, 8), RopeTriangles.Of(other).For(4, 8));
        Assert.Equal(RopeTriangles.Of(_host).For(4, 8), RopeTriangles.Of(other).For(4, 8));
    }

    [Fact]
    public void Static_points_draw_everything_below_the_root_but_the_renderer_and_a_fade_ends_inactive()
    {
        var r = Renderer();
        var root = _host.CreateNode("Knot");
        foreach (var y in new[] { 1f, 0.8f, 0.6f }) { var c = new Node("pt"); c.SetParent(root, false); c.LocalPosition = new Vector3(0, y, 0); }
        // The renderer's own node is now a child of the root too, and would add a fifth ring if it
        // were not left out.
        r.Node.SetParent(root, false);
        r._StaticRoot = root;
        r.Apply();
        Assert.Equal(4 * 8, r.Mesh.VertexCount);                        // the root and its three points

        r.Dissapear(0.5f);
        // Half of the 0.5 s fade has run, so alpha should be near 0.5; the range leaves room for
        // whole frames.
        _host.StepSeconds(0.25);
        Assert.InRange(r.GetComponent<MeshRenderer>()!.Material.Color.A, 0.3f, 0.7f);
        Assert.True(r.Node.ActiveSelf);
        _host.StepSeconds(0.35);
        Assert.False(r.Node.ActiveSelf);
    }

    [Fact]
    public void A_smoothed_tube_runs_through_every_transform_with_its_rings_across_the_bend()
    {
        var r = Renderer();
        r._Smooth = 3;
        // A chain bent at a right angle: down, then to the side.
        var pts = new[] { new Vector3(0, 2, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) }
            .Select(p => { var n = _host.CreateNode("p"); n.Position = p; return n; }).ToArray();
        r.Apply(pts);

        // Each of the 4 spans holds 3 extra rings and the one at its start, and the last point
        // closes the tube: 4 × 4 + 1 = 17 rings.
        int corners = r._Corner, rings = (pts.Length - 1) * (r._Smooth + 1) + 1;
        Assert.Equal(rings * corners, r.Mesh.VertexCount);
        Assert.Equal(rings * corners * 6 - 12, r.Triangles!.Count);
        var v = r.Vertices!;
        // The corners are spread evenly round the ring, so their mean is the point the ring was
        // built about.
        Vector3 Centre(int ring) => Enumerable.Range(0, corners).Select(k => v[ring * corners + k]).Aggregate(Vector3.Zero, (a, b) => a + b) / corners;
        for (int i = 0; i < pts.Length; i++)
            Assert.True(Vector3.Distance(Centre(i * (r._Smooth + 1)), pts[i].Position) < 1e-4f, $"the tube misses point {i}");
        // Every ring lies across the curve: its spokes are square to the way the tube runs there.
        for (int ring = 1; ring < rings - 1; ring++)
        {
            var along = Vector3.Normalize(Centre(ring + 1) - Centre(ring - 1));
            // Both vectors have unit length, so a dot product of 0.05 allows a spoke to be about
            // 3° off square.
            for (int k = 0; k < corners; k++)
                Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(v[ring * corners + k] - Centre(ring)), along)) < 0.05f, $"ring {ring} is skewed");
            Assert.Equal(r._Radius, Vector3.Distance(v[ring * corners], Centre(ring)), 3);
        }
    }
}
