using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweens;
using LumekGame.App.Game.Multiple;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// A closed tube through a chain of transforms: one ring per transform, in the transform's own x-z plane (a link
/// hangs along its local y), capped at both ends. The vertex array is reused while the number of transforms stays;
/// the triangle indices are those of its layout, shared with every rope of the same layout (<see cref="RopeTriangles"/>).
/// </summary>
public sealed class RopeRenderer : Component
{
    /// <summary>Length of the stub drawn for a single transform, along its down direction.</summary>
    public const float StubLength = 0.05f;

    public float _Radius = 0.05f;
    public int _Corner = 8;
    public Node? _StaticRoot;
    /// <summary>
    /// Rings added between two transforms along a smooth curve through them (0: one ring per transform, each in its
    /// transform's x-z plane). With any, every ring lies across the curve, so a chain of straight links reads as a
    /// rope rather than a zig-zag of rods.
    /// </summary>
    public int _Smooth;

    private readonly List<Vector3> _curve = new();

    private Mesh _Mesh = null!;
    private Vector3[]? _Vertices;
    private Vector3[]? _Normals;
    private int[]? _Triangles;

    public Mesh Mesh => _Mesh;
    public IReadOnlyList<Vector3>? Vertices => _Vertices;
    public IReadOnlyList<int>? Triangles => _Triangles;

    /// <summary>True once <see cref="Dissapear"/> has started.</summary>
    public bool IsDisappearing { get; private set; }

    protected override void OnCreate()
    {
        _Mesh = new Mesh("Rope");
        _Mesh.MarkDynamic();
        var filter = GetComponent<MeshFilter>() ?? Node.AddComponent<MeshFilter>();
        filter.Mesh = _Mesh;
    }

    protected override void OnStart()
    {
        Apply();
        // A rope on the versus rival's lane takes that lane's own material.
        if (GameController.Instance is { Mode: LumekGame.App.Scene.GameMode.Multiple }
            && GetComponentInParent<ILaneHolder>(includeInactive: true) is { ControllerType: ControllerType.Rival }
            && LumekGame.App.Manager.ResourceManager.Instance?.Multiple2PRope is { } rival
            && GetComponent<MeshRenderer>() is { } mr)
            mr.SharedMaterial = rival;
    }

    /// <summary>Draws the fixed points: every active transform on or below the static root but this one.</summary>
    public void Apply()
    {
        if (_StaticRoot is null) return;
        // A loosening knot redraws every frame: the points and the walk's stack are the renderer's own, kept.
        _points.Clear();
        _walk.Push(_StaticRoot);
        while (_walk.Count > 0)
        {
            var n = _walk.Pop();
            if (n != Node && n.ActiveInHierarchy) _points.Add(n);
            var kids = n.Children;
            for (int i = kids.Count - 1; i >= 0; i--) _walk.Push(kids[i]);
        }
        Apply(_points);
    }

    private readonly List<Node> _points = new();
    private readonly Stack<Node> _walk = new();

    public void Apply(IReadOnlyList<Node> transforms)
    {
        if (transforms.Count == 0 || _Mesh is null) return;
        if (_Smooth > 0 && transforms.Count >= 2)
        {
            ApplySmooth(transforms);
            return;
        }
        int n = Math.Max(3, _Corner);
        int count = Math.Max(transforms.Count, 2);
        // A different count than the arrays were built for rebuilds them; stale rings would draw garbage.
        if (_Vertices is null || _Vertices.Length != count * n) NewLayout(count * n);

        var toLocal = Node.WorldToLocal;
        var circle = CircleOf(n);
        for (int i = 0; i < transforms.Count; i++)
            Ring(transforms[i].Position, transforms[i].Rotation, i * n, circle, toLocal);
        if (transforms.Count == 1)
        {
            var t = transforms[0];
            var down = Vector3.Transform(-Vector3.UnitY, t.Rotation) * StubLength;
            Ring(t.Position + down, t.Rotation, n, circle, toLocal);
        }

        bool layout = _Triangles is null;
        if (layout)
        {
            _Mesh.Clear();
            _Mesh.Vertices = _Vertices;
            _Mesh.Normals = _Normals!;         // worked out into this array below
            _Triangles = RopeTriangles.Of(Host).For(count, n);
            _Mesh.Triangles = _Triangles;
        }
        else _Mesh.MarkChanged();
        _Mesh.RecalculateBounds();
        _Mesh.RecalculateNormals();
    }

