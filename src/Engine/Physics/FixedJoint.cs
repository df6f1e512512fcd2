using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>Holds this body fixed to the connected body (or the world) in the pose they had when it was made.</summary>
public sealed class FixedJoint : Joint
{
    private WeldJoint? _weld;

    private protected override void Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 connectedAnchor, Vector3 axis)
    {
        var w = new WeldJoint(world, b1, b2, anchor.ToJ());
        if (connectedAnchor != anchor) w.BallSocket.Anchor1 = connectedAnchor.ToJ();
        foreach (var c in w.Constraints) Add(c);
        _weld = w;
    }

    private protected override bool TryMoveConnectedAnchor()
    {
        if (_weld is not { BallSocket.IsValid: true } w) return false;
        w.BallSocket.Anchor1 = WorldConnectedAnchor().ToJ();
        return true;
    }

    private protected override void OnPartsCleared() => _weld = null;
}
