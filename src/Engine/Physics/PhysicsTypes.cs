using System.Numerics;

namespace Engine.Physics;

/// <summary>How a force or torque is applied to a body.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons: changes the velocity by F·dt/m in the next step.</summary>
    Force,
    /// <summary>A continuous acceleration, mass ignored: a·dt in the next step.</summary>
    Acceleration,
    /// <summary>An instant impulse in newton-seconds: J/m at once.</summary>
    Impulse,
    /// <summary>An instant velocity change, mass ignored.</summary>
    VelocityChange,
}

/// <summary>Freezes of a body, each in the body's own frame.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How carefully fast bodies are kept from passing through thin ones.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>The continuous modes all switch on the solver's swept (speculative) contacts for this body.</summary>
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsSettings.QueriesHitTriggers"/> says (true by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>One contact of a collision, seen from the body that receives the callback.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

/// <summary>
/// A collision as one side sees it: the other collider and its body, the contact points, whose normals point toward
/// the receiving side (a box resting on a floor gets normals (0, 1, 0)), and the relative velocity.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider self, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = self;
        Collider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    /// <summary>The collider on the receiving side.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The node of the other body when it has one, else the other collider's node.</summary>
    public Node Node => Rigidbody?.Node ?? Collider.Node;
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
    /// <summary>Velocity of the other side relative to this one, at the first contact (or the bodies' centres).</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Total normal impulse of the step on this side, in newton-seconds.</summary>
    public Vector3 Impulse { get; }
}

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing back toward the caster.</summary>
    public Vector3 Normal;
    public float Distance;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Node? Node => Collider?.Node;
}
