using R3;

namespace Engine;

/// <summary>
/// The host's providers for R3: frame providers for the per-frame, late-frame and physics-step points of the loop,
/// and time providers on scaled game time and on unscaled time. One per host (<see cref="GameHost.Streams"/>, also
/// registered as a service).
/// </summary>
/// <remarks>
/// <para>While a host runs, R3's parameterless operators (<c>Delay(TimeSpan)</c>, <c>Timer</c>, <c>Interval</c>,
/// <c>ThrottleFirst</c>, <c>Timeout</c>, <c>DelayFrame</c>, <c>EveryUpdate</c>, <c>EveryValueChanged</c>...) use these
/// providers, so they run on the game's clock and a test steps them by stepping frames.</para>
/// <para>How: R3 keeps its defaults in process-wide statics, while tests run many hosts at once on different threads.
/// Writing a host's providers into those statics would let one test's host capture another test's timers. Instead
/// the defaults are set once, for the whole process, to routing providers (<see cref="RoutedProviders"/>) that
/// forward every call to the host current on the calling thread (<see cref="GameHost.CurrentOrNull"/>: thread-static,
/// set by the host's constructor and by every <see cref="GameHost.Tick"/>). A timer or frame item is bound to the host
/// current when it is created; a call on a thread without a host falls back to the system clock (time) or is dropped
/// with a warning (frames).</para>
/// <para>Code that must not depend on the calling thread passes the providers explicitly:
/// <c>source.Delay(TimeSpan.FromSeconds(1), host.Streams.Time)</c>, <c>source.DelayFrame(2, host.Streams.Update)</c>.</para>
/// </remarks>
public sealed class StreamClock
{
    internal StreamClock(GameHost host)
    {
        var t = host.Time;
        Update = new GameFrameProvider("per-frame", () => t.FrameCount);
        LateUpdate = new GameFrameProvider("late-frame", () => t.FrameCount);
        PhysicsStep = new GameFrameProvider("physics-step", () => t.FixedStepCount);
        Time = new GameTimeProvider(() => t.GameSeconds);
        UnscaledTime = new GameTimeProvider(() => t.UnscaledSeconds);
        RoutedProviders.Install();
    }

    /// <summary>
    /// R3's default frame provider. It runs at the start of each frame, once input is read and before the UI events,
    /// the physics and the components' ticks: R3's frame operators count its runs, so a value given at any point of a
    /// frame (or between frames) is first counted in the next frame, and <c>DelayFrame(n)</c> fires n frames later.
    /// <c>EveryUpdate</c> ticks there too, before this frame's ticks; read what components change in their own ticks.
    /// </summary>
    public GameFrameProvider Update { get; }
    /// <summary>Runs after the components' late-frame ticks. Its operators count its own runs: a value given earlier
    /// in the same frame is counted by this frame's run.</summary>
    public GameFrameProvider LateUpdate { get; }
    /// <summary>Runs in each fixed step, after the components' physics-step ticks and before the world steps.</summary>
    public GameFrameProvider PhysicsStep { get; }
    /// <summary>Scaled game time; R3's default time provider.</summary>
    public GameTimeProvider Time { get; }
    /// <summary>Unscaled time: goes on at a time scale of 0.</summary>
    public GameTimeProvider UnscaledTime { get; }
}

/// <summary>
/// R3's process-wide default providers, routed to the host that is current on the calling thread.
/// </summary>
public static class RoutedProviders
{
    private static int _installed;

    public static FrameProvider Frame { get; } = new RoutedFrameProvider();
    public static TimeProvider Time { get; } = new RoutedTimeProvider();

    /// <summary>Makes the routing providers R3's defaults and sends R3's unhandled errors to the log. Idempotent.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        ObservableSystem.DefaultFrameProvider = Frame;
        ObservableSystem.DefaultTimeProvider = Time;
        ObservableSystem.RegisterUnhandledExceptionHandler(e => Log.Error($"unhandled error in a stream: {e}"));
    }

    private sealed class RoutedFrameProvider : FrameProvider
    {
        private static bool _warned;

        public override long GetFrameCount() => GameHost.CurrentOrNull?.Time.FrameCount ?? 0;

        public override void Register(IFrameRunnerWorkItem callback)
        {
            var host = GameHost.CurrentOrNull;
            if (host is not null) { host.Streams.Update.Register(callback); return; }
            if (_warned) return;
            _warned = true;
            Log.Warn("a frame-based stream was subscribed on a thread without a game host; it will never tick");
        }
    }

    private sealed class RoutedTimeProvider : TimeProvider
    {
        private static TimeProvider Target => (TimeProvider?)GameHost.CurrentOrNull?.Streams.Time ?? System;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp()
        {
            var target = Target;
            var ts = target.GetTimestamp();
            // The system clock counts in its own unit; present both in ticks so the frequency above holds.
            return target.TimestampFrequency == TimeSpan.TicksPerSecond
                ? ts
                : (long)(ts * ((double)TimeSpan.TicksPerSecond / target.TimestampFrequency));
        }

        public override DateTimeOffset GetUtcNow() => Target.GetUtcNow();
        public override TimeZoneInfo LocalTimeZone => System.LocalTimeZone;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            Target.CreateTimer(callback, state, dueTime, period);
    }
}
