using System.Collections.Concurrent;
using System.Reflection;
using Engine.Physics;
using R3;

namespace Engine;

/// <summary>Which physics callbacks a component listens to.</summary>
[Flags]
internal enum PhysicsHooks
{
    None = 0,
    CollisionEnter = 1, CollisionStay = 2, CollisionExit = 4,
    TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
}

public abstract partial class Component
{
    private static readonly ConcurrentDictionary<Type, PhysicsHooks> OverriddenHooks = new();
    private PhysicsHooks _overrides;     // this type's overridden hooks, looked up once per component
    private bool _overridesKnown;
    private Subject<Collision>? _collisionEnter, _collisionStay, _collisionExit;
    private Subject<Collider>? _triggerEnter, _triggerStay, _triggerExit;
    private bool _physicsStreamsBound;

    /// <summary>
    /// Contact callbacks reach every component on the collider's node and on its body's node, on both sides of a
    /// pair, right after the physics step (disabled components included, so one can switch itself on in answer).
    /// A collision's normals point toward the receiving side. Stay is reported each step while the pair touches and
    /// a dynamic body of it is awake (a pair at rest, asleep against each other or the scenery, reports no stays until
    /// it wakes), exit in the first step after it stops (also when the other side was removed).
    /// </summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>Trigger callbacks: <paramref name="other"/> is the collider on the other side of the overlap.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A joint on this node broke under <paramref name="breakForce"/> newtons (or newton-metres).</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }

    public Observable<Collision> OnCollisionEnterAsObservable() => PhysicsStream(ref _collisionEnter);
    public Observable<Collision> OnCollisionStayAsObservable() => PhysicsStream(ref _collisionStay);
    public Observable<Collision> OnCollisionExitAsObservable() => PhysicsStream(ref _collisionExit);
    public Observable<Collider> OnTriggerEnterAsObservable() => PhysicsStream(ref _triggerEnter);
    public Observable<Collider> OnTriggerStayAsObservable() => PhysicsStream(ref _triggerStay);
    public Observable<Collider> OnTriggerExitAsObservable() => PhysicsStream(ref _triggerExit);

    private Observable<T> PhysicsStream<T>(ref Subject<T>? s)
    {
        if (IsDestroyed) return Observable.Empty<T>();
        if (s is null)
        {
            s = new Subject<T>();
            if (IsAttached) Node.OnComponentsChanged();     // it listens now
            if (!_physicsStreamsBound)
            {
                _physicsStreamsBound = true;
                OnDestroyAsObservable().Subscribe(this, static (_, c) => c.CompletePhysicsStreams());
            }
        }
        return s;
    }

    private void CompletePhysicsStreams()
    {
        _collisionEnter?.OnCompleted(); _collisionStay?.OnCompleted(); _collisionExit?.OnCompleted();
        _triggerEnter?.OnCompleted(); _triggerStay?.OnCompleted(); _triggerExit?.OnCompleted();
    }

    /// <summary>The callbacks this component would receive (overridden hooks or streams someone asked for).</summary>
    internal PhysicsHooks ListenedPhysicsHooks
    {
        get
        {
            if (!_overridesKnown) { _overrides = OverriddenHooks.GetOrAdd(GetType(), FindOverrides); _overridesKnown = true; }
            var h = _overrides;
            if (_collisionEnter is not null) h |= PhysicsHooks.CollisionEnter;
            if (_collisionStay is not null) h |= PhysicsHooks.CollisionStay;
            if (_collisionExit is not null) h |= PhysicsHooks.CollisionExit;
            if (_triggerEnter is not null) h |= PhysicsHooks.TriggerEnter;
            if (_triggerStay is not null) h |= PhysicsHooks.TriggerStay;
            if (_triggerExit is not null) h |= PhysicsHooks.TriggerExit;
            return h;
        }
    }

    private static PhysicsHooks FindOverrides(Type t)
    {
        var h = PhysicsHooks.None;
        const BindingFlags F = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        void Check(string name, Type arg, PhysicsHooks flag)
        {
            var m = t.GetMethod(name, F, null, new[] { arg }, null);
            if (m is not null && m.DeclaringType != typeof(Component)) h |= flag;
        }
        Check(nameof(OnCollisionEnter), typeof(Collision), PhysicsHooks.CollisionEnter);
        Check(nameof(OnCollisionStay), typeof(Collision), PhysicsHooks.CollisionStay);
        Check(nameof(OnCollisionExit), typeof(Collision), PhysicsHooks.CollisionExit);
        Check(nameof(OnTriggerEnter), typeof(Collider), PhysicsHooks.TriggerEnter);
        Check(nameof(OnTriggerStay), typeof(Collider), PhysicsHooks.TriggerStay);
        Check(nameof(OnTriggerExit), typeof(Collider), PhysicsHooks.TriggerExit);
        return h;
    }

    internal void RaiseCollision(PhysicsHooks kind, Collision c)
    {
        switch (kind)
        {
            case PhysicsHooks.CollisionEnter: OnCollisionEnter(c); _collisionEnter?.OnNext(c); break;
            case PhysicsHooks.CollisionStay: OnCollisionStay(c); _collisionStay?.OnNext(c); break;
            default: OnCollisionExit(c); _collisionExit?.OnNext(c); break;
        }
    }

    internal void RaiseTrigger(PhysicsHooks kind, Collider other)
    {
        switch (kind)
        {
            case PhysicsHooks.TriggerEnter: OnTriggerEnter(other); _triggerEnter?.OnNext(other); break;
            case PhysicsHooks.TriggerStay: OnTriggerStay(other); _triggerStay?.OnNext(other); break;
            default: OnTriggerExit(other); _triggerExit?.OnNext(other); break;
        }
    }

    internal void RaiseJointBreak(float force) => OnJointBreak(force);
}
