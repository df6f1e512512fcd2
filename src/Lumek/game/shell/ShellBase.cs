using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game.Collision;
using R3;
using Attacker = LumekGame.App.Game.Gimmick.Attacker;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Shell;

/// <summary>
/// A projectile. While it flies it hands its record to every receiver it touches, except actors of its owner's kind.
/// Its first hit of any kind (a receiver, a solid contact, the end of its life) stops it: the body turns kinematic
/// and its colliders go off, its mesh goes dark, and it destroys itself at once, after its end animation, or after
/// its trail has faded. Only the subclasses are placed.
/// </summary>
public abstract class ShellBase : Attacker
{
    /// <summary>The animator trigger of the end animation; a shell whose animator lacks it has none.</summary>
    public const string ActionTrigger = "Action";
    private static readonly int ActionHash = Engine.Animation.Animator.StringToHash(ActionTrigger);

    /// <summary>The state that ends the end animation (its normalised time reaching 1 ends the shell).</summary>
    [Serialized] protected string _AnimExitStateName = "";
    /// <summary>Also end on the shell's trigger overlapping any solid collider (not ForeWall, not the owner's kind).</summary>
    [Serialized] protected bool _IsDetectedTrigger = false;

    private bool _ended;
    private bool _reacted;

    /// <summary>What the creator hands over (a grenade reads its launch velocity here).</summary>
    public new object? Param { get; set; }

    /// <summary>The kind of its hit record.</summary>
    protected virtual DamageType DamageType => DamageType.Death;
    /// <summary>Destroy the shell once it has ended.</summary>
    protected virtual bool IsHitDestroy => true;
    /// <summary>Hide its mesh at the first hit.</summary>
    protected virtual bool IsHitDisableRenderer => true;

    /// <summary>The first hit has stopped it.</summary>
    public bool IsHit => _reacted;
    /// <summary>It has ended (and, when it is destroyed on ending, goes at the end of this frame).</summary>
    public bool IsEnded => _ended;

    protected override void OnFirstActive()
    {
        _Param = new HitParam { Type = DamageType, Attr = HitLookup.OwnMask(Node), PowerOnMafiaRate = 1f };
        base.OnFirstActive();
        _ended = false;
        Host.Timers.When(() => _ended && IsHitDestroy, () => EngineObject.Destroy(Node)).AddTo(this);
        _HitStream.Take(1).Subscribe(this, static (c, self) => self.React(c)).AddTo(this);
        OnCollisionEnterAsObservable().Subscribe(this, static (c, self) => self.Publish(c.Collider)).AddTo(this);
        if (_IsDetectedTrigger)
            OnTriggerEnterAsObservable()
                .Where(this, static (c, self) => !c.IsTrigger && !IsForeWall(c) && self.PassesOwner(c))
                .Subscribe(this, static (c, self) => self.Publish(c))
                .AddTo(this);
    }

    /// <summary>Puts <paramref name="c"/> on the hit stream; null stands for a hit on nothing (the end of a life).</summary>
    protected void Publish(PhysCollider? c) => _HitStream.OnNext(c!);

    /// <summary>True when the collider's own node carries the ForeWall attribute (glass in front of the stage).</summary>
    public static bool IsForeWall(PhysCollider c) => AttrUtil.Check(HitLookup.OwnMask(c.Node), AttrUtil.Get(Attr.ForeWall));

    private bool PassesOwner(PhysCollider c) =>
        OwnerId == Actor.Identifier.Invalid || FindProvider(c.Node) is not { } prov || prov.Identifier != OwnerId;

    private void React(PhysCollider? hit)
    {
        _reacted = true;
        if (GetComponentInChildren<Rigidbody>(includeInactive: true) is { } body)
        {
            body.CollisionDetectionMode = CollisionDetectionMode.Discrete;
            body.IsKinematic = true;
            foreach (var c in GetComponentsInChildren<PhysCollider>()) c.Enabled = false;
        }
        if (IsHitDisableRenderer && GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } mesh) mesh.Enabled = false;

        var anim = GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true);
        if (anim is not null)
        {
            anim.KeepStateOnDisable = true;
            if (!anim.HasParameter(ActionHash)) anim = null;
        }
        if (anim is not null)
        {
            anim.SetTrigger(ActionHash);
            Host.Timers.When(() => !anim.IsAlive() || EndStateDone(anim), () => _ended = true).AddTo(this);
        }
        else if (GetComponentInChildren<TrailRenderer>(includeInactive: true) is { } trail)
            Host.Timers.After(trail.Time, () => _ended = true).AddTo(this);
        else
            _ended = true;
        OnHitReaction(hit);
    }

    private bool EndStateDone(Engine.Animation.Animator anim)
    {
        var info = anim.GetCurrentStateInfo(0);
        return info.Name == _AnimExitStateName && info.NormalizedTime >= 1f;
    }

    /// <summary>After the base's reaction to the first hit (<paramref name="hit"/> is null at the end of a life).</summary>
    protected virtual void OnHitReaction(PhysCollider? hit) { }
}
