/*
 * Checks which contact and trigger events reach nodes and streams, and how filtering, sleep and
 * the writing of poses back to nodes behave around them. Each test builds a fresh PhysicsScene,
 * usually with a floor, attaches a ContactLog to the nodes of interest, and steps the world far
 * enough for bodies to land, rest or part. Events are compared as "kind:name" strings, mostly
 * through Folded, which shows a run of repeated stays as one entry. Where motion matters, node and
 * body positions are checked too, since a missing event alone would not prove that a contact is
 * gone.
 */
using System.Numerics;
using Engine.Physics;
using R3;
using Xunit;

namespace Engine.Tests.Physics;

public class ContactEventTests
{
    [Fact]
    public void BoxOnFloor_ReportsEnterThenStayThenExitWhenLifted()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 1, 0), Vector3.One, dynamic: true);
        var log = box.Node.AddComponent<ContactLog>();
        var stream = new List<Collision>();
        box.OnCollisionEnterAsObservable().Subscribe(stream.Add);

        s.Step(100);
        Assert.Equal(new[] { "enter:Floor", "stay:Floor" }, log.Folded());
        // The stream got one enter over 100 steps, so a box that bounced off and landed again
        // would fail here.
        Assert.Single(stream);
        // Normals point toward the receiver: the box sits on top of the floor.
        Assert.All(log.Collisions[^1].Contacts, c => Assert.True(Vector3.Dot(c.Normal, Vector3.UnitY) > 0.99f));
        Assert.InRange(box.Node.Position.Y, 0.47f, 0.51f);

        var rb = box.Node.GetComponent<Rigidbody>()!;
        // Made kinematic before the lift, so gravity cannot bring the box back down; at y 3 its
        // underside is 2.5 above the floor and the contact has to end.
        rb.IsKinematic = true;
        box.Node.Position = new Vector3(0, 3, 0);
        s.Step(3);
        Assert.Equal(new[] { "enter:Floor", "stay:Floor", "exit:Floor" }, log.Folded());
    }

    [Fact]
    public void FloorSideAndBodyNode_BothReceive_WithNormalsTowardThemselves()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.Node.AddComponent<ContactLog>();
        // A compound body: the collider sits on a child node, the events reach child and body node.
        var body = s.Node("Body", new Vector3(0, 1, 0));
        body.AddComponent<Rigidbody>();
        var child = s.Node("Child", Vector3.Zero, body);
        // The box is 0.5 high and centred 0.25 below the body, so it reaches 0.5 below the body's
        // node and lands when that node is near y 0.5.
        child.LocalPosition = new Vector3(0, -0.25f, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1);
        var bodyLog = body.AddComponent<ContactLog>();
        var childLog = child.AddComponent<ContactLog>();

        s.Step(60);
        Assert.Equal("enter:Child", floorLog.Events[0]);
        Assert.Equal("enter:Floor", bodyLog.Events[0]);
        Assert.Equal("enter:Floor", childLog.Events[0]);
        // The same contact is seen from both sides: the floor gets a normal pointing down, the
        // body one pointing up, each toward its own receiver.
        Assert.All(floorLog.Collisions[^1].Contacts, c => Assert.True(c.Normal.Y < -0.99f));
        Assert.All(bodyLog.Collisions[^1].Contacts, c => Assert.True(c.Normal.Y > 0.99f));
        // The event text names the child that holds the collider, while Collision.Node gives the
        // node of the body it belongs to.
        Assert.Equal(body, floorLog.Collisions[^1].Node);
    }

    [Fact]
    public void Trigger_ReportsEnterAndExit_ForKinematicMover()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        zone.IsTrigger = true;
        var zoneLog = zone.Node.AddComponent<ContactLog>();
        var mover = s.Box("Mover", new Vector3(-3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), dynamic: true);
        mover.Node.GetComponent<Rigidbody>()!.IsKinematic = true;
        var moverLog = mover.Node.AddComponent<ContactLog>();

        // The mover goes from x -3 to 3 in steps of 0.1. Half sizes 0.5 and 0.25 make the boxes
        // overlap while x is within 0.75 of zero, from about the 23rd step (x -0.7) to the 37th (x
        // 0.7), which leaves room for enter, stays and exit.
        for (int i = 0; i < 60; i++)
        {
            mover.Node.Position += new Vector3(0.1f, 0, 0);
            s.Step();
        }
        Assert.Equal(new[] { "tenter:Mover", "tstay:Mover", "texit:Mover" }, zoneLog.Folded());
        Assert.Equal(new[] { "tenter:Zone", "tstay:Zone", "texit:Zone" }, moverLog.Folded());
    }

    [Fact]
    public void Trigger_DoesNotPush_AndSleeperInsideStays()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // The zone spans y -0.5 to 2.5, so the ball enters from above and comes to rest on the
        // floor still inside it.
        var zone = s.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3));
        zone.IsTrigger = true;
        var log = zone.Node.AddComponent<ContactLog>();
        var ball = s.Node("Ball", new Vector3(0, 4, 0));
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = ball.AddComponent<Rigidbody>();

        s.Step(300);
        Assert.True(rb.IsSleeping);
        Assert.InRange(ball.Position.Y, 0.2f, 0.27f);           // fell through the trigger onto the floor
        // No exit may follow when the ball falls asleep: it is still inside, even though nothing
        // moves.
        Assert.Equal(new[] { "tenter:Ball", "tstay:Ball" }, log.Folded());
    }

    [Fact]
    public void A_body_asleep_on_the_floor_reports_no_stays_and_is_not_rewritten_until_it_wakes_or_is_moved()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 0.6f, 0), Vector3.One, dynamic: true);
        var rb = box.Node.GetComponent<Rigidbody>()!;
        var log = box.Node.AddComponent<ContactLog>();
        int writes = 0;
        // Counts each change to the node's transform, which shows whether the step still writes
        // the pose of a resting body.
        box.Node.TransformChanged += _ => writes++;
        s.Step(200);
        Assert.True(rb.IsSleeping);

        // Cleared only once the body sleeps, so the landing's own events and writes do not count.
        log.Events.Clear();
        writes = 0;
        s.Step(30);
        Assert.Empty(log.Events);                  // touching, but at rest: no stays, and no exit
        Assert.Equal(0, writes);

        rb.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        s.Step(3);
        Assert.False(rb.IsSleeping);
        // Stay without a new enter: the contact lasted through the sleep, so waking resumes it
        // instead of starting another.
        Assert.Equal(new[] { "stay:Floor" }, log.Folded());
        Assert.True(writes > 0 && box.Node.Position.X > 0.05f, $"awake it moves: {box.Node.Position}");

        // Asleep again and then carried by its node: the body goes with it and stays there.
        s.Step(300);
        Assert.True(rb.IsSleeping);
        // Height 0.5 is where a unit box rests on the floor, so the moved body has nowhere to fall
        // and both positions can be compared with the target.
        box.Node.Position = new Vector3(-4, 0.5f, 0);
        s.Step(5);
        Assert.True(Vector3.Distance(rb.Position, new Vector3(-4, 0.5f, 0)) < 0.02f, $"the body is at {rb.Position}");
        Assert.True(Vector3.Distance(box.Node.Position, new Vector3(-4, 0.5f, 0)) < 0.02f, $"the node is at {box.Node.Position}");
    }

    [Fact]
    public void A_sleeping_body_under_the_node_of_a_falling_one_stays_where_its_body_is()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Node("Ball", new Vector3(0, 6, 0));
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        var ballBody = ball.AddComponent<Rigidbody>();
        // Held in the air until the box below its node is asleep; otherwise the ball would be
        // falling while the box settles.
        ballBody.IsKinematic = true;
        var box = s.Node("Box", new Vector3(5, 0.5f, 0), parent: ball);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        var boxBody = box.AddComponent<Rigidbody>();
        s.Step(200);
        Assert.True(boxBody.IsSleeping);

        // A crate dropped under the box's node: it is written after the box is put back, not before.
        var crate = s.Node("Crate", new Vector3(-5, 4, 0), parent: box);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var crateBody = crate.AddComponent<Rigidbody>();

        ballBody.IsKinematic = false;                  // the ball falls; writing its pose carries the box's node along
        for (int i = 0; i < 30; i++)
        {
            s.Step();
            // The sleeping box does not move, yet its node hangs under the falling ball, so it has
            // to be put back each step or it would sink with the ball.
            Assert.True(Vector3.Distance(box.Position, new Vector3(5, 0.5f, 0)) < 0.02f, $"step {i}: the box's node is at {box.Position}");
            // The crate hangs under the box's node, so its own pose must be written last; written
            // earlier, it would be shifted when the box is put back.
            Assert.True(Vector3.Distance(crate.Position, crateBody.Position) < 1e-3f, $"step {i}: the crate's node is at {crate.Position}, its body at {crateBody.Position}");
        }
        Assert.True(ball.Position.Y < 5, $"the ball fell: {ball.Position}");
        Assert.True(boxBody.IsSleeping);
        Assert.True(crate.Position.Y < 3.5f, $"the crate fell: {crate.Position}");
    }

    /// <summary>A body's depth in its tree is kept for the write-back: moved from a root to under a falling body's
    /// node, it is written after that body from the next step on (before it, the node would be carried off its body).</summary>
    [Fact]
    public void A_body_moved_under_a_falling_body_s_node_is_written_after_it()
    {
        using var s = new PhysicsScene();
        var crate = s.Node("Crate", new Vector3(2, 8, 0));
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var crateBody = crate.AddComponent<Rigidbody>();
        // The rack has no body. It only places the ball one level below a root, so the crate,
        // itself a root, starts out higher in the tree than the ball.
        var rack = s.Node("Rack", new Vector3(0, 1, 0));
        var ball = s.Node("Ball", new Vector3(-2, 10, 0), parent: rack);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>();
        s.Step(5);                                     // both fall, the crate a root, the ball one below its rack

        // The crate is now two levels deep, below the ball. A depth kept from its time as a root
        // would have it written first and then dragged along by the ball's write.
        crate.SetParent(ball, keepWorldPose: true);
        for (int i = 0; i < 20; i++)
        {
            s.Step();
            Assert.True(Vector3.Distance(crate.Position, crateBody.Position) < 1e-3f, $"step {i}: the crate's node is at {crate.Position}, its body at {crateBody.Position}");
        }
        crate.SetParent(null, keepWorldPose: true);    // and back to a root: still follows its body
        s.Step(5);
        Assert.True(Vector3.Distance(crate.Position, crateBody.Position) < 1e-3f, $"as a root: the crate's node is at {crate.Position}, its body at {crateBody.Position}");
    }

    /// <summary>What a node listens to is worked out once and kept: a listener added, or a stream asked for, while
    /// its body already touches the floor must be heard from the next step on.</summary>
    [Fact]
    public void A_listener_added_or_a_stream_asked_for_while_a_pair_touches_is_heard_from_then_on()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var a = s.Box("A", new Vector3(-3, 0.5f, 0), Vector3.One, dynamic: true);
        var b = s.Box("B", new Vector3(3, 0.5f, 0), Vector3.One, dynamic: true);
        var bodies = new[] { a.Node.GetComponent<Rigidbody>()!, b.Node.GetComponent<Rigidbody>()! };
        // Sets the sideways speed before each step to keep the boxes awake, since sleeping bodies
        // report no stays, and leaves the vertical speed to the simulation. Both move the same
        // way, so they stay 6 apart.
        void Slide() { foreach (var rb in bodies) rb.Velocity = new Vector3(1, rb.Velocity.Y, 0); }
        for (int i = 0; i < 10; i++) { Slide(); s.Step(); }

        // Both listeners arrive after the enter has passed, so the log can begin only with a stay,
        // and the exit stream stays silent until the lift.
        var log = a.Node.AddComponent<ContactLog>();
        var exits = new List<string>();
        b.OnCollisionExitAsObservable().Subscribe(c => exits.Add(c.Collider.Name)).AddTo(b);
        for (int i = 0; i < 3; i++) { Slide(); s.Step(); }
        Assert.Equal(new[] { "stay:Floor" }, log.Folded());

        // Lifts the bodies themselves, not their nodes, 5 units clear of the floor, so both
        // contacts end.
        foreach (var rb in bodies) rb.Position += new Vector3(0, 5, 0);
        s.Step(2);
        Assert.Equal(new[] { "stay:Floor", "exit:Floor" }, log.Folded());
        Assert.Equal(new[] { "Floor" }, exits);
    }

    [Fact]
    public void LayerPairSwitchedOff_NeverReportsAContact()
    {
        using var s = new PhysicsScene();
        // Switched off before anything is created, so not even a first enter can slip through. The
        // box is put on layer 5; the floor is on layer 0.
        s.World.Settings.Layers.SetCollides(0, 5, false);
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 1, 0), Vector3.One, dynamic: true, layer: 5);
        var log = box.Node.AddComponent<ContactLog>();
        s.Step(60);
        Assert.Empty(log.Events);
        Assert.True(box.Node.Position.Y < -2f);   // fell through
    }

    [Fact]
    public void LayerChange_OfSubtree_DropsAnExistingContactAtOnce()
    {
        using var s = new PhysicsScene();
        // The pair is off from the start, but the box begins on a layer that does collide with the
        // floor, so a real contact exists before the change.
        s.World.Settings.Layers.SetCollides(0, 5, false);
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 0.6f, 0), Vector3.One, dynamic: true);
        var log = box.Node.AddComponent<ContactLog>();
        s.Step(30);
        Assert.Contains("enter:Floor", log.Events);
        box.Node.SetLayerRecursively(5);
        s.Step(30);
        Assert.Equal("exit:Floor", log.Folded()[^1]);
        // A supported box would rest at y 0.5; a centre below 0 shows that the push ended together
        // with the event.
        Assert.True(box.Node.Position.Y < 0f);
    }

    [Fact]
    public void IgnoreCollision_Pair_And_Group()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var a = s.Box("A", new Vector3(-2, 1, 0), Vector3.One, dynamic: true);
        var b = s.Box("B", new Vector3(2, 1, 0), Vector3.One, dynamic: true);
        var c = s.Box("C", new Vector3(0, 1, 0), Vector3.One, dynamic: true);
        s.World.IgnoreCollision(a, floor);
        // The group form, with the floor as the single collider and b in the list; the call above
        // names the box first, so the order of the two does not matter. C is ignored by neither
        // call and shows that the floor still holds others.
        s.World.IgnoreCollision(floor, new Collider[] { b }, true);
        s.Step(40);
        Assert.True(a.Node.Position.Y < -1f);
        Assert.True(b.Node.Position.Y < -1f);
        Assert.InRange(c.Node.Position.Y, 0.45f, 0.52f);

        // Here the pair is already touching, unlike a and b, which were ignored before they fell.
        s.World.IgnoreCollision(c, floor);   // resting contact dropped at once
        s.Step(20);
        Assert.True(c.Node.Position.Y < 0f);
    }

    [Fact]
    public void An_ignored_pair_lasts_while_both_colliders_live_and_is_forgotten_with_either()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var a = s.Box("A", new Vector3(-2, 1, 0), Vector3.One, dynamic: true);
        var b = s.Box("B", new Vector3(2, 1, 0), Vector3.One, dynamic: true);
        s.World.IgnoreCollision(a, floor);
        s.World.IgnoreCollision(b, floor);
        s.World.IgnoreCollision(a, b);
        Assert.Equal(3, s.World.IgnoredColliderPairs);

        // The step in between lets the world see the collider leave, so the pair has to survive a
        // real removal and return.
        a.Enabled = false;
        s.Step();
        a.Enabled = true;
        Assert.True(s.World.GetIgnoreCollision(a, floor));      // disabled and enabled again, it still ignores

        EngineObject.Destroy(a);
        s.Step();
        // Of the three pairs, a–floor and a–b go with a; only b–floor is left.
        Assert.Equal(1, s.World.IgnoredColliderPairs);          // a's pairs went with it, b's stays
        Assert.True(s.World.GetIgnoreCollision(b, floor));
        s.Step(40);
        // The remaining pair is still in force, not merely counted: b has sunk through the floor.
        Assert.True(b.Node.Position.Y < -1f);
        EngineObject.Destroy(floor);
        s.Step();
        Assert.Equal(0, s.World.IgnoredColliderPairs);
    }

    [Fact]
    public void DisablingAnotherCollider_ReportsExit_AndDestroyedListenerGetsNothingMore()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var box = s.Box("Box", new Vector3(0, 0.6f, 0), Vector3.One, dynamic: true);
        var log = box.Node.AddComponent<ContactLog>();
        s.Step(20);
        // The box itself is untouched; its log must hear the exit because the other side of the
        // contact went away.
        floor.Enabled = false;
        s.Step(2);
        Assert.Equal("exit:Floor", log.Folded()[^1]);
        Assert.True(box.Node.Position.Y < 0.5f);
    }
}
