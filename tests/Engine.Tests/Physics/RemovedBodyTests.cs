/*
 * Checks that a solver body or shape still referenced after its node is destroyed does not keep
 * the node or its component in memory. Helpers build the objects and hand back a strong reference
 * to the solver's object with weak ones to the game's; the test then destroys the node, steps,
 * forces a collection and looks at the weak references.
 */
using Engine.Tests.Core;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Physics;
using Jitter2.Dynamics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>What a body or shape taken out of the world still holds: whatever keeps the solver's object must not keep the game's objects.</summary>
public class RemovedBodyTests
{
    /// <summary>
    /// Must not be inlined: the strong locals n and rb have to end with this call, or the test's
    /// own frame could keep them alive and fail it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (RigidBody Body, WeakReference Node, WeakReference Component) Falling(PhysicsScene s)
    {
        var n = s.Node("Ball", new Vector3(0, 5, 0));
        n.AddComponent<SphereCollider>();
        var rb = n.AddComponent<Rigidbody>();
        s.Step(3);
        Assert.NotNull(rb.Body);
        return (rb.Body!, new WeakReference(n), new WeakReference(rb));
    }

    /// <summary>
    /// Reads the weak target in a frame of its own, so no strong reference to the node lingers in
    /// the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Destroy(WeakReference node) => EngineObject.Destroy((Node)node.Target!);

    [Fact]
    public void A_physics_body_held_on_to_after_its_node_is_destroyed_keeps_neither_the_node_nor_its_component()
    {
        using var s = new PhysicsScene();
        var (body, node, component) = Falling(s);
        Destroy(node);
        s.Step(2);
        FullCollection.Run();

        Assert.False(component.IsAlive, "the removed physics body kept its component");
        Assert.False(node.IsAlive, "the removed physics body kept the destroyed node");
        Assert.Null(body.Tag);
        // Holds the body reachable to the end, so the collected component and node cannot be
        // explained by the body having gone too.
        GC.KeepAlive(body);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (object Shape, WeakReference Node, WeakReference Collider) Shaped(PhysicsScene s, bool onBody)
    {
        var n = s.Node("Block", new Vector3(0, 2, 0));
        var c = n.AddComponent<BoxCollider>();
        // Without a Rigidbody the collider is a static one, so both ways of owning a shape go
        // through the same check.
        if (onBody) n.AddComponent<Rigidbody>();
        s.Step(2);
        Assert.NotNull(c.Shape);
        return (c.Shape!, new WeakReference(n), new WeakReference(c));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_solver_shape_held_on_to_after_its_node_is_destroyed_keeps_neither_the_node_nor_its_collider(bool onBody)
    {
        using var s = new PhysicsScene();
        var (shape, node, collider) = Shaped(s, onBody);
        Destroy(node);
        s.Step(2);
        FullCollection.Run();

        Assert.False(collider.IsAlive, "the removed shape kept its collider");
        Assert.False(node.IsAlive, "the removed shape kept the destroyed node");
        // Asking a removed shape for its collider must fail loudly. The lambda also captures the
        // shape, which keeps it reachable during the checks above.
        Assert.Throws<InvalidOperationException>(() => ((ColliderShape)shape).Collider);
    }
}
