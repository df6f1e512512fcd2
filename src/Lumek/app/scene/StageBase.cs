using R3;

namespace LumekGame.App.Scene;

/// <summary>Something that announces when the stage objects should clean up (a reload, the next stage, a skip).</summary>
public interface ICleanup
{
    Observable<Unit> OnObservable();
}

/// <summary>Something that announces the player going back.</summary>
public interface IBack
{
    Observable<Unit> OnObservable();
}

/// <summary>
/// The root of a play scene: a scene root with the stage's actions (reload, next, skip) and a back stream. What the
/// actions do is up to the derived root; stage objects find it as the nearest <see cref="ICleanup"/> or
/// <see cref="IBack"/> among their parents.
/// </summary>
public abstract class StageBase : Base, ICleanup, IBack
{
    public enum Action
    {
        Reload = 0,
        Next = 1,
        Skip = 2,
    }

    protected readonly Subject<Action> _Action = new();
    protected readonly Subject<Unit> _BackStream = new();

    public Observable<Action> OnActionObservable() => _Action;

    public void OnReload() => _Action.OnNext(Action.Reload);
    public void OnNext() => _Action.OnNext(Action.Next);
    public void OnSkip() => _Action.OnNext(Action.Skip);
    public void OnBack() => _BackStream.OnNext(Unit.Default);

    Observable<Unit> ICleanup.OnObservable() => _Action.Select(_ => Unit.Default);
    Observable<Unit> IBack.OnObservable() => _BackStream;

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _Action.Dispose();
        _BackStream.Dispose();
    }
}
