using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A simulated body on a node. Its colliders are those on its node and below it (down to the next body).
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Dynamic (default): the solver moves it and writes its pose to the node after each step. Writing the node's
/// transform (or <see cref="Position"/>/<see cref="Rotation"/>) teleports it and keeps its velocity.</item>
/// <item>Kinematic: ignores velocity and forces and follows its node (or <see cref="MovePosition"/>), pushing
/// dynamic bodies: each step it is given the velocity that reaches the target in one step.</item>
/// <item>Freezes (<see cref="Constraints"/>) act in the body's own frame: a frozen rotation axis gets no inverse
/// inertia on that axis, a frozen position axis no motion along it.</item>
/// <item>Drag is per second: the velocity is scaled by exp(-drag·dt) each step.</item>
/// <item>The centre of mass is the mass-weighted centre of its colliders unless <see cref="CenterOfMass"/> is set.</item>
/// </list>
/// </remarks>
public sealed partial class Rigidbody : Component
{
    // What each step reads or writes of a body while it is simulated lives in its world's array (PhysicsWorld.StepState):
    // what stays here is read when something is set on it, or is kept while it is not simulated. The pre-step's
    // fields come first of the struct fields (the runtime lays a class out with its references first, then its
    // numbers and flags by size, then its struct fields in the order declared).
    private Vector3 _comOffset;                 // node origin to centre of mass, in the node's rotation frame
    internal (float Drag, float AngularDrag, float Dt) DampingFor = (-1, -1, -1);
    internal Vector3 PendingLinearAcceleration, PendingTorque, PendingAngularAcceleration;

    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _automaticCenterOfMass = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _detection;
    private Vector3 _velocity, _angularVelocity;       // kept while not simulated, and a kinematic body's written values

    internal RigidBody? Body;
    private Action<Node>? _nodeMovedHandler;
    internal PhysicsWorld? World;
    internal int Id;
    internal JSymmetricMatrix LocalInverseInertia;
    internal bool CompoundDirty;
    private bool _massDirty;

    /// <summary>Its centre of mass and inertia are worked out again at the next flush: its world lists it then.</summary>
    internal bool MassDirty
    {
        get => _massDirty;
        set { _massDirty = value; if (value && Body is not null) World?.QueueMass(this); }
    }
    internal Node? SubscribedNode;
    // The colliders that move with it, kept inside the body (most bodies have one or two: no list object, no array).
    internal InlineList<Collider> Colliders;
    // The joints its world finds by this body (PhysicsWorld.Joints.cs): those whose constraints are built on it, and
    // the registered ones connected to it (an array each once it lists one).
    internal InlineList<Joint> BuiltJoints, ConnectedJoints;

    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MovePositionTarget;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;
    internal Vector3 KinematicTarget;
    internal Quaternion KinematicTargetRotation = Quaternion.Identity;
    internal bool KinematicHasTarget;
    internal bool ProjectLinear;                 // a frozen position axis is not along a world axis
    internal bool FreezeByInertia;               // a rotation freeze the solver's world-axis locks cannot express
    internal MotionAxes AppliedAxes = MotionAxes.All;
    // What the last step worked out, so that a body at rest costs the step next to nothing: the freezes for these
    // constraints (in the orientation its world's entry keeps, with the axis it may turn about), the damping for
    // these drags and step (above).
    internal bool FreezesKnown;
    internal RigidbodyConstraints FreezesFor;
    internal JQuaternion FreezesOrientation;     // the orientation they were worked out for
    internal bool MarkedForStep, QueuedForMass;
    internal int StateIndex = -1;                // its entry in its world's step state, -1 while not simulated
    internal long Seq;                           // registration order in the world (its bodies' list is in this order)

    /// <summary>Its node moved by something else than the step: the solver pose is read from the node before the next step.</summary>
    internal bool PoseDirty
    {
        get => StateIndex >= 0 && World!.StateOf(this).PoseDirty;
        set { if (StateIndex >= 0) World!.StateOf(this).PoseDirty = value; }
    }

