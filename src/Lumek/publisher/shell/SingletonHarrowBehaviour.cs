using Engine;

namespace Vosk;

/// <summary>
/// Self-creating singleton component of the shell: <see cref="inst"/> makes a persistent object named after T's full
/// type name on first use. A T created while another is the instance destroys its own object; the reference is
/// cleared when the instance is destroyed, so the next <see cref="inst"/> makes a new one.
/// </summary>
public abstract class SingletonHarrowBehaviour<T> : Component where T : SingletonHarrowBehaviour<T>, new()
{
    private static T? _inst;

    /// <summary>The instance, created (and kept across scene loads) when there is none.</summary>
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

    /// <summary>The instance if one exists; never creates one.</summary>
    public static T? InstanceOrNull => Live(_inst) ? _inst : null;

    /// <summary>Whether this component is the instance (also inside its disable and destroy hooks).</summary>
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
        OnInstanceCreated();
    }

    /// <summary>Runs once when this component became the instance.</summary>
    protected virtual void OnInstanceCreated() { }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }
}
