using Engine;

namespace LumekGame.Core;

/// <summary>
/// Lookup singleton of the scene managers: <see cref="Instance"/> finds the first active T in the loaded scenes and
/// caches it. It never creates anything and may be empty.
/// </summary>
/// <remarks>
/// The cache is per type and per host: each host finds its own manager, and a destroyed cached object counts as empty
/// and is looked up again. Without a current host there is no instance. The cache holds its object weakly: a manager
/// of a scene that was unloaded must not keep that whole scene in memory until somebody asks for the next one.
/// </remarks>
public abstract class Singleton<T> : Component where T : class
{
    private sealed class Cache
    {
        public readonly WeakReference<T?> Instance = new(null);
    }

    public static T? Instance
    {
        get
        {
            var host = GameHost.CurrentOrNull;
            if (host is null) return null;
            var cache = HostState.Of<Cache>(host);
            if (cache.Instance.TryGetTarget(out var held) && held is EngineObject cached && cached.IsAlive() && !cached.IsDestroyPending) return held;
            var found = FindActive(host);
            cache.Instance.SetTarget(found);
            return found;
        }
    }

    // "Active" means enabled on a node that is active in the hierarchy; a component inside its own creation hook
    // already counts, so a manager can ask whether it is the instance before its first enable.
    // The first in scene and tree order, found in a walk that stops there: a lookup after a scene load (every
    // manager's cache is empty then) walks no further than its manager, and builds no list of every T.
    private static T? FindActive(GameHost host) => host.FindFirst<T>(static c =>
        c is Component comp && comp.Enabled && comp.IsAttached && comp.Node.ActiveInHierarchy
        && !comp.IsDestroyPending && !comp.Node.IsDestroyPending, includeInactive: true);

    /// <summary>Clears the current host's cache of T.</summary>
    public static void Destroy()
    {
        if (GameHost.CurrentOrNull is { } host) HostState.Of<Cache>(host).Instance.SetTarget(null);
    }
}
