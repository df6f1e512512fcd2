using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The heaviest scene the game meets: 10 ropes of 20 links, 3 of them carrying an 11-body ragdoll, 30 static and
/// 20 dynamic boxes, built from components on a headless host. Ropes are cut by destroying one link's hinge.
/// Shared by the robustness and reproducibility tests and the benchmark. Built with another rope count, the rest
/// grows with it (per 10 ropes: 3 ragdolls, 10 ground tiles, 20 platforms, 20 crates); 10 builds the scene above.
/// </summary>
public sealed class HeavyScene : IDisposable
{
    public const int Ropes = 10, Links = 20, Ragdolls = 3, StaticBoxes = 30, DynamicBoxes = 20;
    public const float LinkRadius = 0.1f, LinkLength = 0.25f, LinkMass = 0.5f;
    public const int RopeLayer = 1, HumanLayer = 2;

    public readonly HeadlessHost Host;
    public readonly PhysicsWorld World;
    public readonly List<List<Rigidbody>> RopeLinks = new();
    public readonly List<List<Engine.Physics.HingeJoint>> RopeJoints = new();
    public readonly List<Rigidbody> Bodies = new();
    private readonly Random _random;

    /// <summary>Ropes in this scene (<see cref="Ropes"/> unless built with another count).</summary>
    public readonly int RopeCount;

    /// <param name="seed">Places the ropes, boxes and platforms.</param>
    /// <param name="ropes">Ropes to hang; the ragdolls, tiles, platforms and crates scale with it.</param>
    public HeavyScene(int seed, bool multiThreaded = false, int ropes = Ropes)
    {
        _random = new Random(seed);
        RopeCount = Math.Max(1, ropes);
        int tiles = RopeCount, platforms = 2 * RopeCount, crates = 2 * RopeCount;
        int ragdolls = Math.Max(1, Ragdolls * RopeCount / Ropes);
        Host = new HeadlessHost { FrameSeconds = 0.02f };
        World = PhysicsWorld.Of(Host);
        World.Settings.MultiThreaded = multiThreaded;
        var layers = World.Settings.Layers;
        layers.SetCollides(RopeLayer, RopeLayer, false);
        layers.SetCollides(RopeLayer, HumanLayer, false);
        // A figure's parts all lie in the plane z = 0 and overlap at the joints: they do not collide with each other.
        layers.SetCollides(HumanLayer, HumanLayer, false);

        // Ground tiles and platforms.
        for (int i = 0; i < tiles; i++) StaticBox($"Tile{i}", new Vector3(-18 + i * 4, -0.5f, 0), new Vector3(4, 1, 4));
        // Platforms stand below the hanging figures' feet, so nothing starts overlapped.
        for (int i = 0; i < platforms; i++)
            StaticBox($"Platform{i}", new Vector3(Range(-16, -16 + 3.2f * RopeCount), Range(0.3f, 1.2f), 0), new Vector3(Range(0.8f, 2f), 0.3f, 2));

        var ropeX = new float[RopeCount];
        for (int r = 0; r < RopeCount; r++) ropeX[r] = -15 + r * 3.3f + Range(-0.8f, 0.8f);
        for (int r = 0; r < RopeCount; r++) BuildRope(r, new Vector3(ropeX[r], 9f, 0), r < ragdolls);

        // Crates drop between the ropes (two per gap, the rest beside the outer ropes) and tumble into them.
        for (int i = 0; i < crates; i++)
        {
            int gap = i / 2;
            float x = gap < RopeCount - 1 ? (ropeX[gap] + ropeX[gap + 1]) * 0.5f : (i % 2 == 0 ? ropeX[0] - 1.5f : ropeX[^1] + 1.5f);
            var n = Spawn($"Crate{i}", new Vector3(x + Range(-0.3f, 0.3f), i % 2 == 0 ? Range(4f, 5f) : Range(6f, 7f), 0));
            n.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            var rb = n.AddComponent<Rigidbody>();
            rb.Mass = 1f;
            Bodies.Add(rb);
        }
    }

    private float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private Node Spawn(string name, Vector3 position, Node? parent = null)
    {
        var n = new Node(name);
        if (parent is null) Host.Spawn(n); else n.SetParent(parent, false);
        n.Position = position;
        return n;
    }

