using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The 3D simulation of one host: bodies, colliders and joints of its scenes, stepped once per fixed step in
/// <see cref="FramePhase.PhysicsStep"/>, after the components' physics-step ticks. Contact and trigger events are
/// delivered right after each step. Get it with <see cref="Of"/>.
/// </summary>
/// <remarks>
/// Structural changes (colliders added, re-homed or resized, masses, joints) are gathered and applied before the
/// next step or query (<see cref="Flush"/>). Everything runs on the host's thread; with
/// <see cref="PhysicsSettings.MultiThreaded"/> the solver uses worker threads inside a step only.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _breakable = new();             // joints with a finite break force or torque, in _joints' order
    private readonly List<Collider> _triggers = new();           // trigger colliders, in _colliders' order
    private readonly List<Collider> _movedStatics = new();       // static colliders whose nodes moved since the last step
    private long _jointSeq, _colliderSeq;
    private readonly Dictionary<ulong, ColliderShape> _shapes = new();
    private readonly List<IDisposable> _phaseHandlers = new();
    private bool _dirty;
    private bool _syncing;
    private int _nextId = 1;
    private readonly List<Rigidbody> _kinematic = new();
    private long _bodySeq;
    private readonly List<Rigidbody> _guarded = new();
    private readonly List<Collider> _colliderWalk = new(64);       // a body's colliders, while one walk over them runs

    /// <summary>A body's state as the solver has it (the last good one, kept on the body for the speed guard).</summary>
    internal struct BodyState
    {
        public JVector Position, Velocity, AngularVelocity;
        public JQuaternion Orientation;

        public static BodyState Of(RigidBody b) =>
            new() { Position = b.Position, Orientation = b.Orientation, Velocity = b.Velocity, AngularVelocity = b.AngularVelocity };
    }

    public PhysicsWorld(GameHost host, PhysicsSettings? settings = null)
    {
        Host = host;
        Settings = (settings ?? PhysicsSettings.Default).Clone();
        _world = new World();
        _filters = new Filters(this);
        _world.BroadPhaseFilter = _filters;
        _world.NarrowPhaseFilter = _filters;
        ApplySettings();
        _phaseHandlers.Add(host.AddPhaseHandler(FramePhase.PhysicsStep, () => Step(host.Time.FixedDeltaTime)));
        InitQueries();
    }

    /// <summary>The world of <paramref name="host"/>, created on first use.</summary>
    public static PhysicsWorld Of(GameHost host) => host.GetOrAddService(h => new PhysicsWorld(h));

    public GameHost Host { get; }

    /// <summary>This world's settings (a copy of <see cref="PhysicsSettings.Default"/>); read at every step.</summary>
    public PhysicsSettings Settings { get; }

    public Vector3 Gravity { get => Settings.Gravity; set => Settings.Gravity = value; }

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Steps in which a body went non-finite or the solver threw, and bodies were reset.</summary>
    public int FailedSteps { get; private set; }

    /// <summary>Bodies reset to their last good state since the world was made.</summary>
    public int ResetBodies { get; private set; }

    public IReadOnlyList<Rigidbody> Bodies => _bodies;
    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Joint> Joints => _joints;

    internal World Solver => _world;
    internal bool IsSyncing => _syncing;

    private void ApplySettings()
    {
        var s = Settings;
        _world.Gravity = s.Gravity.ToJ();
        if (_world.SubstepCount != s.SubstepCount) _world.SubstepCount = Math.Max(1, s.SubstepCount);
        if (_world.SolverIterations != s.SolverIterations) _world.SolverIterations = s.SolverIterations;
        var mode = s.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        if (_world.SolveMode != mode) _world.SolveMode = mode;
        if (_world.AllowDeactivation != s.AllowSleep) _world.AllowDeactivation = s.AllowSleep;
    }

    // ------------------------------------------------------------------ registration

    internal void MarkDirty() => _dirty = true;

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        if (rb.Id == 0) rb.Id = _nextId++;
        var node = rb.Node;
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        b.Friction = Settings.DefaultMaterial.DynamicFriction;
        b.Restitution = Settings.DefaultMaterial.Bounciness;
        b.AffectedByGravity = rb.UseGravity;
        b.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        b.DeactivationThreshold = (Settings.SleepSpeed, Settings.SleepSpeed);
        b.Position = (node.Position + Vector3.Transform(rb.ComOffset, node.Rotation)).ToJ();
        b.Orientation = node.Rotation.ToJ();
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.Body = b;
        AddState(rb, b);
        rb.MassDirty = true;
        rb.KinematicHasTarget = false;
        rb.AppliedAxes = MotionAxes.All;
        rb.FreezesKnown = false;
        rb.DampingFor = (-1, -1, -1);
        StateOf(rb).FrozenAnchor = b.Position.ToN();
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.RemoveFrozenLinear(rb.StoredVelocity).ToJ();
            b.AngularVelocity = rb.RemoveFrozenAngular(rb.StoredAngularVelocity).ToJ();
        }
        StateOf(rb).LastGood = BodyState.Of(b);
        rb.Seq = ++_bodySeq;
        rb.MarkedForStep = false;
        rb.MarkForStep();
        _bodies.AddToRunList(rb);
        if (rb.IsKinematic) _kinematic.AddToRunList(rb);
        rb.SubscribedNode = node;
        node.TransformChanged += rb.NodeMovedHandler;
        // (Each one listed is applied in registration order: the order they are found in does not matter.)
        Node.CollectInChildren(node, true, _colliderWalk);
        foreach (var c in _colliderWalk)
            if (c.Registered) MarkColliderDirty(c);
        _colliderWalk.Clear();
        var held = HeldBy(rb);
        foreach (var j in held) j.MarkDirty();
        EndWalk(held);
        _dirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var b = rb.Body;
        if (b is null) return;
        Flush();
        rb.StoreVelocities(rb.Velocity, rb.AngularVelocity);
        var built = BuiltOn(rb);
        foreach (var j in built) j.ForgetConstraints();
        EndWalk(built);
        foreach (var c in rb.Colliders) _colliderWalk.Add(c);        // (detaching one takes it off the body's list)
        foreach (var c in _colliderWalk)
        {
            DetachShape(c);
            if (c.Registered) MarkColliderDirty(c);
        }
        _colliderWalk.Clear();
        rb.Colliders.Clear();
        _world.Remove(b);
        RemoveState(rb);
        // The removed body lets go of its component: Jitter2 can keep a removed body in memory (an island's set that
        // outgrew its entries leaves the old ones behind until a full collection), and the component holds its node
        // and, through it, the whole destroyed scene.
        b.Tag = null;
        rb.Body = null;
        rb.MassDirty = false;                      // worked out when it comes back
        if (rb.SubscribedNode is not null) rb.SubscribedNode.TransformChanged -= rb.NodeMovedHandler;
        rb.SubscribedNode = null;
        _bodies.Remove(rb);
        _kinematic.Remove(rb);
        var held = HeldBy(rb);
        foreach (var j in held) j.MarkDirty();
        EndWalk(held);
        _dirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        if (c.Id == 0) c.Id = _nextId++;
        c.Registered = true;
        c.Seq = ++_colliderSeq;
        if (c.IsTrigger) _triggers.AddToRunList(c);
        c.LayerCached = c.Node.Layer;
        c.SubscribedNode = c.Node;
        _colliders.AddToRunList(c);
        MarkColliderDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        c.Dirty = false;
        DetachShape(c);
        WatchMoves(c);
        c.SubscribedNode = null;
        _colliders.Remove(c);
        _triggers.Remove(c);
    }

    /// <summary>A collider became a trigger or stopped being one.</summary>
    internal void OnTriggerChanged(Collider c)
    {
        if (!c.Registered) return;
        _triggers.Remove(c);
        if (c.IsTrigger) InsertBySeq(_triggers, c, c.Seq, static x => x.Seq);
    }

    /// <summary>A static collider's node moved: its solver body is put there before the next step.</summary>
    internal void OnStaticMoved(Collider c)
    {
        if (c.PoseDirty) return;
        c.PoseDirty = true;
        _movedStatics.AddToRunList(c);
    }

    /// <summary>A body became kinematic or dynamic.</summary>
    internal void OnKinematicChanged(Rigidbody rb)
    {
        _kinematic.Remove(rb);
        if (rb.StateIndex >= 0) StateOf(rb).Kinematic = rb.IsKinematic;
        if (rb.IsKinematic && rb.Body is not null) _kinematic.AddToRunList(rb);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (!c.Dirty) _dirtyColliders.AddToRunList(c);
        c.Dirty = true;
        _dirty = true;
    }

    // What the next flush applies, each listed once: colliders to (re)build or re-home, bodies whose mass to work out
    // again, joints to make (again). Each is applied in registration order, as a walk over everything would.
    private List<Collider> _dirtyColliders = new(), _flushingColliders = new();
    private List<Rigidbody> _massDirty = new(), _flushingMasses = new();
    private List<Joint> _toBuild = new(), _building = new();

    /// <summary>A body's mass must be worked out again (<see cref="Rigidbody.MassDirty"/> was set).</summary>
    internal void QueueMass(Rigidbody rb)
    {
        if (rb.QueuedForMass) return;
        rb.QueuedForMass = true;
        _massDirty.AddToRunList(rb);
    }

    /// <summary>A joint must be made (again) (<see cref="Joint.NeedsBuild"/> was set): a registered one is listed.</summary>
    internal void QueueBuild(Joint j)
    {
        if (j.QueuedToBuild || !j.Registered) return;
        j.QueuedToBuild = true;
        _toBuild.AddToRunList(j);
    }

    /// <summary>A body's freezes changed: its joints are made again (a hinge may take or leave its planar form).</summary>
    internal void OnFreezesChanged(Rigidbody rb)
    {
        var built = BuiltOn(rb);
        foreach (var j in built)
            if (j.IsActive) j.MarkDirty();
        EndWalk(built);
    }

    /// <summary>A body turned kinematic or dynamic: its joints whose form depends on that are made again.</summary>
    internal void OnMotionChanged(Rigidbody rb)
    {
        var built = BuiltOn(rb);
        foreach (var j in built)
            if (j.IsActive) j.OnBodyMotionChanged();
        EndWalk(built);
    }

    internal void AddJoint(Joint j)
    {
        if (j.Listed) return;
        j.Seq = ++_jointSeq;
        _joints.AddToRunList(j);
        ListJoint(j);
        if (j.IsBreakable) _breakable.Add(j);
        if (j.NeedsBuild) QueueBuild(j);               // asked for before it was registered
        j.BreakCheckDue = true;
        j.MarkDirty();
        _dirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        j.DestroyConstraints();
        if (j.Listed) { _joints.Remove(j); UnlistJoint(j); }
        _breakable.Remove(j);
    }

    /// <summary>A joint's break force or torque was set: it is checked from the next step, asleep or not.</summary>
    internal void OnBreakLimitsChanged(Joint j)
    {
        j.BreakCheckDue = true;
        if (!j.Registered || !j.Listed) return;
        int at = _breakable.IndexOf(j);
        if (!j.IsBreakable) { if (at >= 0) _breakable.RemoveAt(at); return; }
        if (at < 0) InsertBySeq(_breakable, j, j.Seq, static x => x.Seq);
    }

    /// <summary>Inserts <paramref name="item"/> into a list kept in registration order.</summary>
    private static void InsertBySeq<T>(List<T> list, T item, long seq, Func<T, long> seqOf)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (seqOf(list[mid]) < seq) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, item);
    }

    /// <summary>Applies pending structural changes now (the step and every query do it themselves).</summary>
    public void Flush()
    {
        if (!_dirty || _flushing) return;              // (nothing applied here flushes; a flush inside one would wait)
        _dirty = false;
        _flushing = true;
        try { FlushListed(); }
        finally { _flushing = false; }
    }

    private bool _flushing;

    private void FlushListed()
    {
        // Colliders first (in registration order, so the solver sees the same order on every run). Only what was
        // listed is looked at; what is listed while it is applied waits for the next flush.
        var colliders = Take(ref _dirtyColliders, ref _flushingColliders, ColliderBySeq);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Dirty || !c.Registered) continue;
            c.Dirty = false;
            DetachShape(c);
            AttachShape(c, FindOwner(c));
        }
        colliders.Clear();
        var masses = Take(ref _massDirty, ref _flushingMasses, BySeq);
        for (int i = 0; i < masses.Count; i++)
        {
            var rb = masses[i];
            rb.QueuedForMass = false;
            if (rb.MassDirty && rb.Body is not null && rb.World == this) RebuildMass(rb);
        }
        masses.Clear();
        // A joint that still waits for a body when its turn comes lists itself again, for the next flush.
        var joints = Take(ref _toBuild, ref _building, JointBySeq);
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            j.QueuedToBuild = false;
            if (j.NeedsBuild && j.Registered && j.World == this) j.TryBuild(this);
        }
        joints.Clear();
    }

    /// <summary>The listed items, in registration order, with an empty list left to list the next ones.</summary>
    private static List<T> Take<T>(ref List<T> listed, ref List<T> spare, Comparison<T> order)
    {
        (listed, spare) = (spare, listed);
        if (spare.Count > 1) spare.Sort(order);
        return spare;
    }

    private static readonly Comparison<Joint> JointBySeq = static (x, y) => x.Seq.CompareTo(y.Seq);

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var n = c.Node; n is not null; n = n.Parent)
        {
            var rb = n.GetComponent<Rigidbody>();
            if (rb is not null && rb.Body is not null) return rb;
        }
        return null;
    }

    private void AttachShape(Collider c, Rigidbody? owner)
    {
        var node = c.Node;
        var prim = c.CreatePrimitive(node.LossyScale, out var primRot);
        var centre = c.Center * node.LossyScale;
        if (owner is not null)
        {
            var on = owner.Node;
            var inv = Quaternion.Inverse(on.Rotation);
            var relRot = Quaternion.Normalize(inv * node.Rotation);
            var relPos = Vector3.Transform(node.Position - on.Position, inv);
            var basePos = relPos + Vector3.Transform(centre, relRot);
            var rot = JitterMath.ToJMatrix(Quaternion.Normalize(relRot * primRot));
            var shape = new ColliderShape(prim, (basePos - owner.ComOffset).ToJ(), rot, c, basePos.ToJ());
            SyncBodyToNode(owner);
            owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            owner.MassDirty = true;
            c.Owner = owner;
            c.Shape = shape;
        }
        else
        {
            var sb = _world.CreateRigidBody();
            sb.Position = node.Position.ToJ();
            sb.Orientation = node.Rotation.ToJ();
            sb.MotionType = MotionType.Static;
            sb.Friction = Settings.DefaultMaterial.DynamicFriction;
            sb.Restitution = Settings.DefaultMaterial.Bounciness;
            var shape = new ColliderShape(prim, centre.ToJ(), JitterMath.ToJMatrix(primRot), c, centre.ToJ());
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.StaticBody = sb;
            c.Shape = shape;
            c.Owner = null;
        }
        c.PoseDirty = false;
        _shapes[c.Shape.ShapeId] = c.Shape;
        WatchMoves(c);
    }

    /// <summary>
    /// A collider follows its node's moves only when a move means something to it: a static one must be put where
    /// its node went, a child shape of a body on another node must be placed again. One on its body's own node moves
    /// with the body (and the node's write-back then has one listener less).
    /// </summary>
    private static void WatchMoves(Collider c)
    {
        bool wants = c.Registered && c.SubscribedNode is not null && (c.StaticBody is not null || (c.Owner is not null && c.Owner.Node != c.Node));
        if (wants == c.WatchingMoves) return;
        c.WatchingMoves = wants;
        if (wants) c.SubscribedNode!.TransformChanged += c.OnNodeMoved;
        else c.SubscribedNode!.TransformChanged -= c.OnNodeMoved;
    }

    private void DetachShape(Collider c)
    {
        var shape = c.Shape;
        if (shape is null) return;
        _shapes.Remove(shape.ShapeId);
        if (c.Owner is { Body: not null } owner)
        {
            owner.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(c);
            owner.MassDirty = true;
            _dirty = true;
        }
        if (c.StaticBody is not null) _world.Remove(c.StaticBody);
        c.StaticBody = null;
        c.Shape = null;
        c.Owner = null;
        shape.Release();
        WatchMoves(c);
    }

    /// <summary>Puts a body's solver pose where its node is, if the node moved since.</summary>
    private void SyncBodyToNode(Rigidbody rb)
    {
        if (rb.Body is null || !rb.PoseDirty) return;
        var n = rb.Node;
        rb.Body.Position = (n.Position + Vector3.Transform(rb.ComOffset, n.Rotation)).ToJ();
        rb.Body.Orientation = n.Rotation.ToJ();
        rb.Body.SetActivationState(true);
        rb.PoseDirty = false;
    }

    /// <summary>Recomputes centre of mass, inertia scaled to the body's mass, and the rotation freezes.</summary>
    internal void RebuildMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        var b = rb.Body!;
        SyncBodyToNode(rb);
        var oldCom = rb.ComOffset;
        Vector3 com;
        if (rb.AutomaticCenterOfMass)
        {
            float total = 0; var sum = Vector3.Zero;
            foreach (var c in rb.Colliders)
            {
                c.Shape!.Primitive.CalculateMassInertia(out _, out var pc, out float m);
                var centre = c.Shape.BaseTranslation.ToN() + JVector.Transform(pc, c.Shape.Transformation).ToN();
                sum += centre * m; total += m;
            }
            com = total > 0 ? sum / total : Vector3.Zero;
        }
        else com = rb.ManualComOffset();

        if (com != oldCom)
        {
            foreach (var c in rb.Colliders)
                c.Shape!.Translation = (c.Shape.BaseTranslation.ToN() - com).ToJ();
            var q = b.Orientation.ToN();
            var shift = Vector3.Transform(com - oldCom, q).ToJ();
            b.Position += shift;
            if (!rb.ProjectLinear) StateOf(rb).FrozenAnchor = b.Position.ToN();
            rb.ComOffset = com;
            var built = BuiltOn(rb);
            foreach (var j in built)
                if (j.IsActive) j.KeepAnchorsOver(b, shift);
            EndWalk(built);
        }

        JSymmetricMatrix inertia;
        if (rb.Colliders.Count > 0)
        {
            // Inertia about the centre, from the shapes already placed around it.
            JMatrix sumI = JMatrix.Zero; float sumM = 0;
            foreach (var c in rb.Colliders)
            {
                c.Shape!.CalculateMassInertia(out var ii, out _, out float m);
                sumI = JMatrix.Add(sumI, ToMatrix(ii));
                sumM += m;
            }
            var scaled = JMatrix.Multiply(sumI, sumM > 0 ? rb.Mass / sumM : 1f);
            inertia = FromMatrix(scaled);
        }
        else
        {
            float i = 0.1f * rb.Mass;   // a 1 m ball of the same mass
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        var full = ToMatrix(inertia);
        if (!JMatrix.Inverse(full, out var invFull)) invFull = JMatrix.Identity;
        var k = rb.FreezeByInertia ? rb.Constraints : RigidbodyConstraints.None;
        ZeroAxis(ref invFull, 0, (k & RigidbodyConstraints.FreezeRotationX) != 0);
        ZeroAxis(ref invFull, 1, (k & RigidbodyConstraints.FreezeRotationY) != 0);
        ZeroAxis(ref invFull, 2, (k & RigidbodyConstraints.FreezeRotationZ) != 0);
        var inv = FromMatrix(invFull);
        b.SetMassInertia(inv, 1f / rb.Mass, setAsInverse: true);   // both values are inverses here
        rb.LocalInverseInertia = inv;
        foreach (var c in rb.Colliders) c.Shape!.UpdateWorldBoundingBox();
    }

    /// <summary>
    /// Scales a frozen axis's row and column of the inverse inertia by 1/100 (its diagonal by 1/10000) rather than
    /// zeroing it: a joint between two bodies frozen on the same axis (a hinge chain of frozen links) would
    /// otherwise have no effective mass on that axis, which the solver answers with runaway impulses. What little
    /// turn is left is cleared from the angular velocity before every step.
    /// </summary>
    private static void ZeroAxis(ref JMatrix m, int axis, bool zero)
    {
        if (!zero) return;
        const float f = 0.01f;
        switch (axis)
        {
            case 0: m.M11 *= f * f; m.M12 *= f; m.M13 *= f; m.M21 *= f; m.M31 *= f; break;
            case 1: m.M22 *= f * f; m.M21 *= f; m.M23 *= f; m.M12 *= f; m.M32 *= f; break;
            default: m.M33 *= f * f; m.M31 *= f; m.M32 *= f; m.M13 *= f; m.M23 *= f; break;
        }
    }

    private static JMatrix ToMatrix(JSymmetricMatrix s) => s.ToMatrix();

    private static JSymmetricMatrix FromMatrix(JMatrix m)
    {
        var s = JSymmetricMatrix.Zero;
        s.M11 = m.M11; s.M12 = 0.5f * (m.M12 + m.M21); s.M13 = 0.5f * (m.M13 + m.M31);
        s.M22 = m.M22; s.M23 = 0.5f * (m.M23 + m.M32); s.M33 = m.M33;
        return s;
    }

    // ------------------------------------------------------------------ node writes

    /// <summary>Writes a node pose on behalf of the simulation, without taking it for a teleport.</summary>
    internal void WriteNodePose(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        bool was = _syncing;
        _syncing = true;
        try { rb.Node.SetPositionAndRotation(position, rotation); }
        finally { _syncing = was; }
    }

    public void Dispose()
    {
        foreach (var h in _phaseHandlers) h.Dispose();
        _phaseHandlers.Clear();
        if (!_world.IsDisposed) _world.Dispose();
    }
}
