using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Base of the 3D colliders. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its node or its
/// ancestors (several colliders, on child nodes too, make one compound body); without one it is static.
/// Its layer is its node's layer, followed at once when it changes. Disabling it, or deactivating its node, takes it
/// out of contacts and queries at once.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;
    private Vector3 _center;

    internal PhysicsWorld? World;
    internal int Id;
    internal long Seq;              // registration order in the world (its colliders' list is in this order)
    internal int LayerCached;
    internal bool Registered;
    internal bool Dirty;            // shape must be (re)built or re-homed
    internal bool PoseDirty;        // a static collider's node moved
    internal ColliderShape? Shape;
    internal Rigidbody? Owner;
    internal RigidBody? StaticBody;
    internal Node? SubscribedNode;
    internal bool WatchingMoves;    // listens to its node's moves (see PhysicsWorld.WatchMoves)
    internal InlineList<Collider> IgnoredWith;          // the colliders it ignores in IgnoredIn, forgotten with it
    internal PhysicsWorld? IgnoredIn;

    /// <summary>A trigger reports overlaps but does not push.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.OnTriggerChanged(this);
            World?.OnColliderFilterChanged(this);
        }
    }

    /// <summary>The collider's material; null means <see cref="PhysicsSettings.DefaultMaterial"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The shape's centre in the collider node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; MarkShapeDirty(); }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (!IsAttached) return null;
            for (var n = Node; n is not null; n = n.Parent)
            {
                var rb = n.GetComponent<Rigidbody>();
                if (rb is not null && rb.IsActiveAndEnabled) return rb;
            }
            return null;
        }
    }

    internal PhysicsMaterial EffectiveMaterial => _material ?? World?.Settings.DefaultMaterial ?? PhysicsSettings.Default.DefaultMaterial;

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => World is null || !Registered ? position : World.ClosestPoint(this, position);

    /// <summary>World-space bounds of the collider, or a zero box at its node when it is not simulated.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            World?.Flush();
            if (Shape is null) return (Node.Position, Node.Position);
            var b = Shape.WorldBoundingBox;
            return (b.Min.ToN(), b.Max.ToN());
        }
    }

    protected void MarkShapeDirty()
    {
        if (World is null || !Registered) return;
        World.MarkColliderDirty(this);
    }

    /// <summary>The solver primitive for a node of lossy scale <paramref name="scale"/>, and its rotation in the node's frame.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation);

    internal void OnNodeMoved(Node _)
    {
        if (World is null || World.IsSyncing) return;
        if (StaticBody is not null) { World.OnStaticMoved(this); return; }
        if (Owner is not null && Owner.Node != Node) { Owner.CompoundDirty = true; Owner.MarkForStep(); }
    }

    // Only while registered: registration reads the node's layer afresh.
    internal override void OnNodeLayerChanged()
    {
        if (!Registered || LayerCached == Node.Layer) return;
        LayerCached = Node.Layer;
        World?.OnColliderFilterChanged(this);
    }

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Of(Host);
        World.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        World?.RemoveCollider(this);
    }

    // A disabled collider keeps its ignored pairs (enabled again, it still ignores them); a destroyed one lets them go.
    private protected override void OnMarkedDestroyed()
    {
        base.OnMarkedDestroyed();
        IgnoredIn?.ForgetIgnored(this);
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    internal static float MinSize(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}
