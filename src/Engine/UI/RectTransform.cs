using System.Numerics;

namespace Engine.UI;

public enum RectAxis { Horizontal, Vertical }
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The rectangle of a UI node, placed inside its parent's rectangle by anchors, pivot, anchored position and size delta.
/// </summary>
/// <remarks>
/// Coordinates: UI space has y upward, like <see cref="InputState"/>. A canvas's node is placed so that world space
/// is screen pixels from the bottom-left corner; below it each node's local origin is its pivot, and its local
/// rectangle is (-pivot * size, size) in canvas units. The node's local position is derived from the anchored
/// position every time the rectangle is read, so layout needs no window and no frame; a local position written by
/// someone else (a move tween) is taken back into the anchored position on the next read.
/// The only conversion to a window's top-left pixel space is in the UI renderer.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private float _z;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector3? _written;

    /// <summary>Set by a canvas on its own root rectangle: its size in canvas units.</summary>
    internal Vector2? DrivenSize;
    internal Canvas? DrivingCanvas;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Sync(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Sync(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Sync(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Sync(); } }

    /// <summary>The pivot's position relative to the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition
    {
        get { PullExternalMove(); return _anchoredPosition; }
        set { _anchoredPosition = value; Sync(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get { PullExternalMove(); return new Vector3(_anchoredPosition, _z); }
        set { _anchoredPosition = new Vector2(value.X, value.Y); _z = value.Z; Sync(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Sync();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Sync();
        }
    }

    /// <summary>Sets anchors, offsets and pivot at once (anchor min and max, pivot, anchored position, size delta).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        Sync();
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2(left * (1 - _pivot.X) - right * _pivot.X, bottom * (1 - _pivot.Y) - top * _pivot.Y);
        Sync();
        return this;
    }

    // ---------------------------------------------------------------- the rectangle

    public RectTransform? ParentRect => Node.Parent?.GetComponent<RectTransform>();

    /// <summary>Size in this node's local units.</summary>
    public Vector2 Size
    {
        get
        {
            if (DrivenSize is { } d) return d;
            var ps = ParentSize();
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            var p = DrivenSize is not null ? new Vector2(0.5f) : _pivot;
            return new Rect(-p.X * s.X, -p.Y * s.Y, s.X, s.Y);
        }
    }

    private Vector2 ParentSize()
    {
        var parent = IsAttached ? ParentRect : null;
        return parent?.Size ?? Vector2.Zero;
    }

    /// <summary>Where the pivot sits in the parent's local space (the node's local position x and y).</summary>
    private Vector2 LocalPivotPosition()
    {
        var parent = IsAttached ? ParentRect : null;
        if (parent is null) return _anchoredPosition;
        var pr = parent.Rect;
        var anchorRef = pr.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return pr.Min + anchorRef + _anchoredPosition;
    }

    private Vector2 AnchorReferenceInParent()
    {
        var parent = IsAttached ? ParentRect : null;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        return pr.Min + pr.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
    }

    /// <summary>Takes a local position written from outside (a tween, a script) back into the anchored position.</summary>
    private void PullExternalMove()
    {
        if (!IsAttached || DrivenSize is not null || _written is not { } w) return;
        var lp = Node.LocalPosition;
        if (lp == w) return;
        var p = new Vector2(lp.X, lp.Y) - AnchorReferenceInParent();
        _anchoredPosition = p;
        _z = lp.Z;
        _written = lp;
    }

    /// <summary>Writes the node's local position from the anchored position (the canvas drives its own root).</summary>
    internal void Sync()
    {
        if (!IsAttached) return;
        if (DrivingCanvas is not null) { DrivingCanvas.UpdateRoot(); return; }
        PullExternalMove();
        var lp = LocalPivotPosition();
        var v = new Vector3(lp, _z);
        if (Node.LocalPosition != v) Node.LocalPosition = v;
        _written = v;
    }

    /// <summary>Brings this node and its parents up to date, root first.</summary>
    public void SyncChain()
    {
        if (!IsAttached) return;
        ParentRect?.SyncChain();
        Sync();
    }

    protected internal override void OnCreate() => Sync();

    // ---------------------------------------------------------------- world and screen

    /// <summary>The four corners in world space (screen pixels for a canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        SyncChain();
        var r = Rect;
        var m = Node.LocalToWorld;
        return new[]
        {
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
        };
    }

    /// <summary>The axis-aligned bounds of the rectangle in screen pixels (y up from the bottom-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var c = GetWorldCorners();
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>The world position of the pivot (screen pixels for a canvas).</summary>
    public Vector3 WorldPosition { get { SyncChain(); return Node.Position; } }

    /// <summary>Converts a screen point (pixels, y up) into this rectangle's local space; false when the rectangle is degenerate.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        SyncChain();
        if (!Matrix4x4.Invert(Node.LocalToWorld, out var inv)) { local = default; return false; }
        var p = Vector3.Transform(new Vector3(screen, 0), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocalPoint(screen, out var l) && Rect.Contains(l);

    // ---------------------------------------------------------------- layout helpers

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var ps = ParentSize();
        if (axis == RectAxis.Horizontal) _sizeDelta.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        Sync();
    }

    /// <summary>Anchors to one parent edge with an inset from it and a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        bool far = edge is RectEdge.Right or RectEdge.Top; // right and top edges are the "max" side
        int i = horizontal ? 0 : 1;
        float anchor = far ? 1 : 0;
        SetComponent(ref _anchorMin, i, anchor);
        SetComponent(ref _anchorMax, i, anchor);
        SetComponent(ref _sizeDelta, i, size);
        float piv = i == 0 ? _pivot.X : _pivot.Y;
        float pos = far ? -inset - size * (1 - piv) : inset + size * piv;
        SetComponent(ref _anchoredPosition, i, pos);
        Sync();
    }

    private static void SetComponent(ref Vector2 v, int i, float value)
    {
        if (i == 0) v.X = value; else v.Y = value;
    }

    /// <summary>Adds a rect transform to the node unless it has one.</summary>
    public static RectTransform Of(Node node) => node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();
}
