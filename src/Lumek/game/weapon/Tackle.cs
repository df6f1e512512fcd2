using System.Numerics;
using Engine;
using Engine.Content;
using LumekGame.App.Game.Actor;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Weapon;

/// <summary>
/// The enemy itself is the weapon: it turns to the side of the attack and, from the strike on, charges along x at
/// the actor it saw with its hit box on, stopping short of it by a set distance (never past that point). A strike
/// without a target, or at one that is no longer fine or caught, does not charge.
/// </summary>
public class Tackle : Component, IWeapon
{
    [Serialized] protected PhysCollider? _Collider = null;
    /// <summary>Charge speed, world units per second.</summary>
    [Serialized] protected float _Speed = 1f;
    /// <summary>How far short of the target, along x, the charge stops.</summary>
    [Serialized] protected float _OffsetDistance = 0f;

    protected AttackData? _Data;
    private Actor.Provider? _prov;

    /// <summary>The strike under way; null while not charging.</summary>
    public AttackData? Charging => _Data;

    protected override void OnStart()
    {
        _prov = GetComponent<Actor.Provider>();
        if (_prov is null)
        {
            Log.Warn($"tackle on '{Node.PathFrom(null)}' has no actor provider on its node: it never charges");
            return;
        }
        SetHitBox(false);
        var prov = _prov;
        UpdateAsObservable().Where(_ => prov.IsFine && _Data is not null).Subscribe(_ => Charge(prov)).AddTo(this);
    }

    public void PreAttack(Enemy.Provider prov)
    {
        Node.Rotation = MathUtil.Euler(0, prov.IsAttackR ? -90 : 90, 0);
        SetHitBox(false);
    }

    public void Attack(AttackData data)
    {
        if (_Collider is null || _Collider.Enabled || data.Target is not { } t || !t.IsAlive() || !(t.IsFine || t.IsCaught)) return;
        SetHitBox(true);
        _Data = data;
    }

    public void AttackEnd()
    {
        if (_prov?.Rigid is { } rb && rb.IsAlive()) rb.Velocity = Vector3.Zero;
        SetHitBox(false);
        _Data = null;
    }

    public void MotionEnd() { }

    /// <summary>Where a charge from <paramref name="from"/> at a target at <paramref name="target"/> goes after <paramref name="dt"/>.</summary>
    public static Vector3 ChargeStep(Vector3 from, Vector3 target, float offset, float speed, float dt)
    {
        target.X += from.X >= target.X ? offset : -offset;
        var d = MathUtil.SafeNormalize(target - from).X;
        var next = from + new Vector3(d, 0, 0) * speed * dt;
        next.X = d >= 0 ? MathF.Min(target.X, next.X) : MathF.Max(target.X, next.X);
        return next;
    }

    private void Charge(Actor.Provider prov)
    {
        var target = _Data!.Target;
        if (target is null || !target.IsAlive() || prov.Rigid is not { } rb) return;
        var t = target.Rigid is { } trb && trb.IsAlive() ? trb.Position : target.Node.Position;
        rb.MovePosition(ChargeStep(rb.Position, t, _OffsetDistance, _Speed, Host.Time.DeltaTime));
    }

    private void SetHitBox(bool on)
    {
        if (_Collider is { } c && c.IsAlive()) c.Enabled = on;
    }
}
