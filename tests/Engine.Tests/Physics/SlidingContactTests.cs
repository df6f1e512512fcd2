/*
 * Drops a frictionless box onto a long floor, lets it slide, and counts its collision events
 * through the observables. After half a second to land and settle, a further second of sliding
 * must bring stays but no exit, and the contact normals gathered on enter must point up.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using R3;
using Xunit;

namespace Engine.Tests.Physics;

public class SlidingContactTests
{
    [Fact]
    public void A_box_sliding_without_friction_keeps_touching_the_floor_with_upward_normals()
    {
        using var host = new HeadlessHost();
        var floor = host.CreateNode("floor");
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 4);
        var box = host.CreateNode("box");
        box.Position = new Vector3(0, 0.6f, 0);
        var rb = box.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        // Minimum takes the lower friction of the pair, so the box's zero wins whatever the floor
        // has.
        box.AddComponent<BoxCollider>().Material = new PhysicsMaterial("ice") { DynamicFriction = 0, FrictionCombine = PhysicsMaterialCombine.Minimum };
        int enters = 0, exits = 0, stays = 0;
        var normals = new List<Vector3>();
        rb.OnCollisionEnterAsObservable().Subscribe(c => { enters++; normals.AddRange(c.Contacts.Select(p => p.Normal)); });
        rb.OnCollisionStayAsObservable().Subscribe(_ => stays++);
        rb.OnCollisionExitAsObservable().Subscribe(_ => exits++);
        host.StepFrames(1);
        rb.Velocity = new Vector3(-1.7f, -2f, 0);
        host.StepSeconds(0.5);
        Assert.True(enters >= 1, "it lands");
        // Settled, it slides on: one long touch, never left.
        int exitsBefore = exits, staysBefore = stays;
        host.StepSeconds(1);
        // Proves that the box really moved, since one stuck in place would also keep its contact.
        // At 1.7 m/s over 1.5 s it has room to spare beyond 1.5 m.
        Assert.True(box.Position.X < -1.5f, $"it slides ({box.Position})");
        Assert.Equal(exitsBefore, exits);
        Assert.True(stays - staysBefore > 40, $"stays {stays - staysBefore}");
        // Assert.All passes on an empty list, so this makes sure that there were normals to check.
        Assert.NotEmpty(normals);
        Assert.All(normals, n => Assert.True(n.Y > 0.9f, $"normal {n}"));
    }
}
