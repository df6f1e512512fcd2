using Engine;
using Engine.Content;
using Engine.Physics;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Weight;

/// <summary>A falling weight: its deadly collider is live only while the weight moves up or down fast enough.</summary>
public class Weight : Component
{
    [Serialized] protected PhysCollider? _Dead = null;
    /// <summary>The vertical speed (either way) from which the weight kills.</summary>
    [Serialized] protected float _ThresholdDead = 0f;

    private Rigidbody? _body;

    protected override void OnStart()
    {
        _body = GetComponentInChildren<Rigidbody>(includeInactive: true);
        if (_body is null || _Dead is null) return;
        float last = _body.Velocity.Y;
        Apply(last);
        // Off until the speed next changes: a weight placed at rest, or moving on its first frame, starts harmless.
        _Dead.Enabled = false;
        UpdateAsObservable().Subscribe(_ =>
        {
            if (_body is null || !_body.IsAlive()) { _body = null; return; }
            float vy = _body.Velocity.Y;
            if (vy == last) return;
            last = vy;
            Apply(vy);
        }).AddTo(this);
    }

    private void Apply(float vy)
    {
        if (_Dead is { } d && d.IsAlive()) d.Enabled = MathF.Abs(vy) >= _ThresholdDead;
    }
}
