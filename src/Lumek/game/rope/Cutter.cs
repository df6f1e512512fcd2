using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.Touch;
using R3;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// The swipe cutter: follows the finger with its trail and, for each segment between two consecutive stroke points,
/// marks every rope link that a thin box along the segment (in the rope plane z = 0) touches.
/// </summary>
public sealed class Cutter : Component
{
    /// <summary>Half the box's height across the stroke and half its depth through the rope plane.</summary>
    public const float HalfThickness = 0.01f;
    public const float HalfDepth = 2f;
    public const float RadToDeg = 57.29578f;

    /// <summary>The object that follows the finger and carries the stroke's trail.</summary>
    public Node? _Trail;

    private GameController? _controller;
    private Vector3? _current, _previous;
    private int _mask;
    private HitParam _hitParam = null!;
    private List<TrailRenderer> _trailRenderers = new();
    private readonly Collider[] _found = new Collider[64];
    private readonly Subject<LinkCut> _linkCuts = new();

    /// <summary>A link that a stroke cut through, and where the stroke crossed it (on the rope plane).</summary>
    public readonly record struct LinkCut(RopeChain Link, Vector3 Point);

    /// <summary>Links hit since the cutter started (all strokes).</summary>
    public int HitCount { get; private set; }

    /// <summary>One value each time a stroke cuts through a link that was not marked yet.</summary>
    public Observable<LinkCut> OnLinkCut() => _linkCuts;

    protected override void OnCreate() => _linkCuts.AddTo(this);

    protected override void OnStart()
    {
        _trailRenderers = GetComponentsInChildren<TrailRenderer>(includeInactive: true);
        _hitParam = new HitParam();
        _mask = Layer.Mask(Layer.Rope);
        _controller = GameController.Instance;

        // Every drag source on the object feeds the stroke (the finger's gesture, and a scripted one in tests).
        var starts = GetComponents<IObservableDragStart>();
        var drags = GetComponents<IObservableDrag>();
        var ends = GetComponents<IObservableDragEnd>();
        if (starts.Count == 0 || drags.Count == 0 || ends.Count == 0)
        {
            Log.Warn($"Cutter on '{Node.PathFrom(null)}' has no drag gesture on its object: it cuts nothing");
            return;
        }

        var points = new List<Observable<Vector3>>();
        foreach (var s in starts) points.Add(s.OnDragStart());
        foreach (var d in drags) points.Add(d.OnDrag());
        Observable.Merge(points.ToArray())
            .Where(_ => IsPlayable())
            .Subscribe(OnPoint)
            .AddTo(this);
        foreach (var end in ends)
            end.OnDragEnd().Subscribe(_ => { _current = null; _previous = null; }).AddTo(this);
    }

    // Outside a play scene (no controller) the cutter always cuts; while game time stands still (the exit question
    // is asking) it cuts nothing, so a swipe over the question cannot cut a rope behind it.
    private bool IsPlayable()
    {
        if (Host.Time.TimeScale <= 0f) return false;
        if (_controller is null || !_controller.IsAlive()) _controller = GameController.Instance;
        return _controller?.IsPlayable ?? true;
    }

    private void OnPoint(Vector3 p)
    {
        bool began = _current is null;
        if (_current is { } c) _previous = c;
        _current = p;

        if (_Trail is not null && _Trail.IsAlive()) _Trail.Position = p;

        if (_previous is { } a && _current is { } b) HitSegment(a, b);

        if (began) foreach (var t in _trailRenderers) t.Clear();
    }

    private void HitSegment(Vector3 from, Vector3 to)
    {
        var eye = Camera.GetMain(Host)?.Node.Position;
        int count = OverlapStroke(PhysicsWorld.Of(Host), from, to, 0f, eye, _found, _mask);
        for (int i = 0; i < count; i++)
        {
            var col = _found[i];
            _found[i] = null!;
            if (col is null || !col.IsAlive()) continue;
            foreach (var hit in col.GetComponents<IHit>())
            {
                bool fresh = hit is RopeChain { IsCut: false };
                hit.OnHit(_hitParam);
                HitCount++;
                if (fresh && hit is RopeChain link) _linkCuts.OnNext(new LinkCut(link, Crossing(from, to, link)));
            }
        }
    }

    /// <summary>
    /// The colliders on <paramref name="mask"/> touched by the thin box along one stroke segment in the plane at depth
    /// <paramref name="z"/>: centred between the points, as long as the segment, rolled along it and turned to face
    /// along the line from <paramref name="eye"/> (a camera) to the segment's end (straight along +z without one).
    /// </summary>
    public static int OverlapStroke(PhysicsWorld world, Vector3 from, Vector3 to, float z, Vector3? eye, Collider[] results, int mask)
    {
        var centre = new Vector3((from.X + to.X) * 0.5f, (from.Y + to.Y) * 0.5f, z);
        var half = new Vector3(Vector3.Distance(from, to) * 0.5f, HalfThickness, HalfDepth);
        float roll = MathF.Atan2(to.Y - from.Y, to.X - from.X) * RadToDeg;
        var look = eye is { } e ? to - e : Vector3.UnitZ;
        var n = look.LengthSquared() > 1e-12f ? Vector3.Normalize(look) : Vector3.UnitZ;
        float yaw = MathF.Atan2(n.X, n.Z) * RadToDeg;
        return world.OverlapBoxNonAlloc(centre, half, results, MathUtil.Euler(0, yaw, roll), mask);
    }

    /// <summary>
    /// Where the stroke from <paramref name="from"/> to <paramref name="to"/> crosses the link's rod (from its point
    /// down to the next link's), on the rope plane; the nearest point of the stroke when it only grazed the rod.
    /// </summary>
    public static Vector3 Crossing(Vector3 from, Vector3 to, RopeChain link)
    {
        var top = link.Node.Position;
        var bottom = top + Vector3.Transform(-Vector3.UnitY, link.Node.Rotation) * link.Distance;
        var a = new Vector2(from.X, from.Y);
        var ab = new Vector2(to.X - from.X, to.Y - from.Y);
        var c = new Vector2(top.X, top.Y);
        var cd = new Vector2(bottom.X - top.X, bottom.Y - top.Y);
        float den = ab.X * cd.Y - ab.Y * cd.X;
        if (MathF.Abs(den) > 1e-9f)
        {
            var ac = c - a;
            float t = (ac.X * cd.Y - ac.Y * cd.X) / den;
            float u = (ac.X * ab.Y - ac.Y * ab.X) / den;
            if (t is >= 0 and <= 1 && u is >= 0 and <= 1) return new Vector3(a + ab * t, 0);
        }
        var mid = c + cd * 0.5f;
        float len2 = ab.LengthSquared();
        float s = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(mid - a, ab) / len2, 0, 1) : 0;
        return new Vector3(a + ab * s, 0);
    }
}
