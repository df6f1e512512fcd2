using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Shell;

/// <summary>
/// A blade that flies off straight and sticks into what it hits: into the nearest body part of an actor (it then
/// moves with it), or into the scenery where it struck. It stays, visible, for as long as what it sticks in.
/// </summary>
public class ShellVelocityFixed : ShellBase
{
    /// <summary>Pull-back along the flight when it sticks into an actor, and into anything else.</summary>
    public const float PullBackOnActor = 0.3f;
    public const float PullBackOnObject = 0.1f;

    [Serialized] protected float _Speed = 5f;

    private Rigidbody? _body;
    private bool _stuck;

    protected override bool IsHitDestroy => false;
    protected override bool IsHitDisableRenderer => false;

    /// <summary>It has stuck into something.</summary>
    public bool IsStuck => _stuck;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        _body = GetComponentInChildren<Rigidbody>(includeInactive: true);
        if (_body is { } b) b.Velocity = Node.Forward * _Speed;
        // A stuck shell's body is kinematic and ignores it: the flight velocity stays on record, as it was.
        PhysicsStepAsObservable()
            .Where(this, static (_, self) => self._body is { IsKinematic: true } b && b.IsAlive())
            .Subscribe(this, static (_, self) => self._body!.Velocity = self.Node.Forward * self._Speed)
            .AddTo(this);
        _stuck = false;
        OnTriggerEnterAsObservable()
            .Where(this, static (c, self) => !self._stuck && !c.IsTrigger && !IsForeWall(c))
            .Subscribe(this, static (c, self) => self.Publish(c))
            .AddTo(this);
    }

    protected override void OnHitReaction(PhysCollider? hit)
    {
        if (hit is null || !hit.IsAlive()) return;
        var f = Node.Forward;
        float rate;
        if (FindProvider(hit.Node) is not null)
        {
            var part = Stick.IntoActor(Node, hit);
            if (GetComponentInChildren<TrailRenderer>(includeInactive: true) is { } trail) trail.Enabled = false;
            rate = PullBackOnActor;
            if (part is null) rate = PullBackOnObject;
        }
        else
        {
            Node.SetParent(hit.Node, keepWorldPose: true);
            rate = PullBackOnObject;
        }
        Stick.PullBack(Node, f, rate);
        _stuck = true;
    }
}
