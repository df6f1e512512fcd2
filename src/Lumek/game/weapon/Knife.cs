using System.Numerics;
using Engine;
using Engine.Content;
using LumekGame.Ext;

namespace LumekGame.App.Game.Weapon;

/// <summary>
/// A held blade: the wielder turns to the camera, and at the strike a slash leaves the hand along the attack (turned a
/// quarter about the vertical when the attack goes up or down); the knife in the hand is hidden until the motion ends.
/// </summary>
/// <remarks>
/// The turn to the camera is what the gun, the launcher and the grenade do: the side attacks raise the arm out to the
/// side, and from a wielder still facing along x that hand is off the play plane, where a slash meets nothing.
/// </remarks>
public class Knife : Component, IWeapon
{
    [Serialized] protected Template? _Shell = null;
    [Serialized] protected Node? _Joint = null;

    protected override void OnStart() => WeaponSteps.TakeIntoHand(Node, _Joint);

    public void PreAttack(Enemy.Provider prov)
    {
        Node.SetActiveChild(true);
        WeaponSteps.FaceFront(WeaponSteps.Wielder(Node)?.Node);
    }

    public void Attack(AttackData data)
    {
        var r = WeaponSteps.Look(data.Dir);
        if (data.Dir.Y != 0) r = MathUtil.Euler(0, 90, 0) * r;
        var at = _Joint is { } j && j.IsAlive() ? j.Position : Node.Position;
        WeaponSteps.Fire(_Shell, at, r, Node);
        Node.SetActiveChild(false);
    }

    public void AttackEnd() { }

    public void MotionEnd() => Node.SetActiveChild(true);
}
