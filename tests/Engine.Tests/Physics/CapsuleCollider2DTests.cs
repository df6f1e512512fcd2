using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class CapsuleCollider2DTests
{
    [Fact]
    public void A_capsule_has_round_ends_along_its_direction_and_turns_with_its_node()
    {
        using var host = new HeadlessHost();
        var world = Physics2DWorld.Of(host);
        var node = host.Spawn(new Node("Capsule"));
        var capsule = node.AddComponent<CapsuleCollider2D>();
        capsule.Size = new Vector2(1, 3);   // radius 0.5, straight part from y -1 to 1

        Assert.Equal("Capsule", world.Raycast(new Vector2(0.45f, 0.9f), Vector2.Zero).Node?.Name);   // the straight side
        Assert.Equal("Capsule", world.Raycast(new Vector2(0, 1.45f), Vector2.Zero).Node?.Name);      // the round top
        Assert.False(world.Raycast(new Vector2(0.45f, 1.45f), Vector2.Zero));                        // a box would hold this corner

        var down = world.Raycast(new Vector2(0, 5), -Vector2.UnitY);
        Assert.Equal(3.5f, down.Distance, 3);
        Assert.True(Vector2.Distance(down.Normal, Vector2.UnitY) < 1e-3f);
        var side = world.Raycast(new Vector2(3, 0.5f), -Vector2.UnitX);
        Assert.Equal(2.5f, side.Distance, 3);

        capsule.Direction = CapsuleDirection2D.Horizontal;   // long axis now along x: radius 0.5 across, 1 along
        Assert.True(world.Raycast(new Vector2(0.2f, 0.45f), Vector2.Zero));
        Assert.False(world.Raycast(new Vector2(0, 1.2f), Vector2.Zero));

        capsule.Direction = CapsuleDirection2D.Vertical;
        node.Rotation = MathUtil.Euler(0, 0, 90);              // lying down: the round ends at x ±1.5
        capsule.Offset = new Vector2(0, 0);
        Assert.True(world.Raycast(new Vector2(-1.45f, 0), Vector2.Zero));
        Assert.False(world.Raycast(new Vector2(0, 1.2f), Vector2.Zero));
    }
}
