/*
 * Checks that the joint lists kept on each body agree with the world's own joint collection while
 * bodies and joints are switched off, retargeted, destroyed or rebuilt. Build hangs a six-link
 * rope with a welded box; the theory makes two of them, disturbs the first around its third link
 * and leaves the second as a neighbour whose lists must stay right too. AssertListed works out the
 * expected lists from world.Joints and compares them before, during and after the change. Each
 * change is followed by a step before it is checked, so the world has had a frame to act on it.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;
using Hinge = Engine.Physics.HingeJoint;

namespace Engine.Tests.Physics;

/// <summary>
/// The world finds a body's joints by the body (what it built on it, what is connected to it): after bodies and joints
/// leave and come back, each body lists exactly the joints a walk over all of them finds, and a removed body lists none
/// it was built into.
/// </summary>
public class JointIndexTests
{
    public enum Churn
    {
        BodySwitchedOffAndOn,
        NodeSwitchedOffAndOn,
        JointSwitchedOffAndOn,
        HingeRetargetedAndBack,
        HingeRetargetedWhileOff,
        LinkDestroyed,
        RopeDestroyedAndBuiltAgain,
        BodyTurnedKinematicAndBack,
    }

    /// <summary>
    /// Hinges[i] sits on Links[i] and connects it to Links[i - 1], or to Anchor when i is 0. The
    /// two hinges touching Links[2] are therefore Hinges[2] and Hinges[3].
    /// </summary>
    private sealed class Rope
    {
        public required Node Root;
        public required Rigidbody Anchor;
        public required List<Rigidbody> Links;
        public required List<Hinge> Hinges;
    }

    /// <summary>A kinematic anchor with six hinged links under it; a box welded to the last link.</summary>
    private static (Rope Rope, Rigidbody Load, FixedJoint Grip) Build(PhysicsScene s, float x = 0)
    {
        var root = s.Node("Rope", new Vector3(x, 6, 0));
        var anchor = root.AddComponent<Rigidbody>();
        anchor.IsKinematic = true;
        var links = new List<Rigidbody>(); var hinges = new List<Hinge>();
        Rigidbody prev = anchor;
        for (int i = 0; i < 6; i++)
        {
            // The links are children of the root and not of one another, so destroying or
            // switching off one node leaves the links below it in place.
            var n = s.Node($"Link{i}", Vector3.Zero, root, layer: 1);
            // Replaces the zero position given above: link 0 is centred at y = 5.85 and link 5 at
            // 4.35, so the ends of neighbours meet.
            n.LocalPosition = new Vector3(0, -0.3f * (i + 0.5f), 0);
            var c = n.AddComponent<CapsuleCollider>(); c.Radius = 0.05f; c.Height = 0.3f;
            var rb = n.AddComponent<Rigidbody>(); rb.Mass = 0.1f;
            var h = n.AddComponent<Hinge>();
            // The anchor is the top end of the 0.3 m capsule, where the previous link ends; for
            // link 0 that is the kinematic body's own position.
            h.Axis = Vector3.UnitZ; h.Anchor = new Vector3(0, 0.15f, 0); h.ConnectedBody = prev;
            links.Add(rb); hinges.Add(h); prev = rb;
        }
        // The rope ends at 6 - 1.8 = 4.2, so a box of half height 0.25 is centred at 3.95 and its
        // top face meets the last link.
        var load = s.Box("Load", new Vector3(x, 6 - 6 * 0.3f - 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), dynamic: true);
        var grip = load.Node.AddComponent<FixedJoint>();
        grip.Anchor = new Vector3(0, 0.25f, 0);
        grip.ConnectedBody = prev;
        return (new Rope { Root = root, Anchor = anchor, Links = links, Hinges = hinges }, load.Node.GetComponent<Rigidbody>()!, grip);
    }

    private static List<Joint> Listed(InlineList<Joint> list) => Enumerable.Range(0, list.Count).Select(i => list[i]).ToList();

    /// <summary>Every body lists what a walk over the world's joints finds, and nothing more.</summary>
    private static void AssertListed(PhysicsWorld world, IEnumerable<Rigidbody> bodies)
    {
        foreach (var rb in bodies)
        {
            // A body counts as built for joints at either end, but as connected only for those
            // that name it as their target. Links[2] should list Hinges[2] and Hinges[3] as built,
            // and Hinges[3] alone as connected.
            var built = world.Joints.Where(j => j.BuiltOwn == rb || j.BuiltConnected == rb).ToHashSet();
            Assert.True(built.SetEquals(Listed(rb.BuiltJoints)), $"{rb.Name}: built {string.Join(",", Listed(rb.BuiltJoints).Select(j => j.Name))}, expected {string.Join(",", built.Select(j => j.Name))}");
            var connected = world.Joints.Where(j => j.ConnectedBodyAsSet == rb).ToHashSet();
            Assert.True(connected.SetEquals(Listed(rb.ConnectedJoints)), $"{rb.Name}: connected {string.Join(",", Listed(rb.ConnectedJoints).Select(j => j.Name))}, expected {string.Join(",", connected.Select(j => j.Name))}");
            // If joints still named a body that has left the simulation, the walk and the list
            // would agree on the wrong answer; this rules that out.
            if (rb.Body is null) Assert.Empty(Listed(rb.BuiltJoints));
            // SetEquals ignores repeats, so a joint listed twice would pass the checks above.
            // Comparing with the distinct count catches it.
            Assert.Equal(Listed(rb.BuiltJoints).Count, Listed(rb.BuiltJoints).Distinct().Count());
            Assert.Equal(Listed(rb.ConnectedJoints).Count, Listed(rb.ConnectedJoints).Distinct().Count());
        }
    }

    [Theory]
    [InlineData(Churn.BodySwitchedOffAndOn)]
    [InlineData(Churn.NodeSwitchedOffAndOn)]
    [InlineData(Churn.JointSwitchedOffAndOn)]
    [InlineData(Churn.HingeRetargetedAndBack)]
    [InlineData(Churn.HingeRetargetedWhileOff)]
    [InlineData(Churn.LinkDestroyed)]
    [InlineData(Churn.RopeDestroyedAndBuiltAgain)]
    [InlineData(Churn.BodyTurnedKinematicAndBack)]
    public void Bodies_list_the_joints_a_walk_over_all_finds_after_bodies_and_joints_leave_and_come_back(Churn churn)
    {
        using var s = new PhysicsScene();
        s.World.Settings.Layers.SetCollides(1, 1, false);
        var (rope, load, grip) = Build(s);
        var other = Build(s, x: 3).Rope;         // a second rope, left alone
        var all = rope.Links.Append(rope.Anchor).Append(load).Concat(other.Links).Append(other.Anchor).ToList();
        s.Step(20);
        AssertListed(s.World, all);
        Assert.All(rope.Hinges, h => Assert.True(h.IsActive));

        // The third link owns Hinges[2] and is the target of Hinges[3], so a change to it is seen
        // from both ends of a joint.
        var mid = rope.Links[2];
        switch (churn)
        {
            case Churn.BodySwitchedOffAndOn:
                mid.Enabled = false;
                s.Step(2);
                AssertListed(s.World, all);
                // A joint is inactive while either of its bodies is off: Hinges[2] sits on this
                // body, Hinges[3] merely connects to it.
                Assert.False(rope.Hinges[2].IsActive);
                Assert.False(rope.Hinges[3].IsActive);
                mid.Enabled = true;
                break;
            case Churn.NodeSwitchedOffAndOn:
                mid.Node.SetActive(false);
                s.Step(2);
                AssertListed(s.World, all);
                mid.Node.SetActive(true);
                break;
            case Churn.JointSwitchedOffAndOn:
                rope.Hinges[3].Enabled = false;
                grip.Enabled = false;
                s.Step(2);
                AssertListed(s.World, all);
                rope.Hinges[3].Enabled = true;
                grip.Enabled = true;
                break;
            case Churn.HingeRetargetedAndBack:
                // The neighbour's first link has to gain this hinge and mid has to lose it, which
                // is why both ropes are in the checked list.
                rope.Hinges[3].ConnectedBody = other.Links[0];
                s.Step(2);
                AssertListed(s.World, all);
                Assert.Same(other.Links[0], rope.Hinges[3].BuiltConnected);
                rope.Hinges[3].ConnectedBody = mid;
                break;
            case Churn.HingeRetargetedWhileOff:
                rope.Hinges[3].Enabled = false;
                // The target changes while the hinge is off, so the connected lists have to follow
                // without the hinge being in use.
                rope.Hinges[3].ConnectedBody = other.Links[0];
                s.Step(2);
                AssertListed(s.World, all);
                rope.Hinges[3].ConnectedBody = mid;
                rope.Hinges[3].Enabled = true;
                break;
            case Churn.LinkDestroyed:
                EngineObject.Destroy(mid.Node);
                s.Step(2);
                all.Remove(mid);
                AssertListed(s.World, all);
                // The next link lost what it hung from: its hinge now holds it to the world.
                Assert.Null(rope.Hinges[3].ConnectedBody);
                Assert.True(rope.Hinges[3].IsActive);
                Assert.Empty(Listed(mid.BuiltJoints));
                break;
            case Churn.RopeDestroyedAndBuiltAgain:
                var gone = rope.Links.Append(rope.Anchor).Append(load).ToList();
                // The box is not a child of the root, so it needs a Destroy call of its own.
                EngineObject.Destroy(rope.Root);
                EngineObject.Destroy(load.Node);
                s.Step(2);
                Assert.All(gone, rb => Assert.Empty(Listed(rb.BuiltJoints)));
                Assert.All(other.Links, rb => Assert.DoesNotContain(Listed(rb.BuiltJoints), j => j.IsDestroyed));
                (rope, load, grip) = Build(s);
                // The new rope consists of new body objects; the old list would still name the
                // destroyed ones.
                all = rope.Links.Append(rope.Anchor).Append(load).Concat(other.Links).Append(other.Anchor).ToList();
                break;
            case Churn.BodyTurnedKinematicAndBack:
                mid.IsKinematic = true;
                s.Step(2);
                AssertListed(s.World, all);
                mid.IsKinematic = false;
                break;
        }
        // Gives the undone change time to take effect. Hinges[2] goes for good together with mid
        // in the LinkDestroyed case, hence the IsAlive filter below.
        s.Step(2);
        AssertListed(s.World, all);
        // Everything is back: every joint is made again, and the rope holds its load under the anchor.
        Assert.All(rope.Hinges.Where(h => h.IsAlive()), h => Assert.True(h.IsActive, $"{h.Name} not made again"));
        Assert.True(grip.IsActive);
        s.Step(100);
        AssertListed(s.World, all);
        // The box should be back near 3.95, between 3.85 and 4.0. With a link gone the lower part
        // hangs from the world and not from the anchor, so its height is not checked.
        if (churn != Churn.LinkDestroyed)
            Assert.InRange(load.Node.Position.Y, 6 - 6 * 0.3f - 0.25f - 0.1f, 6 - 6 * 0.3f - 0.25f + 0.05f);
    }
}