    /// <summary>A tube along a Catmull-Rom curve through the transforms, its rings carried along without twisting.</summary>
    private void ApplySmooth(IReadOnlyList<Node> transforms)
    {
        int n = Math.Max(3, _Corner);
        int steps = _Smooth + 1;
        _curve.Clear();
        for (int i = 0; i + 1 < transforms.Count; i++)
        {
            var p0 = transforms[Math.Max(i - 1, 0)].Position;
            var p1 = transforms[i].Position;
            var p2 = transforms[i + 1].Position;
            var p3 = transforms[Math.Min(i + 2, transforms.Count - 1)].Position;
            for (int k = 0; k < steps; k++) _curve.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
        }
        _curve.Add(transforms[^1].Position);
        int count = _curve.Count;
        if (_Vertices is null || _Vertices.Length != count * n) NewLayout(count * n);

        var toLocal = Node.WorldToLocal;
        var circle = CircleOf(n);
        Vector3 normal = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var tangent = _curve[Math.Min(i + 1, count - 1)] - _curve[Math.Max(i - 1, 0)];
            tangent = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : Vector3.UnitY;
            // Carry the previous ring's normal over to this tangent: the rings turn with the rope, never about it.
            var carried = normal - tangent * Vector3.Dot(normal, tangent);
            if (carried.LengthSquared() < 1e-8f)
            {
                carried = Vector3.Cross(tangent, Vector3.UnitZ);
                if (carried.LengthSquared() < 1e-8f) carried = Vector3.Cross(tangent, Vector3.UnitX);
            }
            normal = Vector3.Normalize(carried);
            var binormal = Vector3.Cross(tangent, normal);
            for (int k = 0; k < n; k++)
            {
                var (cos, sin) = circle[k];
                var p = _curve[i] + (normal * cos + binormal * sin) * _Radius;
                _Vertices[i * n + k] = Vector3.Transform(p, toLocal);
            }
        }
        if (_Triangles is null)
        {
            _Mesh.Clear();
            _Mesh.Vertices = _Vertices;
            _Mesh.Normals = _Normals!;             // worked out into this array below
            _Triangles = RopeTriangles.Of(Host).For(count, n);
            _Mesh.Triangles = _Triangles;
        }
        else _Mesh.MarkChanged();
        _Mesh.RecalculateBounds();
        _Mesh.RecalculateNormals();
    }

    private (float Cos, float Sin)[]? _circle;

    /// <summary>
    /// Arrays of <paramref name="length"/> vertices and normals for a new layout; the ones drawn so far are handed on
    /// (the layout branch of the caller gives the mesh the new ones before anything else can take the old).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_Vertices), nameof(_Normals))]
    private void NewLayout(int length)
    {
        var spares = RopeTriangles.Of(Host);
        spares.GivePoints(_Vertices);
        spares.GivePoints(_Normals);
        _Vertices = spares.TakePoints(length);
        _Normals = spares.TakePoints(length);
        _Triangles = null;
    }

    /// <summary>Lets go of the arrays: the mesh draws nothing, the arrays are handed on.</summary>
    private void ReleaseArrays()
    {
        _Mesh?.Clear();
        if (_Vertices is not null || _Normals is not null)
        {
            var spares = RopeTriangles.Of(Host);
            spares.GivePoints(_Vertices);
            spares.GivePoints(_Normals);
        }
        _Vertices = null;
        _Normals = null;
        _Triangles = null;
    }

    protected override void OnDestroyed() => ReleaseArrays();

    private (float Cos, float Sin)[] CircleOf(int corners) =>
        _circle is { } c && c.Length == corners ? c : _circle = RopeTriangles.Of(Host).Circle(corners);

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    private void Ring(Vector3 centre, Quaternion rotation, int first, (float Cos, float Sin)[] circle, Matrix4x4 toLocal)
    {
        for (int k = 0; k < circle.Length; k++)
        {
            var (cos, sin) = circle[k];
            var p = centre + Vector3.Transform(new Vector3(cos * _Radius, 0, sin * _Radius), rotation);
            _Vertices![first + k] = Vector3.Transform(p, toLocal);
        }
    }

    /// <summary>Sides (two triangles per segment and corner), then a fan over the first ring and one over the last.</summary>
    public static int[] BuildTriangles(int rings, int n)
    {
        var tris = new int[rings * n * 6 - 12];
        TubeMesh.BuildTriangles(rings, n, tris);
        int w = (rings - 1) * n * 6;
        for (int m = 2; m <= n - 1; m++) { tris[w++] = 0; tris[w++] = m; tris[w++] = m - 1; }
        int e = rings * n - n;
        for (int k = 0; k <= n - 3; k++) { tris[w++] = e; tris[w++] = e + k + 1; tris[w++] = e + k + 2; }
        return tris;
    }

    /// <summary>Empties the mesh; the next <see cref="Apply(IReadOnlyList{Node})"/> builds arrays for its own count.</summary>
    public void Clear() => ReleaseArrays();

    /// <summary>Fades the rope's material to transparent over <paramref name="seconds"/>, then deactivates the object.</summary>
    public void Dissapear(float seconds)
    {
        if (!IsAttached || IsDisappearing) return;
        IsDisappearing = true;
        var node = Node;
        var mr = GetComponent<MeshRenderer>();
        var material = mr?.Material;
        float from = material?.Color.A ?? 1f;
        TweenRunner.Of(Host)
            .Float(from, 0f, seconds, a => { if (material is not null) material.Color = material.Color.WithAlpha(a); })
            .SetLink(node)
            .OnComplete(() => { if (node.IsAlive()) node.SetActive(false); });
    }
}