    private void StaticBox(string name, Vector3 position, Vector3 size) =>
        Spawn(name, position).AddComponent<BoxCollider>().Size = size;

    private void BuildRope(int index, Vector3 top, bool withRagdoll)
    {
        var root = Spawn($"Rope{index}", top);
        var anchor = root.AddComponent<Rigidbody>();
        anchor.IsKinematic = true;
        var links = new List<Rigidbody>();
        var joints = new List<Engine.Physics.HingeJoint>();
        Rigidbody previous = anchor;
        for (int i = 0; i < Links; i++)
        {
            var link = Spawn($"Link{i}", Vector3.Zero, root);
            link.LocalPosition = new Vector3(0, -LinkLength * (i + 0.5f), 0);
            link.Layer = RopeLayer;
            var cap = link.AddComponent<CapsuleCollider>();
            cap.Radius = LinkRadius; cap.Height = LinkLength;
            var rb = link.AddComponent<Rigidbody>();
            rb.Mass = LinkMass;
            rb.Drag = 0.1f; rb.AngularDrag = 0.25f;
            // As the rope template does: a link stays in the stage plane and turns about z only.
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            var hinge = link.AddComponent<Engine.Physics.HingeJoint>();
            hinge.Axis = Vector3.UnitZ;
            hinge.Anchor = new Vector3(0, LinkLength * 0.5f, 0);
            hinge.ConnectedBody = previous;
            links.Add(rb); joints.Add(hinge); Bodies.Add(rb);
            previous = rb;
        }
        RopeLinks.Add(links);
        RopeJoints.Add(joints);
        if (withRagdoll) BuildRagdoll(index, links[^1]);
    }

    /// <summary>A planar 11-part figure (hinges about z), hung by its right hand from <paramref name="link"/>.</summary>
    private void BuildRagdoll(int index, Rigidbody link)
    {
        var hand = link.Node.TransformPoint(new Vector3(0, -LinkLength * 0.5f, 0));
        // Arm straight up from the shoulder to the hand.
        var shoulder = hand + new Vector3(0, -0.6f, 0);
        var chestC = shoulder + new Vector3(0.2f, -0.15f, 0);
        var parts = new Dictionary<string, Rigidbody>();
        Rigidbody Part(string name, Vector3 centre, float z, Action<Node> collider, float mass)
        {
            var n = Spawn($"Human{index}.{name}", centre + new Vector3(0, 0, z));
            n.Layer = HumanLayer;
            collider(n);
            var rb = n.AddComponent<Rigidbody>();
            rb.Mass = mass; rb.AngularDrag = 0.3f;
            // A figure of the stage plane, like the ropes: its hinges then join bodies that only turn about z.
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            parts[name] = rb;
            Bodies.Add(rb);
            return rb;
        }
        void Capsule(Node n, float r, float h) { var c = n.AddComponent<CapsuleCollider>(); c.Radius = r; c.Height = h; }
        void Box(Node n, Vector3 s) => n.AddComponent<BoxCollider>().Size = s;

        var chest = Part("Chest", chestC, 0, n => Box(n, new Vector3(0.36f, 0.3f, 0.2f)), 2.5f);
        var pelvis = Part("Pelvis", chestC + new Vector3(0, -0.3f, 0), 0, n => Box(n, new Vector3(0.32f, 0.25f, 0.2f)), 2f);
        var head = Part("Head", chestC + new Vector3(0, 0.3f, 0), 0, n => n.AddComponent<SphereCollider>().Radius = 0.12f, 1f);
        var upR = Part("UpperArmR", shoulder + new Vector3(0, 0.15f, 0), 0, n => Capsule(n, 0.05f, 0.3f), 0.5f);
        var loR = Part("ForearmR", shoulder + new Vector3(0, 0.45f, 0), 0, n => Capsule(n, 0.045f, 0.3f), 0.4f);
        var upL = Part("UpperArmL", chestC + new Vector3(0.2f, 0, 0), 0, n => Capsule(n, 0.05f, 0.3f), 0.5f);
        var loL = Part("ForearmL", chestC + new Vector3(0.2f, -0.3f, 0), 0, n => Capsule(n, 0.045f, 0.3f), 0.4f);
        var thR = Part("ThighR", chestC + new Vector3(-0.08f, -0.62f, 0), 0, n => Capsule(n, 0.07f, 0.42f), 1.2f);
        var shR = Part("ShinR", chestC + new Vector3(-0.08f, -1.02f, 0), 0, n => Capsule(n, 0.06f, 0.4f), 0.8f);
        var thL = Part("ThighL", chestC + new Vector3(0.08f, -0.62f, 0), 0, n => Capsule(n, 0.07f, 0.42f), 1.2f);
        var shL = Part("ShinL", chestC + new Vector3(0.08f, -1.02f, 0), 0, n => Capsule(n, 0.06f, 0.4f), 0.8f);

        void Hinge(Rigidbody child, Rigidbody parent, Vector3 worldPoint, float min, float max)
        {
            var j = child.Node.AddComponent<Engine.Physics.HingeJoint>();
            j.Axis = Vector3.UnitZ;
            j.Anchor = child.Node.InverseTransformPoint(worldPoint);
            j.UseLimits = true;
            j.Limits = new JointLimits(min, max);
            j.ConnectedBody = parent;
        }
        Hinge(pelvis, chest, chestC + new Vector3(0, -0.15f, 0), -20, 20);
        Hinge(head, chest, chestC + new Vector3(0, 0.17f, 0), -30, 30);
        Hinge(upR, chest, shoulder, -170, 170);
        Hinge(loR, upR, shoulder + new Vector3(0, 0.3f, 0), -5, 140);
        Hinge(upL, chest, chestC + new Vector3(0.2f, 0.15f, 0), -170, 170);
        Hinge(loL, upL, chestC + new Vector3(0.2f, -0.15f, 0), -5, 140);
        Hinge(thR, pelvis, chestC + new Vector3(-0.08f, -0.42f, 0), -100, 30);
        Hinge(shR, thR, chestC + new Vector3(-0.08f, -0.83f, 0), -5, 130);
        Hinge(thL, pelvis, chestC + new Vector3(0.08f, -0.42f, 0), -100, 30);
        Hinge(shL, thL, chestC + new Vector3(0.08f, -0.83f, 0), -5, 130);

        var grip = loR.Node.AddComponent<FixedJoint>();
        grip.Anchor = loR.Node.InverseTransformPoint(hand);
        grip.ConnectedBody = link;
        _ = head; _ = shL; _ = shR; _ = loL;
    }

