namespace Engine.Tweens;

/// <summary>
/// Tweens and calls placed on one timeline: appended one after another, joined to run beside the last one, or
/// inserted at a time. The sequence runs as one tween (delay, ease, loops, callbacks, kill); its parts are no longer
/// run on their own.
/// </summary>
/// <remarks>
/// Parts are rendered in the order they were added, each at its own place on the timeline; a part that ends within
/// a step is set to its end in that step. Endless parts play one round inside a sequence.
/// </remarks>
public sealed class Sequence : Tween
{
    private readonly List<(double At, Tween? Tween, Action? Call)> _parts = new();
    private long _round = -1;
    private double _prev = double.NegativeInfinity;
    private double _end;
    private double _lastAppendAt;

    internal Sequence() : base(0f) { }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Insert(_end, tween, append: true);

    /// <summary>Adds a tween that starts with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendAt, tween, append: false);

    /// <summary>Adds a tween at <paramref name="atSeconds"/> on the timeline.</summary>
    public Sequence Insert(double atSeconds, Tween tween) => Insert(atSeconds, tween, append: false);

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(double seconds)
    {
        _end += Math.Max(0, seconds);
        Duration = (float)_end;
        return this;
    }

    /// <summary>Adds a call after everything added so far.</summary>
    public Sequence AppendCallback(Action call) => InsertCallback(_end, call);

    public Sequence InsertCallback(double atSeconds, Action call)
    {
        _parts.Add((Math.Max(0, atSeconds), null, call));
        _end = Math.Max(_end, atSeconds);
        Duration = (float)_end;
        return this;
    }

    private Sequence Insert(double at, Tween tween, bool append)
    {
        if (tween.Parent is not null || tween == this) throw new InvalidOperationException("a tween can be in one sequence only");
        if (tween.HasStarted) throw new InvalidOperationException("a tween that already started cannot join a sequence");
        tween.Runner?.Detach(tween);
        tween.Parent = this;
        if (tween.Loops < 0) tween.Loops = 1;
        at = Math.Max(0, at);
        _parts.Add((at, tween, null));
        if (append) _lastAppendAt = at;
        _end = Math.Max(_end, at + tween.TotalDuration);
        Duration = (float)_end;
        return this;
    }

    protected override void Apply(float progress)
    {
        double time = progress * (double)Duration;
        if (Round != _round)
        {
            // A new round: calls run again as the timeline passes them, backwards on the way back of a yo-yo.
            _round = Round;
            bool backwards = LoopType == LoopType.Yoyo && (Round & 1) == 1;
            _prev = backwards ? double.PositiveInfinity : double.NegativeInfinity;
        }
        bool forward = time >= _prev;
        for (int i = 0; i < _parts.Count; i++)
        {
            var (at, tween, call) = _parts[i];
            if (tween is not null)
            {
                if (time >= at) tween.Render(Math.Min(time - at, tween.TotalDuration));
                continue;
            }
            bool crossed = forward ? _prev < at && at <= time + 1e-9 : time - 1e-9 <= at && at < _prev;
            if (!crossed) continue;
            try { call!(); }
            catch (Exception e) { Log.Error($"sequence {Id} callback threw: {e}"); }
        }
        _prev = time;
    }
}
