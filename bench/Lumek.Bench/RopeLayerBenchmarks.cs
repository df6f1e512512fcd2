using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Lumek.Bench;

/// <summary>
/// What the engine's physics layer costs over Jitter2 itself: the same stage built twice, once straight on a Jitter2
/// world and once from the engine's components, and stepped the same way. Each rope is 20 planar links on a still
/// anchor, every other one carrying a crate; the ropes first hang for 4 s (not measured), then 500 steps are
/// timed, every crate's rope being cut half way down at step 100, so the run holds ropes asleep, crates falling and
/// landing, and pieces coming to rest. The layer is stepped as the game steps it, by frames of a bare headless host
/// (one physics step each). The "Ratio" column is the layer against the raw world at each size.
/// </summary>
[MemoryDiagnoser]
public class RopeLayerBenchmarks
{
    public const int Links = 20, MeasuredSteps = 500, CutAt = 100, CutLink = 10;
    public const float Step = 0.02f, LinkLength = 0.3f, LinkRadius = 0.08f, LinkMass = 0.1f, CrateMass = 1f, Spacing = 1.2f, GroundWidth = 80f;

    [Params(5, 10, 20, 40)]
    public int Ropes { get; set; }

    private RawRopes _raw = null!;
    private LayerRopes _layer = null!;

    [IterationSetup(Target = nameof(Raw))]
    public void BuildRaw() { _raw = new RawRopes(Ropes); _raw.Settle(); }

    [IterationSetup(Target = nameof(Layer))]
    public void BuildLayer() { _layer = new LayerRopes(Ropes); _layer.Settle(); }

    [IterationCleanup(Target = nameof(Layer))]
    public void DisposeLayer() => _layer.Dispose();

    [Benchmark(Baseline = true)]
    public void Raw()
    {
        for (int i = 0; i < MeasuredSteps; i++)
        {
            if (i == CutAt) _raw.CutLoaded();
            _raw.World.Step(Step, false);
        }
    }

    [Benchmark]
    public void Layer()
    {
        for (int i = 0; i < MeasuredSteps; i++)
        {
            if (i == CutAt) _layer.CutLoaded();
            _layer.Host.StepFrames(1);     // one frame of a bare host: one physics step
        }
    }

    /// <summary>Where rope <paramref name="r"/> hangs from.</summary>
    public static Vector3 Anchor(int r) => new((r - 20) * Spacing, 8f, 0);

    public static Vector3 LinkAt(int r, int i) => Anchor(r) - new Vector3(0, LinkLength * (i + 0.5f), 0);

    public static bool Loaded(int r) => r % 2 == 0;

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>The stage straight on Jitter2: the settings the engine applies, no components, no events.</summary>
    public sealed class RawRopes
    {
        public readonly World World = new();
        private readonly List<BallSocket> _cuts = new();

        /// <summary>What the layer's layer matrix and joint pairs leave out: links never meet links, nor a crate its own rope.</summary>
        private sealed class LayerPairs : IBroadPhaseFilter
        {
            public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
            {
                if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
                if (sa.RigidBody.Tag is not Part pa || sb.RigidBody.Tag is not Part pb) return true;
                if (pa.IsLink && pb.IsLink) return false;
                return pa.Rope != pb.Rope;
            }
        }

        private sealed record Part(int Rope, bool IsLink);

        public RawRopes(int ropes)
        {
            var s = PhysicsSettings.Default;
            World.Gravity = J(s.Gravity);
            World.SubstepCount = s.SubstepCount;
            World.SolverIterations = s.SolverIterations;
            World.AllowDeactivation = true;
            World.BroadPhaseFilter = new LayerPairs();
            World.SolveMode = s.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;

            var ground = World.CreateRigidBody();
            ground.AddShape(new BoxShape(GroundWidth, 1, 4));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;

            for (int r = 0; r < ropes; r++)
            {
                var anchor = World.CreateRigidBody();
                anchor.Position = J(Anchor(r));
                anchor.MotionType = MotionType.Kinematic;
                RigidBody above = anchor;
                for (int i = 0; i < Links; i++)
                {
                    var link = Body(new CapsuleShape(LinkRadius, LinkLength - 2 * LinkRadius), LinkAt(r, i), LinkMass, new Part(r, true));
                    link.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.AngularZ;
                    var joint = World.CreateConstraint<BallSocket>(above, link);
                    joint.Initialize(J(LinkAt(r, i) + new Vector3(0, LinkLength / 2, 0)));
                    joint.Bias = s.JointBias;
                    if (i == CutLink && Loaded(r)) _cuts.Add(joint);
                    above = link;
                }
                if (!Loaded(r)) continue;
                var crateAt = LinkAt(r, Links - 1) - new Vector3(0, LinkLength / 2 + 0.25f, 0);
                var crate = Body(new BoxShape(0.5f), crateAt, CrateMass, new Part(r, false));
                crate.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.AngularZ;
                var hook = World.CreateConstraint<BallSocket>(above, crate);
                hook.Initialize(J(crateAt + new Vector3(0, 0.25f, 0)));
                hook.Bias = s.JointBias;
            }
        }

