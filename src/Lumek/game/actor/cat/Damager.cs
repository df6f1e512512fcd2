using Engine;
using Engine.Physics;
using LumekGame.App.Game.Collision;
using R3;

namespace LumekGame.App.Game.Actor.Cat;

/// <summary>The cat's hit receiver: the human's, but a blast that kills it pushes every bone of its ragdoll with its full force.</summary>
public class Damager : Actor.Damager
{
    protected override void OnCreate()
    {
        base.OnCreate();
        _Prov.OnStatusObservable.Where(s => s == Status.Dead && _DamageType == DamageType.Explosion).Subscribe(_ =>
        {
            foreach (var bone in _RagdollRigids)
                if (bone.IsAlive()) bone.AddForce(_DamageForce, ForceMode.Force);
        }).AddTo(this);
    }
}
