/*
 * Checks how Singleton finds its instance through a static lookup and when it lets go of it. Each
 * test builds its own host, adds managers to nodes and compares Instance with the one expected.
 * The cases cover first come first served, inactive and destroyed nodes, a disposed host, garbage
 * collection and a lookup made from inside the creation hook.
 */
using Engine;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Framework;

public class SingletonTests
{
    private sealed class Manager : Singleton<Manager> { }

    [Fact]
    public void Instance_finds_the_active_object_caches_it_and_never_creates_one()
    {
        using var host = new HeadlessHost();
        Assert.Null(Manager.Instance);
        Assert.Empty(host.FindAll<Manager>(includeInactive: true));

        var first = host.CreateNode("a").AddComponent<Manager>();
        host.CreateNode("b").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        Assert.Same(first, Manager.Instance);
    }

    [Fact]
    public void An_inactive_or_destroyed_object_counts_as_empty()
    {
        using var host = new HeadlessHost();
        var node = host.CreateNode("a");
        var m = node.AddComponent<Manager>();
        Assert.Same(m, Manager.Instance);

        EngineObject.Destroy(node);
        host.StepFrames();
        Assert.Null(Manager.Instance);

        // Made inactive before the component is added and spawned, so the manager is never active,
        // not even for a moment.
        var hidden = new Node("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Manager>();
        host.Spawn(hidden);
        Assert.Null(Manager.Instance);

        // The empty answer just before is not remembered: a manager added later is found.
        var again = host.CreateNode("c").AddComponent<Manager>();
        Assert.Same(again, Manager.Instance);
    }

    [Fact]
    public void A_destroyed_manager_is_not_kept_in_memory_by_the_cache_until_the_next_lookup()
    {
        // An unloaded scene's manager would otherwise hold that whole scene until somebody asks for the next one.
        using var host = new HeadlessHost();
        var held = CachedAndDestroyed(host);
        host.StepFrames();
        // The second collection frees what finalizers still held after the first. The check on the
        // weak reference must come before Instance is read, since that lookup could itself drop
        // the cached object.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(held.IsAlive);
        Assert.Null(Manager.Instance);
    }

    /// <summary>
    /// Must not be inlined: the locals node and m would then live in the test's own frame and could
    /// keep the manager alive through the collections.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference CachedAndDestroyed(HeadlessHost host)
    {
        var node = host.CreateNode("scene root");
        var m = node.AddComponent<Manager>();
        Assert.Same(m, Manager.Instance);
        EngineObject.Destroy(node);
        return new WeakReference(m);
    }

    [Fact]
    public void A_manager_of_another_host_is_not_returned()
    {
        // The manager is never destroyed itself, only its host is disposed, and the reference held
        // here keeps it from being collected.
        Manager first;
        using (var host = new HeadlessHost())
        {
            first = host.CreateNode("a").AddComponent<Manager>();
            Assert.Same(first, Manager.Instance);
        }
        using var next = new HeadlessHost();
        Assert.Null(Manager.Instance);
    }
}

public class SingletonCreationHookTests
{
    private sealed class SelfChecking : Singleton<SelfChecking>
    {
        public bool WasInstanceAtCreate;
        /// <summary>
        /// Runs during AddComponent. For the second manager Instance is still the first one, so the
        /// comparison is false.
        /// </summary>
        protected override void OnCreate() => WasInstanceAtCreate = Instance == this;
    }

    [Fact]
    public void A_manager_inside_its_own_creation_hook_already_counts()
    {
        using var host = new HeadlessHost();
        var m = host.CreateNode("m").AddComponent<SelfChecking>();
        Assert.True(m.WasInstanceAtCreate);
        var second = host.CreateNode("n").AddComponent<SelfChecking>();
        Assert.False(second.WasInstanceAtCreate);
    }
}
