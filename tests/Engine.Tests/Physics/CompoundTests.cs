/*
 * Checks how colliders attach to a rigid body, move with it and outlive it. Each test builds its
 * own PhysicsScene, changes nodes or components, calls Step so the world takes the change in, and
 * then reads the result through raycasts, AttachedRigidbody or AttachedColliders. The rays start
 * at y 10 and point straight down, so the x they start from picks which collider can be hit.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class CompoundTests
{
    [Fact]
    public void ChildColliderMovedAtRunTime_MovesItsShapeInTheBody()
    {
        using var s = new PhysicsScene();
        var body = s.Node("Body", new Vector3(0, 5, 0));
        var rb = body.AddComponent<Rigidbody>();
        // Kinematic, so gravity leaves the body at y 5 and the hit heights stay exact.
        rb.IsKinematic = true;
        var child = s.Node("Child", Vector3.Zero, body);
        child.LocalPosition = Vector3.Zero;
        child.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        s.Step();
        Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // The box is 0.5 high around y 5, so its top is at 5 + 0.25.
        Assert.Equal(5.25f, hit.Point.Y, 2);
        child.LocalPosition = new Vector3(3, 0, 0);
        s.Step();
        // The box now spans x 2.75 to 3.25, so a hit at x 0 would mean the old shape was left
        // behind.
        Assert.False(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Assert.True(s.World.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void DestroyedBody_LeavesItsCollidersStatic_AndAnAddedBodyTakesThemOver()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 3, 0), Vector3.One, dynamic: true);
        var rb = box.Node.GetComponent<Rigidbody>()!;
        s.Step(5);
        EngineObject.Destroy(rb);
        s.Step(20);
        var y = box.Node.Position.Y;
        Assert.Null(box.AttachedRigidbody);
        s.Step(20);
        Assert.Equal(y, box.Node.Position.Y);          // static now: it stays in the air
        Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);

        box.Node.AddComponent<Rigidbody>();            // added at run time to a node that holds a collider
        s.Step(80);
        Assert.InRange(box.Node.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_body_of_many_colliders_keeps_them_in_order_as_one_leaves_from_the_middle_and_comes_back()
    {
        using var s = new PhysicsScene();
        var body = s.Node("Body", new Vector3(0, 5, 0));
        var rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var parts = new BoxCollider[4];
        for (int i = 0; i < parts.Length; i++)
        {
            var child = s.Node("Part" + i, Vector3.Zero, body);
            child.LocalPosition = new Vector3(-3 + 2 * i, 0, 0);
            parts[i] = child.AddComponent<BoxCollider>();
            parts[i].Size = new Vector3(0.5f, 0.5f, 0.5f);
        }
        s.Step();
        Assert.Equal(parts, rb.AttachedColliders);
        // One character per part, at x -3, -1, 1 and 3: "x" only if the ray finds that very
        // collider and it reports this body.
        string Hits() => string.Concat(parts.Select((p, i) =>
            s.World.Raycast(new Vector3(-3 + 2 * i, 10, 0), -Vector3.UnitY, out var hit) && hit.Rigidbody == rb && hit.Collider == p ? "x" : "."));
        Assert.Equal("xxxx", Hits());

        parts[1].Enabled = false;
        s.Step();
        Assert.Equal(new[] { parts[0], parts[2], parts[3] }, rb.AttachedColliders);
        Assert.Equal("x.xx", Hits());

        parts[1].Enabled = true;
        s.Step();
        // An enabled collider joins at the end, not in its old slot, and the rays must still name
        // the right part after this reordering.
        Assert.Equal(new[] { parts[0], parts[2], parts[3], parts[1] }, rb.AttachedColliders);
        Assert.Equal("xxxx", Hits());

        EngineObject.Destroy(rb);                      // each of them static again, where it was
        s.Step();
        Assert.All(parts, p => Assert.Null(p.AttachedRigidbody));
        // All dots because no hit reports the body any more; the ray below shows that a shape is
        // still there.
        Assert.Equal("....", Hits());
        Assert.True(s.World.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var last));
        Assert.Same(parts[3], last.Collider);
    }
}
