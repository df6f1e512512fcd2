using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Every tuning value of the 3D simulation, in one place. Each <see cref="PhysicsWorld"/> copies
/// <see cref="Default"/> when it is created, so a test can change its own world without touching another.
/// </summary>
/// <remarks>
/// The step length is not here: it is the host clock's <see cref="GameTime.FixedDeltaTime"/> (0.02 s by default).
/// Substeps and solver iterations were chosen on the rope scenes: one substep tears a 20-link rope apart under a
/// ragdoll, four substeps with (6, 4) iterations keep its stretch under 1 % (0.8 % at worst over 200 randomised
/// runs of the heaviest scene) and let it settle in about 4 s. Eight substeps with (4, 2) are stiffer still but make
/// a landing body's resting contact drop and return once (an exit and an enter the game would act on).
/// </remarks>
public sealed class PhysicsSettings
{
    /// <summary>Project-wide defaults; the game sets its layer collision matrix here once at start-up, before any
    /// world is made (a world copies them when it is created).</summary>
    public static PhysicsSettings Default { get; } = new();

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Solver substeps per fixed step (the step is split this many times; joints stiffen with it).</summary>
    public int SubstepCount { get; set; } = 4;

    /// <summary>Solver and relaxation iterations per substep.</summary>
    public (int Solver, int Relaxation) SolverIterations { get; set; } = (6, 4);

    /// <summary>
    /// Deterministic solving: a replay gives the same poses in every process, with one thread or many.
    /// It costs nothing measurable in the heavy scene.
    /// </summary>
    public bool Deterministic { get; set; } = true;

    /// <summary>
    /// Position correction of the joints' ball sockets, per substep. The solver's default of 0.2 drives a light
    /// chain that carries a heavy load (20 links of 0.1 kg under 1 kg) into growing oscillation once the links do
    /// not collide with each other; 0.1 keeps it still.
    /// </summary>
    public float JointBias { get; set; } = 0.1f;

    /// <summary>Whether a step uses the solver's worker threads (the pool is process-wide).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether resting bodies fall asleep (1 s below <see cref="SleepSpeed"/>).</summary>
    public bool AllowSleep { get; set; } = true;

    /// <summary>
    /// Below this speed (m/s, and rad/s) for a second a body may fall asleep with all it touches or is jointed to. The
    /// solver's own 0.32 froze a human swinging on a rope in mid-swing; 0.1 lets a swing die down first.
    /// </summary>
    public float SleepSpeed { get; set; } = 0.1f;

    /// <summary>Speeds above these are clamped after each step, so one bad contact cannot fling a body into NaN.</summary>
    public float MaxLinearSpeed { get; set; } = 60f;
    public float MaxAngularSpeed { get; set; } = 60f;

    /// <summary>Whether queries report trigger colliders when the caller says <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The friction and bounce of a collider that has no material.</summary>
    public PhysicsMaterial DefaultMaterial { get; set; } = new("Default");

    /// <summary>Which layer pairs collide.</summary>
    public CollisionLayers Layers { get; set; } = new();

    public PhysicsSettings Clone() => new()
    {
        Gravity = Gravity,
        SubstepCount = SubstepCount,
        SolverIterations = SolverIterations,
        Deterministic = Deterministic,
        MultiThreaded = MultiThreaded,
        JointBias = JointBias,
        AllowSleep = AllowSleep,
        SleepSpeed = SleepSpeed,
        MaxLinearSpeed = MaxLinearSpeed,
        MaxAngularSpeed = MaxAngularSpeed,
        QueriesHitTriggers = QueriesHitTriggers,
        DefaultMaterial = DefaultMaterial,
        Layers = Layers.Clone(),
    };
}
