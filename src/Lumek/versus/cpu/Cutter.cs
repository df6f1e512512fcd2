using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;
using LumekGame.App.Game.Rope;
using RopeCutter = LumekGame.App.Game.Rope.Cutter;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// A cut spot of the rival: placed in a course segment beside the ropes it is meant for, copied into both lanes, acting
/// only in the rival's. Whether it succeeds is decided before the race (<see cref="CutterType"/>); at its first
/// activation it picks one of its settings of that type, and when the rival's camera comes within the setting's
/// distance (times the difficulty's speed factor) it draws one stroke, a Bezier sweep or two quick strokes across the
/// setting's rectangle. Every rope link a stroke crosses is cut, with the box test of the player's swipe, but only
/// while the race is in play.
/// </summary>
/// <remarks>
/// Each spot computes and keeps its own stroke points; the scene's one trail and one mover only show the stroke, so two
/// spots stroking at once never cut along each other's points.
/// </remarks>
public sealed class Cutter : Component
{
    /// <summary>The depth of the rival's lane, where its strokes and hit boxes lie.</summary>
    public const float Z = 20f;

    public enum Type { Success = 0, Failure = 1 }
    public enum Ctrl { Cut = 0, None = 1 }
    public enum CutMode { Once = 0, Bezier = 1, Twice = 2 }

    /// <summary>One way to cut: its outcome, whether it cuts at all, the rectangle (relative to the spot) and the trigger distance.</summary>
    public sealed class SettingData
    {
        public Type Type;
        public Ctrl Ctrl;
        public RectF Rect;
        public float Distance;
    }

    public float CutSecMin = 0.2f;
    public float CutSecMax = 0.7f;
    public List<SettingData> _Settings = new();
    public bool _FastCut;

    /// <summary>Success until the course builder marks the spot, before its first activation.</summary>
    public Type CutterType { get; set; } = Type.Success;

    /// <summary>The setting chosen at the first activation; null on the player's lane, without a setting of the type, or with Ctrl None.</summary>
    public SettingData? Setting { get; private set; }

    /// <summary>The stroke mode drawn when the spot fired; null before.</summary>
    public CutMode? FiredMode { get; private set; }

    /// <summary>Every stroke of the spot has ended.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Rope links this spot's own strokes have touched.</summary>
    public int HitCount { get; private set; }

    private Vector3? _current, _previous;
    private readonly HitParam _hitParam = new();
    private int _mask;
    private Camera? _camera;
    private GameController? _game;
    private Node? _trail;
    private List<TrailRenderer> _trailRenderers = new();
    private Node? _mover;
    private readonly Collider[] _found = new Collider[32];
    private bool _watching;

    protected override void OnStart()
    {
        var lane = SettingHolder.Of(Node);
        if (lane is null || !lane.IsRival) return;

        _current = _previous = null;
        _trail = Host.FindWithTag(Tag.Multiple.CutterTrail2P);
        _trailRenderers = _trail?.GetComponentsInChildren<TrailRenderer>(includeInactive: true) ?? new();
        _mover = Host.FindWithTag(Tag.Multiple.Bezier);
        _camera = lane.Camera;
        _game = GameController.Instance;
        _mask = Layer.Mask(Layer.Rope);

        Setting = Host.Random.ShuffleByGuid(_Settings.Where(s => s.Type == CutterType)).FirstOrDefault();
        if (Setting is null || Setting.Ctrl == Ctrl.None) { Setting = null; return; }
        if (_camera is null)
        {
            Log.Warn($"cut spot '{Node.Name}' has no lane camera: it never fires");
            return;
        }
        _watching = true;
        Watch();
    }

    protected override void Update()
    {
        if (_watching) Watch();
    }

    private void Watch()
    {
        if (!_camera.IsAlive()) { _watching = false; return; }
        float rate = _game.IsAlive() ? _game!.MultipleSpeedRate : 1f;
        if (Node.Position.X - _camera!.Node.Position.X > Setting!.Distance * rate) return;
        _watching = false;
        Fire();
    }

    private void Fire()
    {
        var rng = Host.Random;
        var mode = (CutMode)rng.Next(3);
        FiredMode = mode;
        var spot = new Vector2(Node.Position.X, Node.Position.Y);
        var rect = Setting!.Rect;
        switch (mode)
        {
            case CutMode.Once:
                Straight(spot, rect, CutterStroke.CutSec(CutSecMin, CutSecMax, _FastCut, rng), Finish);
                break;
            case CutMode.Twice:
                Straight(spot, rect, CutterStroke.CutSec(CutSecMin, CutSecMax, _FastCut, rng) / 2, () =>
                    Straight(new Vector2(Node.Position.X, Node.Position.Y), rect,
                        CutterStroke.CutSec(CutSecMin, CutSecMax, _FastCut, rng) / 2, Finish));
                break;
            default:
                bool fromRight = rng.Next(2) == 0;
                var path = CutterStroke.Sweep(spot, rect, fromRight, rng.Range(0f, rect.Height), rng.Range(0f, rect.Height));
                var sec = CutterStroke.CutSec(CutSecMin, CutSecMax, _FastCut, rng);
                TweenRunner.Of(Host).Float(0f, 1f, sec, u =>
                    {
                        var p = path.EvaluateAtDistance(u);
                        if (_mover.IsAlive()) _mover!.Position = p;
                        Produce(p);
                    })
                    .SetLink(this).OnComplete(() => { Close(); Finish(); });
                break;
        }
    }

    /// <summary>One straight stroke across the rectangle, in either direction, then <paramref name="then"/>.</summary>
    private void Straight(Vector2 spot, RectF rect, float sec, Action then)
    {
        var (a, b) = CutterStroke.Ends(spot, rect, Host.Random);
        if (Host.Random.Next(2) == 0) (a, b) = (b, a);
        TweenRunner.Of(Host).Vector3(a, b, sec, Produce).SetLink(this).OnComplete(() => { Close(); then(); });
    }

    private void Finish() => IsDone = true;

    private void Close() => _current = _previous = null;

    /// <summary>A point of the running stroke: moves the trail and cuts between it and the one before, in play only.</summary>
    private void Produce(Vector3 p)
    {
        if (!_game.IsAlive() || !_game!.IsPlayable) return;
        bool began = _current is null;
        if (_current is { } c) _previous = c;
        _current = p;
        if (_trail.IsAlive()) _trail!.Position = p;
        if (_previous is { } from) Cut(from, p);
        if (began) foreach (var t in _trailRenderers) t.Clear();
    }

    private void Cut(Vector3 from, Vector3 to)
    {
        var eye = _camera.IsAlive() ? _camera!.Node.Position : (Vector3?)null;
        int count = RopeCutter.OverlapStroke(PhysicsWorld.Of(Host), from, to, Z, eye, _found, _mask);
        for (int i = 0; i < count; i++)
        {
            var col = _found[i];
            _found[i] = null!;
            if (col is null || !col.IsAlive()) continue;
            foreach (var hit in col.GetComponents<IHit>())
            {
                hit.OnHit(_hitParam);
                HitCount++;
            }
        }
    }
}
