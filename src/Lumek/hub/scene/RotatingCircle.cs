using System.Numerics;
using Engine;

namespace H5;

/// <summary>Turns its node about its own z axis, <see cref="speed"/> turns a second (a spinner).</summary>
public sealed class RotatingCircle : Component
{
    /// <summary>Turns per second, in the positive sense.</summary>
    public float speed = 0.5f;

    protected override void PhysicsStep()
    {
        float degrees = 360f * speed * Host.Time.FixedDeltaTime;
        Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }
}
