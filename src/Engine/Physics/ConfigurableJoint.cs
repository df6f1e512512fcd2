using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

public enum ConfigurableJointMotion { Locked, Limited, Free }

/// <summary>
/// A joint whose six motions are each locked, limited or free, in the joint frame made of <see cref="Joint.Axis"/>
/// (x), <see cref="SecondaryAxis"/> (y) and their cross product (z).
/// </summary>
/// <remarks>
/// Linear: all three locked is a ball socket; all three limited keep the anchors within <see cref="LinearLimit"/>
/// of each other; otherwise each locked or limited axis gets a plane constraint.
/// Angular: x is the twist, limited by <see cref="LowAngularXLimit"/>..<see cref="HighAngularXLimit"/>; y and z are
/// the swing, limited together as a cone of the larger of <see cref="AngularYLimit"/> and <see cref="AngularZLimit"/>
/// (a locked one counts as 0). Swing locked with twist free or limited is a hinge about x; all locked is a weld.
/// </remarks>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion _x, _y, _z, _ax, _ay, _az;
    private float _linearLimit, _lowX, _highX, _limitY, _limitZ;
    private BallSocket? _socket;

    public Vector3 SecondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; Rebuild(); } }
    public ConfigurableJointMotion XMotion { get => _x; set { _x = value; Rebuild(); } }
    public ConfigurableJointMotion YMotion { get => _y; set { _y = value; Rebuild(); } }
    public ConfigurableJointMotion ZMotion { get => _z; set { _z = value; Rebuild(); } }
    public ConfigurableJointMotion AngularXMotion { get => _ax; set { _ax = value; Rebuild(); } }
    public ConfigurableJointMotion AngularYMotion { get => _ay; set { _ay = value; Rebuild(); } }
    public ConfigurableJointMotion AngularZMotion { get => _az; set { _az = value; Rebuild(); } }
    /// <summary>Largest linear offset of a limited axis, in metres.</summary>
    public float LinearLimit { get => _linearLimit; set { _linearLimit = MathF.Abs(value); Rebuild(); } }
    public float LowAngularXLimit { get => _lowX; set { _lowX = value; Rebuild(); } }
    public float HighAngularXLimit { get => _highX; set { _highX = value; Rebuild(); } }
    public float AngularYLimit { get => _limitY; set { _limitY = MathF.Abs(value); Rebuild(); } }
    public float AngularZLimit { get => _limitZ; set { _limitZ = MathF.Abs(value); Rebuild(); } }

    /// <summary>Locks all six motions (a weld).</summary>
    public void LockAll()
    {
        _x = _y = _z = _ax = _ay = _az = ConfigurableJointMotion.Locked;
        Rebuild();
    }

    private protected override void Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 connectedAnchor, Vector3 axis)
    {
        var rot = Node.Rotation;
        var x = axis;
        var y0 = Vector3.Transform(_secondaryAxis, rot);
        var z = JitterMath.SafeNormalize(Vector3.Cross(x, y0));
        if (z == Vector3.Zero) z = JitterMath.SafeNormalize(Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var y = Vector3.Cross(z, x);

        // Linear part.
        const ConfigurableJointMotion L = ConfigurableJointMotion.Locked, M = ConfigurableJointMotion.Limited;
        if (_x == L && _y == L && _z == L)
        {
            var bs = world.CreateConstraint<BallSocket>(b1, b2);
            bs.Initialize(anchor.ToJ());
            if (connectedAnchor != anchor) bs.Anchor1 = connectedAnchor.ToJ();
            _socket = bs;
            Add(bs);
        }
        else if (_x == M && _y == M && _z == M)
        {
            var dl = world.CreateConstraint<DistanceLimit>(b1, b2);
            dl.Initialize(connectedAnchor.ToJ(), anchor.ToJ(), new Jitter2.Dynamics.Constraints.LinearLimit(0, _linearLimit));
            Add(dl);
        }
        else
        {
            AddPlane(world, b1, b2, x, _x, connectedAnchor, anchor);
            AddPlane(world, b1, b2, y, _y, connectedAnchor, anchor);
            AddPlane(world, b1, b2, z, _z, connectedAnchor, anchor);
        }

        // Angular part.
        bool swingLocked = _ay == L && _az == L;
        bool swingFree = _ay == ConfigurableJointMotion.Free && _az == ConfigurableJointMotion.Free;
        if (swingLocked && _ax == L)
        {
            var fa = world.CreateConstraint<FixedAngle>(b1, b2);
            fa.Initialize();
            Add(fa);
        }
        else if (swingLocked)
        {
            var ha = world.CreateConstraint<HingeAngle>(b1, b2);
            ha.Initialize(x.ToJ(), _ax == M ? Degrees(_lowX, _highX) : AngularLimit.Full);
            Add(ha);
        }
        else
        {
            if (!swingFree)
            {
                float cone = MathF.Max(_ay == L ? 0 : _ay == M ? _limitY : 180f, _az == L ? 0 : _az == M ? _limitZ : 180f);
                var cl = world.CreateConstraint<ConeLimit>(b1, b2);
                cl.Initialize(x.ToJ(), AngularLimit.FromDegree(0, Math.Clamp(cone, 0f, 179f)));
                Add(cl);
            }
            if (_ax != ConfigurableJointMotion.Free)
            {
                var ta = world.CreateConstraint<TwistAngle>(b1, b2);
                ta.Initialize(x.ToJ(), x.ToJ(), _ax == L ? AngularLimit.Fixed : Degrees(_lowX, _highX));
                Add(ta);
            }
        }
    }

    private void AddPlane(World world, RigidBody b1, RigidBody b2, Vector3 axis, ConfigurableJointMotion m, Vector3 a1, Vector3 a2)
    {
        if (m == ConfigurableJointMotion.Free) return;
        var pp = world.CreateConstraint<PointOnPlane>(b1, b2);
        var limit = m == ConfigurableJointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed
            : new Jitter2.Dynamics.Constraints.LinearLimit(-_linearLimit, _linearLimit);
        pp.Initialize(axis.ToJ(), a1.ToJ(), a2.ToJ(), limit);
        Add(pp);
    }

    private protected override bool TryMoveConnectedAnchor()
    {
        if (_socket is not { IsValid: true } bs || Parts.Count == 0) return false;
        bs.Anchor1 = WorldConnectedAnchor().ToJ();
        bs.Body1.SetActivationState(true);
        bs.Body2.SetActivationState(true);
        return true;
    }

    private protected override void OnPartsCleared() => _socket = null;
}
