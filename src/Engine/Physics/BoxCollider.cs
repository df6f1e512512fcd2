using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box of full extents <see cref="Size"/> (default 1 m cube) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        return new BoxShape(MinSize(_size.X * scale.X), MinSize(_size.Y * scale.Y), MinSize(_size.Z * scale.Z));
    }
}
