using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Weapon;

/// <summary>The steps the weapons share: turning the wielder to the camera, holding, and sending shells off.</summary>
public static class WeaponSteps
{
    /// <summary>The facing of a wielder that shoots or throws to the side: toward the camera.</summary>
    public static readonly Vector3 Front = new(0, 0, -1);

    /// <summary>The actor that holds <paramref name="weapon"/>: the nearest blackboard at or above it.</summary>
    public static Actor.Provider? Wielder(Node weapon) => Gimmick.Attacker.FindProvider(weapon);

    /// <summary>Turns the wielder to face the camera.</summary>
    public static void FaceFront(Node? wielder)
    {
        if (wielder is not null && wielder.IsAlive()) wielder.Rotation = MathUtil.LookRotation(Front, Vector3.UnitY);
    }

    /// <summary>Puts the weapon in the hand: a child of it, at its origin, turned as it is.</summary>
    public static void TakeIntoHand(Node weapon, Node? hand)
    {
        if (hand is null || !hand.IsAlive()) return;
        weapon.SetParent(hand, keepWorldPose: false);
        weapon.LocalPosition = Vector3.Zero;
        weapon.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Tells the shell's hazard which kind fired it, so it passes through that kind; false when it has none.</summary>
    public static bool MarkShell(Node shell, Actor.Provider? wielder)
    {
        var hazard = shell.GetComponentInChildren<Gimmick.Attacker>(includeInactive: true);
        if (hazard is null)
        {
            Log.Warn($"shell '{shell.Name}' has no hazard to mark: it hits the kind that fired it too");
            return false;
        }
        if (wielder is not null) hazard.OwnerId = wielder.Identifier;
        return true;
    }

    /// <summary>Keeps the shell from touching any collider of the wielder that is switched on now.</summary>
    public static void Separate(Node? wielder, Node shell)
    {
        if (wielder is null || !wielder.IsAlive()) return;
        var own = Active(wielder.GetComponentsInChildren<PhysCollider>());
        var shot = Active(shell.GetComponentsInChildren<PhysCollider>());
        if (own.Count == 0 || shot.Count == 0) return;
        var world = PhysicsWorld.Of(wielder.Host ?? GameHost.Current);
        foreach (var s in shot) world.IgnoreCollision(s, own);
    }

    private static List<PhysCollider> Active(List<PhysCollider> all)
    {
        all.RemoveAll(c => !c.Enabled || !c.Node.ActiveInHierarchy);
        return all;
    }

    /// <summary>Creates a shell of <paramref name="template"/> at the root of the weapon's scene, marked and kept off its wielder.</summary>
    public static Node? Fire(Engine.Content.Template? template, Vector3 position, Quaternion rotation, Node weapon)
    {
        var shell = Shell.ShellSpawn.At(template, weapon, position, rotation);
        if (shell is null) return null;
        var wielder = Wielder(weapon);
        MarkShell(shell, wielder);
        Separate(wielder?.Node, shell);
        return shell;
    }

    /// <summary>The look rotation along <paramref name="dir"/>; the identity for no direction.</summary>
    public static Quaternion Look(Vector3 dir) => MathUtil.LookRotation(dir, Vector3.UnitY);
}
