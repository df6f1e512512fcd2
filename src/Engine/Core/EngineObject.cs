namespace Engine;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed: nodes and components.
/// </summary>
/// <remarks>
/// Destruction is deferred: <see cref="Destroy"/> marks the object and the host removes it at the end
/// of the frame. Until then the object is still alive for callers, but it receives no further lifecycle
/// hooks it has not yet had. After removal <see cref="IsDestroyed"/> is true and
/// <see cref="EngineObjectExtensions.IsAlive"/> is false; every caller checks liveness through that one test.
/// </remarks>
public abstract class EngineObject
{
    private bool _isDestroyed;

    /// <summary>True once the object was removed at the end of a frame.</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            if (_isDestroyed == value) return;
            _isDestroyed = value;
            if (value) OnMarkedDestroyed();
        }
    }

    /// <summary>Called once when the object is marked destroyed.</summary>
    private protected virtual void OnMarkedDestroyed() { }

    /// <summary>True from the call of <see cref="Destroy"/> on (before the removal at the end of the frame).</summary>
    public bool IsDestroyPending { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>Queues the object for destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.RequestDestroy();
    }

    /// <summary>Queues the object for destruction after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        if (seconds <= 0) { obj.RequestDestroy(); return; }
        var host = HostOf(obj) ?? GameHost.Current;
        host.Timers.After(seconds, () => Destroy(obj));
    }

    /// <summary>The host of the scene the object is in; null for a node or component not in a scene.</summary>
    internal static GameHost? HostOf(EngineObject obj) => obj switch
    {
        Node n => n.Host,
        Component c => c.IsAttached ? c.Node.Host : null,
        _ => null,
    };

    private protected abstract void RequestDestroy();

    public override string ToString() => $"{GetType().Name}({Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one liveness check: false for null and for destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
