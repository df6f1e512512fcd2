using System.Numerics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class Rigidbody
{
    /// <summary>
    /// Adds a force at the centre of mass. Force and Acceleration act over the next step (Δv = F·dt/m, a·dt);
    /// Impulse and VelocityChange change the velocity at once. Kinematic and unsimulated bodies ignore it.
    /// Any force wakes a sleeping body, so it is never stranded.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic || !JitterMath.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingLinearAcceleration += force / _mass; MarkForStep(); break;
            case ForceMode.Acceleration: PendingLinearAcceleration += force; MarkForStep(); break;
            case ForceMode.Impulse: Velocity = Velocity + force / _mass; break;
            case ForceMode.VelocityChange: Velocity = Velocity + force; break;
        }
        if (force != Vector3.Zero) Body.SetActivationState(true);
    }

    /// <summary>A force given in the node's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: the force at the centre of mass plus the torque of its lever.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Adds a torque (world axes). Force: Δω = I⁻¹·τ·dt over the next step; Impulse: I⁻¹·τ at once;
    /// Acceleration and VelocityChange ignore the inertia.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic || !JitterMath.IsFinite(torque)) return;
        World!.Flush();
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; MarkForStep(); break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; MarkForStep(); break;
            case ForceMode.Impulse: AngularVelocity = AngularVelocity + ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: AngularVelocity = AngularVelocity + torque; break;
        }
        if (torque != Vector3.Zero) Body.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="center"/>.
    /// </summary>
    /// <remarks>
    /// Fall-off: linear in the distance d from the centre to the nearest surface of the body's colliders (0 when the
    /// centre is inside): strength = force · (1 − d / radius); nothing beyond the radius (a radius of 0 or less means
    /// no fall-off and no limit). Direction: from the centre lowered by <paramref name="upwardsModifier"/> along y
    /// to the body's centre of mass, so a positive modifier lifts bodies. The push acts at the centre of mass.
    /// </remarks>
    public void AddExplosionForce(float explosionForce, Vector3 center, float radius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic) return;
        World!.Flush();
        float d = World.DistanceToBody(this, center);
        float falloff = 1f;
        if (radius > 0)
        {
            if (d > radius) return;
            falloff = 1f - d / radius;
        }
        var from = center - Vector3.UnitY * upwardsModifier;
        var dir = JitterMath.SafeNormalize(WorldCenterOfMass - from);
        AddForce(dir * (explosionForce * falloff), mode);
    }

    internal Vector3 ApplyInverseInertia(Vector3 worldTorque)
    {
        var q = Rotation;
        var local = Vector3.Transform(worldTorque, Quaternion.Inverse(q)).ToJ();
        var inv = LocalInverseInertia;
        var r = JVector.Transform(local, inv);
        return Vector3.Transform(r.ToN(), q);
    }
}
