using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>Angular limits in degrees, about the hinge axis.</summary>
public record struct JointLimits(float Min, float Max);

/// <summary>A hinge motor: target speed in degrees per second, and the most torque it may use.</summary>
public record struct JointMotor(float TargetVelocity, float Force);

/// <summary>
/// Turns about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>; optionally limited and motor driven.
/// The angle is that of this body relative to the connected one, positive by the right-hand rule of the axis as the
/// engine's rotations are (the same sign as <see cref="MathUtil.Euler(Vector3)"/> about that axis).
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private JointLimits _limits;
    private bool _useMotor;
    private JointMotor _motor;
    private Jitter2.Dynamics.Constraints.HingeJoint? _hinge;
    // The planar form: when neither body can turn off the hinge axis anyway (a chain of links frozen to the
    // stage plane), the solver's hinge-angle rows would join two bodies with no inertia on those axes, a
    // degenerate pair that feeds energy into the chain. Then the joint is a ball socket, with a twist limit and
    // an angular motor about the axis only.
    private BallSocket? _socket;
    // The planar form's point rows when a body counts with a scaled mass (see Joint.MassScale).
    private ScaledBallSocket? _scaledSocket;
    private TwistAngle? _twist;
    private AngularMotor? _angularMotor;
    private RigidBody? _b1, _b2;
    private JointLimits _builtLimits;

    public bool UseLimits { get => _useLimits; set { if (_useLimits == value) return; _useLimits = value; ApplyLimits(); } }
    public JointLimits Limits { get => _limits; set { _limits = value; ApplyLimits(); } }
    public bool UseMotor { get => _useMotor; set { if (_useMotor == value) return; _useMotor = value; Rebuild(); } }

    public JointMotor Motor
    {
        get => _motor;
        set
        {
            _motor = value;
            if (_hinge is not null && _useMotor) SetMotor(_hinge);
            if (_angularMotor is { IsValid: true } m && _useMotor) SetMotor(m);
        }
    }

    /// <summary>True while the joint runs in its planar form (both bodies held to turning about the axis only).</summary>
    public bool IsPlanar => _socket is not null || _scaledSocket is not null;

    /// <summary>The current hinge angle in degrees (0 when the joint is not simulated).</summary>
    public float Angle
    {
        get
        {
            if (_hinge is { HingeAngle.IsValid: true } h) return h.HingeAngle.Angle.Degree;
            if (_twist is { IsValid: true } t) return t.Angle.Degree;
            if ((_socket is { IsValid: true } || _scaledSocket is { IsValid: true }) && _b1 is not null && _b2 is not null) return PlanarAngle();
            return 0f;
        }
    }

    private Quaternion _restRelative = Quaternion.Identity;
    private Vector3 _builtAxis;

    private float PlanarAngle()
    {
        var rel = Quaternion.Inverse(_b1!.Orientation.ToN()) * _b2!.Orientation.ToN();
        var d = rel * Quaternion.Inverse(_restRelative);
        var axisLocal = Vector3.Transform(_builtAxis, Quaternion.Inverse(_b1.Orientation.ToN()));
        float s = Vector3.Dot(new Vector3(d.X, d.Y, d.Z), axisLocal);
        return 2f * MathF.Atan2(s, d.W) * MathUtil.Rad2Deg;
    }

    private void ApplyLimits()
    {
        if (_hinge is { HingeAngle.IsValid: true } h) h.HingeAngle.Limit = _useLimits ? Degrees(_limits.Min, _limits.Max) : AngularLimit.Full;
        else if (IsPlanar && (_useLimits != (_twist is not null) || (_useLimits && _limits != _builtLimits))) Rebuild();
    }

    private void SetMotor(Jitter2.Dynamics.Constraints.HingeJoint h)
    {
        if (h.Motor is null || !h.Motor.IsValid) return;
        h.Motor.TargetVelocity = _motor.TargetVelocity * MathUtil.Deg2Rad;
        h.Motor.MaximumTorque = MathF.Max(0, _motor.Force);
    }

    private void SetMotor(AngularMotor m)
    {
        m.TargetVelocity = _motor.TargetVelocity * MathUtil.Deg2Rad;
        m.MaximumTorque = MathF.Max(0, _motor.Force);
    }

    private protected override void Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 connectedAnchor, Vector3 axis)
    {
        _b1 = b1; _b2 = b2; _builtAxis = axis;
        if (TurnsOnlyAbout(b1, axis) && TurnsOnlyAbout(b2, axis))
        {
            if (IsMassScaled)
            {
                var ss = world.CreateConstraint<ScaledBallSocket>(b1, b2);
                ss.Initialize(anchor, ConnectedMassScale, MassScale);
                if (connectedAnchor != anchor) ss.Anchor1 = connectedAnchor;
                Add(ss);
                _scaledSocket = ss;
            }
            else
            {
                var bs = world.CreateConstraint<BallSocket>(b1, b2);
                bs.Initialize(anchor.ToJ());
                if (connectedAnchor != anchor) bs.Anchor1 = connectedAnchor.ToJ();
                Add(bs);
                _socket = bs;
            }
            if (_useLimits)
            {
                var t = world.CreateConstraint<TwistAngle>(b1, b2);
                t.Initialize(axis.ToJ(), axis.ToJ(), Degrees(_limits.Min, _limits.Max));
                Add(t);
                _twist = t;
                _builtLimits = _limits;
            }
            if (_useMotor)
            {
                var m = world.CreateConstraint<AngularMotor>(b1, b2);
                m.Initialize(axis.ToJ());
                SetMotor(m);
                Add(m);
                _angularMotor = m;
            }
            _restRelative = Quaternion.Inverse(b1.Orientation.ToN()) * b2.Orientation.ToN();
            return;
        }
        if (IsMassScaled && !_warnedScale)
        {
            _warnedScale = true;
            Log.Warn($"HingeJoint on '{Node.PathFrom(null)}': mass scales apply only while both bodies turn about the hinge axis alone; full masses are used");
        }
        var limit = _useLimits ? Degrees(_limits.Min, _limits.Max) : AngularLimit.Full;
        var h = new Jitter2.Dynamics.Constraints.HingeJoint(world, b1, b2, anchor.ToJ(), axis.ToJ(), limit,
            _useMotor ? JointDrive.Motor : JointDrive.None);
        if (connectedAnchor != anchor) h.BallSocket.Anchor1 = connectedAnchor.ToJ();
        if (_useMotor) SetMotor(h);
        foreach (var c in h.Constraints) Add(c);
        _hinge = h;
    }

    private bool _warnedScale;

    /// <summary>
    /// The planar form was chosen for bodies that could not turn off the axis: a body of a ragdoll held by its
    /// animation (kinematic) and let go (dynamic) needs the full hinge, and the other way round.
    /// </summary>
    private protected override bool FormStillHolds()
    {
        if (_b1 is null || _b2 is null) return true;
        var axis = JitterMath.SafeNormalize(Node.TransformDirection(Axis));
        return IsPlanar == (TurnsOnlyAbout(_b1, axis) && TurnsOnlyAbout(_b2, axis));
    }

    private protected override bool TryMoveConnectedAnchor()
    {
        if (_scaledSocket is { IsValid: true } ss) { ss.Anchor1 = WorldConnectedAnchor(); return true; }
        var bs = _hinge?.BallSocket ?? _socket;
        if (bs is not { IsValid: true }) return false;
        bs.Anchor1 = WorldConnectedAnchor().ToJ();
        return true;
    }

    /// <summary>A built scaled socket takes new scales at once (back to 1 as well); a plain one that now needs scaling is re-made.</summary>
    private protected override void OnMassScaleChanged()
    {
        if (_scaledSocket is { IsValid: true } ss)
        {
            ss.Scale1 = ConnectedMassScale;
            ss.Scale2 = MassScale;
            return;
        }
        if (_socket is not null) Rebuild();
    }

    private protected override void OnPartsCleared()
    {
        _hinge = null; _socket = null; _scaledSocket = null; _twist = null; _angularMotor = null; _b1 = _b2 = null;
    }

    /// <summary>
    /// Whether a body cannot turn about anything but <paramref name="axis"/>: the world, a static or kinematic body,
    /// or one whose rotation freezes leave only that axis (or none) free.
    /// </summary>
    private static bool TurnsOnlyAbout(RigidBody b, Vector3 axis)
    {
        if (b.MotionType != MotionType.Dynamic) return true;
        if (b.Tag is not Rigidbody rb) return false;
        var k = rb.Constraints & RigidbodyConstraints.FreezeRotation;
        if (k == RigidbodyConstraints.FreezeRotation) return true;
        var q = b.Orientation.ToN();
        int free = -1, frozen = 0;
        for (int a = 0; a < 3; a++)
        {
            var flag = a switch { 0 => RigidbodyConstraints.FreezeRotationX, 1 => RigidbodyConstraints.FreezeRotationY, _ => RigidbodyConstraints.FreezeRotationZ };
            if ((k & flag) != 0) frozen++; else free = a;
        }
        if (frozen != 2) return false;
        var freeAxis = Vector3.Transform(free switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ }, q);
        return MathF.Abs(Vector3.Dot(freeAxis, axis)) > 0.9999f;
    }
}
