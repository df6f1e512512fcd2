using System.Numerics;
using Engine.Physics;
using Xunit;
using Hinge = Engine.Physics.HingeJoint;

namespace Engine.Tests.Physics;

/// <summary>
/// Bodies at rest cost the step little (their nodes are not rewritten, their freezes and drag not worked out
/// again), yet what is changed on them while they sleep holds once they wake, and they report what wakes them.
/// </summary>
public class RestingBodyTests
{
    private static Rigidbody Crate(PhysicsScene s, string name, Vector3 position, Node? parent = null)
    {
        var n = s.Node(name, position, parent);
        n.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return n.AddComponent<Rigidbody>();
    }

    [Fact]
    public void Freezes_and_drag_changed_while_asleep_hold_once_it_wakes()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var frozen = Crate(s, "Frozen", new Vector3(0, 0.25f, 0));
        var dragged = Crate(s, "Dragged", new Vector3(6, 0.25f, 0));
        s.Step(150);
        Assert.True(frozen.IsSleeping && dragged.IsSleeping);

        frozen.Constraints = RigidbodyConstraints.FreezePositionX;
        dragged.Drag = 50f;
        s.Step(5);
        // A crate slides into the frozen one, which must not give way along x; the dragged one is thrown.
        var pusher = Crate(s, "Pusher", new Vector3(-2, 0.25f, 0));
        pusher.Velocity = new Vector3(6, 0, 0);
        dragged.Velocity = new Vector3(0, 0, 5);
        s.Step(30);
        Assert.InRange(frozen.Node.Position.X, -0.01f, 0.01f);
        Assert.True(MathF.Abs(dragged.Node.Position.Z) < 0.3f, $"drag 50 let the crate slide to z {dragged.Node.Position.Z}");
    }

    [Fact]
    public void A_sleeping_body_reports_the_crate_that_wakes_it_and_the_zone_that_sweeps_over_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var crate = Crate(s, "Crate", new Vector3(0, 0.25f, 0));
        var log = crate.Node.AddComponent<ContactLog>();
        var zone = s.Box("Zone", new Vector3(-4, 0.5f, 0), new Vector3(1, 1, 1), dynamic: true);
        zone.IsTrigger = true;
        zone.Node.GetComponent<Rigidbody>()!.IsKinematic = true;
        var zoneLog = zone.Node.AddComponent<ContactLog>();
        s.Step(150);
        Assert.True(crate.IsSleeping);
        log.Events.Clear();

        // A zone carried across the sleeping crate: both sides see it come and go.
        for (int i = 0; i < 80; i++) { zone.Node.Position += new Vector3(0.1f, 0, 0); s.Step(); }
        // (A kinematic zone that left a sleeping body used to stay inside it for ever: the sleeping side was kept.)
        Assert.Equal(new[] { "tenter:Zone", "tstay:Zone", "texit:Zone" }, log.Folded().Where(e => e.EndsWith(":Zone")));
        Assert.Equal(new[] { "tenter:Crate", "tstay:Crate", "texit:Crate" }, zoneLog.Events.Where(e => e.EndsWith(":Crate")).Distinct());

        s.Step(150);
        Assert.True(crate.IsSleeping);
        log.Events.Clear();
        Crate(s, "Falling", new Vector3(0, 2, 0));
        s.Step(40);
        // Woken by the falling crate: it meets it once and never leaves the floor.
        Assert.Single(log.Events, "enter:Falling");
        Assert.DoesNotContain("exit:Floor", log.Events);
        Assert.Contains("stay:Floor", log.Events);
    }

    [Fact]
    public void A_cut_wakes_a_sleeping_rope_and_its_nodes_fall()
    {
        using var s = new PhysicsScene();
        var anchor = s.Node("Anchor", new Vector3(0, 6, 0)).AddComponent<Rigidbody>();
        anchor.IsKinematic = true;
        Rigidbody previous = anchor;
        var links = new List<Rigidbody>();
        var hinges = new List<Hinge>();
        for (int i = 0; i < 8; i++)
        {
            var n = s.Node("Link" + i, new Vector3(0, 6 - 0.3f * i, 0));
            var c = n.AddComponent<CapsuleCollider>(); c.Radius = 0.05f; c.Height = 0.4f; c.Center = new Vector3(0, -0.15f, 0);
            var rb = n.AddComponent<Rigidbody>(); rb.Mass = 0.1f; rb.Drag = 0.6f;
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            var h = n.AddComponent<Hinge>(); h.Axis = Vector3.UnitZ; h.ConnectedBody = previous;
            previous = rb; links.Add(rb); hinges.Add(h);
        }
        s.Step(150);
        Assert.All(links, l => Assert.True(l.IsSleeping, $"{l.Name} is still awake"));
        var hung = links.Select(l => l.Node.Position.Y).ToArray();

        EngineObject.Destroy(hinges[4]);
        s.Step(30);
        for (int i = 0; i < 4; i++) Assert.True(MathF.Abs(links[i].Node.Position.Y - hung[i]) < 0.05f, $"{links[i].Name} above the cut moved");
        for (int i = 4; i < 8; i++) Assert.True(links[i].Node.Position.Y < hung[i] - 1f, $"{links[i].Name} below the cut did not fall");
    }
    public enum SetAtRest { StaticMoved, MadeTrigger, BreakForceSet, BreakForceLowered, BreakTorqueLowered }

    /// <summary>
    /// The step looks only at the static colliders whose nodes moved, at the trigger colliders, and at the joints that
    /// can break and whose bodies did not all sleep through it; whatever is set on one of them while everything rests
    /// counts from the very next step.
    /// </summary>
    [Theory]
    [InlineData(SetAtRest.StaticMoved)]
    [InlineData(SetAtRest.MadeTrigger)]
    [InlineData(SetAtRest.BreakForceSet)]
    [InlineData(SetAtRest.BreakForceLowered)]
    [InlineData(SetAtRest.BreakTorqueLowered)]
    public void What_is_set_on_a_resting_collider_or_joint_counts_from_the_next_step(SetAtRest what)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var post = s.Box("Post", new Vector3(6, 0.5f, 0), Vector3.One);
        // A still kinematic box inside a static one: no solver pair, only the world's own trigger test sees them.
        var zone = s.Box("Zone", new Vector3(-6, 0.5f, 0), new Vector3(2, 1, 2));
        var zoneLog = zone.Node.AddComponent<ContactLog>();
        var mover = s.Box("Mover", new Vector3(-6, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), dynamic: true);
        mover.Node.GetComponent<Rigidbody>()!.IsKinematic = true;
        // A weight held off centre to the world, so that its weld carries its weight and a torque (2 kg at 0.5 m).
        var weight = s.Node("Weight", new Vector3(0, 3, 0));
        weight.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        var rb = weight.AddComponent<Rigidbody>(); rb.Mass = 2f;
        var weld = weight.AddComponent<FixedJoint>();
        weld.Anchor = new Vector3(0.5f, 0, 0);
        if (what != SetAtRest.BreakForceSet) weld.BreakForce = weld.BreakTorque = 1000f;
        s.Step(150);
        Assert.True(rb.IsSleeping);
        if (what != SetAtRest.BreakForceSet) Assert.InRange(weld.CurrentForce.Length(), 18f, 21f);
        zoneLog.Events.Clear();

        switch (what)
        {
            case SetAtRest.StaticMoved: post.Node.Position = new Vector3(6, 3, 0); break;
            case SetAtRest.MadeTrigger: zone.IsTrigger = true; break;
            case SetAtRest.BreakForceSet: case SetAtRest.BreakForceLowered: weld.BreakForce = 15f; break;
            default: weld.BreakTorque = 5f; break;      // it holds 9.8 N·m
        }
        s.Step();
        switch (what)
        {
            case SetAtRest.StaticMoved: Assert.InRange(post.StaticBody!.Position.Y, 2.99f, 3.01f); break;   // the solver's own pose
            case SetAtRest.MadeTrigger: Assert.Equal(new[] { "tenter:Mover" }, zoneLog.Events); break;
            default: Assert.True(weld.IsBroken, $"the weld held {weld.CurrentForce.Length():F1} N, {weld.CurrentTorque.Length():F1} N·m"); break;
        }
    }
}
