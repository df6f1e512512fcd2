using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Collision;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Shell;

/// <summary>
/// A blast: a short-lived sphere that hands every receiver it overlaps, in line of sight from its centre, a hit that
/// pushes it away from the centre with the blast's full power, whatever the distance inside the sphere. Ropes,
/// cages, objects on "IgnoreHuman" and triggers never cover a receiver.
/// </summary>
public class ShellExplosion : Component
{
    /// <summary>The reach used when the blast's first collider is not a sphere.</summary>
    public const float FallbackRadius = 0.5f;

    [Serialized] protected float _Sec = 0.1f;
    [Serialized] protected float _ExplosionPower = 50f;
    [Serialized] protected DamageType _DamageType = DamageType.Explosion;

    private float _radius;
    private int _mask;
    private int _attr;

    /// <summary>Receivers handed a hit so far (one per entering collider).</summary>
    public int Hits { get; private set; }
    public float Radius => _radius;
    public float Power => _ExplosionPower;

    protected override void OnStart()
    {
        var first = GetComponentInChildren<PhysCollider>(includeInactive: true);
        if (first is SphereCollider sphere) _radius = sphere.Radius * MaxScale(sphere.Node);
        else
        {
            Log.Warn($"explosion '{Node.PathFrom(null)}' has no sphere collider first; it reaches {FallbackRadius} m");
            _radius = FallbackRadius;
        }
        _mask = Layer.Exclusive(Layer.Rope, Layer.IgnoreHuman, Layer.Cage);
        var giver = GetComponent<IAttribute>();
        if (giver is null) Log.Warn($"explosion '{Node.PathFrom(null)}' has no attribute: it breaks nothing");
        _attr = giver?.Attr() ?? 0;
        if (first is not null)
            first.OnTriggerEnterAsObservable().Subscribe(this, static (c, self) => self.Enter(c)).AddTo(this);
        Host.Timers.After(_Sec, () => { if (this.IsAlive()) EngineObject.Destroy(Node); }).AddTo(this);
    }

    private static float MaxScale(Node n)
    {
        var s = n.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private void Enter(PhysCollider other)
    {
        if (!other.IsAlive()) return;
        if (HitLookup.Receivers(other.Node).Count == 0) return;
        var centre = Node.Position;
        var bounds = other.Bounds;
        var dir = BlastDirection(centre, other.ClosestPoint(centre), (bounds.Min + bounds.Max) * 0.5f);
        if (PhysicsWorld.Of(Host).Raycast(centre, dir, out var hit, _radius, _mask, QueryTriggerInteraction.Ignore)
            && hit.Collider != other)
            return;
        var record = new HitParam { Type = _DamageType, Attr = _attr, Power = dir * _ExplosionPower, PowerOnMafiaRate = 1f };
        Hits++;
        HitLookup.Deliver(other.Node, record);
    }

    /// <summary>
    /// The way a blast at <paramref name="centre"/> pushes a collider: from the centre to the collider's nearest point
    /// <paramref name="closest"/>; when the centre lies inside it, from the centre to the collider's middle
    /// <paramref name="colliderCentre"/>; when that is the centre too, straight up. Always of length 1.
    /// </summary>
    public static Vector3 BlastDirection(Vector3 centre, Vector3 closest, Vector3 colliderCentre)
    {
        var d = MathUtil.SafeNormalize(closest - centre);
        if (d == Vector3.Zero) d = MathUtil.SafeNormalize(colliderCentre - centre);
        return d == Vector3.Zero ? Vector3.UnitY : d;
    }
}
