using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Advances the simulation by <paramref name="dt"/> seconds, writes dynamic poses to their nodes and delivers
    /// contact and trigger events. The host calls it once per fixed step.
    /// </summary>
    /// <remarks>
    /// The step is guarded: when the solver throws or a body comes out non-finite, the step is logged, the
    /// offending bodies (all dynamic bodies when the solver threw) go back to their pose before the step, at rest,
    /// and the game goes on.
    /// </remarks>
    public void Step(float dt)
    {
        if (_world.IsDisposed || !(dt > 0)) return;
        ApplySettings();
        Flush();
        PreStep(dt);
        SaveLastGood();

        bool threw = false;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            _world.Step(dt, Settings.MultiThreaded);
        }
        catch (Exception e)
        {
            threw = true;
            Log.Error($"physics step {StepCount} failed: {e.GetType().Name}: {e.Message}");
        }
        SolverTime += System.Diagnostics.Stopwatch.GetElapsedTime(t0);
        GuardAfterStep(threw);
        PostStep(dt);
        StepCount++;
        CollectEvents();
        CheckJointBreaks(dt);
        DeliverEvents();
    }

    /// <summary>Wall time spent inside the solver's own step (for measurements).</summary>
    public TimeSpan SolverTime { get; private set; }

    private void PreStep(float dt)
    {
        // Static colliders whose nodes moved, in registration order.
        if (_movedStatics.Count > 0)
        {
            if (_movedStatics.Count > 1) _movedStatics.Sort(ColliderBySeq);
            foreach (var c in _movedStatics)
            {
                if (!c.PoseDirty || c.StaticBody is null) continue;
                c.PoseDirty = false;
                c.StaticBody.Position = c.Node.Position.ToJ();
                c.StaticBody.Orientation = c.Node.Rotation.ToJ();
                c.Shape?.UpdateWorldBoundingBox();
            }
            _movedStatics.Clear();
        }

        // Bodies with something to apply and the kinematic ones first, in registration order: the order in which
        // they wake bodies is the order the solver then takes those in. Then the other awake bodies (their freezes and
        // drag touch no one else). A sleeping body with nothing set on it is not looked at.
        if (dt != _preStepDt)
        {
            _preStepDt = dt;                       // the drags' factors depend on the step
            foreach (var rb in _bodies) rb.MarkForStep();
        }
        _preStep.Clear();
        foreach (var rb in _marked)
        {
            rb.MarkedForStep = false;
            if (rb.Body is not null && rb.World == this && !StateOf(rb).InPreStep) { StateOf(rb).InPreStep = true; _preStep.AddToRunList(rb); }
        }
        _marked.Clear();
        foreach (var rb in _kinematic)
            if (!StateOf(rb).InPreStep) { StateOf(rb).InPreStep = true; _preStep.AddToRunList(rb); }
        if (_preStep.Count > 1) _preStep.Sort(BySeq);
        // The awake bodies are those awake before any of the first ones is looked at (which may wake others): their
        // entries, put first in the solver's order, each body once; one already looked at above is still flagged
        // when its turn comes. Each one's state before the step is saved as its turn comes (see SaveLastGood):
        // nothing done to one body after the first ones changes another.
        int awake = SyncAwake();
        try
        {
            for (int i = 0; i < _preStep.Count; i++)
            {
                var rb = _preStep[i];
                if (rb.Body is not null) PreStepBody(rb, dt);
            }
            for (int i = 0; i < awake; i++)
            {
                var b = _stateBodies[i];
                if (b is null) continue;
                ref var s = ref _state[i];
                if (!s.InPreStep && !s.Kinematic)
                {
                    // Nothing set on it and its freezes hold as they were: only their anchor follows it (what
                    // PreStepBody does for it, without the look at everything that could have been set).
                    if (s.Steady && TurnKeepsFreezes(ref s, b)) s.FrozenAnchor = b.Position.ToN();
                    else PreStepBody((Rigidbody)b.Tag!, dt);
                }
                SaveLastGood(i, b);
            }
        }
        finally
        {
            foreach (var rb in _preStep)
                if (rb.StateIndex >= 0 && rb.World == this) StateOf(rb).InPreStep = false;
            _preStep.Clear();
        }
    }

    private readonly List<Rigidbody> _marked = new(), _preStep = new();
    private float _preStepDt = -1;
    private static readonly Comparison<Rigidbody> BySeq = static (x, y) => x.Seq.CompareTo(y.Seq);
    private static readonly Comparison<Collider> ColliderBySeq = static (x, y) => x.Seq.CompareTo(y.Seq);

    /// <summary>Has the body looked at in the next pre-step (see <see cref="Rigidbody.MarkForStep"/>).</summary>
    internal void MarkForStep(Rigidbody rb) => _marked.AddToRunList(rb);

    private void PreStepBody(Rigidbody rb, float dt)
    {
        var b = rb.Body!;
        if (rb.CompoundDirty) { rb.CompoundDirty = false; CheckCompound(rb); }
        if (rb.IsKinematic) { PrepareKinematic(rb, b, dt); return; }

        bool changed = rb.PoseDirty;
        SyncBodyToNode(rb);
        if (rb.HasMovePosition || rb.HasMoveRotation)
        {
            changed = true;
            var pos = rb.HasMovePosition ? rb.MovePositionTarget : rb.Position;
            var rot = rb.HasMoveRotation ? rb.MoveRotationTarget : rb.Rotation;
            rb.HasMovePosition = rb.HasMoveRotation = false;
            b.Position = (pos + Vector3.Transform(rb.ComOffset, rot)).ToJ();
            b.Orientation = rot.ToJ();
            b.SetActivationState(true);
        }

        if (rb.PendingLinearAcceleration != Vector3.Zero || rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero)
        {
            changed = true;
            var v = b.Velocity.ToN() + rb.PendingLinearAcceleration * dt;
            var w = b.AngularVelocity.ToN() + (rb.ApplyInverseInertia(rb.PendingTorque) + rb.PendingAngularAcceleration) * dt;
            rb.PendingLinearAcceleration = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
            b.Velocity = rb.RemoveFrozenLinear(v).ToJ();
            b.AngularVelocity = rb.RemoveFrozenAngular(w).ToJ();
            b.SetActivationState(true);
        }

        // A sleeping body left alone since the last step stays where it was, so its freezes and drag still hold
        // (a teleport forgets its freezes, a shift of its centre of mass moves their anchor with it).
        if (!changed && !b.IsActive && rb.FreezesKnown && !rb.ProjectLinear && rb.FreezesFor == rb.Constraints &&
            rb.DampingFor == (rb.Drag, rb.AngularDrag, dt)) return;
        if (rb.FreezeByInertia && b.IsActive)
            b.AngularVelocity = rb.RemoveFrozenAngular(b.AngularVelocity.ToN()).ToJ();
        ApplyFreezes(rb, b);
        ApplyDamping(rb, b, dt);
        // Its freezes and drag now hold for its constraints, drags and this step; until something is set on it
        // (which marks it), an awake body needs only their check for its new orientation.
        StateOf(rb).Steady = rb.FreezesKnown && !rb.ProjectLinear && !rb.FreezeByInertia && StateOf(rb).FreezesTurnAxis != NoTurn;
    }

    /// <summary>
    /// Whether the freezes worked out for a body still lock the same axes in its present orientation: as it was then,
    /// or turned about its free axis only (which then still lies along the same world axis), or turned any way.
    /// </summary>
    private bool FreezesHold(Rigidbody rb, RigidBody b) =>
        rb.FreezesOrientation == b.Orientation || TurnKeepsFreezes(ref StateOf(rb), b);

    /// <summary><see cref="FreezesHold"/> for a body whose freezes hold however it turns, or about their free axis.</summary>
    private static bool TurnKeepsFreezes(ref StepState s, RigidBody b) =>
        s.FreezesTurnAxis == AnyTurn || (s.FreezesTurnAxis >= 0 && WorldAxisOf(b.Orientation.ToN(), s.FreezesTurnAxis) == (MotionAxes)s.FreezesTurnWorld);

    /// <summary>The drags as the solver's damping factors per step; worked out again only when a drag or the step changes.</summary>
    private static void ApplyDamping(Rigidbody rb, RigidBody b, float dt)
    {
        var key = (rb.Drag, rb.AngularDrag, dt);
        if (rb.DampingFor == key) return;
        rb.DampingFor = key;
        float lin = rb.Drag > 0 ? 1f - MathF.Exp(-rb.Drag * dt) : 0f;
        float ang = rb.AngularDrag > 0 ? 1f - MathF.Exp(-rb.AngularDrag * dt) : 0f;
        var damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
        if (b.Damping != damping) b.Damping = damping;
    }

    /// <summary>
    /// Freezes, in the body's frame. Position: when each frozen axis lies along a world axis (the usual case, the
    /// stage plane), the solver locks that world axis and contacts see it; otherwise the velocity along it is
    /// removed and the body is held on its line every step. Rotation: all three frozen, or two frozen with the free
    /// axis along a world axis, are solver locks too (exact, and safe in joints whose both bodies are frozen);
    /// any other rotation freeze works through the inverse inertia (see <see cref="RebuildMass"/>).
    /// </summary>
    private void ApplyFreezes(Rigidbody rb, RigidBody b)
    {
        var k = rb.Constraints;
        // The same constraints in the same orientation lock the same axes: only a body held on a line that is no world
        // axis needs its projection every step (a body at rest, or one moving without turning, is done at once). Nor
        // does a turn change them when the body turns only about its one free axis and that axis still lies along the
        // same world axis (a figure of the stage plane swinging about z), or when nothing is frozen.
        if (!rb.ProjectLinear && rb.FreezesKnown && rb.FreezesFor == k && FreezesHold(rb, b))
        {
            StateOf(rb).FrozenAnchor = b.Position.ToN();
            return;
        }
        rb.FreezesKnown = true;
        rb.FreezesFor = k;
        rb.FreezesOrientation = b.Orientation;
        StateOf(rb).FreezesTurnAxis = NoTurn;
        MotionAxes axes = MotionAxes.All;
        rb.ProjectLinear = false;
        var q = b.Orientation.ToN();
        if ((k & RigidbodyConstraints.FreezePosition) != 0)
        {
            for (int a = 0; a < 3; a++)
            {
                var flag = a switch { 0 => RigidbodyConstraints.FreezePositionX, 1 => RigidbodyConstraints.FreezePositionY, _ => RigidbodyConstraints.FreezePositionZ };
                if ((k & flag) == 0) continue;
                var m = WorldAxisOf(q, a);
                if (m == MotionAxes.None) rb.ProjectLinear = true;
                else axes &= ~m;
            }
        }

        bool byInertia = false;
        var rot = k & RigidbodyConstraints.FreezeRotation;
        if (rot == RigidbodyConstraints.FreezeRotation) axes &= ~MotionAxes.Angular;
        else if (rot != 0)
        {
            int free = -1, frozen = 0;
            for (int a = 0; a < 3; a++)
            {
                var flag = a switch { 0 => RigidbodyConstraints.FreezeRotationX, 1 => RigidbodyConstraints.FreezeRotationY, _ => RigidbodyConstraints.FreezeRotationZ };
                if ((k & flag) != 0) frozen++; else free = a;
            }
            var freeWorld = frozen == 2 ? WorldAxisOf(q, free) : MotionAxes.None;
            if (freeWorld != MotionAxes.None)
            {
                var angularWorld = freeWorld switch { MotionAxes.LinearX => MotionAxes.AngularX, MotionAxes.LinearY => MotionAxes.AngularY, _ => MotionAxes.AngularZ };
                axes &= ~(MotionAxes.Angular & ~angularWorld);
                // Turning about the free axis keeps that axis where it is, and a frozen position axis with it only
                // when it is that same axis.
                var freePosition = free switch { 0 => RigidbodyConstraints.FreezePositionX, 1 => RigidbodyConstraints.FreezePositionY, _ => RigidbodyConstraints.FreezePositionZ };
                if (!rb.ProjectLinear && (k & RigidbodyConstraints.FreezePosition & ~freePosition) == 0)
                {
                    StateOf(rb).FreezesTurnAxis = (sbyte)free;
                    StateOf(rb).FreezesTurnWorld = (byte)freeWorld;
                }
            }
            else byInertia = true;
        }
        else if ((k & RigidbodyConstraints.FreezePosition) == 0) StateOf(rb).FreezesTurnAxis = AnyTurn;
        if (rb.FreezeByInertia != byInertia)
        {
            rb.FreezeByInertia = byInertia;
            RebuildMass(rb);
        }

        if (rb.ProjectLinear)
        {
            axes |= MotionAxes.Linear;
            var pos = b.Position.ToN();
            var anchor = StateOf(rb).FrozenAnchor;
            var local = Vector3.Transform(pos - anchor, Quaternion.Inverse(q));
            if ((k & RigidbodyConstraints.FreezePositionX) != 0) local.X = 0;
            if ((k & RigidbodyConstraints.FreezePositionY) != 0) local.Y = 0;
            if ((k & RigidbodyConstraints.FreezePositionZ) != 0) local.Z = 0;
            b.Position = (anchor + Vector3.Transform(local, q)).ToJ();
            b.Velocity = rb.RemoveFrozenLinear(b.Velocity.ToN()).ToJ();
        }
        else StateOf(rb).FrozenAnchor = b.Position.ToN();
        if (rb.AppliedAxes != axes)
        {
            b.AllowedMotion = axes;
            rb.AppliedAxes = axes;
        }
    }

    /// <summary><see cref="StepState.FreezesTurnAxis"/>: the freezes hold in this orientation only, or in any.</summary>
    private const sbyte NoTurn = -1, AnyTurn = -2;

    /// <summary>The world axis (as a linear flag) that body axis <paramref name="a"/> lies along, or None.</summary>
    private static MotionAxes WorldAxisOf(Quaternion q, int a)
    {
        var local = a switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        var w = Vector3.Transform(local, q);
        if (MathF.Abs(w.X) > 0.9999f) return MotionAxes.LinearX;
        if (MathF.Abs(w.Y) > 0.9999f) return MotionAxes.LinearY;
        if (MathF.Abs(w.Z) > 0.9999f) return MotionAxes.LinearZ;
        return MotionAxes.None;
    }

    private static void PrepareKinematic(Rigidbody rb, RigidBody b, float dt)
    {
        var n = rb.Node;
        var pos = rb.HasMovePosition ? rb.MovePositionTarget : n.Position;
        var rot = rb.HasMoveRotation ? rb.MoveRotationTarget : n.Rotation;
        var targetCom = pos + Vector3.Transform(rb.ComOffset, rot);
        var v = (targetCom - b.Position.ToN()) / dt;
        var dq = Quaternion.Normalize(rot * Quaternion.Inverse(b.Orientation.ToN()));
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sin = axis.Length();
        var w = sin > 1e-7f ? axis / sin * (2f * MathF.Atan2(sin, dq.W) / dt) : Vector3.Zero;
        // A still kinematic body is left untouched: any write to it restarts the sleep timer of every body jointed
        // to it, and a rope hung from a nail would never come to rest.
        if (v != Vector3.Zero || b.Velocity != JVector.Zero) b.Velocity = v.ToJ();
        if (w != Vector3.Zero || b.AngularVelocity != JVector.Zero) b.AngularVelocity = w.ToJ();
        rb.KinematicTarget = targetCom;
        rb.KinematicTargetRotation = rot;
        rb.KinematicHasTarget = true;
        if (v != Vector3.Zero || w != Vector3.Zero)
        {
            b.SetActivationState(true);
            foreach (var arb in b.Contacts)
            {
                var other = arb.Body1 == b ? arb.Body2 : arb.Body1;
                if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
            }
        }
    }

    /// <summary>A child collider's node moved relative to its body: rebuild that body's shapes if so.</summary>
    private void CheckCompound(Rigidbody rb)
    {
        var on = rb.Node;
        var inv = Quaternion.Inverse(on.Rotation);
        foreach (var c in rb.Colliders)
        {
            if (c.Node == on || c.Shape is null) continue;
            var centre = c.Center * c.Node.LossyScale;
            var relRot = Quaternion.Normalize(inv * c.Node.Rotation);
            var basePos = Vector3.Transform(c.Node.Position - on.Position, inv) + Vector3.Transform(centre, relRot);
            if (Vector3.DistanceSquared(basePos, c.Shape.BaseTranslation.ToN()) > 1e-10f) MarkColliderDirty(c);
        }
        Flush();
    }

    /// <summary>
    /// The state before the step of every body the step can move. Only awake bodies are visited: a sleeping one keeps
    /// the state saved for it when it fell asleep (or when it was added), which is where it still is.
    /// </summary>
    /// <remarks>
    /// The pre-step saved the bodies awake when it began, in the solver's order; those it woke follow them there (the
    /// solver keeps its awake bodies first and adds a woken one after them), so only those are left to save: the
    /// sync puts their entries after the others. Should it have moved one of those saved, every awake body not
    /// saved in this step is saved. The awake bodies' entries stay in this order for the guard after the step.
    /// </remarks>
    private void SaveLastGood()
    {
        int saved = _stateAwake;
        int awake = SyncAwake();
        for (int i = Math.Min(saved, _firstMoved); i < awake; i++)
            if (!IsQueued(i)) SaveLastGood(i, _stateBodies[i]!);
    }

    private void SaveLastGood(int i, RigidBody b)
    {
        _state[i].LastGood = BodyState.Of(b);
        QueueWrite(i);                          // the step may move it
    }

    /// <summary>
    /// After the step: a body that came out non-finite goes back to its last good state, at rest, and an awake one
    /// faster than the limits is slowed to them. Bodies asleep after the step are passed over (the solver does not
    /// move a sleeping body, and one it put to sleep in this step has settled); when the solver threw, every body is
    /// put back where the step began.
    /// </summary>
    private void GuardAfterStep(bool threw)
    {
        int reset = 0;
        string? first = null;
        _guarded.Clear();
        var s = Settings;
        float maxV2 = s.MaxLinearSpeed * s.MaxLinearSpeed, maxW2 = s.MaxAngularSpeed * s.MaxAngularSpeed;
        if (!threw)
        {
            // Whatever is awake after the step is also queued for the write-back (with what was awake before it). A
            // finite body faster than the limits is slowed at once; a non-finite one is put back after the walk.
            // A body at the same place among the awake ones as before the step was awake then, and is queued already
            // (its component is not even looked at unless it is slowed or put back).
            // The entries are synced as the walk goes: one in its place among those awake before the step is queued.
            var active = _world.RigidBodies.Active;
            var bodies = _stateBodies;
            int before = _stateAwake, j = 0;
            for (int i = 0; i < active.Length; i++)
            {
                var b = active[i];
                if (j < before && ReferenceEquals(bodies[j], b)) j++;
                else if (PlaceAt(b, j)) QueueWrite(j++);
                else continue;                                  // a static collider's own body
                if (b.MotionType != MotionType.Dynamic) continue;
                ref var d = ref b.Data;
                if (!IsFinite(ref d)) { if (b.Tag is Rigidbody rb) _guarded.AddToRunList(rb); continue; }
                var v = d.Velocity.ToN(); var w = d.AngularVelocity.ToN();
                if (v.LengthSquared() > maxV2) b.Velocity = JitterMath.ClampLength(v, s.MaxLinearSpeed).ToJ();
                if (w.LengthSquared() > maxW2) b.AngularVelocity = JitterMath.ClampLength(w, s.MaxAngularSpeed).ToJ();
            }
            _stateAwake = j;
        }
        else
            foreach (var rb in _bodies) { QueueWrite(rb); if (rb.Body is { MotionType: MotionType.Dynamic }) _guarded.AddToRunList(rb); }
        foreach (var rb in _guarded)
        {
            var b = rb.Body!;
            if (threw && IsFinite(ref b.Data))
            {
                // The solver stopped half way: put every body back where the step began, velocities kept.
                var g = StateOf(rb).LastGood;
                b.Position = g.Position; b.Orientation = g.Orientation;
                b.Velocity = g.Velocity; b.AngularVelocity = g.AngularVelocity;
                continue;
            }
            ResetBody(rb, StateOf(rb).LastGood);
            reset++;
            first ??= rb.Node.PathFrom(null);
        }
        _guarded.Clear();
        if (reset > 0 || threw)
        {
            FailedSteps++;
            ResetBodies += reset;
            Log.Error($"physics step {StepCount}: {reset} bod{(reset == 1 ? "y" : "ies")} went non-finite (first '{first ?? "-"}'); reset to the pose before the step, at rest");
        }
    }

    /// <summary>Whether a body's pose and velocities are all finite (their sum is, unless one is not or it overflows).</summary>
    private static bool IsFinite(ref RigidBodyData d)
    {
        float sum = d.Position.X + d.Position.Y + d.Position.Z
                    + d.Orientation.X + d.Orientation.Y + d.Orientation.Z + d.Orientation.W
                    + d.Velocity.X + d.Velocity.Y + d.Velocity.Z
                    + d.AngularVelocity.X + d.AngularVelocity.Y + d.AngularVelocity.Z;
        return float.IsFinite(sum) || (JitterMath.IsFinite(d.Position) && JitterMath.IsFinite(d.Orientation)
                                       && JitterMath.IsFinite(d.Velocity) && JitterMath.IsFinite(d.AngularVelocity));
    }

    private static void ResetBody(Rigidbody rb, BodyState g)
    {
        var b = rb.Body!;
        bool goodBefore = JitterMath.IsFinite(g.Position) && JitterMath.IsFinite(g.Orientation);
        b.Position = goodBefore ? g.Position : rb.Node.Position.ToJ();
        b.Orientation = goodBefore ? g.Orientation : rb.Node.Rotation.ToJ();
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.Force = JVector.Zero;
        b.Torque = JVector.Zero;
        b.ClearContactCache();
        foreach (var c in b.Constraints) c.ResetWarmStart();
    }

    private void PostStep(float dt)
    {
        // Kinematic bodies land exactly on their targets and keep no velocity of their own.
        foreach (var rb in _kinematic)
        {
            if (!rb.KinematicHasTarget || rb.Body is not { } b) continue;
            var target = rb.KinematicTarget.ToJ();
            var turn = rb.KinematicTargetRotation.ToJ();
            if (b.Position != target) b.Position = target;
            if (b.Orientation != turn) b.Orientation = turn;
            if (b.Velocity != JVector.Zero) b.Velocity = JVector.Zero;
            if (b.AngularVelocity != JVector.Zero) b.AngularVelocity = JVector.Zero;
            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                rb.HasMovePosition = rb.HasMoveRotation = false;
                WriteNodePose(rb, rb.KinematicTarget - Vector3.Transform(rb.ComOffset, rb.KinematicTargetRotation), rb.KinematicTargetRotation);
            }
        }

        // Dynamic poses to nodes, parents before children so that a child's world pose is not moved afterwards. Only
        // the bodies the step can have moved are visited: those awake before it (queued when their state was saved)
        // or after it (queued by the guard), and those whose nodes were carried along by a write to a node above them (queued as they are
        // carried, at their own depth, so they are written after what carried them). A sleeping body whose pose is
        // on its node already is left alone (a node moved by anything else is dirty and read back before the step).
        _syncing = true;
        _writing = true;
        try
        {
            foreach (int i in _toWrite) Bucket(i);
            _toWrite.Clear();
            for (int d = 0; d < _byDepth.Count; d++)
            {
                var list = _byDepth[d];
                for (int i = 0; i < list.Count; i++) WriteBack(list[i]);
            }
        }
        finally
        {
            _syncing = false;
            _writing = false;
            foreach (var list in _byDepth) list.Clear();
            NextWriteRound();                                  // and every body queued in this one is unqueued
        }
        _ = dt;
    }

    private void WriteBack(int i)
    {
        ref var s = ref _state[i];
        if (s.QueuedForWrite != -_writeRound) return;          // given to another body since it was put at its depth
        var b = _stateBodies[i];
        bool carried = s.Carried;
        s.Carried = false;
        if (b is null || s.Kinematic || s.PoseDirty) return;
        if (!b.IsActive && !carried && s.PoseWritten && s.WrittenPosition == b.Position && s.WrittenOrientation == b.Orientation) return;
        var q = b.Orientation.ToN();
        // The body is queued in this round already, so its own notice would only mark it carried, which is undone
        // below: it is left out when nothing else listens.
        s.Node!.SetPositionAndRotation(b.Position.ToN() - Vector3.Transform(s.ComOffset, q), q, s.Moved!);
        if (!ReferenceEquals(_stateBodies[i], b)) return;      // the notice took the body out (and maybe its entry's place)
        ref var t = ref _state[i];                             // (another listener may have added a body meanwhile)
        t.Carried = false;                                     // its own write is no carrying
        t.PoseWritten = true;
        t.WrittenPosition = b.Position;
        t.WrittenOrientation = b.Orientation;
    }

    private readonly List<int> _toWrite = new();               // entries of the step state
    private int _writeRound = 1;                           // a body is queued for the write-back of this round
    private readonly List<List<int>> _byDepth = new();
    private bool _writing;

    /// <summary>Has the body's pose looked at in the next write-back (at once, at its depth, while one runs).</summary>
    internal void QueueWrite(Rigidbody rb)
    {
        if (rb.StateIndex >= 0 && rb.World == this) QueueWrite(rb.StateIndex);
    }

    /// <summary>The next write-back round (after some 2^31 steps the count starts again, with no entry queued).</summary>
    private void NextWriteRound()
    {
        if (_writeRound < int.MaxValue) { _writeRound++; return; }
        for (int i = 0; i < _stateCount; i++) _state[i].QueuedForWrite = 0;
        _writeRound = 1;
    }

    internal void QueueWrite(int i)
    {
        if (IsQueued(i)) return;
        _state[i].QueuedForWrite = _writeRound;
        if (_writing) Bucket(i); else _toWrite.Add(i);
    }

    // An entry queued in this round holds the round, and its negative once it is put at its depth: a place listed
    // twice (an entry moved by a sync, see PlaceAt) or no longer queued is passed over.
    private bool IsQueued(int i) => Math.Abs(_state[i].QueuedForWrite) == _writeRound;

    private void Bucket(int i)
    {
        ref var s = ref _state[i];
        if (_stateBodies[i] is not { } body || s.QueuedForWrite != _writeRound) return;    // taken out, moved, or put at its depth already
        s.QueuedForWrite = -_writeRound;
        int d = s.WriteDepth;
        if (d < 0)
        {
            d = 0;
            if (((Rigidbody)body.Tag!).IsAttached)
                for (var n = s.Node!.Parent; n is not null; n = n.Parent) d++;
            s.WriteDepth = (short)Math.Min(d, short.MaxValue);
        }
        while (_byDepth.Count <= d) _byDepth.Add(new List<int>());
        _byDepth[d].Add(i);
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>Before a joint is made: the solver pose must be the node's (a kinematic body is snapped there).</summary>
    internal void SyncForJoint(Rigidbody rb)
    {
        if (rb.Body is null) return;
        if (rb.IsKinematic)
        {
            var n = rb.Node;
            rb.Body.Position = (n.Position + Vector3.Transform(rb.ComOffset, n.Rotation)).ToJ();
            rb.Body.Orientation = n.Rotation.ToJ();
            return;
        }
        SyncBodyToNode(rb);
    }

    private void CheckJointBreaks(float dt)
    {
        // Only joints that can break; of those, one whose bodies slept through the step and that was checked at rest
        // already reads the same impulses again, unless something was set on it since.
        float substep = dt / Math.Max(1, _world.SubstepCount);
        for (int i = _breakable.Count - 1; i >= 0; i--)
        {
            if (i >= _breakable.Count) continue;
            var j = _breakable[i];
            bool atRest = j.AtRest;
            if (atRest && j.BreakCheckedAtRest && !j.BreakCheckDue) continue;
            j.BreakCheckDue = false;
            j.BreakCheckedAtRest = atRest;
            j.CheckBreak(substep);
        }
    }
}
