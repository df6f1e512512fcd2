using R3;

namespace Engine;

public abstract partial class Component
{
    /// <summary>
    /// The lifecycle streams and the running routines of one component. Nearly every component has none, so they are
    /// kept together in one object made on the first request (a component pays one field, not seven), and a component
    /// that nobody observes pays nothing per tick.
    /// </summary>
    private sealed class Streams
    {
        public Subject<Unit>? Update, LateUpdate, PhysicsStep, Enabled, Disabled, Destroyed;
        public List<Routine>? Routines;
    }

    private Streams? _streams;

    private Streams Own => _streams ??= new Streams();

    /// <summary>Fires after each per-frame tick while the component is live; completes on destroy.</summary>
    public Observable<Unit> UpdateAsObservable() => IsDestroyed ? Observable.Empty<Unit>() : TickStream(ref Own.Update, Lifecycle.Tick.Update);
    /// <summary>Fires after each late-frame tick while the component is live; completes on destroy.</summary>
    public Observable<Unit> LateUpdateAsObservable() => IsDestroyed ? Observable.Empty<Unit>() : TickStream(ref Own.LateUpdate, Lifecycle.Tick.Late);
    /// <summary>Fires after each physics-step tick while the component is live; completes on destroy.</summary>
    public Observable<Unit> PhysicsStepAsObservable() => IsDestroyed ? Observable.Empty<Unit>() : TickStream(ref Own.PhysicsStep, Lifecycle.Tick.Physics);
    public Observable<Unit> OnEnableAsObservable() => IsDestroyed ? Observable.Empty<Unit>() : Stream(ref Own.Enabled);
    public Observable<Unit> OnDisableAsObservable() => IsDestroyed ? Observable.Empty<Unit>() : Stream(ref Own.Disabled);

    /// <summary>Fires once when the component is destroyed (at once, if it already was).</summary>
    public Observable<Unit> OnDestroyAsObservable()
    {
        if (IsDestroyed) return Observable.Return(Unit.Default);
        return Stream(ref Own.Destroyed);
    }

    private Observable<Unit> TickStream(ref Subject<Unit>? s, Lifecycle.Tick tick)
    {
        if (s is not null) return s;
        s = new Subject<Unit>();
        // A component that does not override the hook takes this tick only once someone watches it.
        if (_node?.Host is { } host) host.Lifecycle.OnStreamRequested(this, tick);
        return s;
    }

    internal bool HasStream(Lifecycle.Tick tick) => tick switch
    {
        Lifecycle.Tick.Physics => _streams?.PhysicsStep is not null,
        Lifecycle.Tick.Update => _streams?.Update is not null,
        _ => _streams?.LateUpdate is not null,
    };

    private static Observable<Unit> Stream(ref Subject<Unit>? s) => s ??= new Subject<Unit>();

    internal void RaiseUpdate() => _streams?.Update?.OnNext(Unit.Default);
    internal void RaiseLateUpdate() => _streams?.LateUpdate?.OnNext(Unit.Default);
    internal void RaisePhysicsStep() => _streams?.PhysicsStep?.OnNext(Unit.Default);
    internal void RaiseEnabled() => _streams?.Enabled?.OnNext(Unit.Default);
    internal void RaiseDisabled() => _streams?.Disabled?.OnNext(Unit.Default);

    internal void RaiseDestroyed()
    {
        if (_streams is not { } s) return;
        s.Destroyed?.OnNext(Unit.Default);
        s.Update?.OnCompleted();
        s.LateUpdate?.OnCompleted();
        s.PhysicsStep?.OnCompleted();
        s.Enabled?.OnCompleted();
        s.Disabled?.OnCompleted();
        s.Destroyed?.OnCompleted();
    }
}
