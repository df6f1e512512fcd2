/*
 * Checks the wireframe segments the physics world collects after a step, telling static, dynamic
 * and joint lines apart by colour.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class DebugDrawTests
{
    [Fact]
    public void Wireframe_HasEveryColliderAndJoint_InWorldSpace()
    {
        using var s = new PhysicsScene();
        s.Box("Box", new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        var n = s.Node("Link", new Vector3(0, 5, 0));
        var cap = n.AddComponent<CapsuleCollider>(); cap.Radius = 0.1f; cap.Height = 0.5f;
        n.AddComponent<Rigidbody>();
        n.AddComponent<Engine.Physics.HingeJoint>().Axis = Vector3.UnitZ;
        s.Step();
        var segments = new List<DebugSegment>();
        s.World.CollectDebugSegments(segments);
        var box = segments.Where(x => x.Color == PhysicsWorld.DebugStatic).ToList();
        Assert.Equal(12, box.Count);
        // The box is 2 wide and centred at x = 10, so its faces lie at 9 and 11 and each edge must
        // start exactly 1 away from 10; coordinates left in the node's own space would fail here.
        Assert.All(box, x => Assert.True(MathF.Abs(MathF.Abs(x.A.X - 10) - 1) < 1e-3f));
        Assert.Contains(segments, x => x.Color == PhysicsWorld.DebugJoint);
        Assert.Contains(segments, x => x.Color == PhysicsWorld.DebugDynamic && x.A.Y > 4.7f && x.A.Y < 5.3f);
    }
}
