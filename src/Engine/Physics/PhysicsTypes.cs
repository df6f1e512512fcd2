using System.Numerics;
using System.Runtime.CompilerServices;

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
/// <remarks>
/// One collision is made for each side of a touching pair when the pair first reports to that side, and the same
/// one is handed to every callback of that side while the pair lasts, refreshed in place before each: a receiver
/// that keeps it sees the pair's latest report (after its exit: no contacts), never another pair's. A pair that
/// touches again later reports with a new one. <see cref="Copy"/> keeps the values of one report.
/// </remarks>
public sealed class Collision
{
    /// <summary>The most contact points one pair of shapes has.</summary>
    public const int MaxContacts = 4;

    private struct Spot
    {
        public Vector3 Point, Normal;
        public float Separation;
    }

    [InlineArray(MaxContacts)]
    private struct Spots
    {
        private Spot _first;
    }

    private Spots _spots;
    private int _count;

    internal Collision(Collider self, Collider other)
    {
        ThisCollider = self;
        Collider = other;
    }

    /// <summary>The collider on the receiving side.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The node of the other body when it has one, else the other collider's node.</summary>
    public Node Node => Rigidbody?.Node ?? Collider.Node;
    /// <summary>The contact points (a view of this collision: walking it makes nothing).</summary>
    public ContactList Contacts => new(this);
    public int ContactCount => _count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"a collision with {_count} contacts");
        ref var s = ref _spots[index];
        return new ContactPoint(s.Point, s.Normal, ThisCollider, Collider, s.Separation);
    }

    /// <summary>Velocity of the other side relative to this one, at the first contact (or the bodies' centres).</summary>
    public Vector3 RelativeVelocity { get; private set; }
    /// <summary>Total normal impulse of the step on this side, in newton-seconds.</summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>A collision that keeps this one's values as they are now, whatever the pair reports later.</summary>
    public Collision Copy()
    {
        var c = new Collision(ThisCollider, Collider) { RelativeVelocity = RelativeVelocity, Impulse = Impulse, _count = _count };
        c._spots = _spots;
        return c;
    }

    /// <summary>Starts a new report: no contacts and no impulse yet.</summary>
    internal void Begin(Vector3 relativeVelocity)
    {
        RelativeVelocity = relativeVelocity;
        Impulse = Vector3.Zero;
        _count = 0;
    }

    internal void AddContact(Vector3 point, Vector3 normal, float separation)
    {
        ref var s = ref _spots[_count++];
        s.Point = point;
        s.Normal = normal;
        s.Separation = separation;
    }

    internal void SetImpulse(Vector3 impulse) => Impulse = impulse;
}

/// <summary>The contact points of a <see cref="Collision"/>, walked without making anything.</summary>
public readonly struct ContactList : IReadOnlyList<ContactPoint>
{
    private readonly Collision _of;

    internal ContactList(Collision of) => _of = of;

    public int Count => _of.ContactCount;
    public ContactPoint this[int index] => _of.GetContact(index);
    public Enumerator GetEnumerator() => new(_of);
    IEnumerator<ContactPoint> IEnumerable<ContactPoint>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<ContactPoint>
    {
        private readonly Collision _of;
        private int _at;

        internal Enumerator(Collision of) { _of = of; _at = -1; }

        public readonly ContactPoint Current => _of.GetContact(_at);
        readonly object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => ++_at < _of.ContactCount;
        public void Reset() => _at = -1;
        public readonly void Dispose() { }
    }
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
