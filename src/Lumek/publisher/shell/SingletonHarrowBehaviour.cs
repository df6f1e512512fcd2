using Engine;

namespace Vosk;

/// <summary>
/// Self-creating singleton component of the shell: <see cref="inst"/> makes a persistent object named after T's full
/// type name on first use. A T created while another is the instance destroys its own object; the reference is
/// cleared when the instance is destroyed, so the next <see cref="inst"/> makes a new one. One instance per host.
/// </summary>
public abstract class SingletonHarrowBehaviour<T> : Component where T : SingletonHarrowBehaviour<T>, new()
{
    private sealed class Slot
    {
        public T? Inst;
    }

    private static Slot Of(GameHost host) => HostState.Of<Slot>(host);

    /// <summary>The instance, created (and kept across scene loads) when there is none.</summary>
    public static T inst
    {
        get
        {
            var host = GameHost.Current;
            var slot = Of(host);
            if (Live(slot.Inst)) return slot.Inst!;
            slot.Inst = null;
            var node = new Node(typeof(T).FullName ?? typeof(T).Name);
            var made = node.AddComponent<T>();
            host.Spawn(node, host.PersistentScene);
            slot.Inst ??= made;
            return slot.Inst;
        }
    }

    /// <summary>The instance if one exists; never creates one.</summary>
    public static T? InstanceOrNull => GameHost.CurrentOrNull is { } host && Live(Of(host).Inst) ? Of(host).Inst : null;

    /// <summary>Whether this component is the instance (also inside its disable and destroy hooks).</summary>
    protected bool IsInstance => ReferenceEquals(Of(Host).Inst, this);

    private static bool Live(T? c) => c is not null && c.IsAlive() && !c.IsDestroyPending;

    protected override void OnCreate()
    {
        var slot = Of(Host);
        if (Live(slot.Inst) && !ReferenceEquals(slot.Inst, this))
        {
            EngineObject.Destroy(Node);
            return;
        }
        slot.Inst = (T)this;
        Host.Persist(Node);
        foreach (var other in Host.FindAll<T>(includeInactive: true))
            if (!ReferenceEquals(other, this)) EngineObject.Destroy(other.Node);
        OnInstanceCreated();
    }

    /// <summary>Runs once when this component became the instance.</summary>
    protected virtual void OnInstanceCreated() { }

    protected override void OnDestroyed()
    {
        var slot = Of(Host);
        if (ReferenceEquals(slot.Inst, this)) slot.Inst = null;
    }
}
