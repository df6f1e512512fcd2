using Engine;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// The base of the enemy zones: its colliders start switched off and come on one frame later, so an enemy that
/// already stands inside when the stage is built gets its order as an entry.
/// </summary>
public abstract class MoveBase : Gimmick.ActionBase
{
    protected override void OnCreate()
    {
        var colliders = GetComponentsInChildren<PhysCollider>(includeInactive: true);
        foreach (var c in colliders) c.Enabled = false;
        Host.Timers.AfterFrames(1, () =>
        {
            foreach (var c in colliders) if (c.IsAlive()) c.Enabled = true;
        }).AddTo(this);
    }
}
