using R3;

namespace Engine;

public abstract partial class Component
{
    // Created on first request, so a component that nobody observes pays nothing per tick.
    private Subject<Unit>? _update, _lateUpdate, _physicsStep, _enabledS, _disabledS;
    private Subject<Unit>? _destroyedS;

    /// <summary>Fires after each per-frame tick while the component is live; completes on destroy.</summary>
    public Observable<Unit> UpdateAsObservable() => Stream(ref _update);
    /// <summary>Fires after each late-frame tick while the component is live; completes on destroy.</summary>
    public Observable<Unit> LateUpdateAsObservable() => Stream(ref _lateUpdate);
    /// <summary>Fires after each physics-step tick while the component is live; completes on destroy.</summary>
    public Observable<Unit> PhysicsStepAsObservable() => Stream(ref _physicsStep);
    public Observable<Unit> OnEnableAsObservable() => Stream(ref _enabledS);
    public Observable<Unit> OnDisableAsObservable() => Stream(ref _disabledS);

    /// <summary>Fires once when the component is destroyed (at once, if it already was).</summary>
    public Observable<Unit> OnDestroyAsObservable()
    {
        if (IsDestroyed) return Observable.Return(Unit.Default);
        return Stream(ref _destroyedS);
    }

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
