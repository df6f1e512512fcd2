using Engine;
using Engine.Physics;
using R3;

namespace LumekGame.App.Game.Actor.Cat;

/// <summary>
/// The cat's animation driver: the human's, but each cat takes its win pose when it reaches its own goal, not when
/// the stage completes (the stage completes only when the last cat is home).
/// </summary>
public class Animator : Actor.Animator
{
    protected override bool _IsOverrideComplete => true;

    protected override void OnStart()
    {
        base.OnStart();
        var prov = GetComponent<Provider>()!;
        prov.OnActionStatusObservable.Where(a => a == ActionStatus.Goal && prov.IsHuman).Subscribe(_ =>
        {
            Node.Rotation = MathUtil.Euler(Controller.CagedEuler);
            prov.MoveSpeed = 0;
            _Param.MoveSpeed.Set(0);
            _Param.Complete.Set(default);
            if (prov.Rigid is { } rb)
            {
                rb.CollisionDetectionMode = CollisionDetectionMode.Discrete;
                rb.IsKinematic = true;
            }
        }).AddTo(this);
    }
}
