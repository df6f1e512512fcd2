using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// Moves a body (or, without one, its object) on sine waves along two axes turned by <c>_Angle</c>: a full swing of
/// <c>_Range</c> in periods of <c>_Sec</c> (an axis of period 0 stands still), starting where it was placed. It moves
/// from the first physics step until the game is over or complete, then holds the body still.
/// </summary>
/// <remarks>
/// The start is corrected along the turned axes, so the motion begins at the placed position at any angle. The moved
/// part keeps the depth it was placed at (a lane of its own may lie off the stage plane). The body is dynamic and
/// placed each step with the motion's own velocity, so what rides it is carried; give it no gravity.
/// </remarks>
public class MovePingpongSin : Component, IDrivenBody
{
    public const float PeriodEpsilon = 1e-5f;

    [Serialized] private Vector2 _Range = Vector2.Zero;
    [Serialized] private float _Angle = 0f;
    [Serialized] private Vector2 _Sec = Vector2.Zero;
    [Serialized] private float _StartPos = 0f;
    [Serialized] private bool _IsRandomStart = false;

    private float _tx, _ty;
    private Vector3 _base;
    private Vector2 _rest;
    private Quaternion _turn;
    private Rigidbody? _body;
    private bool _playing = true;

    public float StartPos => _StartPos;
    public bool IsPlaying => _playing;

    public Rigidbody? DrivenBody => _body;

    protected override void OnStart()
    {
        if (_IsRandomStart) _StartPos = Host.Random.Range(0f, 1f);
        _tx = _StartPos * _Sec.X;
        _ty = _StartPos * _Sec.Y;
        _base = Node.Position;
        _body = GetComponent<Rigidbody>() ?? GetComponentInChildren<Rigidbody>();
        _rest = _body is not null && _body.Node != Node ? new Vector2(_body.Node.LocalPosition.X, _body.Node.LocalPosition.Y) : Vector2.Zero;
        _turn = MathUtil.Euler(0, 0, _Angle);
        // Begin at the placed position: take away the start's offset, along the turned axes.
        var start = Vector2.Zero;
        if (Moves(_Sec.X)) start.X = Wave(_tx, _Sec.X, _Range.X);
        if (Moves(_Sec.Y)) start.Y = Wave(_ty, _Sec.Y, _Range.Y);
        _base -= Vector3.Transform(new Vector3(start, 0), _turn);
        GameController.Instance?.OnStatusObservable()
            .Subscribe(this, static (s, self) => self._playing = s < GameStatus.GameOver).AddTo(this);
        if (GameController.Instance is null) _playing = false;
        Place(0f);
    }

    private static bool Moves(float period) => MathF.Abs(period) > PeriodEpsilon;

    private static float Wave(float t, float period, float range) => MathF.Sin(MathF.Tau * t / period) * range * 0.5f;

    /// <summary>Where the motion puts the moved part after <paramref name="tx"/> and <paramref name="ty"/> seconds on its two axes.</summary>
    public Vector3 PositionAt(float tx, float ty)
    {
        var o = _rest;
        if (Moves(_Sec.X)) o.X = Wave(tx, _Sec.X, _Range.X);
        if (Moves(_Sec.Y)) o.Y = Wave(ty, _Sec.Y, _Range.Y);
        var p = _base + Vector3.Transform(new Vector3(o, 0), _turn);
        return new Vector3(p.X, p.Y, _base.Z);
    }

    protected override void PhysicsStep()
    {
        if (!_playing)
        {
            if (_body is { IsKinematic: false } still)
            {
                still.Velocity = Vector3.Zero;
                still.AngularVelocity = Vector3.Zero;
            }
            return;
        }
        if (_body is { IsKinematic: true } || (_body is null && !Enabled)) return;
        Place(Host.Time.FixedDeltaTime);
    }

    private void Place(float dt)
    {
        var from = PositionAt(_tx, _ty);
        _tx += dt;
        _ty += dt;
        var to = PositionAt(_tx, _ty);
        if (_body is { } body)
        {
            // Put it where the motion is now with the motion's velocity: the step carries it to the next point.
            body.Position = dt > 0 ? from : to;
            if (!body.IsKinematic) body.Velocity = dt > 0 ? (to - from) / dt : Vector3.Zero;
        }
        else if (Node.Position != to) Node.Position = to;
    }
}
