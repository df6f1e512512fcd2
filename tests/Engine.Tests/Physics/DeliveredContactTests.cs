using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Physics;
using R3;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>What the contact callbacks deliver, value by value, and what a receiver that keeps a collision sees later.</summary>
public class DeliveredContactTests
{
    /// <summary>Writes every collision callback its node receives, with all the values it carries at that moment.</summary>
    private sealed class ValueLog : Component
    {
        public StringBuilder? Sink;
        public Func<long>? Step;

        protected internal override void OnCollisionEnter(Collision c) => Write("enter", c);
        protected internal override void OnCollisionStay(Collision c) => Write("stay", c);
        protected internal override void OnCollisionExit(Collision c) => Write("exit", c);

        private void Write(string kind, Collision c)
        {
            var s = Sink!;
            s.Append(Step!()).Append(' ').Append(Node.Name).Append(' ').Append(kind).Append(' ')
                .Append(c.ThisCollider.Name).Append('>').Append(c.Collider.Name).Append(" node ").Append(c.Node.Name)
                .Append(" rv ").Append(V(c.RelativeVelocity)).Append(" j ").Append(V(c.Impulse))
                .Append(" n ").Append(c.ContactCount);
            for (int i = 0; i < c.ContactCount; i++)
            {
                var p = c.GetContact(i);
                s.Append(" [").Append(V(p.Point)).Append(' ').Append(V(p.Normal)).Append(' ')
                    .Append(p.Separation.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
                    .Append(p.ThisCollider.Name).Append('>').Append(p.OtherCollider.Name).Append(']');
            }
            s.Append('\n');
        }

        private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R},{v.Z:R}");
    }

    /// <summary>
    /// A small scene with every way a contact starts, lasts and ends: boxes that land and fall asleep, one thrown
    /// along the floor into a wall, a ball dropped on a sleeping box (it wakes), a body whose collider sits on a child
    /// node (both nodes receive), a kinematic paddle sweeping through, and a body destroyed while it touches.
    /// </summary>
    private static string RunScene()
    {
        using var s = new PhysicsScene();
        var log = new StringBuilder();
        long step = 0;
        Func<long> now = () => step;
        void Listen(Node n) { var l = n.AddComponent<ValueLog>(); l.Sink = log; l.Step = now; }

        var floor = s.Floor();
        Listen(floor.Node);
        var wall = s.Box("Wall", new Vector3(6, 1, 0), new Vector3(1, 2, 4));
        Listen(wall.Node);

        var a = s.Box("A", new Vector3(-3, 0.8f, 0), Vector3.One, dynamic: true);
        Listen(a.Node);
        var b = s.Box("B", new Vector3(0, 0.6f, 0), new Vector3(0.8f, 0.8f, 0.8f), dynamic: true, mass: 2f);
        Listen(b.Node);
        b.Node.GetComponent<Rigidbody>()!.Velocity = new Vector3(6, 0, 0);

        var compound = s.Node("Compound", new Vector3(-6, 1.5f, 0));
        compound.AddComponent<Rigidbody>();
        var part = s.Node("Part", Vector3.Zero, compound);
        part.LocalPosition = new Vector3(0.3f, -0.2f, 0);
        part.AddComponent<BoxCollider>().Size = new Vector3(1, 0.4f, 1);
        Listen(compound);
        Listen(part);

        var doomed = s.Box("Doomed", new Vector3(3, 0.6f, 2), new Vector3(0.6f, 0.6f, 0.6f), dynamic: true);
        Listen(doomed.Node);

        var paddle = s.Box("Paddle", new Vector3(-9, 0.4f, 0), new Vector3(0.3f, 0.6f, 3), dynamic: true);
        paddle.Node.GetComponent<Rigidbody>()!.IsKinematic = true;
        Listen(paddle.Node);

        for (step = 1; step <= 320; step++)
        {
            if (step == 120)
            {
                var ball = s.Node("Ball", new Vector3(-3, 3, 0));
                ball.AddComponent<SphereCollider>().Radius = 0.3f;
                ball.AddComponent<Rigidbody>();
                Listen(ball);
            }
            if (step == 150) EngineObject.Destroy(doomed.Node);
            if (step >= 180 && step < 260) paddle.Node.Position += new Vector3(0.15f, 0, 0);
            if (step == 260) paddle.Node.Position = new Vector3(-9, 3, 0);
            s.Step();
        }
        return log.ToString();
    }

