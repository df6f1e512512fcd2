using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>
/// The world keeps what each step needs of its awake bodies apart, awake bodies first in the solver's order: whatever
/// wakes, sleeps, leaves or comes back, and in whatever order, every body's node stays where its body is.
/// </summary>
public class WakeAndSleepTests
{
    /// <summary>Takes its body out of the simulation (or back) the first time its node is moved while it is armed.</summary>
    private sealed class Toggler : Component
    {
        public Rigidbody? Target;
        public bool Armed;

        protected internal override void OnEnable() => Node.TransformChanged += Moved;
        protected internal override void OnDisable() => Node.TransformChanged -= Moved;

        private void Moved(Node _)
        {
            if (!Armed || Target is null) return;
            Armed = false;
            Target.Enabled = !Target.Enabled;
        }
    }

    private static void AssertNodesOnBodies(IEnumerable<Rigidbody> bodies, int step)
    {
        foreach (var rb in bodies)
        {
            if (!rb.IsSimulated) continue;
            // A root node is written exactly where its body is (a body put to sleep in a step must still be written
            // after it: it moved a little in it).
            Assert.True(rb.Node.Position == rb.Position,
                $"step {step}: '{rb.Node.Name}' has its node {Vector3.Distance(rb.Node.Position, rb.Position)} m away from its body");
            var turn = MathF.Abs(Quaternion.Dot(rb.Node.Rotation, rb.Rotation));
            Assert.True(turn > 0.99999f, $"step {step}: '{rb.Node.Name}' has its node turned away from its body ({turn})");
        }
    }

    [Fact]
    public void Bodies_that_leave_while_awake_give_their_room_to_those_that_come_and_the_steps_after_allocate_nothing_for_it()
    {
        // Balls drifting apart in empty space stay awake and never touch: what a step allocates here is the world's own.
        using var s = new PhysicsScene();
        var balls = new List<Rigidbody>();
        Rigidbody Ball(int i)
        {
            var n = s.Node($"Ball{i}", new Vector3((i % 10) * 3f, (i / 10 % 10) * 3f, 0));
            n.AddComponent<SphereCollider>().Radius = 0.25f;
            var rb = n.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            return rb;
        }
        for (int i = 0; i < 60; i++) balls.Add(Ball(i));
        s.Step();
        foreach (var rb in balls) rb.Velocity = new Vector3(1, 0.5f, 0) * (1 + rb.Node.Name.Length % 3);
        long measured = 0;
        for (int round = 0; round < 30; round++)
        {
            // Every other one leaves while awake, so that its place among the awake ones is free when the next
            // step puts the awake ones first ...
            for (int i = round % 2; i < balls.Count; i += 2) balls[i].Node.SetActive(false);
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Step(2);
            if (round >= 10) measured += GC.GetAllocatedBytesForCurrentThread() - before;
            // ... and comes back; one more leaves for good and a new one comes in the same frame.
            for (int i = round % 2; i < balls.Count; i += 2) balls[i].Node.SetActive(true);
            EngineObject.Destroy(balls[1].Node);
            balls[1] = Ball(1000 + round);
            balls[1].Velocity = Vector3.UnitY;
            s.Step();
        }
        Assert.True(s.World.StepStateEntries <= 61, $"the world holds room for {s.World.StepStateEntries} bodies, 61 at most live at once");
        Assert.True(measured == 0, $"the steps after bodies left allocated {measured} bytes over 20 rounds");
        AssertNodesOnBodies(balls, 0);
    }

    [Fact]
    public void Bodies_that_wake_sleep_leave_and_come_back_in_any_order_keep_their_nodes_on_their_bodies()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var crates = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            var n = s.Node($"Crate{i}", new Vector3(-12 + i, 0.3f + 0.4f * (i % 3), (i % 2) * 0.8f));
            n.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            crates.Add(n.AddComponent<Rigidbody>());
        }
        // Two crates take a third one out of the simulation, or bring it back, from inside the write-back of
        // their own poses (the notice of the node's move).
        var togglers = new[] { crates[3].Node.AddComponent<Toggler>(), crates[17].Node.AddComponent<Toggler>() };
        togglers[0].Target = crates[9];
        togglers[1].Target = crates[12];

        var rng = new Random(5);
        for (int step = 0; step < 600; step++)
        {
            var rb = crates[rng.Next(crates.Count)];
            switch (rng.Next(8))
            {
                case 0: rb.Sleep(); break;
                case 1: rb.AddForce(new Vector3(rng.Next(-3, 4), 4, 0), ForceMode.Impulse); break;
                case 2: rb.Enabled = !rb.Enabled; break;
                case 3:
                    // One leaves for good and a new one comes in the same frame.
                    crates.Remove(rb);
                    EngineObject.Destroy(rb.Node);
                    var n = s.Node($"New{step}", new Vector3(rng.Next(-10, 10), 2f, 0));
                    n.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                    crates.Add(n.AddComponent<Rigidbody>());
                    break;
                case 4:
                    foreach (var t in togglers) t.Armed = true;
                    foreach (var t in togglers) t.Node.GetComponent<Rigidbody>()?.WakeUp();
                    break;
                default: break;                               // most steps: the solver alone wakes and puts to sleep
            }
            s.Step();
            AssertNodesOnBodies(crates, step);
        }
        Assert.Contains(crates, c => c.IsSleeping);
        Assert.Contains(crates, c => c.IsSimulated && !c.IsSleeping);
    }
}
