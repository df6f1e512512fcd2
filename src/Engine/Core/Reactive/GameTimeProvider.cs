using R3;

namespace Engine;

/// <summary>
/// A .NET time provider on the host's clock (scaled game time, or unscaled time), for R3's time-based operators
/// (<c>Delay</c>, <c>Timer</c>, <c>Interval</c>, <c>ThrottleFirst</c>, <c>Timeout</c>...).
/// </summary>
/// <remarks>
/// Timers do not run on a thread: the host fires the due ones once per frame, after the per-frame ticks, in due order
/// (ties in creation order). A periodic timer that fell several periods behind fires once per elapsed period. At a
/// time scale of 0 the scaled provider stands still.
/// </remarks>
public sealed class GameTimeProvider : TimeProvider
{
    private const int MaxPassesPerFrame = 1000;

    private readonly Func<double> _seconds;
    private readonly DateTimeOffset _origin;
    private readonly List<GameTimer> _timers = new();
    private readonly List<GameTimer> _due = new();
    private long _seq;

    internal GameTimeProvider(Func<double> seconds)
    {
        _seconds = seconds;
        _origin = DateTimeOffset.UtcNow;
    }

    /// <summary>Seconds on this provider's clock.</summary>
    public double Seconds => _seconds();

    /// <summary>Timers waiting to fire.</summary>
    public int PendingTimers => _timers.Count;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)Math.Round(_seconds() * TimeSpan.TicksPerSecond);
    public override DateTimeOffset GetUtcNow() => _origin + TimeSpan.FromSeconds(_seconds());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new GameTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Fires every timer that is due; called by the host once per frame.</summary>
    internal void Run()
    {
        for (int pass = 0; pass < MaxPassesPerFrame && _timers.Count > 0; pass++)
        {
            var now = _seconds();
            _due.Clear();
            foreach (var t in _timers)
                if (t.Due <= now + 1e-9) _due.AddToRunList(t);
            if (_due.Count == 0) return;
            _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
            // One firing per timer per pass keeps the order fair when several periods elapsed.
            foreach (var t in _due) t.Fire();
            // Fired timers are not kept here: what they run (a stream of a scene that may unload next) must not
            // stay reachable until the next timer comes due.
            _due.Clear();
        }
    }

    private void Schedule(GameTimer t)
    {
        t.Seq = _seq++;
        if (!t.Scheduled) { t.Scheduled = true; _timers.AddToRunList(t); }
    }

    private void Unschedule(GameTimer t)
    {
        if (!t.Scheduled) return;
        t.Scheduled = false;
        _timers.Remove(t);
    }

    private sealed class GameTimer : ITimer
    {
        private readonly GameTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;
        private double _period;
        private bool _disposed;

        public double Due;
        public long Seq;
        public bool Scheduled;

        public GameTimer(GameTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            _callback = callback;
            _state = state;
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed) return false;
            if (dueTime == Timeout.InfiniteTimeSpan || dueTime < TimeSpan.Zero)
            {
                _owner.Unschedule(this);
                return true;
            }
            _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
            Due = _owner._seconds() + dueTime.TotalSeconds;
            _owner.Schedule(this);
            return true;
        }

        public void Fire()
        {
            if (_disposed || !Scheduled) return;
            if (_period > 0) Due += _period;
            else _owner.Unschedule(this);
            try { _callback(_state); }
            catch (Exception e) { Log.Error($"game-time timer callback threw: {e}"); }
        }

        public void Dispose()
        {
            _disposed = true;
            _owner.Unschedule(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
