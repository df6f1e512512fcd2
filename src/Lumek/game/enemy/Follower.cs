/*
 * Runs as two per-frame subscriptions made at start and switched by the provider's action status.
 * Outside attack, air and follow, a search casts a box from the eyes to both sides, then tests the
 * enemy's own box; a find is stored as a node and its body, and the status becomes Follow. That
 * status hands later frames to the walking part, which turns, steps and checks the food's speed.
 * Losing the food clears the shared state and sets the status to Move, so the search can run
 * again.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// Lets an enemy notice food (or a decoy) lying still to its right or left, or under it, turn to it and walk up to it
/// while it eats; food that moves fast again is given up. An enemy that eats does not attack what it sees; one that
/// follows a decoy still does.
/// </summary>
public class Follower : Component
{
    public enum Type
    {
        Foods = 0,
        Decoy = 1,
    }

    /// <summary>Food is taken only while its squared speed is at most this.</summary>
    public const float ThresholdFoodsStop = 3f;
    /// <summary>Food already taken is given up when its squared speed goes above this.</summary>
    public const float ThresholdFoodsLeave = 6f;
    /// <summary>
    /// Hits beyond this many are not reported, so in a crowded spot the cast may miss the food or a
    /// wall before it.
    /// </summary>
    public const int CastBufferSize = 8;
    public const int OverlapBufferSize = 4;
    /// <summary>The walk to the food starts beyond this distance along x and stops within the next.</summary>
    public const float StartStepDistance = 0.2f;
    public const float StopStepDistance = 0.05f;

    [Serialized] protected Node? _Eyes = null;
    /// <summary>
    /// Nearly a flat line in x and y but one unit deep in z (0.5 each way), so food lying a little
    /// nearer or farther than the eyes is still met.
    /// </summary>
    [Serialized] protected Vector3 _HalfExtents = new(0.01f, 0.01f, 0.5f);
    [Serialized] protected Vector3 _Offset = new(0, 0.29f, 0);
    [Serialized] protected float _MaxDistance = 10f;
    [Serialized] protected float _Speed = 1f;
    /// <summary>
    /// Gap along x kept between the enemy's body and the food, on whichever side the enemy stands.
    /// </summary>
    [Serialized] protected float _OffsetDistance = 0f;
    [Serialized] protected Type _Type = Type.Foods;

    /// <summary>
    /// Order matters: +X is tried first and wins even when food at -X is nearer.
    /// </summary>
    private static readonly Vector3[] Sides = { Vector3.UnitX, -Vector3.UnitX };
    private readonly RaycastHit[] _hits = new RaycastHit[CastBufferSize];
    private readonly PhysCollider[] _overlaps = new PhysCollider[OverlapBufferSize];
    private Provider? _prov;
    private Engine.Animation.Animator? _anim;
    private int _mask;
    private int _attr;
    /// <summary>
    /// Set together with _food and cleared together. This is the node of the collider found; the
    /// body may sit on a node above it.
    /// </summary>
    private Node? _target;
    private Rigidbody? _food;
    private bool _stepping;

    /// <summary>What the enemy follows now; null when nothing.</summary>
    public Node? Target => _target;
    public bool IsStepping => _stepping;

    /// <summary>"Detection", "IgnoreRope" and "Default": where food lies.</summary>
    public static int FoodMask() => Layer.Mask(Layer.Detection) | Layer.Mask(Layer.IgnoreRope) | Layer.Mask(Layer.Default);

    protected override void OnStart()
    {
        _prov = GetComponent<Provider>();
        if (_prov is null)
        {
            Log.Warn($"follower on '{Node.PathFrom(null)}' has no enemy provider: it follows nothing");
            return;
        }
        var prov = _prov;
        _mask = FoodMask();
        _attr = AttrUtil.Get(_Type == Type.Foods ? Attr.Foods : Attr.Decoy);
        _anim = GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true);
        if (GetComponent<BoxCollider>() is null)
            Log.Warn($"follower on '{Node.PathFrom(null)}' has no box collider on its node: it notices nothing under it");

        UpdateAsObservable().Where(_ => prov.IsFine && !prov.IsAttack
                                        && prov.GetActionStatus is not (ActionStatus.Air or ActionStatus.Follow))
            .Subscribe(_ => Detect(prov)).AddTo(this);
        UpdateAsObservable().Where(_ => prov.IsFine && prov.GetActionStatus == ActionStatus.Follow)
            .Subscribe(_ => Follow(prov)).AddTo(this);
    }

    private void Detect(Provider prov)
    {
        // Without living eyes the search ends here, so food underneath goes unnoticed too.
        if (_Eyes is null || !_Eyes.IsAlive()) return;
        var from = _Eyes.Position + _Offset;
        foreach (var side in Sides)
        {
            if (SideFood(from, side) is not { } found) continue;
            Take(prov, found);
            return;
        }
        if (UnderFood() is { } under) Take(prov, under);
    }

    private (Node Node, Rigidbody Body)? SideFood(Vector3 from, Vector3 side)
    {
        var n = PhysicsWorld.Of(Host).BoxCastNonAlloc(from, _HalfExtents, side, _hits, Quaternion.Identity, _MaxDistance, _mask,
            QueryTriggerInteraction.Collide);
        // The cast promises no order, and the loop below relies on nearest first to let walls hide
        // what is behind them.
        Casts.SortByDistance(_hits, n);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].Collider;
            if (c is null || !c.IsAlive()) continue;
            if (HasWanted(c.Node))
            {
                // The nearest wanted thing decides: if it has no body or moves too fast, food
                // farther along this side is not considered.
                if (BodyOf(c.Node) is not { } body || body.Velocity.LengthSquared() > ThresholdFoodsStop) return null;
                return (c.Node, body);
            }
            // A solid collider blocks the view; an unrelated trigger is looked through.
            if (!c.IsTrigger) return null;
        }
        return null;
    }

    private (Node Node, Rigidbody Body)? UnderFood()
    {
        if (GetComponent<BoxCollider>() is not { } box) return null;
        var n = PhysicsWorld.Of(Host).OverlapBoxNonAlloc(Node.Position + box.Center, box.Size / 2, _overlaps, Quaternion.Identity, _mask,
            QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = _overlaps[i];
            if (c is null || !c.IsAlive() || AttributeIn(c.Node) is not { } attr) continue;
            // Overlaps come unsorted, and the first one with an attribute settles the result, even
            // when that attribute is not the wanted one.
            if (!AttrUtil.Check(attr.Attr(), _attr) || BodyOf(c.Node) is not { } body
                || body.Velocity.LengthSquared() > ThresholdFoodsStop) return null;
            return (c.Node, body);
        }
        return null;
    }

    private void Take(Provider prov, (Node Node, Rigidbody Body) found)
    {
        _target = found.Node;
        _food = found.Body;
        _stepping = false;
        // Held only for food, and released in LetGo; a decoy leaves the flag untouched.
        if (_Type == Type.Foods) prov.IsDontChangeAction = true;
        prov.SetActionStatus(ActionStatus.Follow);
    }

    private void Follow(Provider prov)
    {
        if (_target is null || !_target.IsAlive() || _food is null || !_food.IsAlive())
        {
            // The food is gone (eaten up by something else, destroyed): as if it had run off.
            if (_target is not null || _food is not null) LetGo(prov);
            return;
        }
        var p = _target.Position;
        var b = prov.Rigid is { } rb ? rb.Position : Node.Position;
        // Facing uses the food's real place, before the gap is applied. Straight above or below it
        // x is 0 and the old facing stays.
        var x = MathUtil.SafeNormalize(p - b).X;
        if (x != 0) Node.Rotation = MathUtil.LookRotation(new Vector3(MathF.Sign(x), 0, 0), Vector3.UnitY);
        // With food at 5, the enemy at 2 and a gap of 0.5, the goal is 4.5. From 4.8 the goal is
        // also 4.5, so it backs away while facing the food.
        p.X += b.X >= p.X ? _OffsetDistance : -_OffsetDistance;
        var dir = new Vector3(MathUtil.SafeNormalize(p - b).X, 0, 0);
        var dx = MathF.Abs(p.X - b.X);
        if (!_stepping)
        {
            // Two distances prevent flicker: at 0.1 from the goal a standing enemy stays put,
            // while a walking one goes on until 0.05.
            _stepping = dx >= StartStepDistance;
            prov.MoveSpeed = _stepping ? 1 : 0;
        }
        else if (dx <= StopStepDistance)
        {
            _stepping = false;
            prov.MoveSpeed = 0;
        }
        // The body advances only during animation states tagged as eating; otherwise it is
        // stepping in name but stays in place.
        if (_stepping && _anim is not null && _anim.GetCurrentStateInfo().IsTag(Animator.TagEat))
        {
            var next = b + dir * _Speed * Host.Time.DeltaTime;
            // Clamped to the goal so that a long frame cannot carry it past and make it turn back.
            next.X = dir.X >= 0 ? MathF.Min(p.X, next.X) : MathF.Max(p.X, next.X);
            if (prov.Rigid is { } body) body.MovePosition(next);
            else Node.Position = next;
        }
        if (_food.Velocity.LengthSquared() > ThresholdFoodsLeave) LetGo(prov);
    }

    private void LetGo(Provider prov)
    {
        _target = null;
        _food = null;
        _stepping = false;
        prov.IsDontChangeAction = false;
        prov.MoveSpeed = 0;
        prov.SetActionStatus(ActionStatus.Move);
    }

    private bool HasWanted(Node node)
    {
        // Climbs through all ancestors until one matches, unlike AttributeIn, which stops at the
        // nearest attribute.
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<IAttribute>() is { } a && AttrUtil.Check(a.Attr(), _attr)) return true;
        return false;
    }

    private static IAttribute? AttributeIn(Node node) => node.GetComponentInParent<IAttribute>();

    private static Rigidbody? BodyOf(Node node) => node.GetComponentInParent<Rigidbody>();
}
