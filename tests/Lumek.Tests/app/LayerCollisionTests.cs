/*
 * Checks which layers collide, first in the settings table and then in a real simulation, so that
 * a pair which is listed correctly but not honoured by the physics also fails. Layer.Register runs
 * before numbers or masks are looked up. The other tests cover masks that leave out several layers
 * and the list of switched-off pairs, whose names must exist and whose reasons must be filled in.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Game;
using Xunit;

namespace Lumek.Tests.App;

public class LayerCollisionTests
{
    [Theory]
    [InlineData(Layer.Human, Layer.Default, true)]        // the human lands on ground
    [InlineData(Layer.Human, Layer.Gimmick, true)]
    [InlineData(Layer.Human, Layer.Enemy, true)]
    [InlineData(Layer.Rope, Layer.Default, true)]         // cut pieces fall onto the ground
    [InlineData(Layer.Rope, Layer.Rope, false)]
    [InlineData(Layer.Human, Layer.Rope, false)]
    [InlineData(Layer.Rope, Layer.IgnoreRope, false)]
    [InlineData(Layer.Human, Layer.IgnoreHuman, false)]   // a dead enemy is walked through
    [InlineData(Layer.Enemy, Layer.IgnoreHuman, true)]
    [InlineData(Layer.Shell, Layer.Rope, false)]          // shots and blasts pass through ropes
    [InlineData(Layer.Shell, Layer.Human, true)]
    [InlineData(Layer.Cage, Layer.Rope, false)]           // a caged object hangs from ropes
    [InlineData(Layer.Cage, Layer.Default, true)]
    [InlineData(Layer.Enemy, Layer.Detection, false)]     // the human's zones give enemies no orders
    [InlineData(Layer.Human, Layer.Detection, true)]
    [InlineData(Layer.Human, Layer.EnemyZone, false)]     // enemy zones give the human no orders
    [InlineData(Layer.HumanColl, Layer.EnemyZone, false)]
    [InlineData(Layer.Enemy, Layer.EnemyZone, true)]
    public void FallingBox_LandsOnlyWhereThePairCollides(string faller, string ground, bool lands)
    {
        Layer.Register();
        Assert.Equal(lands, PhysicsSettings.Default.Layers.Collides(faller, ground));

        // Sixty frames of 0.02 s give 1.2 s of simulated time, long enough for the box to settle
        // or to drop well past the floor.
        using var host = new HeadlessHost { FrameSeconds = 0.02f };
        var floor = new Node("Floor") { Layer = Layer.Number(ground) };
        host.Spawn(floor);
        floor.Position = new Vector3(0, -0.5f, 0);
        // The floor is 1 high and centred at -0.5, so its top lies at y = 0.
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var box = new Node("Box") { Layer = Layer.Number(faller) };
        host.Spawn(box);
        box.Position = new Vector3(0, 1, 0);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        host.StepFrames(60);
        // A box resting on the floor has its centre above 0.4; one that passed through is far
        // below by now.
        Assert.Equal(lands, box.Position.Y > 0.4f);
    }

    [Fact]
    public void Exclusive_OfSeveralNames_LeavesOutEachAndLayer31()
    {
        Layer.Register();
        var mask = Layer.Exclusive(Layer.Rope, Layer.IgnoreHuman, Layer.Cage);
        // Leaving out several layers equals the bitwise AND of leaving out each one alone.
        Assert.Equal(Layer.Exclusive(Layer.Rope) & Layer.Exclusive(Layer.IgnoreHuman) & Layer.Exclusive(Layer.Cage), mask);
        // Walks all the layers, so the mask is also proven to keep those that were not named.
        foreach (var name in Layer.All)
            Assert.Equal(name is Layer.Rope or Layer.IgnoreHuman or Layer.Cage, (mask & Layer.Mask(name)) == 0);
        Assert.Equal(0, mask & (1 << 31));
    }

    [Fact]
    public void EveryListedPair_NamesGameLayers()
    {
        foreach (var (a, b, why) in LayerCollision.Off)
        {
            // The pairs are plain names, so a misspelt one would otherwise switch off nothing the
            // game uses.
            Assert.Contains(a, Layer.All);
            Assert.Contains(b, Layer.All);
            Assert.False(string.IsNullOrWhiteSpace(why));
        }
    }
}
