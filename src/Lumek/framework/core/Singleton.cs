using Engine;

namespace LumekGame.Core;

/// <summary>
/// Lookup singleton of the scene managers: <see cref="Instance"/> finds the first active T in the loaded scenes and
/// caches it. It never creates one, so it may be empty; a destroyed cached object counts as empty and is looked up again.
/// </summary>
/// <remarks>
/// The cache is one static per T, as the managers expect; it is also dropped when the cached object belongs to another
/// host than the current one, so a test that builds a fresh host never sees the last test's manager.
/// </remarks>
public abstract class Singleton<T> : Component where T : Component
{
    private static T? instance;

    public static T? Instance
    {
        get
        {
            if (instance is not null && (!instance.IsAlive() || instance.IsDestroyPending || !SameHost(instance)))
                instance = null;
            if (instance is null)
            {
                var host = GameHost.CurrentOrNull;
                instance = host?.FindFirst<T>();
            }
            return instance;
        }
    }

    /// <summary>Clears the cache of T.</summary>
    public static void Destroy() => instance = null;

    private static bool SameHost(T obj)
    {
        var current = GameHost.CurrentOrNull;
        return current is null || !obj.IsAttached || obj.Node.Host is null || obj.Node.Host == current;
    }
}
