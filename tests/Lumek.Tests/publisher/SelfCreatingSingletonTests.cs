/*
 * Checks two generic singleton bases, one in Vosk and one in H5, whose inst accessor creates the
 * component when none is alive. A host must exist first, because the new node is placed in it.
 */
using Engine;
using Xunit;

namespace Lumek.Tests.Publisher;

public class SelfCreatingSingletonTests
{
    public sealed class ShellThing : Vosk.SingletonHarrowBehaviour<ShellThing> { }

    public sealed class HubThing : H5.SingletonHarrowBehaviour<HubThing>
    {
        public int Awakened;
        protected override void OnInstanceCreated() => Awakened++;
    }

    [Fact]
    public void The_accessor_makes_one_persistent_object_named_after_the_type()
    {
        using var host = new HeadlessHost();
        host.CreateScene("s", 0);
        var a = ShellThing.inst;
        Assert.Same(a, ShellThing.inst);
        Assert.Equal(typeof(ShellThing).FullName, a.Node.Name);
        Assert.Same(host.PersistentScene, a.Node.Scene);

        var dup = host.CreateNode("dup").AddComponent<ShellThing>();
        host.StepFrames();
        // A duplicate loses its whole node, not just the component, so the base must not be added
        // to a node that carries anything else.
        Assert.True(dup.Node.IsDestroyed);
        Assert.False(a.IsDestroyed);

        EngineObject.Destroy(a.Node);
        host.StepFrames();
        // After destruction the accessor makes a new instance, so a reference kept from before
        // goes stale.
        var b = ShellThing.inst;
        Assert.NotSame(a, b);
        Assert.True(b.IsAlive());
    }

    [Fact]
    public void The_hub_twin_runs_its_awake_hook_once_for_the_instance()
    {
        using var host = new HeadlessHost();
        var h = HubThing.inst;
        Assert.Equal(1, h.Awakened);
        var dup = host.CreateNode("dup").AddComponent<HubThing>();
        // The hook belongs to the component that became the instance; a duplicate doesn't run it
        // on being added.
        Assert.Equal(0, dup.Awakened);
        Assert.Same(h, HubThing.inst);
    }
}
