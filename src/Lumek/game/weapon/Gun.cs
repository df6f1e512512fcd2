using Engine;
using Engine.Content;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Weapon;

/// <summary>
/// A held gun: the wielder turns to the camera and holds it in the hand on the side of the attack (the right hand for
/// an attack toward -x), and at the strike a shot leaves the muzzle along the attack.
/// </summary>
public class Gun : Component, IWeapon
{
    [Serialized] protected Node? _Muzzle = null;
    [Serialized] protected Template? _Shell = null;
    [Serialized] protected Node? _LeftHand = null;
    [Serialized] protected Node? _RightHand = null;
    /// <summary>Switch on the shot's first switched-off solid collider when firing.</summary>
    [Serialized] protected bool _IsBodyCollider = false;

    protected override void OnStart() => WeaponSteps.TakeIntoHand(Node, _LeftHand);

    public void PreAttack(Enemy.Provider prov)
    {
        WeaponSteps.TakeIntoHand(Node, prov.IsAttackR ? _RightHand : _LeftHand);
        WeaponSteps.FaceFront(WeaponSteps.Wielder(Node)?.Node);
    }

    public void Attack(AttackData data)
    {
        var at = _Muzzle is { } m && m.IsAlive() ? m.Position : Node.Position;
        var shell = WeaponSteps.Fire(_Shell, at, WeaponSteps.Look(data.Dir), Node);
        if (shell is null || !_IsBodyCollider) return;
        foreach (var c in shell.GetComponentsInChildren<PhysCollider>(includeInactive: true))
        {
            if (c.IsTrigger || c.Enabled) continue;
            c.Enabled = true;
            // Switched on after the shell was kept off the wielder: keep this one off too.
            WeaponSteps.Separate(WeaponSteps.Wielder(Node)?.Node, shell);
            break;
        }
    }

    public void AttackEnd() { }

    public void MotionEnd() { }
}
