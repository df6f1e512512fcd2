using System.Numerics;
using Engine;
using LumekGame.App.Game;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Pooler;

/// <summary>The activation record of a pooled holder.</summary>
public sealed class Param
{
    public delegate void FinishDelegate();

    public Vector3 WorldPos;
    public object? Asset;
    public FinishDelegate? Finish;
}

/// <summary>Base of pooled objects: answers the pool's activation and finishes on the play scene's Reset status.</summary>
public abstract class ObjectBase<T> : Component, IPoolObject<T>
{
    protected Subject<Unit>? _FinishStream;
    protected bool _IsActive;

    public abstract void Activate(T param);

    void IPoolObject<T>.Activate(T param) => Activate(param);

    public Observable<Unit> OnFinishStream() => _FinishStream ??= new Subject<Unit>();

    protected override void OnStart()
    {
        GameController.Instance?.OnStatusObservable().Where(s => s == GameStatus.Reset)
            .Subscribe(_ => _FinishStream?.OnNext(Unit.Default)).AddTo(this);
    }

    protected override void OnDestroyed() => _FinishStream?.Dispose();
}

public interface IHolder
{
    Observable<Param> ActivateObservable();
    void Finish();
}

/// <summary>A pooled object that hands its activation on to whoever listens.</summary>
public class Holder : ObjectBase<Param>, IHolder
{
    protected Subject<Param>? _ActivateStream;

    public override void Activate(Param param) => _ActivateStream?.OnNext(param);

    public Observable<Param> ActivateObservable() => _ActivateStream ??= new Subject<Param>();

    public void Finish() => (_FinishStream ??= new Subject<Unit>()).OnNext(Unit.Default);
}

/// <summary>A pooler of holders made from one template.</summary>
public class Pooler : Utility.Pooler<Holder, Param>
{
    public Blueprint? _Blueprint;

    public override Blueprint GetBlueprint()
        => _Blueprint ?? throw new InvalidOperationException($"{Node.Name}: the pooler has no template");
}

/// <summary>Hands out increasing ids from 1.</summary>
public class IdentificationManager : Component
{
    public int Id;

    protected override void OnStart() => Id = 0;

    public int GetID() => ++Id;
}
