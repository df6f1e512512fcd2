using System.Numerics;

namespace Engine.Rendering;

public enum ParticleShape { Point, Cone, Sphere, Box }
public enum SimulationSpace { Local, World }

/// <summary>What happens when a system has stopped and its last particle died.</summary>
public enum ParticleStopAction { None, Disable, Destroy, Callback }

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the living ones finish their lives.</summary>
    StopEmitting,
    /// <summary>No new particles and the living ones vanish now.</summary>
    StopEmittingAndClear,
}

/// <summary>A burst of particles at a time after the start of each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}

/// <summary>
/// A small CPU particle system, simulated in the frame update on game time (headless too) and drawn as camera-facing
/// quads. Emission runs for <see cref="Duration"/> seconds a cycle (repeating when <see cref="Looping"/>), from a rate
/// and bursts; particles get a lifetime, speed, size and colour, fall with <see cref="GravityModifier"/> times the
/// world gravity, drift with <see cref="VelocityOverLifetime"/> and change colour and size over their life.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>World gravity the modifier scales.</summary>
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private Random _rng;
    private float _cycleTime;
    private float _delayLeft;
    private double _emitCarry;
    private int _nextBurst;
    private bool _finishedRaised = true;

    public ParticleSystem() => _rng = new Random();

    // ---------------------------------------------------------------- main settings

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public ValueRange StartLifetime { get; set; } = 5f;
    public ValueRange StartSpeed { get; set; } = 5f;
    public ValueRange StartSize { get; set; } = 1f;
    public ValueRange StartRotation { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColor2 { get; set; }
    public float GravityModifier { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public bool UseUnscaledTime { get; set; }
    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;

    // ---------------------------------------------------------------- modules

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Bursts of the cycle (kept sorted by time).</summary>
    public List<ParticleBurst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees, around the node's up axis.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 0.5f;
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;
    /// <summary>Multiplies the start colour over each particle's life (0..1).</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size over each particle's life (0..1).</summary>
    public Curve? SizeOverLifetime { get; set; }
    /// <summary>A constant velocity added to each particle, in the simulation space.</summary>
    public Vector3 VelocityOverLifetime { get; set; }

    /// <summary>Raised once when the system has stopped and its last particle died (any stop action).</summary>
    public event Action<ParticleSystem>? Finished;

    // ---------------------------------------------------------------- state

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsEmitting { get; private set; }
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float SystemTime => _cycleTime;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Makes the random picks repeatable (tests, replays).</summary>
    public void SetRandomSeed(int seed) => _rng = new Random(seed);

    /// <summary>Still emitting or with live particles; with <paramref name="withChildren"/> any child system counts.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting || _count > 0 || (IsPlaying && _delayLeft > 0)) return true;
        if (!withChildren || !IsAttached) return false;
        return Node.FirstInChildren<ParticleSystem, ParticleSystem>(Node, false, this, static (c, self) => !ReferenceEquals(c, self) && c.IsAlive(false)) is not null;
    }

    private IEnumerable<ParticleSystem> Children() =>
        Node.GetComponentsInChildren<ParticleSystem>(includeInactive: false).Where(c => !ReferenceEquals(c, this));

    public void Play(bool withChildren = true)
    {
        if (IsPaused) { IsPaused = false; }
        else if (!IsEmitting)
        {
            _cycleTime = 0;
            _emitCarry = 0;
            _nextBurst = 0;
            _delayLeft = StartDelay;
        }
        IsPlaying = true;
        IsEmitting = true;
        _finishedRaised = false;
        if (withChildren && IsAttached) foreach (var c in Children()) c.Play(false);
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        IsEmitting = false;
        IsPaused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren && IsAttached) foreach (var c in Children()) c.Stop(false, behavior);
        CheckFinished();
    }

    public void Pause(bool withChildren = true)
    {
        if (IsPlaying) IsPaused = true;
        if (withChildren && IsAttached) foreach (var c in Children()) c.Pause(false);
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren && IsAttached) foreach (var c in Children()) c.Clear(false);
    }

    /// <summary>Emits <paramref name="count"/> particles at once (playing or not).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
        if (count > 0) _finishedRaised = false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        IsEmitting = false;
        IsPlaying = false;
        _count = 0;
    }

    protected internal override void Update() => Simulate(UseUnscaledTime ? Host.Time.UnscaledDeltaTime : Host.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (IsPaused || dt <= 0) { return; }
        if (IsEmitting) Emitting(dt);
        Advance(dt);
        CheckFinished();
    }

    private void Emitting(float dt)
    {
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        float start = _cycleTime, end = _cycleTime + dt;
        float duration = MathF.Max(Duration, 1e-3f);
        while (true)
        {
            float segEnd = MathF.Min(end, duration);
            if (segEnd > start)
            {
                _emitCarry += RateOverTime * (segEnd - start);
                int n = (int)_emitCarry;
                _emitCarry -= n;
                for (int i = 0; i < n; i++) Spawn();
            }
            var bursts = Bursts;
            if (!BurstsSorted(bursts)) bursts.Sort(static (x, y) => x.Time.CompareTo(y.Time));
            while (_nextBurst < bursts.Count && bursts[_nextBurst].Time <= segEnd)
            {
                for (int i = 0; i < bursts[_nextBurst].Count; i++) Spawn();
                _nextBurst++;
            }
            if (end < duration) { _cycleTime = end; return; }
            if (!Looping)
            {
                _cycleTime = duration;
                IsEmitting = false;
                return;
            }
            // Next cycle.
            end -= duration;
            start = 0;
            _nextBurst = 0;
            if (end <= 0) { _cycleTime = 0; return; }
        }
    }

    private static bool BurstsSorted(List<ParticleBurst> b)
    {
        for (int i = 1; i < b.Count; i++)
            if (b[i - 1].Time > b[i].Time) return false;
        return true;
    }

    /// <summary>
    /// Room for the most particles its settings keep alive at once (the rate over the longest life, and the bursts of as
    /// many cycles as one life spans), so that an effect's buffer is made once at its size instead of grown by
    /// doubling through every smaller one; more than that still grows it.
    /// </summary>
    private int ExpectedPeak()
    {
        float life = MathF.Max(StartLifetime.Min, StartLifetime.Max);
        double peak = Math.Ceiling(Math.Max(0, RateOverTime) * life) + 1;
        int burst = 0;
        foreach (var b in Bursts) burst += Math.Max(0, b.Count);
        peak += burst * (Looping ? Math.Ceiling(life / MathF.Max(Duration, 1e-3f)) + 1 : 1);
        return (int)Math.Clamp(peak, 16, Math.Max(16, MaxParticles));
    }

    private void Spawn()
    {
        if (_count >= Math.Max(0, MaxParticles)) return;
        if (_count == _particles.Length)
            Array.Resize(ref _particles, _particles.Length == 0 ? ExpectedPeak() : Math.Min(Math.Max(16, _particles.Length * 2), Math.Max(_count + 1, MaxParticles)));
        var (pos, dir) = ShapePoint();
        var p = new Particle
        {
            Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(_rng)),
            StartSize = StartSize.Pick(_rng),
            Rotation = StartRotation.Pick(_rng),
            StartColor = StartColor2 is { } c2 ? Color.Lerp(StartColor, c2, (float)_rng.NextDouble()) : StartColor,
        };
        float speed = StartSpeed.Pick(_rng);
        if (SimulationSpace == SimulationSpace.World && IsAttached)
        {
            p.Position = Node.TransformPoint(pos);
            p.Velocity = Node.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        _particles[_count++] = p;
    }

    private (Vector3 Pos, Vector3 Dir) ShapePoint()
    {
        float R() => (float)_rng.NextDouble();
        switch (Shape)
        {
            case ParticleShape.Point:
                return (Vector3.Zero, Vector3.UnitY);
            case ParticleShape.Sphere:
            {
                var d = RandomUnit();
                return (d * ShapeRadius * MathF.Cbrt(R()), d);
            }
            case ParticleShape.Box:
            {
                var s = ShapeBoxSize;
                return (new Vector3((R() - 0.5f) * s.X, (R() - 0.5f) * s.Y, (R() - 0.5f) * s.Z), Vector3.UnitY);
            }
            default:
            {
                // A cone opening around +y: a start point on the base disc, the direction tilted outward with it.
                float a = R() * MathF.Tau, r = MathF.Sqrt(R());
                var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                float tilt = ShapeAngle * MathUtil.Deg2Rad * r;
                var dir = Vector3.Normalize(Vector3.UnitY * MathF.Cos(tilt) + radial * MathF.Sin(tilt));
                return (radial * r * ShapeRadius, dir);
            }
        }
    }

    private Vector3 RandomUnit()
    {
        float z = (float)_rng.NextDouble() * 2 - 1, a = (float)_rng.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void Advance(float dt)
    {
        var g = Gravity * GravityModifier;
        if (SimulationSpace == SimulationSpace.Local && IsAttached) g = Node.InverseTransformVector(g);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += g * dt;
            p.Position += (p.Velocity + VelocityOverLifetime) * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    private void CheckFinished()
    {
        if (IsEmitting || _count > 0 || _finishedRaised) return;
        if (IsPlaying && _delayLeft > 0) return;
        _finishedRaised = true;
        IsPlaying = false;
        try { Finished?.Invoke(this); }
        catch (Exception e) { Log.Error($"particle finish callback on \"{Name}\" threw: {e.Message}"); }
        switch (StopAction)
        {
            case ParticleStopAction.Disable: Node.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(Node); break;
        }
    }

    /// <summary>A particle's colour and size now.</summary>
    public (Color Color, float Size) Appearance(in Particle p)
    {
        float t = p.NormalizedAge;
        var c = p.StartColor * (ColorOverLifetime?.Evaluate(t) ?? Color.White);
        var s = p.StartSize * (SizeOverLifetime?.Evaluate(t) ?? 1f);
        return (c, s);
    }

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == SimulationSpace.Local && IsAttached ? Node.TransformPoint(p.Position) : p.Position;

    protected override Material DefaultMaterial() => new(Shader.Unlit) { Blend = BlendMode.Transparent };
    internal override bool IsTransparent => true;

    public override Bounds WorldBounds
    {
        get
        {
            if (_count == 0) return new Bounds(IsAttached ? Node.Position : Vector3.Zero, Vector3.Zero);
            var b = new Bounds(WorldPosition(_particles[0]), Vector3.Zero);
            for (int i = 1; i < _count; i++) b = b.Encapsulate(WorldPosition(_particles[i]));
            return b;
        }
    }

    internal override void Draw(DrawContext ctx)
    {
        if (_count == 0) return;
        var mat = SharedMaterial;
        var right = ctx.CameraRight;
        var up = ctx.CameraUp;
        var scale = Node.LossyScale;
        float k = SimulationSpace == SimulationSpace.Local ? (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) / 2 : 1f;
        ctx.BeginImmediate(mat.MainTexture, mat.Blend == BlendMode.Additive);
        var baseColor = mat.Color * Tint;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            var (c, s) = Appearance(p);
            if (s <= 0 || c.A <= 0) continue;
            var centre = WorldPosition(p);
            float half = s * k / 2;
            float cr = MathF.Cos(p.Rotation * MathUtil.Deg2Rad), sr = MathF.Sin(p.Rotation * MathUtil.Deg2Rad);
            var rx = (right * cr + up * sr) * half;
            var ry = (up * cr - right * sr) * half;
            ctx.Quad(centre - rx - ry, centre + rx - ry, centre + rx + ry, centre - rx + ry, c * baseColor, Vector2.Zero, Vector2.One);
        }
        ctx.EndImmediate();
    }
}
