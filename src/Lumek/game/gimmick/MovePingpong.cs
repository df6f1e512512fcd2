using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// Moves a body to and fro along a straight line while the game is in play: <c>_Speed</c> × <c>_MoveSec</c> along
/// the line each way, each way in <c>_MoveSec</c> seconds, <c>_LoopCount</c> times there and back (0 or less: for
/// ever), with an optional wobble across the line. Outside play, or while the body is kinematic, it waits where it is.
/// </summary>
/// <remarks>
/// The body is dynamic and placed on each physics step; its velocity is set to the motion's own, so what rides it is
/// carried rather than struck, and it stands still while it waits. Give it no gravity.
/// </remarks>
public class MovePingpong : Component, IDrivenBody
{
    public const float MinMoveSec = 0.01f;

    [Serialized] private float _Speed = 0.5f;
    [Serialized] private float _MoveSec = 2f;
    [Serialized] private float _StartPos = 0f;
    [Serialized] private float _Angle = 0f;
    [Serialized] private int _LoopCount = 0;
    [Serialized] private float _ShakeRange = 0f;
    [Serialized] private float _ShakeSpeed = 0f;

    private Vector3 _dir, _base, _wobble;
    private float _timer;
    private Rigidbody? _body;
    private bool _playing, _done;

    public float Timer => _timer;
    public bool IsDone => _done;
    public bool IsPlaying => _playing;
    public Vector3 BasePoint => _base;
    public Vector3 Direction => _dir;

    public Rigidbody? DrivenBody => _body;

    protected override void OnStart()
    {
        float a = _Angle * MathF.PI / 180f;
        _dir = Vector3.Transform(new Vector3(MathF.Cos(a), MathF.Sin(a), 0), Node.Rotation);
        _timer = _StartPos * _MoveSec;
        _base = Node.Position - _dir * _Speed * _MoveSec * _StartPos;
        _body = GetComponent<Rigidbody>() ?? GetComponentInChildren<Rigidbody>();
        _wobble = Vector3.Cross(_dir, -Vector3.UnitZ);
        GameController.Instance?.OnStatusObservable()
            .Subscribe(this, static (s, self) => self._playing = s == GameStatus.Play).AddTo(this);
    }

    /// <summary>Where the motion puts the body at <paramref name="timer"/> seconds.</summary>
    public Vector3 PositionAt(float timer)
    {
        float p = MathUtil.PingPong(timer / MathF.Max(_MoveSec, MinMoveSec), 1f);
        var wobble = _ShakeRange != 0f ? _wobble * MathF.Sin(timer * _ShakeSpeed * MathF.Tau) * _ShakeRange : Vector3.Zero;
        return _base + _dir * _Speed * _MoveSec * p + wobble;
    }

    /// <summary>
    /// Runs on the physics steps rather than on frames: the body is put where the motion has it and given the motion's
    /// velocity, so the step itself carries it to the next point and a rider moves with it smoothly.
    /// </summary>
    protected override void PhysicsStep()
    {
        if (_done) return;
        bool frozen = _body is { IsKinematic: true };
        if (!_playing || frozen)
        {
            if (_body is { IsKinematic: false } rb) rb.Velocity = Vector3.Zero;
            return;
        }
        float dt = Host.Time.FixedDeltaTime;
        var from = PositionAt(_timer);
        _timer += dt;
        float end = _MoveSec * _LoopCount * 2f;
        if (_LoopCount > 0 && _timer >= end)
        {
            _timer = end;
            _done = true;
        }
        var to = PositionAt(_timer);
        if (_body is { } body)
        {
            body.Position = _done ? to : from;
            body.Velocity = _done ? Vector3.Zero : (to - from) / dt;
        }
        else Node.Position = to;
    }
}
