using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.Core;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Weight;

/// <summary>
/// A falling weight: its deadly collider is live only while the weight moves up or down fast enough. The first time
/// it comes down hard on something it lands with a thud and throws up dust there.
/// </summary>
public class Weight : Component
{
    [Serialized] protected PhysCollider? _Dead = null;
    /// <summary>The vertical speed (either way) from which the weight kills.</summary>
    [Serialized] protected float _ThresholdDead = 0f;
    /// <summary>The thud of its first hard landing; optional.</summary>
    [Serialized] protected SePlayer? _SeLand = null;
    /// <summary>Dust thrown up where it first lands hard; optional.</summary>
    [Serialized] protected Template? _Dust = null;
    /// <summary>The downward speed (m/s) from which meeting something counts as a hard landing.</summary>
    [Serialized] protected float _LandSpeed = 3f;

    private Rigidbody? _body;
    private float _fallSpeed;

    /// <summary>Whether it has landed hard once (the thud and the dust come only then).</summary>
    public bool HasLanded { get; private set; }

    /// <summary>Where it landed hard (the point of contact), once it has.</summary>
    public System.Numerics.Vector3 LandedAt { get; private set; }

    protected override void OnStart()
    {
        _body = GetComponentInChildren<Rigidbody>(includeInactive: true);
        if (_body is null) return;
        WatchLanding(_body);
        if (_Dead is null) return;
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

    private void WatchLanding(Rigidbody body)
    {
        // The speed it comes down with is read before each step: once the step has met the ground it is gone.
        PhysicsStepAsObservable().Subscribe(_ => _fallSpeed = body.IsAlive() ? -body.Velocity.Y : 0).AddTo(this);
        body.OnCollisionEnterAsObservable().Subscribe(c =>
        {
            if (HasLanded || _fallSpeed < _LandSpeed || c.Collider.IsTrigger) return;
            // The rope it hung from (and the pieces of it that fall along) is no ground.
            if (c.Node.GetComponentInParent<LumekGame.App.Game.Rope.RopeChain>() is not null) return;
            HasLanded = true;
            LandedAt = c.ContactCount > 0 ? c.GetContact(0).Point : body.Position;
            _SeLand?.Play();
            if (_Dust is not null) _Dust.Instantiate((Node?)null, LandedAt);
            Slump(body);
        }).AddTo(this);
    }

    /// <summary>How fast (per second, times the height above the weight) a rope piece that came down with it tips over.</summary>
    public const float SlumpRate = 1.5f;

    /// <summary>
    /// A piece of rope that fell with the weight and hangs from it would stand on it straight as a stick (nothing pushes
    /// a chain that falls exactly upright off its line): tip it over to one side, so it slumps over the weight.
    /// </summary>
    private void Slump(Rigidbody body)
    {
        float side = Host.Random.Next(2) == 0 ? -1 : 1;
        foreach (var hang in Host.FindAll<HingeJoint>())
        {
            if (hang.ConnectedBody != body || hang.Node.GetComponent<LumekGame.App.Game.Rope.Rope>() is not { IsCutRope: true } piece) continue;
            foreach (var link in piece.Node.GetComponentsInChildren<Rigidbody>())
            {
                float height = link.Position.Y - body.Position.Y;
                if (height > 0) link.Velocity += new System.Numerics.Vector3(side * SlumpRate * height, 0, 0);
            }
        }
    }
}
