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

    /// <summary>The contact streams someone asked for; made on the first request, as few components have any.</summary>
    private sealed class ContactStreams
    {
        public Subject<Collision>? CollisionEnter, CollisionStay, CollisionExit;
        public Subject<Collider>? TriggerEnter, TriggerStay, TriggerExit;
    }

    private ContactStreams? _contactStreams;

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

    public Observable<Collision> OnCollisionEnterAsObservable() => IsDestroyed ? Observable.Empty<Collision>() : PhysicsStream(ref OwnContactStreams.CollisionEnter);
    public Observable<Collision> OnCollisionStayAsObservable() => IsDestroyed ? Observable.Empty<Collision>() : PhysicsStream(ref OwnContactStreams.CollisionStay);
    public Observable<Collision> OnCollisionExitAsObservable() => IsDestroyed ? Observable.Empty<Collision>() : PhysicsStream(ref OwnContactStreams.CollisionExit);
    public Observable<Collider> OnTriggerEnterAsObservable() => IsDestroyed ? Observable.Empty<Collider>() : PhysicsStream(ref OwnContactStreams.TriggerEnter);
    public Observable<Collider> OnTriggerStayAsObservable() => IsDestroyed ? Observable.Empty<Collider>() : PhysicsStream(ref OwnContactStreams.TriggerStay);
    public Observable<Collider> OnTriggerExitAsObservable() => IsDestroyed ? Observable.Empty<Collider>() : PhysicsStream(ref OwnContactStreams.TriggerExit);

    /// <summary>The contact streams, made (and bound to complete when this component is destroyed) on the first request.</summary>
    private ContactStreams OwnContactStreams
    {
        get
        {
            if (_contactStreams is { } made) return made;
            _contactStreams = new ContactStreams();
            OnDestroyAsObservable().Subscribe(this, static (_, c) => c.CompletePhysicsStreams());
            return _contactStreams;
        }
    }

    private Observable<T> PhysicsStream<T>(ref Subject<T>? s)
    {
        if (s is null)
        {
            s = new Subject<T>();
            if (IsAttached) Node.OnComponentsChanged();     // it listens now
        }
        return s;
    }

    private void CompletePhysicsStreams()
    {
        if (_contactStreams is not { } s) return;
        s.CollisionEnter?.OnCompleted(); s.CollisionStay?.OnCompleted(); s.CollisionExit?.OnCompleted();
        s.TriggerEnter?.OnCompleted(); s.TriggerStay?.OnCompleted(); s.TriggerExit?.OnCompleted();
    }

    /// <summary>The callbacks this component would receive (overridden hooks or streams someone asked for).</summary>
    internal PhysicsHooks ListenedPhysicsHooks
    {
        get
        {
            if (!_overridesKnown) { _overrides = OverriddenHooks.GetOrAdd(GetType(), FindOverrides); _overridesKnown = true; }
            var h = _overrides;
            if (_contactStreams is not { } s) return h;
            if (s.CollisionEnter is not null) h |= PhysicsHooks.CollisionEnter;
            if (s.CollisionStay is not null) h |= PhysicsHooks.CollisionStay;
            if (s.CollisionExit is not null) h |= PhysicsHooks.CollisionExit;
            if (s.TriggerEnter is not null) h |= PhysicsHooks.TriggerEnter;
            if (s.TriggerStay is not null) h |= PhysicsHooks.TriggerStay;
            if (s.TriggerExit is not null) h |= PhysicsHooks.TriggerExit;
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
            case PhysicsHooks.CollisionEnter: OnCollisionEnter(c); _contactStreams?.CollisionEnter?.OnNext(c); break;
            case PhysicsHooks.CollisionStay: OnCollisionStay(c); _contactStreams?.CollisionStay?.OnNext(c); break;
            default: OnCollisionExit(c); _contactStreams?.CollisionExit?.OnNext(c); break;
        }
    }

    internal void RaiseTrigger(PhysicsHooks kind, Collider other)
    {
        switch (kind)
        {
            case PhysicsHooks.TriggerEnter: OnTriggerEnter(other); _contactStreams?.TriggerEnter?.OnNext(other); break;
            case PhysicsHooks.TriggerStay: OnTriggerStay(other); _contactStreams?.TriggerStay?.OnNext(other); break;
            default: OnTriggerExit(other); _contactStreams?.TriggerExit?.OnNext(other); break;
        }
    }

    internal void RaiseJointBreak(float force) => OnJointBreak(force);
}
