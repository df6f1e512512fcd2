using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Collider = Engine.Physics.Collider;
using LumekGame.App.Scene;
using R3;

namespace LumekGame.App.Game.Actor;

/// <summary>
/// Walks the move orders that zones hand an actor, one at a time from a queue: turns toward each target point, speeds
/// up while facing it and slows down while turning, and reports the arrival. The transform is moved directly.
/// </summary>
public class Mover : Component, IAction
{
    /// <summary>Speed units per second.</summary>
    [Serialized] private float _Acceleration = 5f;
    /// <summary>Units per second.</summary>
    [Serialized] private float _SpeedMax = 2f;
    /// <summary>Turns per second, in half turns: the facing turns by at most this × π radians per second.</summary>
    [Serialized] private float _RotateSpeed = 2f;

    public const float ArrivalSqrDistance = 0.02f;
    public const float GroundProbe = 0.5f;
    public const float GroundProbeLift = 0.25f;
    public const float FacingThreshold = 0.9f;

    private readonly Queue<ActionData> _ActionQueue = new();
    private ActionData? _current;
    private bool _moving;
    private Provider? _prov;
    private int _groundMask;

    public ActionData? Current => _current;
    public int QueuedCount => _ActionQueue.Count;
    public float Acceleration { get => _Acceleration; set => _Acceleration = value; }
    public float SpeedMax { get => _SpeedMax; set => _SpeedMax = value; }

    public void SetAction(ActionBase order)
    {
        if (order is ActionData data) _ActionQueue.Enqueue(data);
    }

    public ActionData? GetAction() => _ActionQueue.Count > 0 ? _ActionQueue.Dequeue() : null;
    public void ClearAction() => _ActionQueue.Clear();
    public bool IsExistAction() => _ActionQueue.Count > 0;

    /// <summary>A Move order is always valid; a MoveRange order while its zone collider is enabled and touched.</summary>
    public static bool IsValidMoveRange(Provider prov, ActionData order)
    {
        if (order.ActionType == ActionType.Move) return true;
        var c = order.Collider;
        return c is not null && c.IsAlive() && c.Enabled && c.Node.ActiveInHierarchy && prov.ContactTriggerColliders.Contains(c);
    }

    protected override void OnStart()
    {
        _prov = GetComponent<Provider>() ?? Node.GetComponentInParent<Provider>();
        if (_prov is null)
        {
            Log.Warn($"mover on '{Node.Name}' found no actor provider; it walks nothing");
            return;
        }
        _groundMask = Layer.Mask(Layer.Default);
        _prov.OnActionStatusObservable.Subscribe(s =>
        {
            _moving = s == ActionStatus.Move;
            if (s == ActionStatus.Warp) ClearAction();
        }).AddTo(this);
    }

    protected override void Update()
    {
        var prov = _prov;
        if (prov is null || !prov.IsPlayable) return;
        var dt = Host.Time.DeltaTime;

        if (_moving && _current is null && IsExistAction())
        {
            var next = GetAction()!;
            if (IsValidMoveRange(prov, next))
            {
                _current = next;
                next.OnStart();
            }
        }
        if (_moving && _current is null && !IsExistAction() && prov.MoveSpeed > 0)
            prov.MoveSpeed = MathF.Max(prov.MoveSpeed - dt * _Acceleration, 0f);

        if (_moving && _current is { IsStarted: true })
        {
            if (prov.IsStopMove) prov.MoveSpeed = 0f;
            else Steer(prov, _current, dt);
        }
        else if (!_moving && _current is { IsStarted: true } && prov.GetActionStatus == ActionStatus.Air && !GroundBelow(prov))
        {
            _current = null;
        }
    }

    /// <summary>
    /// Whether "Default" ground lies within <see cref="GroundProbe"/> below the body. The human's origin is at its
    /// feet, which rest on (or a hair inside) the ground, and a ray that starts inside a collider does not see it:
    /// the ray starts a little higher and reaches as much further.
    /// </summary>
    private bool GroundBelow(Provider prov)
    {
        var origin = (prov.Rigid is { } body ? body.Position : Node.Position) + Vector3.UnitY * GroundProbeLift;
        return Physics.Raycast(origin, -Vector3.UnitY, GroundProbe + GroundProbeLift, _groundMask, QueryTriggerInteraction.Ignore);
    }

    private void Steer(Provider prov, ActionData order, float dt)
    {
        var pos = Node.Position;
        var to = order.TargetPos - pos;
        var dir = to.LengthSquared() > 1e-12f ? Vector3.Normalize(to) : Node.Forward;
        var fwd = MathUtil.RotateTowards(Node.Forward, dir, dt * _RotateSpeed * MathF.PI);
        dir = Flat(dir, fwd);
        fwd = Flat(fwd, dir);
        Node.Rotation = MathUtil.LookRotation(fwd, Vector3.UnitY);

        prov.MoveSpeed = Vector3.Dot(dir, fwd) >= FacingThreshold
            ? MathF.Min(prov.MoveSpeed + dt * _Acceleration, _SpeedMax)
            : MathF.Max(prov.MoveSpeed - dt * _Acceleration, 0f);
        Node.Position = pos + fwd * prov.MoveSpeed * dt;

        if (Vector3.DistanceSquared(Node.Position, order.TargetPos) < ArrivalSqrDistance)
        {
            _current = null;
            if (order.ActionKind == ActionKind.Goal)
            {
                prov.SetActionStatus(ActionStatus.Goal);
                GameController.Instance?.RemoveCat(Node);
            }
            order.OnFinished();
            return;
        }
        if (!IsValidMoveRange(prov, order)) _current = null;
    }

    /// <summary>The vector without its height, normalised; a vertical one falls back to <paramref name="fallback"/>'s.</summary>
    private static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        if (f.LengthSquared() > 1e-10f) return Vector3.Normalize(f);
        f = new Vector3(fallback.X, 0f, fallback.Z);
        return f.LengthSquared() > 1e-10f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
