/*
 * Checks mesh geometry on the CPU: primitives, tubes, skinned meshes, sprites and world text. The
 * facing tests share one rule, that Cross(b - a, c - a) of a triangle points out of its front, so
 * generated index order must keep to it. The Mesh tests also fix the contract for uploads:
 * vertices are set before triangles, which are checked against them, and two version counters tell
 * a change of content from a change of layout.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Box)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Closed_primitives_have_outward_faces_and_normals(PrimitiveType type)
    {
        var m = PrimitiveMesh.Create(type);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uv.Length);
        Assert.Equal(m.VertexCount, m.Uv2.Length);
        var t = m.Triangles;
        int checkedFaces = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = m.Vertices[t[i]]; var b = m.Vertices[t[i + 1]]; var c = m.Vertices[t[i + 2]];
            // Its length is twice the triangle's area, which is why a near-zero value marks a
            // sliver without a usable direction.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // the poles of a sphere make slivers
            var centre = (a + b + c) / 3;
            // Convex and centred on the origin: outward is away from it.
            Assert.True(Vector3.Dot(face, centre) > 0, $"{type}: triangle {i / 3} faces inward");
            // Looks at the first corner of each triangle only, against the direction of the face
            // centre.
            Assert.True(Vector3.Dot(m.Normals[t[i]], centre) > 0, $"{type}: normal of vertex {t[i]} points inward");
            checkedFaces++;
        }
        // Keeps the test from passing because everything was skipped; a box's 12 triangles are
        // enough.
        Assert.True(checkedFaces > 10);
    }

    [Theory]
    [InlineData(PrimitiveType.Box, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitive_sizes(PrimitiveType type, float x, float y, float z)
    {
        // The capsule's height of 2 includes its round caps.
        var size = PrimitiveMesh.Create(type).Bounds.Size;
        Assert.Equal(x, size.X, 2);
        Assert.Equal(y, size.Y, 2);
        Assert.Equal(z, size.Z, 2);
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void Flat_primitives_face_their_front(PrimitiveType type, float nx, float ny, float nz)
    {
        var m = PrimitiveMesh.Create(type);
        var n = new Vector3(nx, ny, nz);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]]; var b = m.Vertices[m.Triangles[i + 1]]; var c = m.Vertices[m.Triangles[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0);
        }
        var copy = new Mesh { Vertices = m.Vertices };
        // Has to follow the vertices, since indices are checked against them. The copy gets no
        // normals, so RecalculateNormals must find the front from the winding alone.
        copy.Triangles = m.Triangles;
        copy.RecalculateNormals();
        Assert.All(copy.Normals, v => Assert.True(Vector3.Distance(v, n) < 1e-4f));
    }

    [Fact]
    public void Triangles_outside_the_vertices_are_refused_and_changes_are_tracked_for_upload()
    {
        var m = new Mesh("t") { Vertices = new Vector3[3] };
        // Three vertices allow indices 0 to 2, so 3 is refused; the next line fails because two
        // indices don't make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        m.Triangles = new[] { 0, 1, 2 };
        int layout = m.LayoutVersion, version = m.Version;
        m.Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // Replacing three vertices by three others raises Version but leaves LayoutVersion. Clear
        // changes the counts and so raises the layout as well.
        Assert.Equal(layout, m.LayoutVersion);
        Assert.True(m.Version > version);
        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.Empty(m.Triangles);
        Assert.True(m.LayoutVersion > layout);
    }
}

public class TubeMeshTests
{
    [Fact]
    public void A_bent_tube_faces_outward_and_keeps_its_arrays_while_the_point_count_stays()
    {
        var tube = new TubeMesh(0.1f, 8);
        var pts = Enumerable.Range(0, 12).Select(i => new Vector3(MathF.Sin(i * 0.4f), -i * 0.3f, MathF.Cos(i * 0.3f) * 0.5f)).ToList();
        tube.Update(pts);
        var m = tube.Mesh;
        // One ring of 8 vertices per point gives 96. The 11 gaps have 8 sides of two triangles
        // each, 11 * 8 * 6 = 528 indices, which leaves no room for end caps.
        Assert.Equal(12 * 8, m.VertexCount);
        Assert.Equal(11 * 8 * 6, m.Triangles.Length);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            int ia = m.Triangles[i], ib = m.Triangles[i + 1], ic = m.Triangles[i + 2];
            var a = m.Vertices[ia]; var b = m.Vertices[ib]; var c = m.Vertices[ic];
            // Vertices are stored ring after ring, so vertex 17 belongs to ring 17 / 8 = 2, around
            // pts[2].
            var ring = ia / 8;
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, a - pts[ring]) > 0, $"triangle {i / 3} faces inward");
        }
        foreach (var (v, k) in m.Vertices.Select((v, k) => (v, k)))
            Assert.Equal(0.1f, Vector3.Distance(v, pts[k / 8]), 3);

        var verts = m.Vertices;
        int layout = m.LayoutVersion;
        pts[5] += new Vector3(0.2f, 0, 0);
        tube.Update(pts);
        // Still 12 points, so the new positions are written into the same array and the layout
        // stands.
        Assert.Same(verts, m.Vertices);
        Assert.Equal(layout, m.LayoutVersion);

        // A single point has no segment to wrap, so the mesh is emptied.
        tube.Update(pts.Take(1).ToList());
        Assert.Equal(0, m.VertexCount);
    }
}

public class SkinnedMeshTests
{
    [Fact]
    public void Vertices_follow_their_bones_by_weight()
    {
        using var host = new HeadlessHost();
        var root = host.CreateNode("Root");
        var upper = new Node("Upper");
        upper.SetParent(root, false);
        var lower = new Node("Lower") { LocalPosition = new Vector3(0, -1, 0) };
        lower.SetParent(upper, false);
        var mesh = new Mesh("Arm") { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, -1, 0), new Vector3(0, -2, 0) } };
        mesh.Triangles = new[] { 0, 1, 2 };
        // The middle vertex hangs half on each bone. The bind poses that follow must be taken
        // before the elbow bends, as they record the rest pose.
        mesh.BoneWeights = new[] { BoneWeight.Single(0), new BoneWeight(0, 0.5f, 1, 0.5f), BoneWeight.Single(1) };
        // Bind poses: mesh space into each bone's space at rest.
        mesh.BindPoses = new[] { upper.WorldToLocal, lower.WorldToLocal };
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = new[] { upper, lower };
        skin.RootBone = upper;

        // Bend the elbow 90 degrees about z: the hand swings to the side.
        lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var baked = new Mesh();
        skin.BakeMesh(baked);
        Assert.True(Vector3.Distance(baked.Vertices[0], Vector3.Zero) < 1e-4f);
        // In the lower bone's space the hand rests at (0, -1, 0). A quarter turn about z makes
        // that (1, 0, 0), and the bone's origin at (0, -1, 0) brings it to (1, -1, 0).
        Assert.True(Vector3.Distance(baked.Vertices[2], new Vector3(1, -1, 0)) < 1e-4f, $"{baked.Vertices[2]}");
        // The elbow vertex sits on both bones' rest point.
        Assert.True(Vector3.Distance(baked.Vertices[1], new Vector3(0, -1, 0)) < 1e-4f);

        // Moving the whole skeleton moves the skin.
        root.Position = new Vector3(5, 0, 0);
        // The renderer sits on root itself, yet the result shifts by 5, so baked vertices are in
        // world space.
        skin.BakeMesh(baked);
        Assert.True(Vector3.Distance(baked.Vertices[2], new Vector3(6, -1, 0)) < 1e-4f);
    }
}

public class SpriteGeometryTests
{
    [Fact]
    public void A_sprite_becomes_a_quad_around_its_pivot_facing_the_camera()
    {
        var tex = new Texture2D(200, 100);
        var sprite = new Sprite(tex, new RectF(100, 0, 100, 100), new Vector2(0.5f, 0f), pixelsPerUnit: 100);
        var v = sprite.Vertices;
        // 100 pixels at 100 per unit make a 1 by 1 quad. The pivot at (0.5, 0) puts the lower left
        // corner at x = 0 - 0.5, and corner 3 is the upper right.
        Assert.Equal(new Vector2(-0.5f, 0), v[0]);
        Assert.Equal(new Vector2(0.5f, 1), v[3]);
        // The right half of the texture; v runs up from the bottom.
        Assert.Equal(new Vector2(0.5f, 0), sprite.Uv[0]);
        Assert.Equal(new Vector2(1f, 1f), sprite.Uv[3]);
        var mesh = new Mesh { Vertices = v.Select(p => new Vector3(p, 0)).ToArray() };
        mesh.Triangles = sprite.Triangles.Select(i => (int)i).ToArray();
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Distance(n, -Vector3.UnitZ) < 1e-5f));
    }
}

public class TextMeshTests
{
    [Fact]
    public void World_text_is_sized_by_font_and_character_size_and_placed_by_its_anchor()
    {
        using var host = new HeadlessHost();
        var n = host.CreateNode("Label");
        var t = n.AddComponent<TextMesh>();
        t.Text = "Stage 第一关";
        t.FontSize = 0;
        Assert.Equal(1.2f, t.EmSize, 4);          // size 0 counts as 12
        t.FontSize = 64;
        t.CharacterSize = 0.2f;
        // The em is font size * character size / 10: 64 * 0.2 / 10 = 1.28.
        Assert.Equal(1.28f, t.EmSize, 4);
        t.Anchor = Engine.UI.TextAnchor.MiddleCenter;
        var b = t.WorldBounds;
        Assert.True(b.Size.X > b.Size.Y && b.Size.Y > 1f);
        Assert.True(MathF.Abs(b.Center.X) < 1e-3f && MathF.Abs(b.Center.Y) < 1e-3f);
        t.Anchor = Engine.UI.TextAnchor.UpperLeft;
        n.Position = new Vector3(10, 0, 0);
        // Bounds have to be read again after the anchor and position change. The upper left corner
        // now lies on the node, at x = 10 and y = 0, with the text below.
        b = t.WorldBounds;
        Assert.Equal(10f, b.Min.X, 3);
        Assert.Equal(0f, b.Max.Y, 3);
        Assert.True(t.Layout().Glyphs.All(g => g.X >= 0 && g.Y < 0), "upper-left text hangs right of and below its origin");
    }
}
