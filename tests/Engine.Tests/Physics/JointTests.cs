/*
 * Runs small jointed scenes for a set number of 0.02 s steps and checks where the bodies end up,
 * within tolerances, along with joint state such as IsActive, IsPlanar and ConnectedBody. Each
 * test builds its own PhysicsScene, so no state passes between them. A joint without a connected
 * body holds its node to the world, and many tests use that in place of an anchor body. Changes
 * made at run time are followed by more steps before their effect on the motion is checked.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;
using Hinge = Engine.Physics.HingeJoint;

namespace Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Link spacing, capsule height, hinge anchors and the stretch limits all derive from this
    /// value; 20 links make a 5 m chain.
    /// </summary>
    private const float LinkLength = 0.25f;

    /// <summary>A 20-link hinge chain from a kinematic anchor at y = 8, carrying a 1 kg box.</summary>
    private static (List<Rigidbody> Links, List<Hinge> Joints, Rigidbody Load) Chain(PhysicsScene s)
    {
        var root = s.Node("Rope", new Vector3(0, 8, 0));
        var anchor = root.AddComponent<Rigidbody>();
        anchor.IsKinematic = true;
        var links = new List<Rigidbody>(); var joints = new List<Hinge>();
        Rigidbody prev = anchor;
        for (int i = 0; i < 20; i++)
        {
            var n = s.Node($"Link{i}", Vector3.Zero, root, layer: 1);
            n.LocalPosition = new Vector3(0, -LinkLength * (i + 0.5f), 0);
            var c = n.AddComponent<CapsuleCollider>(); c.Radius = 0.1f; c.Height = LinkLength;
            var rb = n.AddComponent<Rigidbody>(); rb.Mass = 0.1f;
            var h = n.AddComponent<Hinge>();
            // The anchor is the link's top end, which coincides with the bottom end of the link
            // above.
            h.Axis = Vector3.UnitZ; h.Anchor = new Vector3(0, LinkLength / 2, 0); h.ConnectedBody = prev;
            links.Add(rb); joints.Add(h); prev = rb;
        }
        // The chain ends at 8 - 5 = 3, so the box is centred at 2.75 and its top face meets the
        // last link.
        var load = s.Box("Load", new Vector3(0, 8 - 20 * LinkLength - 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), dynamic: true, mass: 1f);
        var grip = load.Node.AddComponent<FixedJoint>();
        grip.Anchor = new Vector3(0, 0.25f, 0);
        grip.ConnectedBody = prev;
        return (links, joints, load.Node.GetComponent<Rigidbody>()!);
    }

    [Fact]
    public void HingeChainOf20_Holds1Kg_WithinTwoPercent_AndAfterACutTheLowerPartRestsOnTheFloor()
    {
        using var s = new PhysicsScene();
        s.World.Settings.Layers.SetCollides(1, 1, false);
        s.Floor();
        var (links, joints, load) = Chain(s);
        s.Step(150);
        float gaps = joints.Sum(HeavyScene.JointGap);
        // The gaps of all 20 joints are added up and set against 5 m of chain, so 2 percent means
        // less than 0.1 m in total.
        Assert.True(gaps / (20 * LinkLength) < 0.02f, $"stretch {gaps / (20 * LinkLength):P2}");
        float length = 8 - load.Node.Position.Y;
        // Without stretch the anchor and the box's centre are 5 + 0.25 = 5.25 m apart; the range
        // runs from 5.24 to 5.355.
        Assert.InRange(length, 20 * LinkLength + 0.25f - 0.01f, (20 * LinkLength + 0.25f) * 1.02f);

        // joints[10] ties links[10] to links[9], so links 0 to 9 stay on the anchor while 10 to 19
        // fall with the box. 400 steps give them 8 s to land and come to rest.
        EngineObject.Destroy(joints[10]);
        s.Step(400);
        Assert.False(joints[10].IsAlive());
        Assert.InRange(load.Node.Position.Y, 0.2f, 0.3f);          // the box lies on the floor
        var lower = links.Skip(10).ToList();
        Assert.All(lower, l => Assert.InRange(l.Node.Position.Y, 0f, 1.2f));   // the links lie on it or beside it
        Assert.All(lower, l => Assert.True(l.Velocity.Length() < 0.05f, $"{l.Name} still moves at {l.Velocity.Length()}"));
        Assert.True(load.Velocity.Length() < 0.05f);
        // links[5] was built at 8 - 0.25 * 5.5 = 6.625 and should still be close to that.
        Assert.InRange(links[5].Node.Position.Y, 6f, 7f);      // the upper part still hangs
        // Cutting one joint must leave the connections below the cut as they were.
        Assert.Same(links[14], joints[15].ConnectedBody);
    }

    [Fact]
    public void Hinge_LimitsAndMotor()
    {
        using var s = new PhysicsScene();
        var n = s.Node("Door", new Vector3(0, 0, 0));
        n.AddComponent<BoxCollider>().Size = new Vector3(1, 0.1f, 0.1f);
        var rb = n.AddComponent<Rigidbody>(); rb.UseGravity = false;
        var h = n.AddComponent<Hinge>();
        // With no connected body the hinge holds the door to the world. The node starts at the
        // origin, so this local anchor is also the world point compared at the end.
        h.Axis = Vector3.UnitZ; h.Anchor = new Vector3(-0.5f, 0, 0);
        h.UseMotor = true; h.Motor = new JointMotor(90, 50);    // 90 degrees per second
        s.Step(25);
        // 90 degrees per second is 1.571 rad/s, and half a second of it makes 45 degrees. The
        // speed has to be close to the target, while the wide angle range leaves room for spinning
        // up.
        Assert.InRange(rb.AngularVelocity.Z, 1.45f, 1.7f);
        Assert.InRange(MathF.Abs(h.Angle), 20f, 50f);

        h.UseMotor = false;
        h.UseLimits = true; h.Limits = new JointLimits(-30, 30);
        // 5 rad/s is about 286 degrees per second, so one second of free turning would go far past
        // the 30 degree limit. The check allows 5 degrees over it.
        rb.AngularVelocity = new Vector3(0, 0, 5);
        s.Step(50);
        Assert.InRange(MathF.Abs(h.Angle), 0f, 35f);
        // The anchor end stays put.
        Assert.True(Vector3.Distance(n.TransformPoint(h.Anchor), new Vector3(-0.5f, 0, 0)) < 0.01f);
    }

    [Fact]
    public void Hinge_RetargetedAtRunTime_KeepsThePose_AndJointsCanBeEnumerated()
    {
        using var s = new PhysicsScene();
        var a = s.Node("A", new Vector3(-1, 5, 0)); var arb = a.AddComponent<Rigidbody>(); arb.IsKinematic = true;
        var b = s.Node("B", new Vector3(1, 5, 0)); var brb = b.AddComponent<Rigidbody>(); brb.IsKinematic = true;
        // The bob hangs from both kinematic bodies at once, by a hinge to A and a weld to B.
        var bob = s.Node("Bob", new Vector3(0, 4, 0));
        bob.AddComponent<SphereCollider>().Radius = 0.2f;
        bob.AddComponent<Rigidbody>();
        var h = bob.AddComponent<Hinge>();
        h.Axis = Vector3.UnitZ; h.ConnectedBody = arb;
        var f = bob.AddComponent<FixedJoint>();
        f.ConnectedBody = brb;
        s.Step(10);
        var joints = bob.GetComponents<Joint>();
        Assert.Equal(2, joints.Count);
        Assert.Same(arb, joints.OfType<Hinge>().Single().ConnectedBody);
        Assert.Same(brb, bob.GetComponents<FixedJoint>().Single().ConnectedBody);

        var before = bob.Position;
        h.ConnectedBody = brb;           // re-targeted: made again from where the bob is now
        s.Step(10);
        // B is about 1.4 m from the bob, so a hinge that pulled the two positions together would
        // move the bob far more than 0.02 m.
        Assert.True(Vector3.Distance(before, bob.Position) < 0.02f);
        Assert.True(h.IsActive);

        EngineObject.Destroy(f);
        s.Step(1);
        Assert.Single(bob.GetComponents<Joint>());
    }

    [Fact]
    public void A_connected_mass_scale_of_0_lets_a_hinge_drag_its_body_along_without_moving_what_it_hangs_from()
    {
        using var s = new PhysicsScene();
        const RigidbodyConstraints planar = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        var top = s.Node("Top", new Vector3(0, 5, 0));
        top.AddComponent<SphereCollider>().Radius = 0.1f;
        var trb = top.AddComponent<Rigidbody>();
        // With gravity and drag off, a change in the top's velocity shows a pull through the
        // hinge.
        trb.UseGravity = false; trb.Drag = 0; trb.AngularDrag = 0; trb.Constraints = planar;
        var bob = s.Node("Bob", new Vector3(1, 5, 0));
        bob.AddComponent<SphereCollider>().Radius = 0.2f;
        var brb = bob.AddComponent<Rigidbody>();
        brb.Constraints = planar;
        var h = bob.AddComponent<Hinge>();
        // The bob is at x = 1, so an offset of -1 puts the hinge at (0, 5, 0), the top's centre,
        // with an arm of 1 m.
        h.Axis = Vector3.UnitZ; h.Anchor = new Vector3(-1, 0, 0); h.ConnectedBody = trb;
        h.ConnectedMassScale = 0;

        float lowest = bob.Position.Y;
        // The bob starts at y = 5 and its arc bottoms out at 4. The minimum is tracked because it
        // can be on its way up again when the second is over.
        for (int i = 0; i < 50; i++) { s.Step(); lowest = MathF.Min(lowest, bob.Position.Y); }
        Assert.True(h.IsPlanar);                       // the bob swung down on the top, which did not budge
        Assert.True(Vector3.Distance(top.Position, new Vector3(0, 5, 0)) < 1e-4f, $"top at {top.Position}");
        Assert.True(lowest < 4.1f, $"lowest {lowest}");
        Assert.InRange(Vector3.Distance(top.Position, bob.Position), 0.99f, 1.01f);

        trb.Velocity = new Vector3(2, 0, 0);           // the top moves: the bob is dragged along, the top is not slowed
        s.Step(50);
        // The top tows the bob for a second; any reaction reaching it would show in the third
        // decimal of its speed.
        Assert.Equal(2f, trb.Velocity.X, 3);
        Assert.InRange(Vector3.Distance(top.Position, bob.Position), 0.99f, 1.01f);

        trb.Velocity = Vector3.Zero;
        h.ConnectedMassScale = 1;                      // full mass again: the bob's weight pulls the top down
        // The top has no gravity of its own, so a drop of more than 0.05 m within 0.4 s has to
        // come from the bob.
        float y = top.Position.Y;
        s.Step(20);
        Assert.True(top.Position.Y < y - 0.05f, $"top at {top.Position}");
        Assert.InRange(Vector3.Distance(top.Position, bob.Position), 0.98f, 1.02f);
    }

    [Fact]
    public void Joint_AddedToNodeWithoutBody_AddsOneAndWarns()
    {
        using var s = new PhysicsScene();
        // Capture starts before the joint is added, because the warning is expected from
        // AddComponent itself and is checked before any step.
        using var log = Log.Capture(LogLevel.Warning);
        var n = s.Node("Lonely", new Vector3(0, 2, 0));
        n.AddComponent<FixedJoint>();
        Assert.NotNull(n.GetComponent<Rigidbody>());
        Assert.Contains(log.Lines, l => l.Message.Contains("needs a Rigidbody"));
        // Without a hold the added body would fall about 0.8 m in these 0.4 s.
        s.Step(20);
        Assert.Equal(2f, n.Position.Y, 2);    // fixed to the world
    }

    [Fact]
    public void Joint_BreaksAboveItsBreakForce_AndTellsItsNode()
    {
        using var s = new PhysicsScene();
        var n = s.Node("Weight", new Vector3(0, 2, 0));
        n.AddComponent<BoxCollider>();
        var rb = n.AddComponent<Rigidbody>(); rb.Mass = 2f;
        var j = n.AddComponent<FixedJoint>();
        j.BreakForce = 30f;            // holds 2 kg (19.6 N)
        // Null stands for an event that was not raised, which a plain float could not tell from a
        // force of 0.
        float? broke = null;
        j.Broken += (_, force) => broke = force;
        s.Step(20);
        Assert.True(j.IsActive);
        Assert.InRange(j.CurrentForce.Length(), 18f, 21f);
        rb.Mass = 5f;                  // 49 N
        s.Step(5);
        Assert.NotNull(broke);
        Assert.True(broke > 30f);
        Assert.False(j.IsAlive());
        // In 0.2 s of free fall the weight drops about 0.2 m, twice what the next check asks for.
        s.Step(10);
        Assert.True(n.Position.Y < 1.9f);
    }

    [Fact]
    public void ConfigurableJoint_AllLocked_HoldsLikeAWeld_AndItsConnectedAnchorCanBeWrittenEachFrame()
    {
        using var s = new PhysicsScene();
        var n = s.Node("Cat", new Vector3(0, 3, 0));
        n.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        n.AddComponent<Rigidbody>();
        var j = n.AddComponent<ConfigurableJoint>();
        j.LockAll();
        s.Step(20);
        Assert.Equal(3f, n.Position.Y, 2);

        // Switched off before the first write, so that the loop's values decide where the joint
        // holds the body.
        j.AutoConfigureConnectedAnchor = false;
        for (int i = 1; i <= 50; i++)
        {
            // No connected body is set, so this anchor is a point in the world: y is 3.02 on the
            // first pass and 4.00 on the last. Stepping inside the loop makes the body follow in 2
            // cm moves instead of one jump.
            j.ConnectedAnchor = new Vector3(0, 3 + i * 0.02f, 0);   // a tween lifting the cat by 1 m
            s.Step();
        }
        s.Step(20);
        Assert.InRange(n.Position.Y, 3.95f, 4.05f);
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.999
        // allows a tilt of about 5 degrees.
        Assert.True(Math.Abs(Quaternion.Dot(n.Rotation, Quaternion.Identity)) > 0.999f);
    }

    [Fact]
    public void ConfigurableJoint_ConeAndTwistLimits_HoldALimb()
    {
        using var s = new PhysicsScene();
        var limb = s.Node("Limb", new Vector3(0, 4.5f, 0));
        var c = limb.AddComponent<CapsuleCollider>(); c.Radius = 0.05f; c.Height = 1f;
        var rb = limb.AddComponent<Rigidbody>();
        var j = limb.AddComponent<ConfigurableJoint>();
        j.Anchor = new Vector3(0, 0.5f, 0);
        // With the axis along the limb, the angular X limits bound the twist to 10 degrees either
        // way, and the Y and Z limits bound the swing to 40.
        j.Axis = Vector3.UnitY;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Limited; j.LowAngularXLimit = -10; j.HighAngularXLimit = 10;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited; j.AngularYLimit = 40; j.AngularZLimit = 40;
        // One step lets the joint take hold in the rest pose before the limb is knocked.
        s.Step();
        rb.AngularVelocity = new Vector3(6, 0, 0);
        s.Step(100);
        // Swing is the angle between the limb's up and the world's. Rounding can push the dot
        // product just past 1, where Acos returns NaN, so it is clamped first. The upper bound of
        // 45 leaves 5 degrees over the limit.
        float swing = MathF.Acos(Math.Clamp(Vector3.Dot(limb.Up, Vector3.UnitY), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.InRange(swing, 0f, 45f);
        Assert.True(Vector3.Distance(limb.TransformPoint(j.Anchor), new Vector3(0, 5, 0)) < 0.02f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chain_on_a_still_anchor_falls_asleep_and_a_moved_anchor_wakes_it(bool kinematicAnchor)
    {
        using var s = new PhysicsScene();
        var anchorNode = s.Node("Anchor", new Vector3(0, 5, 0));
        // Stays null when there is no kinematic anchor, and the first link is then hinged to the
        // world.
        Rigidbody? previous = null;
        if (kinematicAnchor) { previous = anchorNode.AddComponent<Rigidbody>(); previous.IsKinematic = true; }
        var links = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            // Each node marks the top of its link, 0.3 m below the one before. The links are not
            // children of the anchor node, so moving that node reaches them only through the
            // hinges.
            var n = s.Node("Link" + i, new Vector3(0, 5 - 0.3f * i, 0));
            var c = n.AddComponent<CapsuleCollider>(); c.Radius = 0.05f; c.Height = 0.4f; c.Center = new Vector3(0, -0.15f, 0);
            var rb = n.AddComponent<Rigidbody>(); rb.Mass = 0.1f; rb.Drag = 0.6f;
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            var h = n.AddComponent<Hinge>(); h.Axis = Vector3.UnitZ; h.ConnectedBody = previous;
            previous = rb; links.Add(rb);
        }
        s.Step(150);
        // Writing a still kinematic body's pose every step kept everything jointed to it awake for ever.
        Assert.All(links, l => Assert.True(l.IsSleeping, $"{l.Name} is still awake"));
        // A collider switched on far away leaves the chain's joints alone: it used to make every joint again.
        s.Box("FarAway", new Vector3(8, 1, 0), Vector3.One);
        s.Step(2);
        Assert.All(links, l => Assert.True(l.IsSleeping, $"{l.Name} woke when a collider was added elsewhere"));
        // Without an anchor body there is nothing to move, so the rest applies to the kinematic
        // case alone.
        if (!kinematicAnchor) return;
        anchorNode.Position += new Vector3(0.3f, 0, 0);
        s.Step(2);
        // All eight links must be awake, so the wake-up has to travel down the whole chain within
        // two steps.
        Assert.All(links, l => Assert.False(l.IsSleeping, $"{l.Name} slept through its anchor moving"));
    }

    public enum Kind { Fixed, Locked, Hinge, ScaledHinge, Distance, Planes }

    [Theory]
    [InlineData(Kind.Fixed)]
    [InlineData(Kind.Locked)]
    [InlineData(Kind.Hinge)]
    [InlineData(Kind.ScaledHinge)]
    [InlineData(Kind.Distance)]
    [InlineData(Kind.Planes)]
    public void A_shape_switched_off_moves_the_centre_of_mass_but_the_joint_holds_the_body_where_it_hangs(Kind kind)
    {
        using var s = new PhysicsScene();
        var n = s.Node("Load", new Vector3(0, 3, 0));
        n.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        // The foot has no Rigidbody of its own, so its box counts towards the parent's. Two equal
        // boxes at 0 and -1 put the centre of mass at -0.5.
        var foot = s.Node("Foot", Vector3.Zero, n);
        foot.LocalPosition = new Vector3(0, -1f, 0);
        var footBox = foot.AddComponent<BoxCollider>(); footBox.Size = new Vector3(0.4f, 0.4f, 0.4f);
        var rb = n.AddComponent<Rigidbody>();
        switch (kind)
        {
            case Kind.Fixed: n.AddComponent<FixedJoint>(); break;
            case Kind.Locked: n.AddComponent<ConfigurableJoint>().LockAll(); break;
            case Kind.Hinge: n.AddComponent<Hinge>().Axis = Vector3.UnitZ; break;
            case Kind.ScaledHinge:
                // Unlike the plain Hinge case, this one combines motion confined to the XY plane
                // with a mass scale other than 1.
                rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
                var h = n.AddComponent<Hinge>(); h.Axis = Vector3.UnitZ; h.ConnectedMassScale = 0.5f;
                break;
            default:
                var j = n.AddComponent<ConfigurableJoint>();
                j.LockAll();
                // A limit of 0 leaves a limited axis no travel, so these kinds have to hold as
                // firmly as a locked joint. Distance limits all three axes; Planes locks X and Z
                // and limits only Y.
                j.LinearLimit = 0;
                j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Limited;
                if (kind == Kind.Planes) j.XMotion = j.ZMotion = ConfigurableJointMotion.Locked;
                break;
        }
        s.Step(20);
        Assert.True(Vector3.Distance(n.Position, new Vector3(0, 3, 0)) < 0.02f, $"it hung at {n.Position}");
        // Its centre rises by half a metre: the joint used to hold on to the old one and pull the body down by that.
        footBox.Enabled = false;
        s.Step(60);
        Assert.True(Vector3.Distance(n.Position, new Vector3(0, 3, 0)) < 0.02f, $"it moved to {n.Position}");
        // The centre drops by the same half metre again, so the joint is tested with a shift in
        // each direction.
        footBox.Enabled = true;
        s.Step(60);
        Assert.True(Vector3.Distance(n.Position, new Vector3(0, 3, 0)) < 0.02f, $"it moved to {n.Position} when the shape came back");
    }

    [Fact]
    public void A_hinge_made_on_a_held_body_turns_about_its_axis_alone_once_the_body_is_let_go()
    {
        using var s = new PhysicsScene();
        var n = s.Node("Forearm", new Vector3(0, 3, 0));
        var c = n.AddComponent<CapsuleCollider>(); c.Radius = 0.05f; c.Height = 0.5f; c.Center = new Vector3(0, -0.25f, 0);
        var rb = n.AddComponent<Rigidbody>();
        rb.IsKinematic = true;               // held by its animation, as a ragdoll's bones are
        var h = n.AddComponent<Hinge>();
        h.Axis = Vector3.UnitX;
        s.Step(2);
        Assert.True(h.IsPlanar);             // a held body cannot turn off the axis: the plain point rows serve
        rb.IsKinematic = false;
        s.Step();
        // The free body could now tilt off the axis, so the joint has to leave its planar form by
        // itself; the test changes only the body.
        Assert.False(h.IsPlanar);
        rb.AngularVelocity = new Vector3(0, 0, 5);   // a knock across the hinge
        s.Step(50);
        // Turning about X leaves this dot product at 1, while a tilt off the axis lowers it; 0.99
        // allows about 8 degrees.
        Assert.True(MathF.Abs(Vector3.Dot(n.TransformDirection(Vector3.UnitX), Vector3.UnitX)) > 0.99f, "it turned off its hinge axis");
    }
}
