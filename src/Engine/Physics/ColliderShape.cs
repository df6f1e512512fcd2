using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The solver shape of one collider: the primitive placed in its body's frame, with a link back to the collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape primitive, JVector translation, JMatrix rotation, Collider collider, JVector baseTranslation)
        : base(primitive, translation, rotation)
    {
        Collider = collider;
        BaseTranslation = baseTranslation;
        Primitive = primitive;
    }

    public Collider Collider { get; }
    public RigidBodyShape Primitive { get; }

    /// <summary>Offset from the body node's origin, in the body's frame; the solver translation is this minus the centre of mass.</summary>
    public JVector BaseTranslation { get; }
}
