using Engine;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Weapon;

/// <summary>
/// A hit box on the enemy's own body (a bite, a claw, a pound), live only from the strike to its end. The hazard on
/// the same node does the harm and never hits the wielder's kind.
/// </summary>
public class Body : Component, IWeapon
{
    protected PhysCollider? _Collider;

    public PhysCollider? HitBox => _Collider;

    protected override void OnStart()
    {
        _Collider = GetComponent<PhysCollider>();
        if (_Collider is null) Log.Warn($"body weapon on '{Node.PathFrom(null)}' has no collider on its node: it never hits");
        else _Collider.Enabled = false;
        if (GetComponent<Gimmick.Attacker>() is { } hazard && WeaponSteps.Wielder(Node) is { } wielder)
            hazard.OwnerId = wielder.Identifier;
    }

    public void PreAttack(Enemy.Provider prov) { }

    public void Attack(AttackData data)
    {
        if (_Collider is { } c && c.IsAlive()) c.Enabled = true;
    }

    public void AttackEnd()
    {
        if (_Collider is { } c && c.IsAlive()) c.Enabled = false;
    }

    public void MotionEnd() { }
}
