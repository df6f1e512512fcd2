using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Collision;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A spiked ball that kills on touch. After a kill, once nothing holds it (a ball hanging on a rope cannot), it
/// topples: its deadly collider goes off, it swaps to its resting collider and rolls over.
/// </summary>
public class Gizaball : Attacker
{
    public const float ToppleDegrees = 10f;
    public static readonly Vector3 ToppleTorque = new(10f, 0f, 0f);

    [Serialized] protected PhysCollider? _Dead = null;
    [Serialized] protected PhysCollider? _Body = null;
    [Serialized] protected PhysCollider? _Body2 = null;

    protected override void OnFirstActive()
    {
        _Param = new HitParam { Type = DamageType.Death, Attr = HitLookup.OwnMask(Node) };
        base.OnFirstActive();
        _HitStream.Subscribe(this, static (c, self) => self.AfterHit(c)).AddTo(this);
    }

    private void AfterHit(PhysCollider other)
    {
        bool actorOrTrigger = FindProvider(other.Node) is not null || other.IsTrigger;
        bool killed = !HasJoint(Node) && _IsKilled;
        if (!actorOrTrigger || !killed) return;
        if (_Dead is not null && _Dead.IsAlive()) _Dead.Enabled = false;
        if (_Body is not null && _Body.IsAlive()) _Body.Enabled = false;
        if (_Body2 is not null && _Body2.IsAlive()) _Body2.Enabled = true;
        if (GetComponent<Rigidbody>() is not { } rb) return;
        rb.Constraints = RigidbodyConstraints.None;
        rb.Rotation = rb.Rotation * MathUtil.Euler(ToppleDegrees, 0, 0);
        rb.AddTorque(ToppleTorque, ForceMode.Impulse);
    }
}
