using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using R3;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// Gives a body that hangs on a rope a twist about the depth axis now and then: each pulse walks the power curve from
/// 0 to 2 over <see cref="_PowerSec"/> seconds; pulses are <see cref="_IntervalSec"/> apart. A cut stops it for good.
/// </summary>
public sealed class Puller : Component, IRopeChain
{
    public AnimationCurve _PowerCurve = new();
    public float _MaxPower = 90f;
    public float _IntervalSec = 1f;
    public float _PowerSec = 2f;

    private Rigidbody? _rigid;
    private float _timer;
    private float _power;
    private double _lastEnd;

    public float Power => _power;

    protected override void OnStart()
    {
        _rigid = GetComponent<Rigidbody>();
        _timer = 0; _power = 0; _lastEnd = 0;
        PhysicsStepAsObservable().Subscribe(_ => Step()).AddTo(this);
    }

    private void Step()
    {
        if (!Enabled || _rigid is null) return;
        double now = Host.Time.GameSeconds;
        if (now - _lastEnd < _IntervalSec) return;
        _timer += Host.Time.FixedDeltaTime * 2f / _PowerSec;
        _power = _PowerCurve.Evaluate(_timer) * _MaxPower;
        _rigid.AddTorque(new Vector3(0, 0, _power), ForceMode.Force);
        if (_timer >= 2f)
        {
            _timer = 0; _power = 0;
            _lastEnd = now;
        }
    }

    public void Cut() => Enabled = false;
}
