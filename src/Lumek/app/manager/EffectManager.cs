using System.Numerics;
using Engine;
using LumekGame.Core;

namespace LumekGame.App.Manager;

/// <summary>The game's effect types over the framework's effect system, and the blood switch of the channel.</summary>
public class EffectManager : EffectSystem
{
    public enum EffectType
    {
        Spray = 0,
        GoalGround = 1,
        DeadBlood = 2,
        Rain = 3,
        /// <summary>The flash and sparks where a swipe cuts a rope.</summary>
        CutSpark = 4,
        Max = 5,
    }

    public new static EffectManager? Instance => EffectSystem.Instance as EffectManager;

    public Node? Activate(EffectType type, Vector3 wpos, Quaternion rot, Node? parent) => Activate((int)type, wpos, rot, parent);

    /// <summary>Blood effects show unless the channel turns them off.</summary>
    public static bool IsEnableBlood() => !PublisherShell.Current.NoBlood;
}
