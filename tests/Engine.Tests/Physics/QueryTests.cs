/*
 * Checks the physics world's spatial queries: raycasts, linecasts, box casts, box overlaps and
 * closest points. A test builds its own PhysicsScene, places boxes by centre and full size, and
 * queries without stepping the simulation first, so colliders have to be visible to queries as
 * soon as they are created. Expected distances follow from the box faces: centre minus half the
 * size, and for a box cast also minus the cast box's half extent. The NonAlloc forms fill a
 * caller's buffer and return how many entries they wrote.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Raycast_FromInsideABox_DoesNotReportThatBox_ButTheNextOne()
    {
        using var s = new PhysicsScene();
        var inner = s.Box("Inner", Vector3.Zero, new Vector3(2, 2, 2));
        var wall = s.Box("Wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        // The ray starts at the centre of Inner, so Inner must be skipped. Wall is 1 thick around
        // x = 5, which puts its near face at 5 - 0.5 = 4.5, and the normal points back along the
        // ray.
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitX) < 1e-3f);
        Assert.True(Vector3.Distance(hit.Point, new Vector3(4.5f, 0, 0)) < 1e-3f);
        _ = inner;
    }

    [Fact]
    public void Raycast_MaskDistanceAndTriggers()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", new Vector3(2, 0, 0), Vector3.One);
        zone.IsTrigger = true;
        var far = s.Box("Far", new Vector3(6, 0, 0), Vector3.One, layer: 3);
        var origin = new Vector3(0, 0, 0);

        Assert.True(s.World.Raycast(origin, Vector3.UnitX, out var hit, triggers: QueryTriggerInteraction.Collide));
        Assert.Same(zone, hit.Collider);
        Assert.True(s.World.Raycast(origin, Vector3.UnitX, out hit, triggers: QueryTriggerInteraction.Ignore));
        Assert.Same(far, hit.Collider);
        // Far's near face lies at 6 - 0.5 = 5.5, just beyond the maximum distance of 5, and the
        // trigger in front of it is ignored.
        Assert.False(s.World.Raycast(origin, Vector3.UnitX, out _, 5f, triggers: QueryTriggerInteraction.Ignore));
        // The mask has every bit except layer 3, the layer of Far, so the one solid box is
        // filtered out as well.
        Assert.False(s.World.Raycast(origin, Vector3.UnitX, out _, layerMask: ~(1 << 3), triggers: QueryTriggerInteraction.Ignore));
        // A direction of zero length gives no ray to follow and must answer false rather than
        // throw.
        Assert.False(s.World.Raycast(origin, Vector3.Zero, out _));

        var all = new RaycastHit[4];
        // Hits are expected nearest first: Zone's face at 1.5, then Far's at 5.5. The two unused
        // slots of the buffer do not count.
        Assert.Equal(2, s.World.RaycastNonAlloc(origin, Vector3.UnitX, all, triggers: QueryTriggerInteraction.Collide));
        Assert.Same(zone, all[0].Collider);
        Assert.Same(far, all[1].Collider);

        // A linecast is bounded by its end point: the segment to x = 8 crosses the face at 5.5,
        // the one to x = 5 stops short of it.
        Assert.True(s.World.Linecast(origin, new Vector3(8, 0, 0), out hit, triggers: QueryTriggerInteraction.Ignore));
        Assert.Same(far, hit.Collider);
        Assert.False(s.World.Linecast(origin, new Vector3(5, 0, 0), out _, triggers: QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void DisabledCollider_LeavesQueriesAtOnce()
    {
        using var s = new PhysicsScene();
        var wall = s.Box("Wall", new Vector3(3, 0, 0), Vector3.One);
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        // No step runs between the switch and the next ray, so setting Enabled has to reach the
        // query structures by itself, in both directions.
        wall.Enabled = false;
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        wall.Enabled = true;
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    [Fact]
    public void BoxCast_ClosestAndAllIntoABuffer_OrientedBox()
    {
        using var s = new PhysicsScene();
        var a = s.Box("A", new Vector3(3, 0, 0), Vector3.One);
        var b = s.Box("B", new Vector3(6, 0, 0), Vector3.One);
        var t = s.Box("T", new Vector3(9, 0, 0), Vector3.One);
        t.IsTrigger = true;
        var half = new Vector3(0.2f, 0.2f, 0.2f);

        Assert.True(s.World.BoxCast(Vector3.Zero, half, Vector3.UnitX, out var hit, Quaternion.Identity));
        Assert.Same(a, hit.Collider);
        // The distance is how far the box's centre travels until its front touches: 3 - 0.5 for
        // A's face, less the half extent 0.2, gives 2.3.
        Assert.Equal(2.3f, hit.Distance, 2);
        Assert.True(hit.Normal.X < -0.99f);

        var buffer = new RaycastHit[8];
        Assert.Equal(2, s.World.BoxCastNonAlloc(Vector3.Zero, half, Vector3.UnitX, buffer, Quaternion.Identity, triggers: QueryTriggerInteraction.Ignore));
        Assert.Same(a, buffer[0].Collider);
        Assert.Same(b, buffer[1].Collider);
        Assert.Equal(3, s.World.BoxCastNonAlloc(Vector3.Zero, half, Vector3.UnitX, buffer, Quaternion.Identity, triggers: QueryTriggerInteraction.Collide));
        var small = new RaycastHit[1];
        // With more hits than room the buffer must keep the nearest one, not whichever was found
        // first, and the count stops at the buffer's length.
        Assert.Equal(1, s.World.BoxCastNonAlloc(Vector3.Zero, half, Vector3.UnitX, small, Quaternion.Identity));
        Assert.Same(a, small[0].Collider);

        // A long thin box turned 45 degrees about z reaches a box that the unturned one misses.
        var high = s.Box("High", new Vector3(3, 3, 0), Vector3.One);
        var thin = new Vector3(2.5f, 0.05f, 0.05f);
        // High spans y 2.5 to 3.5, while the flat bar's top is at 2.2 + 0.05 = 2.25, so it would
        // pass underneath at whatever distance.
        Assert.False(s.World.BoxCast(new Vector3(-4, 2.2f, 0), thin, Vector3.UnitX, out hit, Quaternion.Identity, 3f));
        // Turned, the bar's half length of 2.5 reaches about 1.77 in both x and y, so its upper
        // end rises to about 3.97. At y = 3.5 the bar is near x = 0.3 and needs about 2.2 to reach
        // High's face at x = 2.5, within the 3 allowed.
        Assert.True(s.World.BoxCast(new Vector3(-1, 2.2f, 0), thin, Vector3.UnitX, out hit, MathUtil.Euler(0, 0, 45), 3f));
        Assert.Same(high, hit.Collider);
    }

    [Fact]
    public void BoxCast_DoesNotReportWhatTheBoxAlreadyOverlapsAtItsStart_ButWhatLiesAhead()
    {
        // A muzzle's or an eye's box starts beside (or a hair inside) its own collider.
        using var s = new PhysicsScene();
        // Own covers x from -0.8 to 0.2, so the cast box, 0.05 to either side of the origin,
        // begins wholly within that range.
        var own = s.Box("Own", new Vector3(-0.3f, 0, 0), Vector3.One);
        var ahead = s.Box("Ahead", new Vector3(4, 0, 0), Vector3.One);
        var half = new Vector3(0.05f, 0.3f, 0.5f);

        Assert.True(s.World.BoxCast(Vector3.Zero, half, Vector3.UnitX, out var hit, Quaternion.Identity, 10f));
        Assert.Same(ahead, hit.Collider);
        // Ahead's face at 4 - 0.5 = 3.5, less the half extent 0.05, gives 3.45.
        Assert.Equal(3.45f, hit.Distance, 2);

        var buffer = new RaycastHit[4];
        // The buffer form must leave out the starting overlap too, neither counting it nor giving
        // it a slot.
        Assert.Equal(1, s.World.BoxCastNonAlloc(Vector3.Zero, half, Vector3.UnitX, buffer, Quaternion.Identity, 10f));
        Assert.Same(ahead, buffer[0].Collider);
        _ = own;
    }

    [Fact]
    public void BoxCast_ThatStartsInsideTheOnlyCollider_HitsNothing()
    {
        using var s = new PhysicsScene();
        s.Box("Around", Vector3.Zero, new Vector3(4, 4, 4));
        var half = new Vector3(0.2f, 0.2f, 0.2f);
        // Around ends at x = 2 and the cast goes on to 10, so the box passes out through the wall
        // from inside, and that exit must not count as a hit.
        Assert.False(s.World.BoxCast(Vector3.Zero, half, Vector3.UnitX, out _, Quaternion.Identity, 10f));
        Assert.Equal(0, s.World.BoxCastNonAlloc(Vector3.Zero, half, Vector3.UnitX, new RaycastHit[4], Quaternion.Identity, 10f));
    }

    [Fact]
    public void OverlapBox_WithAZeroExtent_StillFindsWhatItTouches()
    {
        // A swipe that holds still for a frame asks for a box of zero length; it must not throw.
        using var s = new PhysicsScene();
        var a = s.Box("A", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        var buffer = new Collider[4];
        // Zero along x makes the query box a flat sheet through A's middle, which still counts as
        // touching it.
        Assert.Equal(1, s.World.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(0, 0.05f, 0.5f), buffer, Quaternion.Identity));
        Assert.Same(a, buffer[0]);
        // All three extents are zero here, a single point in empty space: the answer is an empty
        // result, not an error.
        Assert.Equal(0, s.World.OverlapBoxNonAlloc(new Vector3(3, 0, 0), Vector3.Zero, buffer, Quaternion.Identity));
    }

    [Fact]
    public void OverlapBox_IsOriented_FillsTheBuffer_AndHonoursTriggers()
    {
        using var s = new PhysicsScene();
        var a = s.Box("A", new Vector3(1, 1, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var b = s.Box("B", new Vector3(-1, -1, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var trig = s.Box("T", new Vector3(0, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        trig.IsTrigger = true;
        var buffer = new Collider[4];
        // A and B have their centres 1.41 from the origin along the diagonal, so a half length of
        // 1.6 reaches both once the box is turned, while its half height of 0.05 keeps it clear of
        // them when flat.
        var half = new Vector3(1.6f, 0.05f, 0.5f);

        // Flat along x: only the trigger in the middle.
        Assert.Equal(0, s.World.OverlapBoxNonAlloc(Vector3.Zero, half, buffer, Quaternion.Identity, triggers: QueryTriggerInteraction.Ignore));
        // Turned 45 degrees it runs through both corners.
        int n = s.World.OverlapBoxNonAlloc(Vector3.Zero, half, buffer, MathUtil.Euler(0, 0, 45), triggers: QueryTriggerInteraction.Ignore);
        // Both sides are sorted by name because the order of overlaps is not part of what is
        // checked. Take(n) leaves out the slots beyond the count.
        Assert.Equal(new[] { a, b }.OrderBy(c => c.Name), buffer.Take(n).OrderBy(c => c.Name));
        n = s.World.OverlapBoxNonAlloc(Vector3.Zero, half, buffer, MathUtil.Euler(0, 0, 45), triggers: QueryTriggerInteraction.Collide);
        Assert.Equal(3, n);
        // Three colliders could match, but the count must not exceed the single slot.
        Assert.Equal(1, s.World.OverlapBoxNonAlloc(Vector3.Zero, half, new Collider[1], MathUtil.Euler(0, 0, 45)));
        // Mask 1 is the bit of layer 0, where these boxes sit, and mask 2 selects layer 1, which
        // holds none of them.
        Assert.Equal(2, s.World.OverlapBoxNonAlloc(Vector3.Zero, half, buffer, MathUtil.Euler(0, 0, 45), layerMask: 1, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal(0, s.World.OverlapBoxNonAlloc(Vector3.Zero, half, buffer, MathUtil.Euler(0, 0, 45), layerMask: 2));
    }

    [Fact]
    public void ClosestPoint_OnSurface_OrThePointWhenInside()
    {
        using var s = new PhysicsScene();
        var box = s.Box("Box", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var ball = s.Node("Ball", new Vector3(5, 0, 0)).AddComponent<SphereCollider>();
        // The outside point is clamped to the box face by face: x goes from 3 to 1 while y = 0.5
        // is already within range and stays.
        Assert.True(Vector3.Distance(box.ClosestPoint(new Vector3(3, 0.5f, 0)), new Vector3(1, 0.5f, 0)) < 1e-3f);
        // An inside point comes back unchanged, hence the exact comparison, and is not pushed out
        // to the surface.
        Assert.Equal(new Vector3(0.2f, 0.1f, 0), box.ClosestPoint(new Vector3(0.2f, 0.1f, 0)));
        Assert.True(Vector3.Distance(s.World.ClosestPoint(ball, Vector3.Zero), new Vector3(4.5f, 0, 0)) < 1e-3f);
    }

    [Fact]
    public void StaticFacade_UsesTheCurrentHostsWorld()
    {
        using var s = new PhysicsScene();
        s.Box("Wall", new Vector3(3, 0, 0), Vector3.One);
        // The static calls take no world argument, so this scene's host has to be made current
        // before they are used.
        s.Host.MakeCurrent();
        // The full name is needed because a bare Physics inside this namespace means the namespace
        // Engine.Tests.Physics, not the class.
        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit));
        Assert.Equal("Wall", hit.Collider.Name);
    }
}
