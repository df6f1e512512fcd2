using System.Numerics;

namespace LumekGame.App.Game.Weapon;

/// <summary>
/// What an enemy strikes with. The enemy's attack driver calls every weapon on the enemy and below it at the four
/// moments of an attack, in this order.
/// </summary>
public interface IWeapon
{
    /// <summary>An attack has just been ordered; <paramref name="prov"/> has its attack direction set.</summary>
    void PreAttack(Enemy.Provider prov);
    /// <summary>The strike, at the animation's Attack event.</summary>
    void Attack(AttackData data);
    /// <summary>The strike is over: the animation's AttackEnd event, or the enemy died.</summary>
    void AttackEnd();
    /// <summary>The attack motion has ended (its animator state was left).</summary>
    void MotionEnd();
}

/// <summary>What a weapon is told at a strike; made anew for each weapon and each strike.</summary>
public sealed class AttackData
{
    /// <summary>The enemy's attack direction at the strike.</summary>
    public Vector3 Dir { get; init; }
    /// <summary>The actor the enemy saw; empty from a periodic attacker.</summary>
    public Actor.Provider? Target { get; init; }
}
