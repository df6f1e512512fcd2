using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine.Physics;
using Engine.Tests.Physics;
using Jitter2;
using Jitter2.Dynamics.Constraints;

namespace Lumek.Bench;

/// <summary>
/// What the physics layer costs over the solver it drives, side by side on the same scene: the heavy scene built
/// with 5, 10, 20 and 40 ropes (10 is the heavy scene itself), stepped single-threaded. "Raw" steps the built
/// world's Jitter2 solver alone and cuts a rope by removing its hinge's constraints; "Layer" steps the host as the
/// game does (pose sync, kinematic bodies, freezes, node write-back, contact and trigger events, joint breaks).
/// Each operation starts from a scene that has hung for 100 steps and runs 500 more: 300 hanging (where the ropes
/// come to rest and may sleep) and 200 after every rope is cut above its tenth link. The Ratio column is the
/// layer's time over the raw solver's for the same rope count. The layer runs with its speed guard's limits raised
/// out of the way: at the game's limits it slows the odd fast-spinning rope piece some 40 steps after the cut, and
/// from there on the two runs step two different scenes (with a few contacts and bodies fewer through the layer),
/// so the ratio no longer compared the layer's cost on one scene. With them raised both runs step the same bodies
/// bit for bit (the probe checks it at the end of every round); the guard's own walk still runs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsLayerBenchmarks
{
    public const int HangSteps = 300, FallSteps = 200, CutLink = 9;
    public const float Dt = 0.02f;
    private HeavyScene _scene = null!;

    [Params(5, 10, 20, 40)]
    public int Ropes { get; set; }

    [IterationSetup]
    public void Build()
    {
        _scene = new HeavyScene(42, ropes: Ropes);
        _scene.Step(100);
    }

    [IterationCleanup]
    public void TearDown() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void Raw() => RunRaw(_scene, out _);

    [Benchmark]
    public void Layer() => RunLayer(_scene, out _);

    public const int Steps = HangSteps + FallSteps;

    /// <summary>The measured run through the layer (the host's fixed step); <paramref name="awakeAtCut"/> as it is cut.</summary>
    public static void RunLayer(HeavyScene scene, out int awakeAtCut)
    {
        RaiseGuardLimits(scene);
        scene.Step(HangSteps);
        awakeAtCut = Awake(scene).Awake;
        for (int r = 0; r < scene.RopeCount; r++) scene.Cut(r, CutLink);
        scene.Step(FallSteps);
    }

    /// <summary>
    /// The same run on the solver alone: no node, event or kinematic work around it. The layer's cut (a destroyed
    /// hinge) leaves the simulation at the end of the frame that follows it, after one more step with the rope
    /// whole, so the raw run removes the hinges after that step too: both runs then step the same bodies through
    /// the same contacts (bit for bit, but for the layer's speed guard on the odd fast-spinning piece).
    /// </summary>
    public static void RunRaw(HeavyScene scene, out int awakeAtCut)
    {
        var solver = SolverOf(scene.World);
        for (int i = 0; i < HangSteps; i++) solver.Step(Dt, false);
        awakeAtCut = Awake(scene).Awake;
        solver.Step(Dt, false);
        for (int r = 0; r < scene.RopeCount; r++)
            foreach (var c in PartsOf(scene.RopeJoints[r][CutLink])) if (c.IsValid) solver.Remove(c);
        for (int i = 1; i < FallSteps; i++) solver.Step(Dt, false);
    }

    /// <summary>The speed guard's limits out of the way, so that the layer steps the very scene the solver alone does.</summary>
    public static void RaiseGuardLimits(HeavyScene scene) =>
        scene.World.Settings.MaxLinearSpeed = scene.World.Settings.MaxAngularSpeed = 1e9f;

    /// <summary>The pose and both velocities of every body the solver holds, in its order, folded into one number.</summary>
    public static ulong StateHash(HeavyScene scene)
    {
        ulong h = 14695981039346656037UL;
        void Add(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
        foreach (var b in SolverOf(scene.World).RigidBodies)
        {
            Add(b.Position.X); Add(b.Position.Y); Add(b.Position.Z);
            Add(b.Orientation.X); Add(b.Orientation.Y); Add(b.Orientation.Z); Add(b.Orientation.W);
            Add(b.Velocity.X); Add(b.Velocity.Y); Add(b.Velocity.Z);
            Add(b.AngularVelocity.X); Add(b.AngularVelocity.Y); Add(b.AngularVelocity.Z);
        }
        return h;
    }

    // The layer keeps its solver and a joint's constraints to itself; the benchmark reaches them once per run.
    private static readonly PropertyInfo SolverProperty =
        typeof(PhysicsWorld).GetProperty("Solver", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo PartsField =
        typeof(Engine.Physics.Joint).GetField("Parts", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static World SolverOf(PhysicsWorld world) => (World)SolverProperty.GetValue(world)!;

    // The joint keeps its parts in a short list of the engine's own (a struct, boxed here); its ToArray copies them.
    private static readonly MethodInfo PartsToArray = PartsField.FieldType.GetMethod("ToArray")!;

    private static List<Constraint> PartsOf(Engine.Physics.Joint joint) =>
        new((Constraint[])PartsToArray.Invoke(PartsField.GetValue(joint), null)!);

    /// <summary>Dynamic bodies awake right now, and all dynamic bodies.</summary>
    public static (int Awake, int Dynamic) Awake(HeavyScene scene)
    {
        int awake = 0, dynamic = 0;
        foreach (var b in SolverOf(scene.World).RigidBodies)
        {
            if (b.MotionType != Jitter2.Dynamics.MotionType.Dynamic) continue;
            dynamic++;
            if (b.IsActive) awake++;
        }
        return (awake, dynamic);
    }
}
