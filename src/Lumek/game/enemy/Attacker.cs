using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Gimmick;
using R3;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// An enemy's eyes: box casts from its eyes along each of its directions find what it sees, and the first actor in
/// view that is not seen through becomes its target and is attacked. It sees through its own kind, the dead, what
/// hides from attackers and walls; anything else solid in front blocks the view. A human always replaces another
/// target; another actor replaces a non-human one only when it is not farther.
/// </summary>
public class Attacker : AttackDriver
{
    /// <summary>How many colliders one cast considers.</summary>
    public const int HitBufferSize = 16;

    /// <summary>Where the casts start; nothing is seen while this node is itself inactive.</summary>
    [Serialized] protected Node? _Eyes = null;
    /// <summary>World directions to look in, tried in order.</summary>
    [Serialized] protected List<Vector3> _Direction = new();
    [Serialized] protected Vector3 _HalfExtents = new(0.01f, 0.01f, 0.5f);
    [Serialized] protected float _MaxDistance = 10f;
    /// <summary>A new sighting restarts an attack already running.</summary>
    [Serialized] protected bool _IsCancel = false;

    private readonly RaycastHit[] _hits = new RaycastHit[HitBufferSize];
    private int _mask;
    private Actor.Provider? _target;

    /// <summary>The actor being attacked, from its sighting to the end of the strike.</summary>
    public Actor.Provider? Target => _target;

    protected override Actor.Provider? StrikeTarget => _target;

    /// <summary>Every layer from 0 to 30 but "Rope", "Shell" and "Cage".</summary>
    public static int SightMask() => Layer.Exclusive(Layer.Rope, Layer.Shell, Layer.Cage);

    protected override void Wire(Provider prov)
    {
        _mask = SightMask();
        UpdateAsObservable().Subscribe(_ => Scan(prov)).AddTo(this);
    }

    private void Scan(Provider prov)
    {
        if (!prov.IsFine || _Eyes is null || !_Eyes.IsAlive() || !_Eyes.ActiveSelf || prov.IsDontChangeAction) return;
        if (_target is { IsHuman: true }) return;
        foreach (var d in _Direction)
        {
            if (!Sees(d)) continue;
            Order(prov, d, _IsCancel);
            return;
        }
    }

    /// <summary>The sight check along <paramref name="dir"/>: true when it took a new target.</summary>
    public bool Sees(Vector3 dir)
    {
        if (_Eyes is null) return false;
        var n = PhysicsWorld.Of(Host).BoxCastNonAlloc(_Eyes.Position, _HalfExtents, dir, _hits, Quaternion.Identity,
            _MaxDistance, _mask, QueryTriggerInteraction.Ignore);
        if (n == 0) return false;
        Casts.SortByDistance(_hits, n);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].Collider;
            if (c is null || !c.IsAlive() || SeesThrough(c)) continue;
            var prov = Gimmick.Attacker.FindProvider(c.Node);
            if (prov is null || prov == _target) return false;
            if (_target is not null && !prov.IsHuman && SqrDistance(prov) > SqrDistance(_target)) return false;
            _target = prov;
            return true;
        }
        return false;
    }

    private bool SeesThrough(Engine.Physics.Collider c)
    {
        var n = c.Node;
        if (IsOwn(n)) return true;
        var prov = Gimmick.Attacker.FindProvider(n);
        if (prov is not null && (prov.Identifier == _Prov!.Identifier || !prov.IsAlive)) return true;
        for (var p = n; p is not null; p = p.Parent)
            if (p.GetComponent<InvisibleFromAttacker>() is not null) return true;
        return AttrUtil.Check(HitLookup.OwnMask(n), AttrUtil.Get(Attr.Wall, Attr.ForeWall));
    }

    private bool IsOwn(Node n)
    {
        for (var p = n; p is not null; p = p.Parent)
            if (p == Node) return true;
        return false;
    }

    private float SqrDistance(Actor.Provider p) => Vector3.DistanceSquared(p.Node.Position, Node.Position);

    /// <summary>
    /// The motion is over: a target seen after its strike had already ended (no strike is left to end it) is let go
    /// as well, or the enemy would hold it and never look, nor attack, again.
    /// </summary>
    protected override void OnMotionEnd() => _target = null;

    /// <summary>The animation's end of the strike: the target is let go, so the eyes look again.</summary>
    protected override void EndStrike()
    {
        _target = null;
        base.EndStrike();
    }
}
