using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Multiple;
using LumekGame.Utility;
using R3;

namespace LumekGame.App.Game.Actor.Multiple;

/// <summary>
/// Runs the racer to the right while the race is in play, up to the race's top speed, tilting each step along the
/// surface ahead so it climbs slopes; after the race the winner runs on to the middle of its lane's view and stops.
/// </summary>
public class Mover : Component
{
    /// <summary>Speed gained per second while running, and lost per second at the end of the victory run.</summary>
    [Serialized] protected float _Acceleration = 5f;
    [Serialized] protected float _Deceleration = 5f;

    /// <summary>The victory run stops this far before the lane camera's x.</summary>
    public const float RunOutBeforeCamera = 0.2f;

    private Provider _prov = null!;
    private SettingHolder? _holder;
    private GameController? _game;
    private bool _isMove;
    private Vector3 _offset;
    private readonly RaycastHit[] _hits = new RaycastHit[8];

    protected override void OnStart()
    {
        _prov = GetComponent<Provider>() ?? throw new InvalidOperationException($"{Node.Name}: a racer mover needs a racer Provider on its node");
        _game = GameController.Instance;
        _holder = SettingHolder.Of(Node);
        if (_holder is null) Log.Warn($"{Node.Name}: a racer outside a lane has no lane camera to run out to");
        // The probe starts half the box's depth ahead of the racer's feet, just above them.
        _offset = new Vector3(0.5f * (_prov.Collider?.Size.Z ?? 0), 0.01f, 0);
        _prov.OnActionStatusObservable.Subscribe(a => _isMove = a == ActionStatus.Move).AddTo(this);
    }

    protected override void Update()
    {
        if (_prov is null || _game is null) return;
        float dt = Host.Time.DeltaTime;
        if (_prov.IsPlayable && _prov.IsAlive && _isMove) Run(dt);
        else if (_prov.GetActionStatus == ActionStatus.Win && _prov.IsAlive) RunOut(dt);
    }

    private void Run(float dt)
    {
        _prov.MoveSpeed = MathF.Min(_prov.MoveSpeed + dt * _Acceleration, _game!.MultipleSpeed);
        var step = Vector3.UnitX * (_prov.MoveSpeed * dt);
        var p = Node.Position + _offset;
        if (step.X > 0 && Probe(p, p + step) is { } normal)
            step.Y = CalculationUtility.ParallelToWall(step, normal).Y;
        Node.Position += step;
    }

    /// <summary>The normal of the first surface on layer "Human" along the segment, the racer's own colliders left out.</summary>
    private Vector3? Probe(Vector3 from, Vector3 to)
    {
        var world = PhysicsWorld.Of(Host);
        var dir = to - from;
        int n = world.RaycastNonAlloc(from, dir, _hits, dir.Length(), Layer.Mask(Layer.Human), QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
            if (_hits[i].Collider is { } c && !IsOwn(c)) return _hits[i].Normal;
        return null;
    }

    private bool IsOwn(Engine.Physics.Collider c)
    {
        for (var n = c.Node; n is not null; n = n.Parent)
            if (n == Node) return true;
        return false;
    }

    private void RunOut(float dt)
    {
        float c = _holder?.Camera is { } cam ? cam.Node.Position.X : Node.Position.X;
        if (Node.Position.X >= c - RunOutBeforeCamera)
        {
            _prov.MoveSpeed = MathF.Max(_prov.MoveSpeed - dt * _Deceleration, 0);
            if (_prov.MoveSpeed <= 0)
            {
                // The dance chosen at WinDone is written into the speed; the racer must not run on it.
                _prov.SetActionStatus(ActionStatus.WinDone);
                return;
            }
        }
        else _prov.MoveSpeed = MathF.Min(_prov.MoveSpeed + dt * _Acceleration, _game!.MultipleSpeed);
        Node.Position += Vector3.UnitX * (_prov.MoveSpeed * dt);
    }
}
