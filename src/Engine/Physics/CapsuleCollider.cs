using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along the local axis
/// <see cref="Direction"/> (0 = x, 1 = y, 2 = z). A height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; MarkShapeDirty(); } }
    public float Height { get => _height; set { if (_height == value) return; _height = value; MarkShapeDirty(); } }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "direction is 0, 1 or 2");
            if (_direction == value) return;
            _direction = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation)
    {
        float along, across;
        switch (_direction)
        {
            case 0:
                along = MathF.Abs(scale.X); across = MaxAbs(scale.Y, scale.Z);
                localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); // local y onto x
                break;
            case 2:
                along = MathF.Abs(scale.Z); across = MaxAbs(scale.X, scale.Y);
                localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);  // local y onto z
                break;
            default:
                along = MathF.Abs(scale.Y); across = MaxAbs(scale.X, scale.Z);
                localRotation = Quaternion.Identity;
                break;
        }
        float r = MinSize(_radius * across);
        float cylinder = MathF.Max(0f, _height * along - 2f * r);
        return new CapsuleShape(r, cylinder);
    }

    /// <summary>The length of the straight part between the two caps, in world units.</summary>
    internal float WorldHalfSegment(Vector3 scale, out float radius)
    {
        CreatePrimitive(scale, out _);
        float along = _direction switch { 0 => MathF.Abs(scale.X), 2 => MathF.Abs(scale.Z), _ => MathF.Abs(scale.Y) };
        float across = _direction switch { 0 => MaxAbs(scale.Y, scale.Z), 2 => MaxAbs(scale.X, scale.Y), _ => MaxAbs(scale.X, scale.Z) };
        radius = MinSize(_radius * across);
        return MathF.Max(0f, _height * along - 2f * radius) * 0.5f;
    }
}
