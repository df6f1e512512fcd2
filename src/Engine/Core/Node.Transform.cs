using System.Numerics;

namespace Engine;

public sealed partial class Node
{
    private Node? _parent;
    // The children in order (NodeLists.cs): most nodes of a scene are leaves, and keep the shared empty array.
    internal InlineList<Node> _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World matrix cache and its inverse, invalidated down the tree on any local change. The inverse is kept in the
    // node's rare part, made the first time it is asked for: most nodes (a screen's) never are.
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private RarePart? _rare;

    // The world rotation of a node with a parent (a root's is its local one), invalidated with the matrix: reading
    // it climbed to the root with a normalize at each level.
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _rotationDirty = true;

    /// <summary>
    /// What few nodes carry, made the first time one of them is set or asked for, so that every other node is that
    /// much smaller: the tag, and the inverse of the world matrix.
    /// </summary>
    private sealed class RarePart
    {
        public string? Tag;
        public Matrix4x4 Inverse = Matrix4x4.Identity;
        public bool InverseDirty = true;
    }

    private RarePart Rare => _rare ??= new RarePart();

    /// <summary>Raised after this node's world pose changed through its own or an ancestor's transform.</summary>
    public event Action<Node>? TransformChanged;

    public Node? Parent => _parent;
    public ChildList Children => new(this);
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => Children[index];

    /// <summary>Makes room for <paramref name="count"/> more children at once (a content build knows how many come).</summary>
    internal void ReserveChildren(int count) => _children.MakeRoom(count);

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent is not null) n = n._parent;
            return n;
        }
    }

    public int SiblingIndex
    {
        get => _parent is { } p ? p._children.IndexOf(this) : (Scene?.RootIndexOf(this) ?? 0);
        set
        {
            if (_parent is not { } p) { Scene?.SetRootIndex(this, value); return; }
            p._children.Remove(this);
            p._children.Insert(Math.Clamp(value, 0, p._children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a slash-separated path of child names ("Root/ButtonClose").</summary>
    public Node? Find(string path) => Find(path.AsSpan());

    /// <summary>
    /// The same walk over a path given as characters (empty parts are skipped); it allocates nothing, so the many
    /// lookups made as nodes start, and a build's changes inside its instances, cost no garbage.
    /// </summary>
    public Node? Find(ReadOnlySpan<char> path)
    {
        var n = this;
        while (path.Length > 0)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            path = slash < 0 ? default : path[(slash + 1)..];
            if (part.Length == 0) continue;
            Node? next = null;
            foreach (var c in n.Children)
                if (part.SequenceEqual(c._name)) { next = c; break; }
            if (next is null) return null;
            n = next;
        }
        return n;
    }

    /// <summary>Finds the first descendant (depth first) with this name, inactive ones included.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in Children)
        {
            if (c._name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>The slash-separated path from <paramref name="ancestor"/> (exclusive) to this node.</summary>
    public string PathFrom(Node? ancestor)
    {
        var parts = new List<string>();
        for (var n = this; n is not null && n != ancestor; n = n._parent) parts.Add(n._name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Re-parents this node. With <paramref name="keepWorldPose"/> the world pose stays; otherwise the local values stay.</summary>
    public void SetParent(Node? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent a node under itself");

        var wasActive = ActiveInHierarchy;
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        var oldScene = Scene;

        if (_parent is { } old) old._children.Remove(this);
        else oldScene?.RemoveRoot(this);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            _scene = null;
        }
        else
        {
            var target = oldScene ?? GameHost.CurrentOrNull?.ActiveScene;
            target?.AddRoot(this);
        }

        if (keepWorldPose)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkWorldDirty();

        var isActive = ActiveInHierarchy;
        var host = Scene?.Host ?? oldScene?.Host;
        if (wasActive != isActive) host?.Lifecycle.OnHierarchyActiveChanged(this, isActive);
        else if (isActive && Scene != oldScene) host?.Lifecycle.OnHierarchyActiveChanged(this, true);
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is { } p) p._children.Remove(this);
        _parent = null;
        ForgetWorldRotations();
    }

    /// <summary>The subtree's world rotations are worked out afresh, quietly (a destroyed subtree tells no one).</summary>
    private void ForgetWorldRotations()
    {
        _rotationDirty = true;
        foreach (var c in Children) c.ForgetWorldRotations();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent is null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            var cache = Rare;
            if (cache.InverseDirty || _worldDirty)
            {
                cache.Inverse = Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
                cache.InverseDirty = false;
            }
            return cache.Inverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
            MarkWorldDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_rotationDirty)
            {
                _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
                _rotationDirty = false;
            }
            return _worldRotation;
        }
        set
        {
            _localRotation = _parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkWorldDirty();
        }
    }

    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Sets the world pose at once: the node and its subtree are told of it once, not twice.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        SetWorldPose(position, rotation);
        MarkWorldDirty();
    }

    /// <summary>
    /// <see cref="SetPositionAndRotation"/> for a writer that listens to this node itself: the same local pose and
    /// the same notices, except that <paramref name="writer"/> is not told of its own write when it is the node's
    /// only listener (the physics write-back, whose body already knows where it put its node).
    /// </summary>
    internal void SetPositionAndRotation(Vector3 position, Quaternion rotation, Action<Node> writer)
    {
        SetWorldPose(position, rotation);
        MarkWorldDirty(quiet: writer);
    }

    private void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        _localRotation = _parent is null ? Quaternion.Normalize(rotation) : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        _localPosition = _parent is null ? position : Vector3.Transform(position, _parent.WorldToLocal);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // Quaternion products apply the right operand first.
        Rotation = worldSpace ? q * Rotation : Rotation * q;
    }

    /// <summary>Turns the node so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    /// <summary>Marks the node and its subtree moved and tells their listeners; <paramref name="quiet"/>, when it is
    /// this node's only listener, is not told (it made the move itself).</summary>
    private void MarkWorldDirty(Action<Node>? quiet = null)
    {
        var listener = TransformChanged;
        if (ReferenceEquals(listener, quiet)) listener = null;
        var kids = Children;
        if (_worldDirty && _rotationDirty && listener is null && kids.Count == 0) return;
        _worldDirty = true;
        _rotationDirty = true;
        if (_rare is { } rare) rare.InverseDirty = true;
        listener?.Invoke(this);
        foreach (var c in kids) c.MarkWorldDirty();
    }
}