    /// <summary>Cuts rope <paramref name="rope"/> above link <paramref name="link"/> (destroys that link's hinge).</summary>
    public void Cut(int rope, int link)
    {
        var j = RopeJoints[rope][link];
        if (j.IsAlive()) EngineObject.Destroy(j);
    }

    public void Step(int steps = 1) => Host.StepFrames(steps);

    /// <summary>Largest distance of any rope link's centre from the plane z = 0.</summary>
    public float MaxRopeDepth()
    {
        float m = 0;
        foreach (var rope in RopeLinks)
            foreach (var l in rope) m = MathF.Max(m, MathF.Abs(l.Node.Position.Z));
        return m;
    }

    /// <summary>
    /// Largest stretch over the ropes: the summed gaps of the joints of each rope part that still hangs from its
    /// anchor, divided by that part's rest length.
    /// </summary>
    public float MaxRopeStretch()
    {
        float worst = 0;
        foreach (var joints in RopeJoints)
        {
            float gaps = 0; int n = 0;
            foreach (var j in joints)
            {
                if (!j.IsAlive() || !j.IsActive) break;
                gaps += JointGap(j);
                n++;
            }
            if (n > 0) worst = MathF.Max(worst, gaps / (n * LinkLength));
        }
        return worst;
    }

    /// <summary>Distance between the two ends of a joint as the nodes stand now.</summary>
    public static float JointGap(Joint j)
    {
        var own = j.Node.TransformPoint(j.Anchor);
        var other = j.ConnectedBody is { } cb ? cb.Node.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
        return Vector3.Distance(own, other);
    }

    public bool AllFinite()
    {
        foreach (var b in Bodies)
        {
            var p = b.Node.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        }
        return true;
    }

    /// <summary>A hash of every body's pose, bit for bit.</summary>
    public ulong PoseHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
        foreach (var b in Bodies)
        {
            var p = b.Node.Position; var q = b.Node.Rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        return h;
    }

    public void Dispose() => Host.Dispose();
}
