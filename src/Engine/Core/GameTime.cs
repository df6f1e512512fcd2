namespace Engine;

/// <summary>The host-owned clock. Game code reads time only from here (or the static <see cref="Time"/> view of the current host).</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most fixed steps run in one frame; a longer stall drops time rather than spiralling.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Longest real frame time accepted; longer frames are clamped (e.g. after a debugger pause).</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    private float _timeScale = 1f;
    private double _fixedAccumulator;

    /// <summary>Multiplier of game time; 0 freezes game time, unscaled time goes on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Scaled seconds of this frame (the fixed step while inside a physics step).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since start (at the start of this frame, or of the current fixed step).</summary>
    public double GameSeconds { get; private set; }
    public double UnscaledSeconds { get; private set; }
    /// <summary>Real time since start-up: independent of the time scale and not clamped after a stall.</summary>
    public double RealtimeSinceStartup { get; private set; }
    public double FixedSeconds { get; private set; }

    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public bool InFixedStep { get; private set; }

    private float _frameDelta;

    internal void BeginFrame(float realDelta)
    {
        // Real time counts the whole gap, stalls included; game and unscaled time take at most MaxDeltaTime a frame so
        // that a stall does not make everything jump.
        RealtimeSinceStartup += Math.Max(0f, realDelta);
        realDelta = Math.Clamp(realDelta, 0f, MaxDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        _frameDelta = realDelta * _timeScale;
        DeltaTime = _frameDelta;
        GameSeconds += _frameDelta;
        UnscaledSeconds += realDelta;
        _fixedAccumulator += _frameDelta;
    }

    internal int ConsumeFixedSteps()
    {
        int steps = 0;
        while (_fixedAccumulator >= FixedDeltaTime - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > FixedDeltaTime) _fixedAccumulator = 0;
        return steps;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
        FixedStepCount++;
        FixedSeconds += FixedDeltaTime;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }
}

/// <summary>Static view of the current host's clock, for game code that reads time in passing.</summary>
public static class Time
{
    private static GameTime Clock => GameHost.Current.Time;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float TimeSinceStart => (float)Clock.GameSeconds;
    public static float UnscaledTime => (float)Clock.UnscaledSeconds;
    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static long FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
