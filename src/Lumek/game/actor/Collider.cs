using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Game.Collision;
using R3;
using PhysCollider = Engine.Physics.Collider;
using LumekGame.Utility;

namespace LumekGame.App.Game.Actor;

/// <summary>
/// Ground and trigger sensing of an actor: lands it on surfaces touched from above, notices when the ground is gone,
/// and keeps the list of trigger volumes it stands in.
/// </summary>
public class Collider : Component
{
    /// <summary>A contact counts as ground when its normal is steeper than this (dot product with up).</summary>
    public const float GroundNormalDot = 0.5f;
    /// <summary>An actor still rising at this speed or faster does not land.</summary>
    public const float LandingMaxUpSpeed = 1.0f;
    /// <summary>Ground closer than this below the root still holds the actor when its last contact ends.</summary>
    public const float GroundGap = 0.3f;

    public sealed record HitColliderData(Collision.IHit Hit, Vector3 Pos, PhysCollider Collider);

    private readonly List<PhysCollider> _ground = new();
    private Provider _prov = null!;

    /// <summary>The colliders touched from above now.</summary>
    public IReadOnlyList<PhysCollider> GroundContacts => _ground;

    protected override void OnCreate()
    {
        _prov = GetComponent<Provider>() ?? throw new InvalidOperationException($"{Node.Name}: ground sensing needs a Provider on its node");

        OnCollisionEnterAsObservable().Merge(OnCollisionStayAsObservable()).Subscribe(TryLand).AddTo(this);

        OnCollisionEnterAsObservable().Subscribe(c =>
        {
            if (!_ground.Contains(c.Collider) && FromAbove(c)) _ground.Add(c.Collider);
        }).AddTo(this);

        OnCollisionExitAsObservable().Subscribe(c =>
        {
            _ground.Remove(c.Collider);
            // Only a free human can fall off something: a hanging or dead one keeps its state.
            if (_ground.Count == 0 && _prov.IsGrounded && _prov.IsPlayable && _prov.IsFine && !GroundBelow())
            {
                _prov.IsGrounded = false;
                _prov.SetActionStatus(ActionStatus.Air);
            }
        }).AddTo(this);

        _prov.OnActionStatusObservable.Where(a => a == ActionStatus.Warp).Subscribe(_ => _ground.Clear()).AddTo(this);
        _prov.OnStatusObservable.Where(s => s == Status.Respawn).Subscribe(_ => _ground.Clear()).AddTo(this);
        _prov.OnStatusObservable.Where(s => s == Status.Dead).Subscribe(_ =>
        {
            if (_prov.Collider is { } box) box.Enabled = false;
        }).AddTo(this);

        OnTriggerEnterAsObservable().Subscribe(t =>
        {
            if (!_prov.ContactTriggerColliders.Contains(t)) _prov.ContactTriggerColliders.Add(t);
        }).AddTo(this);
        OnTriggerExitAsObservable().Subscribe(t => _prov.ContactTriggerColliders.Remove(t)).AddTo(this);
    }

    private void TryLand(Engine.Physics.Collision c)
    {
        if (_prov.IsGrounded) return;
        if (!FromAbove(c)) return;
        if (_prov.Rigid is { } rb && rb.Velocity.Y >= LandingMaxUpSpeed) return;
        // A surface that declares itself glide-only (or declares nothing at all) is never ground; one without any
        // attribute component is.
        var attr = AttributeInParents(c.Collider.Node);
        if (attr is not null && !AttrUtil.Check(attr.Attr(), AttrUtil.Not(Attr.Glide))) return;
        _prov.IsGrounded = true;
        if (_prov.GetActionStatus == ActionStatus.Air) _prov.SetActionStatus(ActionStatus.Ground);
    }

    private static bool FromAbove(Engine.Physics.Collision c) => CollisionUtility.FromAbove(c, GroundNormalDot);

    private static IAttribute? AttributeInParents(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<IAttribute>() is { } a) return a;
        return null;
    }

    /// <summary>Whether something solid lies less than <see cref="GroundGap"/> below the root.</summary>
    private bool GroundBelow()
    {
        var origin = Node.Position;
        if (!PhysicsWorld.Of(Host).Raycast(origin, -Vector3.UnitY, out var hit, float.PositiveInfinity,
                Layer.Exclusive(Layer.IgnoreHuman), QueryTriggerInteraction.Ignore))
            return false;
        return origin.Y - hit.Point.Y < GroundGap;
    }
}
