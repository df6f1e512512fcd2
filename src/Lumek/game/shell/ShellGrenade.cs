using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Collision;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Shell;

/// <summary>
/// A thrown charge: launched with the velocity its thrower hands over in <see cref="ShellBase.Param"/>, harmless to
/// touch, and it leaves an explosion where it first hits (the floor, a wall, a crate or a receiver).
/// </summary>
public class ShellGrenade : ShellBase
{
    [Serialized] protected Template? _BlueprintExplosion = null;

    private Rigidbody? _body;
    private Vector3 _launch;
    private bool _hit;

    protected override DamageType DamageType => DamageType.Contact;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        _body = GetComponentInChildren<Rigidbody>(includeInactive: true);
        if (Param is Vector3 v) _launch = v;
        else Log.Warn($"grenade '{Node.PathFrom(null)}' was given no launch velocity; it drops where it was made");
        Launch();
        _hit = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Enabled again while it lies still and unspent: throw it once more.
        if (!_hit && _body is { } b && b.IsAlive() && b.Velocity.LengthSquared() <= float.Epsilon) Launch();
    }

    private void Launch()
    {
        if (_body is { } b && b.IsAlive() && _launch != Vector3.Zero) b.AddForce(_launch, ForceMode.VelocityChange);
    }

    protected override void OnHitReaction(PhysCollider? hit)
    {
        _hit = true;
        ShellSpawn.At(_BlueprintExplosion, Node, Node.Position, Quaternion.Identity);
    }
}