    private static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    [Fact]
    public void A_small_scene_delivers_the_same_collisions_with_the_same_values_in_the_same_order()
    {
        var first = RunScene();
        Assert.Equal(first, RunScene());
        // Every kind of callback is in it, on both sides, and on the body's node beside the collider's.
        var seen = first.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => string.Join(' ', l.Split(' ')[1..3])).ToHashSet();
        foreach (var want in new[] { "A enter", "A stay", "A exit", "Floor enter", "Floor stay", "Floor exit", "Wall enter",
                     "Ball enter", "Compound enter", "Part stay", "Paddle enter", "Paddle exit" })
            Assert.Contains(want, seen);
        Assert.Equal("2FBDA1220CF3A3DF", Digest(first));
    }

    /// <summary>Keeps every collision it is handed, as it was handed.</summary>
    private sealed class Keeper : Component
    {
        public readonly List<(string Kind, Collision Handed, Collision Copy)> Got = new();

        protected internal override void OnCollisionEnter(Collision c) => Got.Add(("enter", c, c.Copy()));
        protected internal override void OnCollisionStay(Collision c) => Got.Add(("stay", c, c.Copy()));
        protected internal override void OnCollisionExit(Collision c) => Got.Add(("exit", c, c.Copy()));
    }

    private static void SameValues(Collision want, Collision got)
    {
        Assert.Same(want.ThisCollider, got.ThisCollider);
        Assert.Same(want.Collider, got.Collider);
        Assert.Equal(want.RelativeVelocity, got.RelativeVelocity);
        Assert.Equal(want.Impulse, got.Impulse);
        Assert.Equal(want.Contacts.ToArray(), got.Contacts.ToArray());
    }

    [Fact]
    public void A_kept_collision_follows_its_own_pair_to_its_end_and_never_turns_into_another_pair()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var ledge = s.Box("Ledge", new Vector3(20, 2.5f, 0), new Vector3(4, 1, 4));
        var box = s.Box("Box", new Vector3(0, 0.6f, 0), Vector3.One, dynamic: true);
        var rb = box.Node.GetComponent<Rigidbody>()!;
        var keeper = box.Node.AddComponent<Keeper>();

        // It lands and slides: each report of the pair goes into the one collision the box was first handed.
        rb.Velocity = new Vector3(3, 0, 0);
        s.Step(20);
        var onFloor = keeper.Got[0].Handed;
        Assert.Equal("enter", keeper.Got[0].Kind);
        Assert.Same(floor, onFloor.Collider);
        Assert.All(keeper.Got, g => Assert.Same(onFloor, g.Handed));
        Assert.Contains(keeper.Got, g => g.Kind == "stay");
        SameValues(keeper.Got[^1].Copy, onFloor);
        Assert.True(onFloor.ContactCount > 0);
        // A copy keeps the values of its report: the first one's box was still sliding fast.
        Assert.NotEqual(keeper.Got[0].Copy.RelativeVelocity, onFloor.RelativeVelocity);

        // Lifted onto the ledge: the floor's collision ends (no contacts), the ledge's is a new one.
        rb.IsKinematic = true;
        box.Node.Position = new Vector3(20, 3.5f, 0);
        s.Step();
        rb.IsKinematic = false;
        s.Step(30);
        var exit = keeper.Got.FindIndex(g => g.Kind == "exit");
        Assert.Same(onFloor, keeper.Got[exit].Handed);
        var onLedge = keeper.Got.Find(g => g.Handed != onFloor).Handed;
        Assert.Same(ledge, onLedge.Collider);
        Assert.Same(floor, onFloor.Collider);
        Assert.Equal(0, onFloor.ContactCount);
        Assert.True(onLedge.ContactCount > 0);

        // Back on the floor: the same pair touching again is handed a new collision; the kept one stays ended.
        int before = keeper.Got.Count;
        rb.IsKinematic = true;
        box.Node.Position = new Vector3(0, 0.6f, 0);
        s.Step();
        rb.IsKinematic = false;
        s.Step(10);
        var again = keeper.Got.Skip(before).First(g => g.Kind == "enter" && g.Handed.Collider == floor).Handed;
        Assert.NotSame(onFloor, again);
        Assert.Equal(0, onFloor.ContactCount);
        Assert.Same(floor, onFloor.Collider);
        foreach (var g in keeper.Got) Assert.Same(box, g.Handed.ThisCollider);

        // The world keeps a pair's collisions only while it touches.
        Assert.Equal(1, s.World.ReportedPairs);
        EngineObject.Destroy(box.Node);
        s.Step(2);
        Assert.Equal(0, s.World.ReportedPairs);
        Assert.Equal(0, onFloor.ContactCount);
    }

    [Fact]
    public void A_pair_that_goes_on_touching_reports_without_allocating()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        var rb = box.Node.GetComponent<Rigidbody>()!;
        float up = 0;
        int stays = 0;
        // A receiver that walks the points, on the callback and on a stream.
        box.Node.AddComponent<Walker>().Seen = p => up += p.Normal.Y;
        box.OnCollisionStayAsObservable().Subscribe(c => { foreach (var p in c.Contacts) up += p.Normal.Y; stays++; }).AddTo(box);
        s.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            rb.AddForce(new Vector3(20, 0, 0));     // it slides on, awake
            s.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(stays >= 60, $"{stays} stays");
        Assert.True(up > 0);
        Assert.Equal(0, allocated);
    }

    private sealed class Walker : Component
    {
        public Action<ContactPoint>? Seen;

        protected internal override void OnCollisionStay(Collision c)
        {
            foreach (var p in c.Contacts) Seen!(p);
        }
    }
}
