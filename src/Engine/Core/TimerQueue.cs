namespace Engine;

/// <summary>
/// Delayed actions on game time, unscaled time or frame count, run in the per-frame phase in due order: the host's
/// one plain way to say "do this later".
/// </summary>
/// <remarks>
/// One per host (<see cref="GameHost.Timers"/>); used on the thread that runs the host's frames only. A timer is
/// not tied to a component: an action that touches one should check <c>IsAlive()</c>, or the caller disposes the
/// timer (<c>.AddTo(component)</c>) when the component goes. A due action runs once, in the first frame whose clock
/// reached it, so its lateness is at most one frame. Frame timers and condition waits are due by frame count and run
/// before the seconds timers of the same frame.
/// </remarks>
public sealed class TimerQueue
{
    private readonly GameHost _host;
    private readonly List<Entry> _entries = new();
    private long _seq;

    internal TimerQueue(GameHost host) => _host = host;

    private sealed class Entry : IDisposable
    {
        public double Due;
        public bool Unscaled;
        public bool Frames;
        public Func<bool>? Condition;
        public long Seq;
        public Action Action = null!;
        public bool Cancelled;
        public void Dispose() => Cancelled = true;
    }

    /// <summary>
    /// Runs <paramref name="action"/> once after <paramref name="seconds"/> (game seconds, which stop while the time
    /// scale is 0; real seconds with <paramref name="unscaled"/>; negative counts as 0); dispose the result to cancel.
    /// </summary>
    public IDisposable After(double seconds, Action action, bool unscaled = false)
    {
        var now = unscaled ? _host.Time.UnscaledSeconds : _host.Time.GameSeconds;
        var e = new Entry { Due = now + Math.Max(0, seconds), Unscaled = unscaled, Seq = _seq++, Action = action };
        _entries.AddToRunList(e);
        return e;
    }

    /// <summary>
    /// Runs <paramref name="action"/> once in the per-frame phase <paramref name="frames"/> frames from now (at least
    /// one: never in the frame that asked); dispose the result to cancel.
    /// </summary>
    public IDisposable AfterFrames(int frames, Action action)
    {
        var e = new Entry { Due = _host.Time.FrameCount + Math.Max(1, frames), Frames = true, Seq = _seq++, Action = action };
        _entries.AddToRunList(e);
        return e;
    }

    /// <summary>
    /// Runs <paramref name="action"/> once, in the first per-frame pass from the next frame on in which
    /// <paramref name="condition"/> holds (asked once a frame); dispose the result to stop waiting.
    /// </summary>
    public IDisposable When(Func<bool> condition, Action action)
    {
        var e = new Entry { Due = _host.Time.FrameCount + 1, Frames = true, Condition = condition, Seq = _seq++, Action = action };
        _entries.AddToRunList(e);
        return e;
    }

    /// <summary>Timers neither run nor cancelled.</summary>
    public int Pending
    {
        get
        {
            int n = 0;
            foreach (var e in _entries) if (!e.Cancelled) n++;
            return n;
        }
    }

    // Reused between frames: a pending timer must not cost an allocation on every frame it waits.
    private readonly List<Entry> _due = new();

    private static readonly Comparison<Entry> DueOrder = static (a, b) =>
        a.Frames != b.Frames ? (a.Frames ? -1 : 1) : a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    private static bool Holds(Entry e)
    {
        if (e.Condition is null) return true;
        try { return e.Condition(); }
        catch (Exception ex)
        {
            Log.Error($"timer condition threw; the wait ends: {ex}");
            e.Cancelled = true;
            return true;
        }
    }

    /// <summary>Runs the actions that are due, earliest first (equal times in the order they were asked for).</summary>
    /// <remarks>Timers added by these actions wait for the next frame, even when already due.</remarks>
    internal void Run()
    {
        if (_entries.Count == 0) return;
        var game = _host.Time.GameSeconds;
        var unscaled = _host.Time.UnscaledSeconds;
        var frame = _host.Time.FrameCount;
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || (e.Due <= (e.Frames ? frame : e.Unscaled ? unscaled : game) && Holds(e))) _due.AddToRunList(e);
            else _entries[kept++] = e;
        }
        if (_due.Count == 0) return;
        _entries.RemoveRange(kept, _entries.Count - kept);
        _due.Sort(DueOrder);
        try
        {
            foreach (var e in _due)
            {
                if (e.Cancelled) continue;
                try { e.Action(); }
                catch (Exception ex) { Log.Error($"timer action threw: {ex}"); }
            }
        }
        finally { _due.Clear(); }
    }
}
