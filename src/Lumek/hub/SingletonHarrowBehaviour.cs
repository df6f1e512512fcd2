using Engine;

namespace H5;

/// <summary>
/// The hub's self-creating singleton component: the contract of the shell's twin, plus an overridable
/// <see cref="OnAwake"/> that runs after the creation step of the instance.
/// </summary>
public abstract class SingletonHarrowBehaviour<T> : Component where T : SingletonHarrowBehaviour<T>, new()
{
    private static T? _inst;

    public static T inst
    {
        get
        {
            if (Live(_inst)) return _inst!;
            _inst = null;
            var host = GameHost.Current;
            var node = new Node(typeof(T).FullName ?? typeof(T).Name);
            var made = node.AddComponent<T>();
            host.Spawn(node, host.PersistentScene);
            _inst ??= made;
            return _inst;
        }
    }

    public static T? InstanceOrNull => Live(_inst) ? _inst : null;

    protected bool IsInstance => ReferenceEquals(_inst, this);

    private static bool Live(T? c) => c is not null && c.IsAlive() && !c.IsDestroyPending && c.Host == GameHost.CurrentOrNull;

    protected override void OnCreate()
    {
        if (Live(_inst) && !ReferenceEquals(_inst, this))
        {
            EngineObject.Destroy(Node);
            return;
        }
        _inst = (T)this;
        Host.Persist(Node);
        foreach (var other in Host.FindAll<T>(includeInactive: true))
            if (!ReferenceEquals(other, this)) EngineObject.Destroy(other.Node);
        OnAwake();
    }

    /// <summary>Runs once after this component became the instance.</summary>
    protected virtual void OnAwake() { }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }
}
