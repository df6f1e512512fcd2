/*
 * Checks the size a SpriteRenderer gives its sprite, first derived from the texture and then fixed
 * by hand.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class SpriteSizeTests
{
    [Fact]
    public void The_drawn_size_follows_the_sprite_until_set_and_then_holds_whatever_sprite_is_drawn()
    {
        using var host = new HeadlessHost();
        var node = host.Spawn(new Node("Sprite"));
        var r = node.AddComponent<SpriteRenderer>();
        Assert.Equal(Vector2.One, r.Size);
        r.Sprite = new Sprite(new Texture2D(200, 100));
        Assert.Equal(new Vector2(2, 1), r.Size);   // 100 pixels a unit

        r.Size = new Vector2(4, 3);
        r.Sprite = new Sprite(new Texture2D(50, 50));
        Assert.Equal(new Vector2(4, 3), r.Size);
        // The set size of 4 by 3 is centred on the node, so corner 0 lies at minus half of it and
        // corner 2 at plus half.
        var c = r.Corners(Vector3.UnitX, Vector3.UnitY);
        Assert.Equal(new Vector3(-2, -1.5f, 0), c[0]);
        Assert.Equal(new Vector3(2, 1.5f, 0), c[2]);
    }
}
