using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The mechanical energy of the simulated dynamic bodies, in joules: kinetic (linear and rotational) plus their
    /// potential in the world's gravity (for the bodies that feel it), measured from the origin. A scene left alone must never gain any: that is
    /// how a solver instability shows before anything visibly moves.
    /// </summary>
    public double MechanicalEnergy()
    {
        Flush();
        var g = Settings.Gravity;
        double e = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body;
            if (b is null || b.MotionType != MotionType.Dynamic) continue;
            e += rb.KineticEnergy;
            if (rb.UseGravity) e -= rb.Mass * Vector3.Dot(g, b.Position.ToN());
        }
        return e;
    }
}

public sealed partial class Rigidbody
{
    /// <summary>Kinetic energy in joules, linear and rotational (0 while not simulated or kinematic).</summary>
    public double KineticEnergy
    {
        get
        {
            if (Body is null || _isKinematic) return 0;
            var v = Body.Velocity.ToN();
            double e = 0.5 * Mass * v.LengthSquared();
            var w = Body.AngularVelocity.ToN();
            if (w != Vector3.Zero && JMatrix.Inverse(LocalInverseInertia.ToMatrix(), out var inertia))
            {
                // ½ ωᵀ I ω in the body's frame.
                var q = Body.Orientation.ToN();
                var local = Vector3.Transform(w, Quaternion.Inverse(q));
                var l = JVector.Transform(local.ToJ(), inertia).ToN();
                e += 0.5 * Vector3.Dot(local, l);
            }
            return e;
        }
    }
}
