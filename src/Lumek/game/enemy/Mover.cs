using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using R3;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// Walks an enemy's orders on the ground plane: patrols between the two ends of a zone, pausing and turning to the
/// camera at each end, or walks to one point and stays. It brakes while it turns and speeds up once it faces its
/// goal, and a short ray ahead turns it back at an obstacle. During an attack the patrol starts over.
/// </summary>
public class Mover : Component, IAction
{
    /// <summary>The turn at each pause: toward the camera.</summary>
    public static readonly Vector3 BackDirection = new(0, 0, -1);
    public const float ArrivalSqrDistance = 0.02f;
    public const float FacingThreshold = 0.9f;
    /// <summary>Height above the feet of the obstacle ray.</summary>
    public const float CheckHeight = 0.2f;

    [Serialized] protected float _Acceleration = 5f;
    [Serialized] protected float _SpeedMax = 2f;
    /// <summary>Half turns per second.</summary>
    [Serialized] protected float _RotateSpeed = 2f;
    [Serialized] protected float _IdleSec = 0f;
    [Serialized] protected float _CheckDistance = 0.25f;

    protected ActionData? _ActionData;

    private Provider? _prov;
    private bool _isMove;
    private Vector3? _target;
    private Vector3? _nextTarget;
    private float _idleTimer;
    private bool _paused;
    private bool _obstacle;
    private int _obstacleMask;

    /// <summary>The order being walked; null when none.</summary>
    public ActionData? Order => _ActionData;
    public Vector3? CurrentTarget => _target;
    public float IdleTimer => _idleTimer;
    public bool IsPaused => _paused;

    /// <summary>Every layer from 0 to 30 but "Enemy", "IgnoreHuman" and "Rope".</summary>
    public static int ObstacleMask() => Layer.Exclusive(Layer.Enemy, Layer.IgnoreHuman, Layer.Rope);

    /// <summary>Takes an enemy order; any other kind of order, or none, clears the current one.</summary>
    public void SetAction(Actor.ActionBase order) => _ActionData = order as ActionData;

    protected override void OnStart()
    {
        _prov = GetComponent<Provider>();
        if (_prov is null)
        {
            Log.Warn($"enemy mover on '{Node.PathFrom(null)}' has no enemy provider: it walks nothing");
            return;
        }
        var prov = _prov;
        _obstacleMask = ObstacleMask();
        _target = _nextTarget = null;
        _idleTimer = 0;
        _paused = false;

        prov.OnActionStatusObservable.Subscribe(a => _isMove = a == ActionStatus.Move).AddTo(this);
        UpdateAsObservable().Where(_ => _ActionData is null).Subscribe(_ => _target = null).AddTo(this);
        OnTriggerExitAsObservable().Subscribe(c =>
        {
            if (_ActionData?.Collider is not { } zone || zone != c) return;
            _ActionData = null;
            prov.MoveSpeed = 0;
        }).AddTo(this);
        UpdateAsObservable().Where(_ => prov.IsFine && _isMove && _ActionData is { ActionType: ActionType.Move } && _idleTimer <= 0)
            .Subscribe(_ => Patrol(prov, _ActionData!)).AddTo(this);
        UpdateAsObservable().Where(_ => prov.IsFine && _isMove && _ActionData is { ActionType: ActionType.MoveTarget })
            .Subscribe(_ => ToTarget(prov, _ActionData!)).AddTo(this);
        UpdateAsObservable().Where(_ => prov.IsFine && prov.GetActionStatus == ActionStatus.Attack).Subscribe(_ =>
        {
            prov.MoveSpeed = 0;
            _paused = false;
            _target = _nextTarget = null;
            _idleTimer = 0;
        }).AddTo(this);
        UpdateAsObservable().Where(_ => prov.IsFine && _isMove && _paused && (_target is null || _idleTimer >= 0))
            .Subscribe(_ => Idle(prov)).AddTo(this);
    }

    private void Patrol(Provider prov, ActionData order)
    {
        if (_target is null)
        {
            if (_nextTarget is { } next)
            {
                _target = next;
                _nextTarget = null;
            }
            else
            {
                var pos = Node.Position;
                _target = Vector3.DistanceSquared(pos, order.Point1) < Vector3.DistanceSquared(pos, order.Point2) ? order.Point2 : order.Point1;
            }
            _idleTimer = -1;
        }
        var t = _target.Value;
        if (!StepTowards(prov, t)) return;
        if (_obstacle) _nextTarget = t == order.Point1 ? order.Point2 : order.Point1;
        Arrive();
    }

    private void ToTarget(Provider prov, ActionData order)
    {
        _paused = false;
        if (StepTowards(prov, order.Point1)) Arrive();
    }

    private void Arrive()
    {
        _target = null;
        _paused = true;
        _idleTimer = _IdleSec;
    }

    private void Idle(Provider prov)
    {
        var dt = Host.Time.DeltaTime;
        prov.MoveSpeed = 0;
        var f = MathUtil.RotateTowards(Node.Forward, BackDirection, dt * _RotateSpeed * MathF.PI);
        Face(MathUtil.SafeNormalize(f));
        _idleTimer = MathF.Max(_idleTimer - dt, 0);
    }

    /// <summary>One step toward <paramref name="t"/>: true on arrival or at an obstacle.</summary>
    private bool StepTowards(Provider prov, Vector3 t)
    {
        var dt = Host.Time.DeltaTime;
        var pos = Node.Position;
        // Turned on the ground plane: turning toward a point behind and above the feet (a zone's end lies at the
        // zone's centre height) would tip the facing up and flatten it back to where it was, for ever.
        var d = MathUtil.SafeNormalize(new Vector3(t.X - pos.X, 0, t.Z - pos.Z));
        var fwd = Node.Forward;
        var f = MathUtil.RotateTowards(MathUtil.SafeNormalize(new Vector3(fwd.X, 0, fwd.Z)), d, dt * _RotateSpeed * MathF.PI);
        f = MathUtil.SafeNormalize(new Vector3(f.X, 0, f.Z));
        Face(f);
        prov.MoveSpeed = Vector3.Dot(d, f) >= FacingThreshold
            ? MathF.Min(prov.MoveSpeed + dt * _Acceleration, _SpeedMax)
            : MathF.Max(prov.MoveSpeed - dt * _Acceleration, 0f);
        var now = pos + f * prov.MoveSpeed * dt;
        Node.Position = now;
        _obstacle = d != Vector3.Zero && Physics.Raycast(now + Vector3.UnitY * CheckHeight, d, _CheckDistance, _obstacleMask, QueryTriggerInteraction.Ignore);
        var flat = new Vector2(t.X - now.X, t.Z - now.Z);
        return _obstacle || flat.LengthSquared() < ArrivalSqrDistance;
    }

    private void Face(Vector3 f)
    {
        if (f != Vector3.Zero) Node.Rotation = MathUtil.LookRotation(f, Vector3.UnitY);
    }
}
