using R3;

namespace Engine;

/// <summary>Where a component stands in its lifecycle.</summary>
public enum LifeStage
{
    /// <summary>Constructed and attached; no hook has run.</summary>
    Created,
    /// <summary><see cref="Component.OnCreate"/> has run.</summary>
    Awake,
    /// <summary><see cref="Component.OnStart"/> has run (before the first per-frame tick).</summary>
    Started,
    /// <summary>Removed at the end of a frame; <see cref="Component.OnDestroyed"/> has run.</summary>
    Destroyed,
}

/// <summary>
/// Base of all behaviour on a node.
/// </summary>
/// <remarks>
/// Lifecycle, in order:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the node is first active in a loaded scene. When a scene or template is
/// instantiated, every node and component exists before any creation hook runs; hooks run in tree order (parent before
/// children, components in order), then every enable hook. Safe: find siblings, subscribe, read fields. The component
/// already counts as active for <see cref="GameHost.FindFirst{T}"/> here.</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled and its node active in the hierarchy.</item>
/// <item><see cref="OnStart"/>: once, before the component's first physics-step, per-frame or late-frame tick, in the
/// order the components became live; never inside the call that instantiated it.</item>
/// <item><see cref="PhysicsStep"/>, <see cref="Update"/>, <see cref="LateUpdate"/>: ticks, only while live and not
/// doomed (from the moment its destruction, or its node's, was asked).</item>
/// <item><see cref="OnDisable"/>: each time it stops being live, and at destruction if it was live.</item>
/// <item><see cref="OnDestroyed"/>: at the end of the frame in which destruction was asked; the lifetime bag is disposed
/// and the streams complete right after.</item>
/// </list>
/// Destruction asked before a hook ran means that hook never runs. A component whose node is doomed when its own
/// creation hook returns (it destroyed itself, or its node, there) gets no later hook at all, not even
/// <see cref="OnDestroyed"/>; its lifetime bag is still disposed.
/// </remarks>
public abstract partial class Component : EngineObject
{
    private bool _enabled = true;
    private Node? _node;
    private DisposableBag _lifetime;
    internal bool _live;            // enabled and node active in hierarchy, enable hook delivered
    internal bool _startPending;
    internal long _liveSeq;         // order in which it last became live
    internal TickSlots _slots;      // its places in the host's tick lists
    private int _tickMask = -1;
    internal bool _doomed;          // destruction asked for it or its node; it stops ticking at once
    internal bool _destroyHookDue;  // its creation hook ran and ended with the node not doomed

    protected Component()
    {
        for (int i = 0; i < 4; i++) _slots[i] = TickList.NotIn;
    }

    /// <summary>The ticks this component's type overrides.</summary>
    internal int TickMaskOfType => _tickMask >= 0 ? _tickMask : _tickMask = TickMask.Of(GetType());

    public LifeStage Stage { get; internal set; } = LifeStage.Created;

    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");
    public bool IsAttached => _node is not null;

    public override string Name { get => _node?.Name ?? GetType().Name; set { if (_node is not null) _node.Name = value; } }

    public GameHost Host => _node?.Host ?? GameHost.Current;

    /// <summary>Whether the component wants to run; live only when also its node is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _node?.Host?.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    internal void Attach(Node node) => _node = node;

    private protected override void OnMarkedDestroyed() => _node?.OnComponentsChanged();

    /// <summary>Subscriptions and other resources that end with this component.</summary>
    public ref DisposableBag Lifetime => ref _lifetime;

    internal void DisposeLifetime() => _lifetime.Dispose();

    // ------------------------------------------------------------------ hooks

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// The node's own layer changed. The engine's components that follow it (colliders) hear it here, from their
    /// node, rather than each keeping a handler on the node's event.
    /// </summary>
    internal virtual void OnNodeLayerChanged() { }

    // ------------------------------------------------------------------ conveniences

    public T? GetComponent<T>() where T : class => _node?.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => _node?.GetComponents<T>() ?? new List<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _node?.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _node?.GetComponentsInChildren<T>(includeInactive) ?? new List<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _node?.GetComponentInParent<T>(includeInactive);
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    private protected override void RequestDestroy() => GameHost.DestroyRequested(this);
}

public static class LifetimeExtensions
{
    /// <summary>Binds a subscription to a component's lifetime: it is disposed when the component is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        if (owner.IsDestroyed) { disposable.Dispose(); return disposable; }
        owner.Lifetime.Add(disposable);
        return disposable;
    }
}