    internal Vector3 ComOffset
    {
        get => _comOffset;
        set { _comOffset = value; if (StateIndex >= 0) World!.StateOf(this).ComOffset = value; }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { Log.Warn($"Rigidbody on '{Name}': mass {value} refused, kept {_mass}"); return; }
            _mass = value;
            MarkMassDirty();
        }
    }

    /// <summary>Centre of mass in the node's local space. Setting it switches the automatic centre off.</summary>
    public Vector3 CenterOfMass
    {
        get => _automaticCenterOfMass && IsAttached ? AutomaticCenterLocal() : _centerOfMass;
        set { _centerOfMass = value; _automaticCenterOfMass = false; MarkMassDirty(); }
    }

    public bool AutomaticCenterOfMass
    {
        get => _automaticCenterOfMass;
        set { _automaticCenterOfMass = value; MarkMassDirty(); }
    }

    public void ResetCenterOfMass() => AutomaticCenterOfMass = true;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.Flush();
            if (Body is not null && !PoseDirty) return Body.Position.ToN();
            return Node.Position + Vector3.Transform(ComOffset, Node.Rotation);
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); MarkForStep(); } }

    /// <summary>Angular drag per second (default 0.05).</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); MarkForStep(); } }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            World!.Flush();
            if (value)
            {
                _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero;
                Body.MotionType = MotionType.Kinematic;
                Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero;
            }
            else
            {
                Body.MotionType = MotionType.Dynamic;
                Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero;
                Body.SetActivationState(true);
            }
            KinematicHasTarget = false;
            World.OnKinematicChanged(this);
            MarkForStep();
            MarkMassDirty();
            World.OnMotionChanged(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            MarkForStep();
            var anchor = WorldCenterOfMass;
            if (StateIndex >= 0) World!.StateOf(this).FrozenAnchor = anchor;
            if (Body is not null)
            {
                Velocity = Velocity;
                AngularVelocity = AngularVelocity;
            }
            MarkMassDirty();
            World?.OnFreezesChanged(this);
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _detection;
        set { _detection = value; if (Body is not null) Body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>True while the body takes part in the simulation (enabled on an active node).</summary>
    public bool IsSimulated => Body is not null;

    public bool IsSleeping => Body is not null && !Body.IsActive && Body.MotionType == MotionType.Dynamic;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep()
    {
        if (Body is null) return;
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
    }

    /// <summary>The colliders that currently move with this body (a copy, as they stand now).</summary>
    public IReadOnlyList<Collider> AttachedColliders
    {
        get { World?.Flush(); return Colliders.ToArray(); }
    }

    // ------------------------------------------------------------------ pose

    /// <summary>World position of the node's origin as the simulation has it; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get
        {
            if (Body is null || PoseDirty || _isKinematic) return IsAttached ? Node.Position : Vector3.Zero;
            var q = Body.Orientation.ToN();
            return Body.Position.ToN() - Vector3.Transform(ComOffset, q);
        }
        set => Teleport(value, Rotation);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Body is null || PoseDirty || _isKinematic) return IsAttached ? Node.Rotation : Quaternion.Identity;
            return Body.Orientation.ToN();
        }
        set => Teleport(Position, value);
    }

    private void Teleport(Vector3 position, Quaternion rotation)
    {
        if (World is null) { Node.SetPositionAndRotation(position, rotation); return; }
        World.WriteNodePose(this, position, rotation);
        if (Body is not null && !_isKinematic)
        {
            Body.Position = (position + Vector3.Transform(ComOffset, rotation)).ToJ();
            Body.Orientation = rotation.ToJ();
            Body.SetActivationState(true);
            PoseDirty = false;
            FreezesKnown = false;           // worked out again for the new pose before the next step
            MarkForStep();
        }
        else { PoseDirty = true; MarkForStep(); }
    }

    /// <summary>Moves the body to <paramref name="position"/> during the next step: a kinematic body sweeps there
    /// (pushing what is in its way), a dynamic one is placed there and keeps its velocity.</summary>
    public void MovePosition(Vector3 position)
    {
        HasMovePosition = true;
        MovePositionTarget = position;
        MarkForStep();
    }

    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveRotationTarget = Quaternion.Normalize(rotation);
        MarkForStep();
    }

    // ------------------------------------------------------------------ velocity

    /// <summary>Linear velocity in m/s. A kinematic body keeps what is written but is not moved by it.</summary>
    public Vector3 Velocity
    {
        get => Body is null || _isKinematic ? _velocity : Body.Velocity.ToN();
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Warn($"Rigidbody on '{Name}': non-finite velocity refused"); return; }
            if (Body is null || _isKinematic) { _velocity = value; return; }
            Body.Velocity = RemoveFrozenLinear(value).ToJ();
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in rad/s (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null || _isKinematic ? _angularVelocity : Body.AngularVelocity.ToN();
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Warn($"Rigidbody on '{Name}': non-finite angular velocity refused"); return; }
            if (Body is null || _isKinematic) { _angularVelocity = value; return; }
            Body.AngularVelocity = RemoveFrozenAngular(value).ToJ();
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    internal Vector3 RemoveFrozenLinear(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePosition) == 0) return v;
        var q = Rotation;
        var local = Vector3.Transform(v, Quaternion.Inverse(q));
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) local.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) local.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) local.Z = 0;
        return Vector3.Transform(local, q);
    }

    internal Vector3 RemoveFrozenAngular(Vector3 w)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotation) == 0) return w;
        var q = Rotation;
        var local = Vector3.Transform(w, Quaternion.Inverse(q));
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) local.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) local.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) local.Z = 0;
        return Vector3.Transform(local, q);
    }

    // ------------------------------------------------------------------ lifecycle

    internal void MarkMassDirty()
    {
        if (World is null || Body is null) return;
        MassDirty = true;
        World.MarkDirty();
    }

    private Vector3 AutomaticCenterLocal()
    {
        World?.Flush();
        var s = Node.LossyScale;
        return new Vector3(SafeDiv(ComOffset.X, s.X), SafeDiv(ComOffset.Y, s.Y), SafeDiv(ComOffset.Z, s.Z));
    }

    internal Vector3 ManualComOffset()
    {
        var s = Node.LossyScale;
        return _centerOfMass * s;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
    internal void StoreVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

    /// <summary>The one handler this body listens to its node with, so that a write can tell it from other listeners.</summary>
    internal Action<Node> NodeMovedHandler => _nodeMovedHandler ??= OnNodeMoved;

    internal void OnNodeMoved(Node _)
    {
        if (World is null) return;
        if (StateIndex >= 0) World.StateOf(this).WriteDepth = -1;      // a notice may come from a new parent
        // While the world writes poses, a node moves because its own body's or an ancestor body's pose was written.
        if (World.IsSyncing)
        {
            if (StateIndex >= 0) { World.StateOf(this).Carried = true; World.QueueWrite(StateIndex); }
            return;
        }
        PoseDirty = true;
        MarkForStep();
    }

    /// <summary>
    /// Something the step must apply before it runs was set on this body (a pose, a move, a force, freezes, drag):
    /// the world looks at it in its next pre-step even while it sleeps.
    /// </summary>
    internal void MarkForStep()
    {
        if (MarkedForStep || World is null || Body is null) return;
        MarkedForStep = true;
        World.MarkForStep(this);
    }

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Of(Host);
        World.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        World?.RemoveBody(this);
    }
}
