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
            // A new round. First the calls that the last round had still to pass (its last step fell short of its
            // end); then calls run again as the timeline passes them, backwards on the way back of a yo-yo. A yo-yo's
            // turning point is passed once.
            if (_round >= 0)
            {
                bool wasBackwards = IsBackwards(_round);
                RunCalls(wasBackwards ? 0 : Duration, wasBackwards);
            }
            _round = Round;
            bool backwards = IsBackwards(Round);
            _prev = LoopType == LoopType.Yoyo && Round > 0
                ? (backwards ? Duration : 0)
                : backwards ? double.PositiveInfinity : double.NegativeInfinity;
        }
        for (int i = 0; i < _parts.Count; i++)
        {
            var (at, tween, _) = _parts[i];
            if (tween is not null && time >= at) tween.Render(Math.Min(time - at, tween.TotalDuration));
        }
        RunCalls(time, backwards: time < _prev);
    }

    private bool IsBackwards(long round) => LoopType == LoopType.Yoyo && (round & 1) == 1;

    /// <summary>Runs the calls between the last rendered time and <paramref name="time"/>, then moves there.</summary>
    private void RunCalls(double time, bool backwards)
    {
        for (int i = 0; i < _parts.Count; i++)
        {
            var (at, tween, call) = _parts[i];
            if (tween is not null) continue;
            bool crossed = backwards
                ? time - 1e-9 <= at && at < _prev
                : _prev < at && at <= time + 1e-9;
            if (!crossed) continue;
            try { call!(); }
            catch (Exception e) { Log.Error($"sequence {Id} callback threw: {e}"); }
        }
        _prev = time;
    }
}
