using System.Numerics;
using Engine.Content;
using LumekGame.App.Game.Actor;

namespace LumekGame.App.Game.Enemy;

/// <summary>The blackboard of an enemy: the actor's, plus the direction of the attack ordered last.</summary>
public class Provider : Actor.Provider
{
    /// <summary>Written by the attack drivers before they raise the Attack status.</summary>
    public Vector3 AttackDir { get; set; }

    public bool IsAttack => GetActionStatus == ActionStatus.Attack;
    /// <summary>The attack goes toward -x: the enemy's right hand when it faces the camera.</summary>
    public bool IsAttackR => AttackDir.X < 0;
    public bool IsAttackL => AttackDir.X > 0;
    public bool IsAttackU => AttackDir.Y > 0;
    public bool IsAttackD => AttackDir.Y < 0;
}
