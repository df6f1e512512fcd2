/*
 * Generates vertex and index data for simple solids and flat surfaces and packs it into Mesh
 * objects. Create picks a shape by enum value; the shape methods can also be called directly with
 * their own sizes. Each shape fills a fresh Builder with vertices, adds triangles that index them,
 * and ends with Build. Sphere, Capsule and the side of Cylinder describe only a profile and let
 * Revolve sweep it around y, while Box, Plane and Quad lay out flat grids. Triangles are wound
 * clockwise seen from the front, the convention that RaylibSpace.FlipWinding starts from.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A new value also needs an arm in PrimitiveMesh.Create, which throws for values it does not list.
/// </summary>
public enum PrimitiveType { Box, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>
/// The standard shapes, built on the CPU: box 1 x 1 x 1, sphere of diameter 1, capsule and cylinder of height 2 and
/// diameter 1 along y, plane 10 x 10 facing up, quad 1 x 1 facing -z (toward a camera that looks along +z).
/// All have normals and texture coordinates; the second set of coordinates copies the first.
/// </summary>
public static class PrimitiveMesh
{
    /// <summary>
    /// Derives the second resolution from detail: 24 gives a sphere 16 rings and each capsule cap
    /// 6. Box, Plane and Quad ignore detail.
    /// </summary>
    public static Mesh Create(PrimitiveType type, int detail = 24) => type switch
    {
        PrimitiveType.Box => Box(),
        PrimitiveType.Sphere => Sphere(0.5f, detail, Math.Max(4, detail * 2 / 3)),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, detail, Math.Max(2, detail / 4)),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, detail),
        PrimitiveType.Plane => Plane(10f, 10),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// V, N and Uv run in parallel, one entry per vertex, so vertices should go in through Add. T
    /// holds three indices into them per triangle.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        /// <summary>
        /// Returns the index of the new vertex, for use in T.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            V.Add(p); N.Add(n); Uv.Add(uv);
            return V.Count - 1;
        }

        /// <summary>A grid whose first parameter times its second (du x dv) points out of the front.</summary>
        public void GridOutward(int start, int columns, int rows)
        {
            for (int j = 0; j < rows - 1; j++)
                for (int i = 0; i < columns - 1; i++)
                {
                    // Vertices must already lie row by row from start, so the next row is columns
                    // further on. With start 0 and 3 columns, the first cell is a=0, b=1, c=3,
                    // d=4.
                    int a = start + j * columns + i, b = a + 1, c = a + columns, d = c + 1;
                    T.Add(a); T.Add(b); T.Add(c);
                    T.Add(b); T.Add(d); T.Add(c);
                }
        }

        /// <summary>A grid with u to the viewer's right and v up when seen from the front (du x dv points away).</summary>
        public void GridFacingViewer(int start, int columns, int rows)
        {
            for (int j = 0; j < rows - 1; j++)
                for (int i = 0; i < columns - 1; i++)
                {
                    // Same cell layout as GridOutward with the winding reversed. A 2 x 2 grid at
                    // start 4 gives triangles 4,6,5 and 5,6,7.
                    int a = start + j * columns + i, b = a + 1, c = a + columns, d = c + 1;
                    T.Add(a); T.Add(c); T.Add(b);
                    T.Add(b); T.Add(c); T.Add(d);
                }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = V.ToArray() };
            m.Normals = N.ToArray();
            m.Uv = Uv.ToArray();
            // A second ToArray gives this channel its own array instead of one shared with Uv.
            m.Uv2 = Uv.ToArray();
            m.Triangles = T.ToArray();
            m.RecalculateBounds();
            return m;
        }
    }

    public static Mesh Box(Vector3? size = null)
    {
        var s = (size ?? Vector3.One) / 2;
        var b = new Builder();
        // Per face: outward normal, then the viewer's right and up when looking at that face from outside.
        (Vector3 n, Vector3 r, Vector3 u)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        };
        // Faces share no vertices, because each corner needs a different normal and texture
        // coordinate per face: 24 vertices and 12 triangles in total.
        foreach (var (n, r, u) in faces)
        {
            int start = b.V.Count;
            for (int j = 0; j < 2; j++)
                for (int i = 0; i < 2; i++)
                {
                    // Builds the corner on a cube from -1 to 1, then scales by the half size. For
                    // size (2, 4, 6), the first corner of the +x face is (1, -1, -1) and becomes
                    // (1, -2, -3).
                    var p = n + r * (i * 2 - 1) + u * (j * 2 - 1);
                    b.Add(p * s, n, new Vector2(i, j));
                }
            b.GridFacingViewer(start, 2, 2);
        }
        return b.Build("Box");
    }

    /// <summary>A surface of revolution around y from a profile (radius, y, v) that runs from top to bottom.</summary>
    private static void Revolve(Builder b, IReadOnlyList<(float R, float Y, float V, Vector2 Normal)> profile, int segments)
    {
        int start = b.V.Count;
        foreach (var (r, y, v, nrm) in profile)
            for (int i = 0; i <= segments; i++)
            {
                // The loop runs to segments inclusive, so the last column repeats the first
                // position with u = 1 instead of 0. Without it the texture would run backwards
                // across the last strip. Callers keep segments at 3 or more, so the division is
                // sound.
                float phi = MathF.Tau * i / segments;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                // The profile normal's X points away from the axis and its Y along it; turning X
                // by phi gives the 3D normal.
                b.Add(new Vector3(r * c, y, r * s), Vector3.Normalize(new Vector3(nrm.X * c, nrm.Y, nrm.X * s)), new Vector2(i / (float)segments, v));
            }
        // Along the ring (phi) then down the profile: their cross product points outward.
        b.GridOutward(start, segments + 1, profile.Count);
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        var profile = new List<(float, float, float, Vector2)>();
        for (int j = 0; j <= rings; j++)
        {
            // Theta runs from 0 at the top pole to pi at the bottom. At the poles the radius is
            // about zero, so a whole ring falls on one point, but each column keeps its own u.
            float theta = MathF.PI * j / rings;
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            profile.Add((radius * st, radius * ct, 1 - j / (float)rings, new Vector2(st, ct)));
        }
        Revolve(b, profile, segments);
        return b.Build("Sphere");
    }

    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 6)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Half the length of the straight part: 0.5 for radius 0.5 and height 2. A height below
        // twice the radius gives 0, leaving a sphere of the given radius.
        float half = MathF.Max(0, height / 2 - radius);
        var b = new Builder();
        var profile = new List<(float, float, float, Vector2)>();
        float total = height;
        for (int j = 0; j <= capRings; j++)
        {
            float theta = MathF.PI / 2 * j / capRings;
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            float y = half + radius * ct;
            // v follows height, not arc length, so the texture is not squeezed at the joints. With
            // the default sizes the top is 1 and the upper equator 0.75.
            profile.Add((radius * st, y, (y + height / 2) / total, new Vector2(st, ct)));
        }
        // Repeats the equator, now lowered to -half. The strip between the two equator rings forms
        // the straight wall, so no separate step builds it.
        for (int j = 0; j <= capRings; j++)
        {
            float theta = MathF.PI / 2 + MathF.PI / 2 * j / capRings;
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            float y = -half + radius * ct;
            profile.Add((radius * st, y, (y + height / 2) / total, new Vector2(st, ct)));
        }
        Revolve(b, profile, segments);
        return b.Build("Capsule");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        float h = height / 2;
        var b = new Builder();
        // Both rings have purely radial normals, so the wall is shaded without any tilt toward the
        // caps.
        Revolve(b, new List<(float, float, float, Vector2)> { (radius, h, 1, Vector2.UnitX), (radius, -h, 0, Vector2.UnitX) }, segments);
        // The caps get their own vertices because their normals point along y, which keeps the rim
        // a hard edge.
        foreach (var top in new[] { true, false })
        {
            var n = top ? Vector3.UnitY : -Vector3.UnitY;
            float y = top ? h : -h;
            int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int ring = b.V.Count;
            for (int i = 0; i < segments; i++)
            {
                float phi = MathF.Tau * i / segments;
                b.Add(new Vector3(radius * MathF.Cos(phi), y, radius * MathF.Sin(phi)), n,
                    new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi)));
            }
            for (int i = 0; i < segments; i++)
            {
                // The modulo closes the fan: with 24 segments the last triangle joins ring
                // vertices 23 and 0. No repeated seam vertex is needed, since the cap's texture is
                // mapped flat as a disc.
                int p = ring + i, q = ring + (i + 1) % segments;
                // Increasing phi turns from +x to +z, so the order must differ between the caps
                // for both to face outward.
                if (top) { b.T.Add(centre); b.T.Add(q); b.T.Add(p); }
                else { b.T.Add(centre); b.T.Add(p); b.T.Add(q); }
            }
        }
        return b.Build("Cylinder");
    }

    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        // At least one cell, which also keeps the divisions below from dividing by zero. The
        // default 10 cells give 121 vertices and 200 triangles.
        cells = Math.Max(1, cells);
        var b = new Builder();
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float u = i / (float)cells, v = j / (float)cells;
                b.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        // Seen from above with +z up the view: x is right.
        b.GridFacingViewer(0, cells + 1, cells + 1);
        return b.Build("Plane");
    }

    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
                b.Add(new Vector3((i - 0.5f) * width, (j - 0.5f) * height, 0), -Vector3.UnitZ, new Vector2(i, j));
        // x is right and y is up for a viewer looking along +z, so this winding agrees with the -z
        // normal.
        b.GridFacingViewer(0, 2, 2);
        return b.Build("Quad");
    }
}
