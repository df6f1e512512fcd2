using Engine;
using LumekGame.App.Game.Collision;
using R3;

namespace LumekGame.App.Game.Actor.Cat;

/// <summary>
/// The cat's hit receiver: the human's, but a blast that kills it pushes every bone of its ragdoll with its full
/// force (in place of the human's hand-on of the body's blast, so each bone is pushed once).
/// </summary>
public class Damager : Actor.Damager
{
    protected override bool IsCarryBlast => false;

    protected override void OnCreate()
    {
        base.OnCreate();
        _Prov.OnStatusObservable.Where(s => s == Status.Dead && _DamageType == DamageType.Explosion)
            .Subscribe(_ => PushRagdoll(_DamageForce, Engine.Physics.ForceMode.Force)).AddTo(this);
    }
}
