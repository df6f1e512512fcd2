using R3;

namespace Engine;

public abstract partial class Component
{
    // Created on first request, so a component that nobody observes pays nothing per tick.
    private Subject<Unit>? _update, _lateUpdate, _physicsStep, _enabledS, _disabledS;
    private Subject<Unit>? _destroyedS;

    /// <summary>Fires after each per-frame tick while the component is live; completes on destroy.</summary>
    public Observable<Unit> UpdateAsObservable() => TickStream(ref _update, Lifecycle.Tick.Update);
    /// <summary>Fires after each late-frame tick while the component is live; completes on destroy.</summary>
    public Observable<Unit> LateUpdateAsObservable() => TickStream(ref _lateUpdate, Lifecycle.Tick.Late);
    /// <summary>Fires after each physics-step tick while the component is live; completes on destroy.</summary>
    public Observable<Unit> PhysicsStepAsObservable() => TickStream(ref _physicsStep, Lifecycle.Tick.Physics);
    public Observable<Unit> OnEnableAsObservable() => Stream(ref _enabledS);
    public Observable<Unit> OnDisableAsObservable() => Stream(ref _disabledS);

    /// <summary>Fires once when the component is destroyed (at once, if it already was).</summary>
    public Observable<Unit> OnDestroyAsObservable()
    {
        if (IsDestroyed) return Observable.Return(Unit.Default);
        return Stream(ref _destroyedS);
    }

    private Observable<Unit> TickStream(ref Subject<Unit>? s, Lifecycle.Tick tick)
    {
        if (IsDestroyed) return Observable.Empty<Unit>();
        if (s is not null) return s;
        s = new Subject<Unit>();
        // A component that does not override the hook takes this tick only once someone watches it.
        if (_node?.Host is { } host) host.Lifecycle.OnStreamRequested(this, tick);
        return s;
    }

    internal bool HasStream(Lifecycle.Tick tick) => tick switch
    {
        Lifecycle.Tick.Physics => _physicsStep is not null,
        Lifecycle.Tick.Update => _update is not null,
        _ => _lateUpdate is not null,
    };

    private Observable<Unit> Stream(ref Subject<Unit>? s)
    {
        if (IsDestroyed) return Observable.Empty<Unit>();
        return s ??= new Subject<Unit>();
    }

    internal void RaiseUpdate() => _update?.OnNext(Unit.Default);
    internal void RaiseLateUpdate() => _lateUpdate?.OnNext(Unit.Default);
    internal void RaisePhysicsStep() => _physicsStep?.OnNext(Unit.Default);
    internal void RaiseEnabled() => _enabledS?.OnNext(Unit.Default);
    internal void RaiseDisabled() => _disabledS?.OnNext(Unit.Default);

    internal void RaiseDestroyed()
    {
        _destroyedS?.OnNext(Unit.Default);
        foreach (var s in new[] { _update, _lateUpdate, _physicsStep, _enabledS, _disabledS, _destroyedS })
            s?.OnCompleted();
    }
}
