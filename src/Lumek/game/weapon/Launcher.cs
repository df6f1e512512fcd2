using Engine;
using Engine.Content;

namespace LumekGame.App.Game.Weapon;

/// <summary>A fixed muzzle (not in a hand): the wielder turns to the camera and a shot leaves the muzzle along the attack.</summary>
public class Launcher : Component, IWeapon
{
    [Serialized] protected Node? _Muzzle = null;
    [Serialized] protected Template? _Shell = null;

    public void PreAttack(Enemy.Provider prov) => WeaponSteps.FaceFront(WeaponSteps.Wielder(Node)?.Node);

    public void Attack(AttackData data)
    {
        var at = _Muzzle is { } m && m.IsAlive() ? m.Position : Node.Position;
        WeaponSteps.Fire(_Shell, at, WeaponSteps.Look(data.Dir), Node);
    }

    public void AttackEnd() { }

    public void MotionEnd() { }
}
