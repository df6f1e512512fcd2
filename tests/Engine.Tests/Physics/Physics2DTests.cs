/*
 * Checks 2D raycasts against a turned box and a circle, both as a point pick, with a zero
 * direction, and as a ray. No frame is stepped, so colliders have to be found as soon as they are
 * spawned and missed as soon as they are switched off.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class Physics2DTests
{
    [Fact]
    public void Raycast2D_PicksWhatContainsThePoint_OrTheFirstAlongTheRay()
    {
        using var host = new HeadlessHost();
        var world = Physics2DWorld.Of(host);
        var boxNode = host.Spawn(new Node("Box"));
        // The depth of 5 must not matter to a 2D query.
        boxNode.Position = new Vector3(0, 0, 5);
        // Turned by 45 degrees, the square reaches 1.414 along each axis and contains points where
        // |x| + |y| is below that: 0.9 + 0.3 is inside, 0.9 + 0.9 is not.
        boxNode.Rotation = MathUtil.Euler(0, 0, 45);
        boxNode.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var circleNode = host.Spawn(new Node("Circle"));
        circleNode.Position = new Vector3(4, 0, 0);
        circleNode.AddComponent<CircleCollider2D>().Radius = 0.5f;

        // Zero direction: the point pick used for taps.
        Assert.Equal("Box", world.Raycast(new Vector2(0.9f, 0.3f), Vector2.Zero).Node?.Name);    // inside the turned square
        Assert.False(world.Raycast(new Vector2(0.9f, 0.9f), Vector2.Zero));                      // outside its corner
        Assert.Equal("Circle", world.Raycast(new Vector2(4.2f, 0.2f), Vector2.Zero).Node?.Name);

        var hit = world.Raycast(new Vector2(2, 0), Vector2.UnitX);
        Assert.Equal("Circle", hit.Node?.Name);
        // The ray starts at x = 2 and meets the circle's near edge at 4 - 0.5 = 3.5.
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.True(Vector2.Distance(hit.Normal, -Vector2.UnitX) < 1e-3f);
        Assert.False(world.Raycast(new Vector2(2, 0), Vector2.UnitX, 1f));
        // The mask ~1 leaves out layer 0, so the circle is skipped although the point lies in it.
        Assert.False(world.Raycast(new Vector2(4.2f, 0.2f), Vector2.Zero, layerMask: ~1));

        circleNode.SetActive(false);
        Assert.False(world.Raycast(new Vector2(4.2f, 0.2f), Vector2.Zero));
    }
}
