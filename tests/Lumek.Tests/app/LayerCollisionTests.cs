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
    public void FallingBox_LandsOnlyWhereThePairCollides(string faller, string ground, bool lands)
    {
        Layer.Register();
        Assert.Equal(lands, PhysicsSettings.Default.Layers.Collides(faller, ground));

        using var host = new HeadlessHost { FrameSeconds = 0.02f };
        var floor = new Node("Floor") { Layer = Layer.Number(ground) };
        host.Spawn(floor);
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var box = new Node("Box") { Layer = Layer.Number(faller) };
        host.Spawn(box);
        box.Position = new Vector3(0, 1, 0);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        host.StepFrames(60);
        Assert.Equal(lands, box.Position.Y > 0.4f);
    }

    [Fact]
    public void EveryListedPair_NamesGameLayers()
    {
        foreach (var (a, b, why) in LayerCollision.Off)
        {
            Assert.Contains(a, Layer.All);
            Assert.Contains(b, Layer.All);
            Assert.False(string.IsNullOrWhiteSpace(why));
        }
    }
}
