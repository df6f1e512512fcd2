using Engine;
using Engine.Content;
using Engine.Physics;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Shell;

/// <summary>
/// A shot that flies straight along its forward direction at a constant speed. At the end of its life it stops as if
/// it had hit something, without hitting anybody; a life of 0 or less flies until it hits.
/// </summary>
public class ShellVelocity : ShellBase
{
    [Serialized] protected float _Speed = 5f;
    /// <summary>Seconds of flight before it ends by itself.</summary>
    [Serialized] protected float _Life = 1f;
    [Serialized] protected bool _IsHitDestroy = true;
    [Serialized] protected bool _IsHitDisableRenderer = true;

    private Rigidbody? _body;
    private IDisposable? _life;

    protected override bool IsHitDestroy => _IsHitDestroy;
    protected override bool IsHitDisableRenderer => _IsHitDisableRenderer;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        _body = GetComponentInChildren<Rigidbody>(includeInactive: true);
        Fly();
        PhysicsStepAsObservable().Subscribe(this, static (_, self) => self.Fly()).AddTo(this);
        if (_Life > 0f && !IsHit)
        {
            _life = Host.Timers.After(_Life, () => { if (this.IsAlive() && !IsHit) Publish(null); });
            _life.AddTo(this);
        }
    }

    private void Fly()
    {
        if (_body is { } b && b.IsAlive()) b.Velocity = Node.Forward * _Speed;
    }

    protected override void OnHitReaction(PhysCollider? hit) => _life?.Dispose();
}
