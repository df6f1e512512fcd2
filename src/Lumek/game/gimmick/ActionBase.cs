using Engine;
using Engine.Physics;
using Collider = Engine.Physics.Collider;
using LumekGame.App.Game.Actor;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// The base of every action zone: a trigger volume that publishes one <see cref="HitData"/> for every entry of a
/// collider that belongs to an actor able to take orders. An actor that enters twice (or with two colliders) is
/// published twice.
/// </summary>
public abstract class ActionBase : Component
{
    /// <summary>The entering actor, its order receiver, and the zone's own collider.</summary>
    public readonly record struct HitData(Provider? Prov, IAction Act, Collider? Coll);

    /// <summary>The zone's trigger; when empty, the zone's own node is watched.</summary>
    public Collider? _Collider;
    /// <summary>Not read by the zones; kept for templates that set it.</summary>
    public Collision.HitParam? _Param;

    protected readonly Subject<HitData> _HitStream = new();

    public Observable<HitData> OnHitObservable() => _HitStream;

    protected override void OnStart()
    {
        _HitStream.AddTo(this);
        OnFirstActive();
    }

    /// <summary>The first activation; a derived zone runs the base part first, then subscribes to the hit stream.</summary>
    protected virtual void OnFirstActive()
    {
        var watched = _Collider is not null ? (Component)_Collider : this;
        var own = _Collider ?? Node.GetComponentInChildren<Collider>(true);
        watched.OnTriggerEnterAsObservable().Subscribe(other =>
        {
            var act = FindInParents<IAction>(other.Node);
            if (act is null) return;
            _HitStream.OnNext(new HitData(FindInParents<Provider>(other.Node), act, own));
        }).AddTo(this);
    }

    private static T? FindInParents<T>(Node? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<T>() is { } found) return found;
        return null;
    }
}
