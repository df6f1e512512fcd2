using System.Numerics;
using Engine;
using Engine.Content;
using LumekGame.Ext;

namespace LumekGame.App.Game.Weapon;

/// <summary>
/// A held grenade: the wielder turns to the camera, takes it in the hand on the side of the throw (the right hand for
/// a throw toward +x) and throws it as a shell beside itself with a launch velocity; the offset and the launch are
/// mirrored for a throw toward -x. A new one shows in the hand when the motion ends.
/// </summary>
public class Grenade : Component, IWeapon
{
    [Serialized] protected Template? _Shell = null;
    [Serialized] protected Node? _LeftHand = null;
    [Serialized] protected Node? _RightHand = null;
    /// <summary>Where the shell appears, from the wielder's position; x mirrored by the throw.</summary>
    [Serialized] protected Vector3 _Offset = Vector3.Zero;
    /// <summary>The launch velocity; x mirrored by the throw.</summary>
    [Serialized] protected Vector3 _Force = Vector3.Zero;

    protected Actor.Provider? _ParentProv;

    protected override void OnStart()
    {
        WeaponSteps.TakeIntoHand(Node, _LeftHand);
        _ParentProv = WeaponSteps.Wielder(Node);
    }

    public void PreAttack(Enemy.Provider prov)
    {
        WeaponSteps.TakeIntoHand(Node, prov.IsAttackL ? _RightHand : _LeftHand);
        Node.SetActiveChild(true);
        WeaponSteps.FaceFront(_ParentProv?.Node);
    }

    /// <summary>The offset or launch of a throw toward <paramref name="dir"/>: x mirrored for a throw toward -x.</summary>
    public static Vector3 Mirrored(Vector3 v, Vector3 dir) => new(dir.X < 0 ? -v.X : v.X, v.Y, v.Z);

    public void Attack(AttackData data)
    {
        if (_ParentProv is not { } prov || !prov.IsAlive()) return;
        var at = prov.Node.Position + Mirrored(_Offset, data.Dir);
        // At the scene's root, like every shell: a child made (and later destroyed) under the stage would stir every
        // resting body of the stage, and a hanging human would sag a little with each throw.
        var shell = Shell.ShellSpawn.At(_Shell, Node, at, WeaponSteps.Look(data.Dir));
        if (shell is null) return;
        WeaponSteps.MarkShell(shell, prov);
        if (shell.GetComponentInChildren<Shell.ShellBase>(includeInactive: true) is { } projectile)
            projectile.Param = Mirrored(_Force, data.Dir);
        else
            Log.Warn($"grenade shell '{shell.Name}' has no projectile to take its launch: it drops where it was made");
        Node.SetActiveChild(false);
        WeaponSteps.Separate(prov.Node, shell);
    }

    public void AttackEnd() { }

    public void MotionEnd() => Node.SetActiveChild(true);
}
