using Engine;
using Engine.Content;
using Engine.Physics;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>Turns a flying body to face where it is going (a thrown blade point first) until it stops for good.</summary>
public class LookAtVelocity : Component
{
    [Serialized] protected Rigidbody? _Rigid = null;

    private bool _stopped;

    protected override void OnStart()
    {
        if (GetComponent<IRigidbodyStop>() is { } stop)
            stop.OnObservable().Take(1).Subscribe(this, static (_, self) => self._stopped = true).AddTo(this);
    }

    protected override void LateUpdate()
    {
        if (_stopped || _Rigid is not { } b || !b.IsAlive() || b.IsKinematic) return;
        var v = b.Velocity;
        if (v == System.Numerics.Vector3.Zero) return;
        var t = b.Node;
        t.Rotation = MathUtil.LookRotation(v, t.Up);
    }
}
