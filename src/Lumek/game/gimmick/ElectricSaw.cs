using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Tweens;
using LumekGame.App.Scene;
using R3;
using ICutRope = LumekGame.App.Game.Rope.ICutRope;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// Runs a saw round a closed loop of waypoints in a constant loop time: straight legs between the corners, each
/// corner cut on a curve that starts and ends <c>_CornerLength</c> from its waypoint, the saw turned to face out of
/// the loop. It starts at once (<c>_IsAutoStart</c>), one frame after start when nothing holds it, or when a rope
/// that holds it is cut.
/// </summary>
/// <remarks>
/// A saw starts once: a second start (a second cut, or a cut after an automatic start) is ignored, so one chain of
/// legs runs on the saw. A loop of fewer than two waypoints or of no length is logged and never starts.
/// </remarks>
public class ElectricSaw : Component, ICutRope, IStageCheck
{
    [Serialized] private List<Node> _Paths = new();
    [Serialized] private Node? _Saw = null;
    /// <summary>Fraction of the loop's length that picks the first waypoint to head for.</summary>
    [Serialized] private float _StartPos = 0f;
    /// <summary>Seconds for one whole loop.</summary>
    [Serialized] private float _Sec = 8f;
    [Serialized] private float _CornerLength = 0.3f;
    [Serialized] private bool _IsAutoStart = true;

    private readonly Subject<Unit> _MoveStream = new();
    private int _target;
    private float _secPerUnit;
    private bool _valid, _started;

    public bool IsStarted => _started;
    /// <summary>The waypoint the saw heads for now.</summary>
    public int TargetIndex => _target;
    /// <summary>Straight legs begun so far.</summary>
    public int Legs { get; private set; }
    public Node? Saw => _Saw;
    public float SecondsPerUnit => _secPerUnit;

    protected override void OnCreate() => _MoveStream.AddTo(this);

    /// <summary>The length of the closed loop through <paramref name="points"/> (the last joins the first).</summary>
    public static float LoopLength(IReadOnlyList<Vector3> points)
    {
        float l = 0;
        for (int i = 0; i < points.Count; i++) l += Vector3.Distance(points[i], points[(i + 1) % points.Count]);
        return l;
    }

    /// <summary>The first waypoint to head for: the end of the leg on which the fraction <paramref name="startPos"/> of the loop falls (0 past the end).</summary>
    public static int FirstTarget(IReadOnlyList<Vector3> points, float startPos)
    {
        float s = LoopLength(points) * startPos;
        for (int i = 0; i < points.Count; i++)
        {
            float leg = Vector3.Distance(points[i], points[(i + 1) % points.Count]);
            if (s <= leg) return (i + 1) % points.Count;
            s -= leg;
        }
        return 0;
    }

    /// <summary>
    /// The saw's z angle (degrees) for a leg along <paramref name="along"/> toward <paramref name="towards"/>: its up
    /// turned to the side of the leg away from <paramref name="centre"/>'s side, out of the loop.
    /// </summary>
    public static float FacingAngle(Vector3 towards, Vector3 along, Vector3 centre)
    {
        var c = MathUtil.SafeNormalize(towards - centre);
        var t = MathUtil.SafeNormalize(along);
        var u = Vector3.Cross(t, Vector3.Cross(c, t));
        if (u.LengthSquared() < 1e-10f) return 0f;
        return MathF.Atan2(-u.X, u.Y) * 180f / MathF.PI;
    }

    private string? Problem()
    {
        if (_Saw is null) return "has no saw to move";
        if (_Paths.Count(p => p is not null) < 2) return $"has {_Paths.Count} waypoints; a loop needs at least 2";
        if (!(LoopLength(Points()) > 1e-4f)) return "has a loop of no length";
        if (!(_Sec > 0f) || !float.IsFinite(_Sec)) return $"has a loop time of {_Sec} s";
        return null;
    }

    public void Check(Node stageRoot, List<string> problems)
    {
        if (Problem() is { } p) problems.Add($"{StageCheck.PathOf(Node, stageRoot)}: the electric saw {p}");
    }

    private List<Vector3> Points() => _Paths.Where(p => p is not null).Select(p => p.Position).ToList();

    protected override void OnStart()
    {
        if (Problem() is { } p)
        {
            Log.Error($"electric saw '{Node.PathFrom(null)}' {p}; it does not start");
            return;
        }
        var points = Points();
        _valid = true;
        _secPerUnit = _Sec / LoopLength(points);
        _target = FirstTarget(points, _StartPos);
        _MoveStream.Subscribe(this, static (_, self) => self.Leg()).AddTo(this);
        if (_IsAutoStart) Begin();
        else
            Host.Timers.AfterFrames(1, () =>
            {
                if (this.IsAlive() && !Attacker.HasJoint(Node)) Begin();
            }).AddTo(this);
    }

    /// <summary>A rope that held the saw was cut: it starts (if it has not already).</summary>
    public void Notification() => Begin();

    private void Begin()
    {
        if (!_valid || _started) return;
        _started = true;
        _MoveStream.OnNext(Unit.Default);
    }

    private void Leg()
    {
        if (_Saw is not { } saw || !saw.IsAlive()) return;
        Legs++;
        var points = Points();
        var p = points[_target];
        var d = MathUtil.SafeNormalize(p - saw.Position);
        var approach = p - d * _CornerLength;
        saw.MoveTo(approach, Vector3.Distance(saw.Position, approach) * _secPerUnit).SetLink(this)
            .OnComplete(() => Corner(approach, d));
    }

    private void Corner(Vector3 approach, Vector3 d)
    {
        if (_Saw is not { } saw || !saw.IsAlive()) return;
        var points = Points();
        int next = (_target + 1) % points.Count;
        var p = points[_target];
        var e = MathUtil.SafeNormalize(points[next] - p);
        var exit = p + e * _CornerLength;
        var path = new CubicBezierPath(approach, p + e * _CornerLength * 0.5f, p - d * _CornerLength * 0.5f, exit);
        float sec = (Vector3.Distance(approach, p) + Vector3.Distance(p, exit)) * _secPerUnit;
        float from = MathUtil.ToEuler(saw.Rotation).Z;
        float to = from + MathUtil.DeltaAngle(from, FacingAngle(points[next], e, Node.Position));
        TweenRunner.Of(Host).Float(from, to, sec, a => { if (saw.IsAlive()) saw.Rotation = MathUtil.Euler(0, 0, a); }).SetTarget(saw).SetLink(this);
        saw.MoveAlong(path, sec, evenPace: false).SetLink(this).OnComplete(() =>
        {
            _target = next;
            _MoveStream.OnNext(Unit.Default);
            if (saw.IsAlive()) saw.Rotation = MathUtil.Euler(0, 0, FacingAngle(points[next], e, Node.Position));
        });
    }
}
