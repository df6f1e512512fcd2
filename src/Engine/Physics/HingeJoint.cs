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
        }
    }

    /// <summary>The current hinge angle in degrees (0 when the joint is not simulated).</summary>
    public float Angle => _hinge is { HingeAngle.IsValid: true } h ? h.HingeAngle.Angle.Degree : 0f;

    private void ApplyLimits()
    {
        if (_hinge is { HingeAngle.IsValid: true } h) h.HingeAngle.Limit = _useLimits ? Degrees(_limits.Min, _limits.Max) : AngularLimit.Full;
    }

    private void SetMotor(Jitter2.Dynamics.Constraints.HingeJoint h)
    {
        if (h.Motor is null || !h.Motor.IsValid) return;
        h.Motor.TargetVelocity = _motor.TargetVelocity * MathUtil.Deg2Rad;
        h.Motor.MaximumTorque = MathF.Max(0, _motor.Force);
    }

    private protected override void Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 connectedAnchor, Vector3 axis)
    {
        var limit = _useLimits ? Degrees(_limits.Min, _limits.Max) : AngularLimit.Full;
        var h = new Jitter2.Dynamics.Constraints.HingeJoint(world, b1, b2, anchor.ToJ(), axis.ToJ(), limit,
            _useMotor ? JointDrive.Motor : JointDrive.None);
        if (connectedAnchor != anchor) h.BallSocket.Anchor1 = connectedAnchor.ToJ();
        if (_useMotor) SetMotor(h);
        foreach (var c in h.Constraints) Add(c);
        _hinge = h;
    }

    private protected override bool TryMoveConnectedAnchor()
    {
        if (_hinge is not { BallSocket.IsValid: true } h) return false;
        h.BallSocket.Anchor1 = WorldConnectedAnchor().ToJ();
        return true;
    }

    private protected override void OnPartsCleared() => _hinge = null;
}
