namespace Engine;

/// <summary>Delayed actions on game time (or unscaled time), run in the per-frame phase in due order.</summary>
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
        public long Seq;
        public Action Action = null!;
        public bool Cancelled;
        public void Dispose() => Cancelled = true;
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/>; dispose the result to cancel.</summary>
    public IDisposable After(double seconds, Action action, bool unscaled = false)
    {
        var now = unscaled ? _host.Time.UnscaledSeconds : _host.Time.GameSeconds;
        var e = new Entry { Due = now + Math.Max(0, seconds), Unscaled = unscaled, Seq = _seq++, Action = action };
        _entries.Add(e);
        return e;
    }

    public int Pending => _entries.Count(e => !e.Cancelled);

    internal void Run()
    {
        // The common case; the work is in another method because its lambdas' closure would be made on entry.
        if (_entries.Count == 0) return;
        RunDue();
    }

    private void RunDue()
    {
        var game = _host.Time.GameSeconds;
        var unscaled = _host.Time.UnscaledSeconds;
        var due = _entries.Where(e => e.Cancelled || e.Due <= (e.Unscaled ? unscaled : game))
            .OrderBy(e => e.Due).ThenBy(e => e.Seq).ToList();
        if (due.Count == 0) return;
        foreach (var e in due) _entries.Remove(e);
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            try { e.Action(); }
            catch (Exception ex) { Log.Error($"timer action threw: {ex}"); }
        }
    }
}
