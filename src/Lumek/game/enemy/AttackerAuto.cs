using System.Numerics;
using Engine;
using Engine.Content;
using R3;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// Attacks in one fixed direction at a fixed period while its enemy is fine, whatever it sees. A long frame orders
/// one attack and leaves the rest of the time for later frames. Its enemy turns and strikes on the clock, so its body
/// never stays at rest for good.
/// </summary>
public class AttackerAuto : AttackDriver, Gimmick.IDrivenBody
{
    [Serialized] protected Vector3 _Direction = Vector3.Zero;
    [Serialized] protected float _Interval = 1f;

    private float _timer;

    public Engine.Physics.Rigidbody? DrivenBody => _Prov?.Rigid;

    /// <summary>Seconds gathered toward the next attack.</summary>
    public float Timer => _timer;

    protected override void Wire(Provider prov)
    {
        _timer = 0;
        UpdateAsObservable().Where(_ => prov.IsFine).Subscribe(_ =>
        {
            _timer += Host.Time.DeltaTime;
            if (_timer < _Interval) return;
            _timer -= _Interval;
            Order(prov, _Direction, restart: true);
        }).AddTo(this);
    }
}
