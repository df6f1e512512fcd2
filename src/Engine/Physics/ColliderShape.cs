using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The solver shape of one collider: the primitive placed in its body's frame, with a link back to the collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape primitive, JVector translation, JMatrix rotation, Collider collider, JVector baseTranslation)
        : base(primitive, translation, rotation)
    {
        _collider = collider;
        BaseTranslation = baseTranslation;
        Primitive = primitive;
    }

    private Collider? _collider;

    /// <summary>The collider this shape stands for, while the shape is in the world.</summary>
    public Collider Collider => _collider ?? throw new InvalidOperationException("the shape was taken out of the physics world");

    /// <summary>
    /// Lets go of the collider once the shape is out of the world: the solver can keep a shape it no longer uses
    /// (an array it outgrew keeps the old entries until a full collection), and the collider holds its node and,
    /// through it, the scene it sat in.
    /// </summary>
    public void Release() => _collider = null;
    public RigidBodyShape Primitive { get; }

    /// <summary>Offset from the body node's origin, in the body's frame; the solver translation is this minus the centre of mass.</summary>
    public JVector BaseTranslation { get; }
}