        private RigidBody Body(RigidBodyShape shape, Vector3 at, float mass, Part tag)
        {
            var b = World.CreateRigidBody();
            b.AddShape(shape, MassInertiaUpdateMode.Update);
            b.SetMassInertia(mass);
            b.Position = J(at);
            b.Tag = tag;
            b.Friction = PhysicsSettings.Default.DefaultMaterial.DynamicFriction;
            b.Restitution = PhysicsSettings.Default.DefaultMaterial.Bounciness;
            b.Damping = (1f - MathF.Exp(-0.1f * Step), 1f - MathF.Exp(-0.25f * Step));
            b.DeactivationThreshold = (PhysicsSettings.Default.SleepSpeed, PhysicsSettings.Default.SleepSpeed);
            return b;
        }

        public void Settle() { for (int i = 0; i < 200; i++) World.Step(Step, false); }

        public void CutLoaded() { foreach (var c in _cuts) World.Remove(c); }
    }

    /// <summary>The same stage from the engine's components on a headless host.</summary>
    public sealed class LayerRopes : IDisposable
    {
        public const int RopeLayer = 1;
        public readonly HeadlessHost Host = new() { FrameSeconds = Step };
        public readonly PhysicsWorld World;
        private readonly List<Engine.Physics.HingeJoint> _cuts = new();

        public LayerRopes(int ropes)
        {
            World = PhysicsWorld.Of(Host);
            World.Settings.Layers.SetCollides(RopeLayer, RopeLayer, false);
            var ground = Spawn("Ground", new Vector3(0, -0.5f, 0));
            ground.AddComponent<BoxCollider>().Size = new Vector3(GroundWidth, 1, 4);
            const RigidbodyConstraints planar = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

            for (int r = 0; r < ropes; r++)
            {
                var root = Spawn($"Rope{r}", Anchor(r));
                var anchor = root.AddComponent<Rigidbody>();
                anchor.IsKinematic = true;
                Rigidbody above = anchor;
                for (int i = 0; i < Links; i++)
                {
                    var link = Spawn($"Link{i}", LinkAt(r, i), root);
                    link.Layer = RopeLayer;
                    var cap = link.AddComponent<CapsuleCollider>();
                    cap.Radius = LinkRadius; cap.Height = LinkLength;
                    var rb = link.AddComponent<Rigidbody>();
                    rb.Mass = LinkMass; rb.Drag = 0.1f; rb.AngularDrag = 0.25f; rb.Constraints = planar;
                    var hinge = link.AddComponent<Engine.Physics.HingeJoint>();
                    hinge.Axis = Vector3.UnitZ;
                    hinge.Anchor = new Vector3(0, LinkLength / 2, 0);
                    hinge.ConnectedBody = above;
                    if (i == CutLink && Loaded(r)) _cuts.Add(hinge);
                    above = rb;
                }
                if (!Loaded(r)) continue;
                var crate = Spawn($"Crate{r}", LinkAt(r, Links - 1) - new Vector3(0, LinkLength / 2 + 0.25f, 0));
                crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                var crb = crate.AddComponent<Rigidbody>();
                crb.Mass = CrateMass; crb.Drag = 0.1f; crb.AngularDrag = 0.25f; crb.Constraints = planar;
                var hook = crate.AddComponent<Engine.Physics.HingeJoint>();
                hook.Axis = Vector3.UnitZ;
                hook.Anchor = new Vector3(0, 0.25f, 0);
                hook.ConnectedBody = above;
            }
            Host.StepFrames(1);     // the components start and the world takes them in
        }

        private Node Spawn(string name, Vector3 at, Node? parent = null)
        {
            var n = new Node(name);
            if (parent is null) Host.Spawn(n); else n.SetParent(parent, false);
            n.Position = at;
            return n;
        }

        public void Settle() => Host.StepFrames(200);

        /// <summary>The hinges go at the end of the frame, as a cut in the game does.</summary>
        public void CutLoaded()
        {
            foreach (var c in _cuts) if (c.IsAlive()) EngineObject.Destroy(c);
        }

        public void Dispose() => Host.Dispose();
    }
}
