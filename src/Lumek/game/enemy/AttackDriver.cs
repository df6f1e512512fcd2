using System.Numerics;
using Engine;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Weapon;
using R3;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// What both attack drivers share: the enemy's weapons (taken once), the strikes relayed from the animation's events,
/// the end of the attack motion, and the end of every strike when the enemy dies, so no hit box stays live on a
/// dead enemy.
/// </summary>
public abstract class AttackDriver : Component
{
    protected Provider? _Prov;
    protected List<IWeapon> _Weapons = new();

    public IReadOnlyList<IWeapon> Weapons => _Weapons;

    protected override void OnStart()
    {
        _Prov = GetComponent<Provider>();
        if (_Prov is null)
        {
            Log.Warn($"{GetType().Name} on '{Node.PathFrom(null)}' has no enemy provider: it never attacks");
            return;
        }
        var prov = _Prov;
        _Weapons = GetComponentsInChildren<IWeapon>(includeInactive: true);
        var events = GetComponentInChildren<AnimEvent>(includeInactive: true);
        if (events is null)
            Log.Warn($"{GetType().Name} on '{Node.PathFrom(null)}' finds no animation events: its weapons never strike");
        else
            events.OnEvent().Subscribe(e =>
            {
                if (e == AnimEvent.EventType.Attack) Strike();
                else EndStrike();
            }).AddTo(this);

        prov.OnActionStatusObservable.Where(a => a == ActionStatus.AttackEnd).Subscribe(_ =>
        {
            OnMotionEnd();
            foreach (var w in _Weapons) if (IsLive(w)) w.MotionEnd();
            prov.SetActionStatus(prov.IsGrounded ? ActionStatus.Ground : ActionStatus.Air);
        }).AddTo(this);

        prov.OnStatusObservable.Where(s => s == Status.Dead).Subscribe(_ =>
        {
            foreach (var w in _Weapons) if (IsLive(w)) w.AttackEnd();
        }).AddTo(this);

        Wire(prov);
    }

    /// <summary>The driver's own wiring, after the shared part.</summary>
    protected abstract void Wire(Provider prov);

    /// <summary>The actor a strike is aimed at; none for a driver that does not look.</summary>
    protected virtual Actor.Provider? StrikeTarget => null;

    /// <summary>Orders an attack toward <paramref name="dir"/>; <paramref name="restart"/> leaves a running one first, so it starts afresh.</summary>
    protected void Order(Provider prov, Vector3 dir, bool restart)
    {
        if (restart && prov.IsAttack) prov.SetActionStatus(prov.IsGrounded ? ActionStatus.Ground : ActionStatus.Air);
        prov.AttackDir = dir;
        prov.SetActionStatus(ActionStatus.Attack);
        foreach (var w in _Weapons) if (w is not null) w.PreAttack(prov);
    }

    private void Strike()
    {
        if (_Prov is null) return;
        foreach (var w in _Weapons)
            if (IsLive(w)) w.Attack(new AttackData { Dir = _Prov.AttackDir, Target = StrikeTarget });
    }

    /// <summary>The attack motion has ended, before the weapons hear of it.</summary>
    protected virtual void OnMotionEnd() { }

    /// <summary>The animation says the strike is over.</summary>
    protected virtual void EndStrike()
    {
        foreach (var w in _Weapons) if (IsLive(w)) w.AttackEnd();
    }

    private static bool IsLive(IWeapon? w) => w is not null && (w is not EngineObject o || o.IsAlive());
}
