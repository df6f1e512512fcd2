using Engine;
using Engine.Content;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// The base of everything that hurts by touch: it watches a trigger and hands its one hit record to the receiver of
/// every collider that enters. Only subclasses are placed; each builds <see cref="_Param"/> before arming.
/// </summary>
public class Attacker : Component
{
    /// <summary>The trigger to watch; when empty, this component's own node is watched.</summary>
    [Serialized] protected PhysCollider? _Collider = null;

    /// <summary>The hit record given to every receiver.</summary>
    protected HitParam? _Param;

    protected readonly Subject<PhysCollider> _HitStream = new();

    /// <summary>The kind of actor this hazard never hits (a kind, not one actor); Invalid hits every kind.</summary>
    public Identifier OwnerId { get; set; } = Identifier.Invalid;

    /// <summary>After each delivered hit: true when it killed an actor or struck something that is no actor.</summary>
    public bool _IsKilled { get; private set; }

    /// <summary>The record this hazard delivers (null before arming).</summary>
    public HitParam? Param => _Param;

    /// <summary>One event per delivered hit, carrying the collider that entered.</summary>
    public Observable<PhysCollider> OnHitObservable() => _HitStream;

    protected override void OnCreate() => _HitStream.AddTo(this);

    protected override void OnStart() => OnFirstActive();

    /// <summary>Arming. A subclass fills <see cref="_Param"/> first, then runs this.</summary>
    protected virtual void OnFirstActive()
    {
        if (_Param is null)
        {
            // A hazard without a record would hit with nothing; better silent than a stage that throws every frame.
            Log.Error($"{GetType().Name} on '{Node.PathFrom(null)}' has no hit record: it stays harmless");
            return;
        }
        _Param.DamageTrans = Node;
        Component watched = _Collider is not null && _Collider.IsAlive() ? _Collider : this;
        watched.OnTriggerEnterAsObservable().Subscribe(this, static (other, self) => self.Enter(other)).AddTo(this);
    }

    /// <summary>Called once for each delivered hit, before the receiver gets the record.</summary>
    protected virtual void OnHit(PhysCollider other) { }

    private void Enter(PhysCollider other)
    {
        if (_Param is null || !other.IsAlive()) return;
        var receivers = HitLookup.Receivers(other.Node);
        if (receivers.Count == 0) return;
        var prov = FindProvider(other.Node);
        if (OwnerId != Identifier.Invalid && prov is not null && prov.Identifier == OwnerId) return;

        _IsKilled = prov is null || prov.IsAlive;
        OnHit(other);
        foreach (var r in receivers)
        {
            try { r.OnHit(_Param); }
            catch (Exception e) { Log.Error($"OnHit of {r.GetType().Name} threw: {e}"); }
        }
        if (prov is not null && prov.IsAlive) _IsKilled = false;
        _HitStream.OnNext(other);
    }

    /// <summary>The nearest actor blackboard at or above <paramref name="node"/>.</summary>
    public static Provider? FindProvider(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<Provider>() is { } p) return p;
        return null;
    }

    /// <summary>Whether a joint that still holds is on <paramref name="node"/>.</summary>
    public static bool HasJoint(Node node)
    {
        foreach (var j in node.GetComponents<Engine.Physics.Joint>())
            if (!j.IsBroken && !j.IsDestroyPending && !j.IsDestroyed) return true;
        return false;
    }
}
