using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>A group of colliders kept off another (a rope's links off what it holds), then asked again (each cut does).</summary>
public class IgnoredPairsTests
{
    [Fact]
    public void A_group_kept_off_another_keeps_every_pair_apart_and_asked_again_makes_no_room()
    {
        using var s = new PhysicsScene();
        var links = Enumerable.Range(0, 12).Select(i => (Collider)s.Box($"Link{i}", new Vector3(i, 5, 0), Vector3.One * 0.2f)).ToList();
        var bones = Enumerable.Range(0, 20).Select(i => (Collider)s.Box($"Bone{i}", new Vector3(i, 0, 0), Vector3.One * 0.2f, dynamic: true)).ToList();
        s.Step();
        s.World.IgnoreCollisions(links, bones);
        Assert.All(links, l => Assert.All(bones, b => Assert.True(s.World.GetIgnoreCollision(l, b))));
        Assert.False(s.World.GetIgnoreCollision(links[0], links[1]));
        Assert.False(s.World.GetIgnoreCollision(bones[0], bones[1]));
        Assert.Equal(12 * 20, s.World.IgnoredColliderPairs);

        // The same pairs again, as the pieces of a cut rope are kept off what their links already were: nothing is new,
        // so no set is made larger.
        var pieces = Enumerable.Range(1, 12).Select(k => links.Skip(12 - k).ToList()).ToList();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var piece in pieces) s.World.IgnoreCollisions(piece, bones);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(12 * 20, s.World.IgnoredColliderPairs);

        // A bone that goes lets go of its pairs.
        EngineObject.Destroy(bones[0].Node);
        s.Step();
        Assert.Equal(12 * 19, s.World.IgnoredColliderPairs);
    }
}
