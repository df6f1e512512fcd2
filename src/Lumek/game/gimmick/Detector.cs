using Engine;
using Engine.Content;
using Engine.Physics;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Gimmick;

/// <summary>A trigger that reports every solid, moving body that comes into it (not triggers, not kinematic or static things).</summary>
public class Detector : Component
{
    /// <summary>The trigger watched; when empty, this node's.</summary>
    [Serialized] protected PhysCollider? _Collider = null;

    protected readonly Subject<PhysCollider> _HitStream = new();

    protected override void OnCreate() => _HitStream.AddTo(this);

    protected override void OnStart() => OnFirstActive();

    protected virtual void OnFirstActive()
    {
        Component watched = _Collider is not null && _Collider.IsAlive() ? _Collider : this;
        watched.OnTriggerEnterAsObservable()
            .Where(static c => c.IsAlive() && !c.IsTrigger && c.Node.GetComponentInParent<Rigidbody>() is { IsKinematic: false })
            .Subscribe(_HitStream.OnNext)
            .AddTo(this);
    }
}
