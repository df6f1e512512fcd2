using System.Numerics;

namespace Engine.Rendering;

/// <summary>Builds a camera-facing ribbon through points: the shared geometry of lines and trails.</summary>
public static class Ribbon
{
    /// <summary>
    /// Left and right edge points for each input point, the ribbon turned to face <paramref name="eye"/> (for an
    /// orthographic view pass a point far behind the camera along its forward axis).
    /// </summary>
    public static (Vector3 Left, Vector3 Right)[] Edges(IReadOnlyList<Vector3> points, Func<int, float> width, Vector3 eye, bool loop = false)
    {
        int n = points.Count;
        var edges = new (Vector3, Vector3)[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 prev = i > 0 ? points[i - 1] : loop && n > 2 ? points[n - 1] : points[i];
            Vector3 next = i < n - 1 ? points[i + 1] : loop && n > 2 ? points[0] : points[i];
            var tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitX;
            var toEye = eye - points[i];
            var side = Vector3.Cross(tangent, toEye);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side) * (width(i) / 2);
            edges[i] = (points[i] - side, points[i] + side);
        }
        return edges;
    }

    internal static void Draw(DrawContext ctx, IReadOnlyList<Vector3> points, Func<int, float> width, Func<int, Color> color,
        Material material, Color tint, bool loop)
    {
        if (points.Count < 2) return;
        var eye = ctx.Orthographic ? ctx.CameraPosition - ctx.CameraForward * 1e4f : ctx.CameraPosition;
        var e = Edges(points, width, eye, loop);
        ctx.BeginImmediate(material.MainTexture, material.Blend == BlendMode.Additive);
        int segs = loop ? points.Count : points.Count - 1;
        var baseColor = material.Color * tint;
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % points.Count;
            float u0 = i / (float)segs, u1 = (i + 1) / (float)segs;
            Color c0 = color(i) * baseColor, c1 = color(j) * baseColor;
            ctx.Triangle(e[i].Left, new Vector2(u0, 1), c0, e[j].Left, new Vector2(u1, 1), c1, e[j].Right, new Vector2(u1, 0), c1);
            ctx.Triangle(e[i].Left, new Vector2(u0, 1), c0, e[j].Right, new Vector2(u1, 0), c1, e[i].Right, new Vector2(u0, 0), c0);
        }
        ctx.EndImmediate();
    }
}

/// <summary>A line through points, as a ribbon that faces the camera; width and colour run from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _positions = new();

    /// <summary>Points are world positions; otherwise they are in the node's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    protected override Material DefaultMaterial() => Material.CreateUnlit(Color.White);
    internal override bool IsTransparent => true;

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            value = Math.Max(0, value);
            while (_positions.Count > value) _positions.RemoveAt(_positions.Count - 1);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 p) => _positions[index] = p;
    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(IEnumerable<Vector3> points)
    {
        _positions.Clear();
        _positions.AddRange(points);
    }

    /// <summary>The points in world space.</summary>
    public List<Vector3> WorldPositions()
    {
        if (UseWorldSpace) return new List<Vector3>(_positions);
        var m = Node.LocalToWorld;
        return _positions.Select(p => Vector3.Transform(p, m)).ToList();
    }

    public override Bounds WorldBounds
    {
        get
        {
            var w = WorldPositions();
            if (w.Count == 0) return new Bounds(Node.Position, Vector3.Zero);
            var b = new Bounds(w[0], Vector3.Zero);
            foreach (var p in w) b = b.Encapsulate(p);
            return b;
        }
    }

    internal override void Draw(DrawContext ctx)
    {
        var w = WorldPositions();
        int n = Math.Max(1, w.Count - 1);
        Ribbon.Draw(ctx, w, i => StartWidth + (EndWidth - StartWidth) * i / n,
            i => Color.LerpUnclamped(StartColor, EndColor, i / (float)n), SharedMaterial, Tint, Loop);
    }
}

/// <summary>
/// A trail left behind by its node: a point is added when the node has moved <see cref="MinVertexDistance"/>, and
/// each point lives <see cref="Time"/> seconds of game time. Width and colour run from the head (newest) to the tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, double Born)> _points = new();

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public bool Emitting { get; set; } = true;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    protected override Material DefaultMaterial() => Material.CreateUnlit(Color.White);
    internal override bool IsTransparent => true;

    public int PositionCount => _points.Count;
    /// <summary>Point <paramref name="index"/>, oldest first.</summary>
    public Vector3 GetPosition(int index) => _points[index].Position;
    public IReadOnlyList<Vector3> GetPositions() => _points.Select(p => p.Position).ToList();

    /// <summary>Forgets every point (after a teleport, so no streak joins the old and new places).</summary>
    public void Clear() => _points.Clear();

    public void AddPosition(Vector3 p) => _points.Add((p, Host.Time.GameSeconds));

    protected internal override void LateUpdate()
    {
        double now = Host.Time.GameSeconds;
        // Points are added in time order, so the ones that have lived their time are a prefix.
        int old = 0;
        while (old < _points.Count && now - _points[old].Born >= Time) old++;
        if (old > 0) _points.RemoveRange(0, old);
        if (!Emitting) return;
        var pos = Node.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, pos) >= MinVertexDistance)
            _points.Add((pos, now));
    }

    protected internal override void OnDisable() => _points.Clear();

    public override Bounds WorldBounds
    {
        get
        {
            if (_points.Count == 0) return new Bounds(Node.Position, Vector3.Zero);
            var b = new Bounds(_points[0].Position, Vector3.Zero);
            foreach (var p in _points) b = b.Encapsulate(p.Position);
            return b.Encapsulate(Node.Position);
        }
    }

    internal override void Draw(DrawContext ctx)
    {
        if (_points.Count == 0) return;
        var pts = _points.Select(p => p.Position).ToList();
        var head = Node.Position;
        if (Emitting && Vector3.Distance(pts[^1], head) > 1e-4f) pts.Add(head);
        double now = Host.Time.GameSeconds;
        float Age(int i) => i < _points.Count ? (float)Math.Clamp((now - _points[i].Born) / Math.Max(Time, 1e-4f), 0, 1) : 0f;
        Ribbon.Draw(ctx, pts, i => EndWidth + (StartWidth - EndWidth) * (1 - Age(i)),
            i => Color.LerpUnclamped(StartColor, EndColor, Age(i)), SharedMaterial, Tint, false);
    }
}
