using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A tube through a line of points (a rope), rebuilt in place: the arrays are allocated once per point count, the
/// rings follow a parallel-transport frame so the tube does not twist, and only positions and normals change per
/// update. Runs headless; the GPU copy is refreshed when a window draws it.
/// </summary>
public sealed class TubeMesh
{
    private Vector3[] _v = Array.Empty<Vector3>();
    private Vector3[] _n = Array.Empty<Vector3>();
    private int _points = -1;

    public TubeMesh(float radius = 0.05f, int sides = 10)
    {
        Radius = radius;
        Sides = Math.Max(3, sides);
        Mesh = new Mesh("Tube");
        Mesh.MarkDynamic();
    }

    public float Radius { get; set; }
    public int Sides { get; }
    public Mesh Mesh { get; }

    /// <summary>Rebuilds the tube through <paramref name="points"/> (world or local: the caller's space).</summary>
    public void Update(IReadOnlyList<Vector3> points)
    {
        int count = points.Count;
        if (count < 2) { if (_points != 0) { Mesh.Clear(); _points = 0; } return; }
        int s = Sides;
        bool layout = count != _points;
        if (layout)
        {
            _v = new Vector3[count * s];
            _n = new Vector3[count * s];
        }

        // Parallel transport: carry the previous ring's normal along the bend.
        var t0 = SafeNormal(points[1] - points[0], Vector3.UnitY);
        var normal = Vector3.Cross(t0, MathF.Abs(t0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        normal = Vector3.Normalize(normal);
        for (int i = 0; i < count; i++)
        {
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(count - 1, i + 1)];
            var t = SafeNormal(next - prev, t0);
            normal = SafeNormal(normal - t * Vector3.Dot(normal, t), normal);
            var binormal = Vector3.Cross(t, normal);
            for (int k = 0; k < s; k++)
            {
                float a = MathF.Tau * k / s;
                var dir = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                _v[i * s + k] = points[i] + dir * Radius;
                _n[i * s + k] = dir;
            }
            t0 = t;
        }

        if (layout)
        {
            Mesh.Clear();
            Mesh.Vertices = _v;
            Mesh.Normals = _n;
            var uv = new Vector2[count * s];
            for (int i = 0; i < count; i++)
                for (int k = 0; k < s; k++) uv[i * s + k] = new Vector2(k / (float)s, i / (float)(count - 1));
            Mesh.Uv = uv;
            Mesh.Triangles = BuildTriangles(count, s);
            _points = count;
        }
        else
        {
            Mesh.MarkChanged();
        }
        Mesh.RecalculateBounds();
    }

    /// <summary>Sides of a tube: per segment and side two triangles, outward-facing, no caps.</summary>
    public static int[] BuildTriangles(int rings, int sides)
    {
        var tris = new int[(rings - 1) * sides * 6];
        BuildTriangles(rings, sides, tris);
        return tris;
    }

    /// <summary>Writes the sides' triangles at the start of <paramref name="into"/> (which has room for them).</summary>
    public static void BuildTriangles(int rings, int sides, Span<int> into)
    {
        var tris = into;
        int w = 0;
        for (int j = 0; j < rings - 1; j++)
            for (int k = 0; k < sides; k++)
            {
                int a = j * sides + k, b = j * sides + (k + 1) % sides, c = a + sides, d = b + sides;
                // Around the ring, then along the rope: (b - a) x (c - a) points outward.
                tris[w++] = a; tris[w++] = b; tris[w++] = c;
                tris[w++] = b; tris[w++] = d; tris[w++] = c;
            }
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        var l = v.Length();
        return l > 1e-7f ? v / l : fallback;
    }
}
