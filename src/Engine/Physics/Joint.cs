using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Base of the joints: a link between the body on this node and <see cref="ConnectedBody"/> (null = the world).
/// </summary>
/// <remarks>
/// <see cref="Anchor"/> and <see cref="Axis"/> are in this node's local space. With
/// <see cref="AutoConfigureConnectedAnchor"/> (the default) the connected anchor is taken, each time the joint is
/// made, from where the anchor is then, so the joint holds the current pose; otherwise <see cref="ConnectedAnchor"/>
/// (local to the connected body, or a world point without one) is used. The joint is made before the next step;
/// it leaves the simulation while disabled or while either body is, and is made again when both are back.
/// A joint needs a <see cref="Rigidbody"/> on its node: one is added (with a warning) when missing.
/// The connected bodies do not collide with each other unless <see cref="EnableCollision"/>.
/// </remarks>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _connectedAnchor;
    private bool _autoConfigure = true;
    private bool _enableCollision;
    private bool _broken;

    internal InlineList<Constraint> Parts;     // the solver constraints made for it: two or three, kept in the joint
    internal PhysicsWorld? World;
    internal Rigidbody? BuiltOwn, BuiltConnected;
    private bool _needsBuild;
    internal bool QueuedToBuild;        // listed by its world for the next flush

    /// <summary>The joint's constraints must be made (again) at the next flush: its world lists it then.</summary>
    internal bool NeedsBuild
    {
        get => _needsBuild;
        set { _needsBuild = value; if (value) World?.QueueBuild(this); }
    }
    private bool _ignoring;
    private Rigidbody? _ignoredA, _ignoredB;

    /// <summary>Raised once when the joint breaks, with the force (or torque) that broke it.</summary>
    public event Action<Joint, float>? Broken;

    public Rigidbody? OwnBody => IsAttached ? Node.GetComponent<Rigidbody>() : null;

    /// <summary>The other body, or null for the world. Changing it re-makes the joint from the current pose.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody.IsAlive() ? _connectedBody : null;
        set
        {
            if (_connectedBody == value) return;
            var was = _connectedBody;
            _connectedBody = value;
            if (Listed) World?.OnConnectedBodyChanged(this, was);
            Rebuild();
        }
    }

    /// <summary>The body it was given to connect to, whether it still lives or not (its world finds it by this body).</summary>
    internal Rigidbody? ConnectedBodyAsSet => _connectedBody;

    /// <summary>In its world's list of joints.</summary>
    internal bool Listed;

    public Vector3 Anchor { get => _anchor; set { _anchor = value; Rebuild(); } }

    /// <summary>The joint's main axis in local space; settable at run time.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value.LengthSquared() > 1e-12f ? value : Vector3.UnitX; Rebuild(); }
    }

    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            if (_autoConfigure) return;
            if (!TryMoveConnectedAnchor()) Rebuild();
        }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigure;
        set
        {
            if (_autoConfigure == value) return;
            _autoConfigure = value;
            if (value) Rebuild();
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision == value) return; _enableCollision = value; Rebuild(); }
    }

    private float _breakForce = float.PositiveInfinity, _breakTorque = float.PositiveInfinity;

    /// <summary>Force (N) above which the joint breaks; infinite by default.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set { if (_breakForce.Equals(value)) return; _breakForce = value; World?.OnBreakLimitsChanged(this); }
    }

    /// <summary>Torque (N·m) above which the joint breaks; infinite by default.</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set { if (_breakTorque.Equals(value)) return; _breakTorque = value; World?.OnBreakLimitsChanged(this); }
    }

    /// <summary>Whether a force or torque can break the joint (the world checks only such joints after a step).</summary>
    internal bool IsBreakable => float.IsFinite(_breakForce) || float.IsFinite(_breakTorque);

    // The break check of a joint whose bodies sleep reads the same impulses as its last one: it is passed over once it
    // has been made at rest, until something is set on the joint or it is made again.
    internal bool BreakCheckDue = true, BreakCheckedAtRest;
    internal long Seq;                  // registration order in the world (its joints' list is in this order)

    private float _massScale = 1f, _connectedMassScale = 1f;

    /// <summary>
    /// The scale of this joint's own body's inverse mass and inertia inside the joint: 0 makes the joint treat it as
    /// immovable, 1 (the default) is its full mass. Applied by the point rows of a hinge in its planar form (the rope's
    /// links); other joints keep both bodies' full masses. Settable at run time.
    /// </summary>
    public float MassScale
    {
        get => _massScale;
        set { value = MathF.Max(0, value); if (_massScale == value) return; _massScale = value; OnMassScaleChanged(); }
    }

    /// <summary>The same for the connected body: 0 makes the joint treat what it hangs from as immovable.</summary>
    public float ConnectedMassScale
    {
        get => _connectedMassScale;
        set { value = MathF.Max(0, value); if (_connectedMassScale == value) return; _connectedMassScale = value; OnMassScaleChanged(); }
    }

    /// <summary>Whether either body counts with less than its full mass in this joint.</summary>
    public bool IsMassScaled => _massScale != 1f || _connectedMassScale != 1f;

    private protected virtual void OnMassScaleChanged() { }

    /// <summary>True while the joint's constraints are in the simulation.</summary>
    public bool IsActive => Parts.Count > 0;

    public bool IsBroken => _broken;

    /// <summary>The force the joint applied in the last step, in newtons.</summary>
    public Vector3 CurrentForce { get; private set; }
    public Vector3 CurrentTorque { get; private set; }

    protected void Rebuild()
    {
        if (World is null || !Registered) return;
        MarkDirty();
        World.MarkDirty();
    }

    internal bool Registered;

    internal void MarkDirty()
    {
        if (_broken) return;
        NeedsBuild = true;
        World?.MarkDirty();
    }

    protected internal override void OnEnable()
    {
        if (_broken) return;
        if (Node.GetComponent<Rigidbody>() is null)
        {
            Log.Warn($"{GetType().Name} on '{Node.PathFrom(null)}' needs a Rigidbody on its node: one was added");
            Node.AddComponent<Rigidbody>();
        }
        World = PhysicsWorld.Of(Host);
        Registered = true;
        World.AddJoint(this);
    }

    protected internal override void OnDisable()
    {
        Registered = false;
        World?.RemoveJoint(this);
    }

    /// <summary>Removes the joint from the simulation at once and destroys the component at the end of the frame.</summary>
    public void Break() => Break(0f, raise: false);

    private void Break(float force, bool raise)
    {
        if (_broken) return;
        DestroyConstraints();
        _broken = true;
        NeedsBuild = false;
        if (raise)
        {
            Broken?.Invoke(this, force);
            if (IsAttached)
                foreach (var c in Node.Components.ToArray())
                    if (!c.IsDestroyed) c.RaiseJointBreak(force);
        }
        Destroy(this);
    }

    internal void TryBuild(PhysicsWorld w)
    {
        if (_broken || !Registered) { NeedsBuild = false; return; }
        DestroyConstraints();
        // Cleared after the old constraints are gone (forgetting them asks for a build): a joint built here is not
        // made again at the next flush, which any collider switched on anywhere causes.
        NeedsBuild = false;
        var own = OwnBody;
        if (own?.Body is null) { NeedsBuild = true; return; }
        var other = ConnectedBody;
        if (other is not null && other.Body is null) { NeedsBuild = true; return; }   // waits for it to come back
        if (other == own) { Log.Warn($"{GetType().Name} on '{Node.PathFrom(null)}' is connected to its own body: ignored"); return; }

        w.SyncForJoint(own);
        if (other is not null) w.SyncForJoint(other);

        var worldAnchor = Node.TransformPoint(_anchor);
        Vector3 worldConnected;
        if (_autoConfigure)
        {
            _connectedAnchor = other is not null ? other.Node.InverseTransformPoint(worldAnchor) : worldAnchor;
            worldConnected = worldAnchor;
        }
        else worldConnected = other is not null ? other.Node.TransformPoint(_connectedAnchor) : _connectedAnchor;

        var worldAxis = JitterMath.SafeNormalize(Node.TransformDirection(_axis));
        if (worldAxis == Vector3.Zero) worldAxis = Vector3.UnitX;
        var b1 = other?.Body ?? w.Solver.NullBody;
        var b2 = own.Body;
        Create(w.Solver, b1, b2, worldAnchor, worldConnected, worldAxis);
        foreach (var part in Parts)
        {
            if (part is BallSocket bs) bs.Bias = w.Settings.JointBias;
            else if (part is ScaledBallSocket ss) ss.Bias = w.Settings.JointBias;
        }
        BuiltOwn = own;
        BuiltConnected = other;
        PhysicsWorld.ListBuilt(this);
        BreakCheckDue = true;
        if (!_enableCollision && other is not null)
        {
            w.IgnoreBodies(own, other, true);
            _ignoring = true; _ignoredA = own; _ignoredB = other;
        }
    }

    /// <summary>Makes the solver constraints; <paramref name="b1"/> is the connected body (or the world).</summary>
    private protected abstract void Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 connectedAnchor, Vector3 axis);

    /// <summary>Moves the connected end in place when the joint allows it (no re-make).</summary>
    private protected virtual bool TryMoveConnectedAnchor() => false;

    protected private void Add(Constraint c) => Parts.Add(c);

    /// <summary>The world position of the connected anchor as configured now.</summary>
    private protected Vector3 WorldConnectedAnchor() =>
        ConnectedBody is { } o ? o.Node.TransformPoint(_connectedAnchor) : _connectedAnchor;

    internal void DestroyConstraints()
    {
        foreach (var c in Parts)
            if (c.IsValid && World is not null && !World.Solver.IsDisposed) World.Solver.Remove(c);
        ForgetConstraints();
    }

    /// <summary>The solver removed the constraints with a body: forget them, re-make later.</summary>
    internal void ForgetConstraints()
    {
        Parts.Clear();
        BreakCheckDue = true;
        PhysicsWorld.UnlistBuilt(this);
        BuiltOwn = BuiltConnected = null;
        OnPartsCleared();
        if (_ignoring && World is not null) World.IgnoreBodies(_ignoredA!, _ignoredB!, false);
        _ignoring = false; _ignoredA = _ignoredB = null;
        if (Registered && !_broken) NeedsBuild = true;
    }

    private protected virtual void OnPartsCleared() { }

    /// <summary>Whether the constraints made last would still be the ones made now (a body may have changed since).</summary>
    private protected virtual bool FormStillHolds() => true;

    /// <summary>A body of this joint turned kinematic or dynamic: the joint is made again if that changes its form.</summary>
    internal void OnBodyMotionChanged()
    {
        if (IsActive && !FormStillHolds()) MarkDirty();
    }

    /// <summary>
    /// <paramref name="body"/>'s centre moved by <paramref name="shift"/> (world space) while the body itself stood
    /// still, because a shape came or went: puts this joint's anchors on it back on the same points of the body, so
    /// the joint neither pulls it by the shift nor is made again from the pose it sags in now. A part whose anchors
    /// cannot be reached is made again instead.
    /// </summary>
    internal void KeepAnchorsOver(RigidBody body, JVector shift)
    {
        bool remake = false;
        foreach (var c in Parts)
        {
            if (!c.IsValid) continue;
            bool on1 = c.Body1 == body, on2 = c.Body2 == body;
            if (!on1 && !on2) continue;
            switch (c)
            {
                case BallSocket bs:
                    if (on1) bs.Anchor1 -= shift;
                    if (on2) bs.Anchor2 -= shift;
                    break;
                case ScaledBallSocket ss:
                    if (on1) ss.Anchor1 -= shift.ToN();
                    if (on2) ss.Anchor2 -= shift.ToN();
                    break;
                case DistanceLimit dl:
                    if (on1) dl.Anchor1 -= shift;
                    if (on2) dl.Anchor2 -= shift;
                    break;
                case PointOnPlane: remake = true; break;
            }
        }
        if (remake) MarkDirty();
    }

    /// <summary>Whether no body of the joint is awake: the solver left its constraints alone in the last step.</summary>
    internal bool AtRest =>
        BuiltOwn?.Body is { IsActive: false } && (BuiltConnected is null || BuiltConnected.Body is { IsActive: false });

    /// <summary>Reads the last substep's impulses; breaks the joint when they exceed its limits.</summary>
    /// <param name="substepTime">The length of one solver substep: the impulses are per substep.</param>
    internal void CheckBreak(float substepTime)
    {
        if (Parts.Count == 0) return;
        var lin = Vector3.Zero; var ang = Vector3.Zero;
        foreach (var c in Parts)
        {
            switch (c)
            {
                case BallSocket bs: lin += bs.Impulse.ToN(); break;
                case ScaledBallSocket ss: lin += ss.Impulse; break;
                case PointOnPlane pp: lin += new Vector3(pp.Impulse, 0, 0); break;
                case DistanceLimit dl: lin += new Vector3(dl.Impulse, 0, 0); break;
                case FixedAngle fa: ang += fa.Impulse.ToN(); break;
                case HingeAngle ha: ang += ha.Impulse.ToN(); break;
                case TwistAngle ta: ang += new Vector3(ta.Impulse, 0, 0); break;
                case ConeLimit cl: ang += new Vector3(cl.Impulse, 0, 0); break;
            }
        }
        CurrentForce = lin / substepTime;
        CurrentTorque = ang / substepTime;
        float f = CurrentForce.Length(), t = CurrentTorque.Length();
        if (f > BreakForce) Break(f, raise: true);
        else if (t > BreakTorque) Break(t, raise: true);
    }

    protected static AngularLimit Degrees(float min, float max) =>
        AngularLimit.FromDegree(Math.Min(min, max), Math.Max(min, max));
}
