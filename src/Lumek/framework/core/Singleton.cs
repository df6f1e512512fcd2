using Engine;

namespace LumekGame.Core;

/// <summary>
/// Lookup singleton of the scene managers: <see cref="Instance"/> finds the first active T in the loaded scenes and
/// caches it. It never creates anything and may be empty.
/// </summary>
/// <remarks>
/// The cache is per type and lives for the process; a destroyed cached object counts as empty and is looked up again,
/// so a fresh host (a test, a reloaded first scene) never sees a stale manager.
/// </remarks>
public abstract class Singleton<T> : Component where T : class
{
    private static T? instance;

    public static T? Instance
    {
        get
        {
            if (instance is EngineObject cached && cached.IsAlive() && !cached.IsDestroyPending) return instance;
            instance = null;
            var host = GameHost.CurrentOrNull;
            if (host is null) return null;
            instance = FindActive(host);
            return instance;
        }
    }

    // "Active" means enabled on a node that is active in the hierarchy; a component inside its own creation hook
    // already counts, so a manager can ask whether it is the instance before its first enable.
    private static T? FindActive(GameHost host)
    {
        foreach (var c in host.FindAll<T>(includeInactive: true))
            if (c is Component comp && comp.Enabled && comp.IsAttached && comp.Node.ActiveInHierarchy
                && !comp.IsDestroyPending && !comp.Node.IsDestroyPending)
                return c;
        return null;
    }

    /// <summary>Clears the cache of T.</summary>
    public static void Destroy() => instance = null;
}
