namespace Engine.Tweens;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Each round runs from the start again.</summary>
    Restart,
    /// <summary>Rounds go there and back: every second round runs backwards.</summary>
    Yoyo,
}

/// <summary>
/// A tween: a change over time, computed from the time elapsed since it was made (a function of time, not a
/// per-frame counter), run by the host's <see cref="TweenRunner"/>.
/// </summary>
/// <remarks>
/// <para>Timeline: <see cref="Delay"/>, then <see cref="Loops"/> rounds of <see cref="Duration"/> (-1 loops for
/// ever). Start values are read when the delay is over. Each step applies the value, then the update callback; at
/// the end the final value is applied and the completion callback runs once.</para>
/// <para>A tween whose <see cref="Link"/> (the node or component it works on) is destroyed stops silently, without
/// completing. <see cref="Kill"/> stops it; with <c>complete</c> it jumps to the end and runs its completion first.</para>
/// </remarks>
public abstract class Tween
{
    private Action? _onStart, _onUpdate, _onComplete;
    private bool _begun, _completeFired;
    private float _duration;

    protected Tween(float duration) => _duration = Math.Max(0f, duration);

    /// <summary>Unique id within the host, given when the tween is made.</summary>
    public int Id { get; internal set; }

    /// <summary>What the tween works on (a node, an alpha target...); used to kill by target.</summary>
    public object? Target { get; internal set; }

    /// <summary>The object whose life bounds the tween: when it is destroyed the tween stops silently.</summary>
    public EngineObject? Link { get; internal set; }

    public float Duration { get => _duration; protected set => _duration = Math.Max(0f, value); }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.Linear;
    public float Overshoot { get; internal set; } = Easing.DefaultOvershoot;
    /// <summary>Number of rounds; -1 for ever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    /// <summary>Runs on unscaled time: goes on while the game's time scale is 0.</summary>
    public bool Unscaled { get; internal set; }

    /// <summary>Seconds since the tween was made (delay included).</summary>
    public double Elapsed { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;
    /// <summary>True once the delay is over.</summary>
    public bool HasStarted => _begun;

    internal TweenRunner? Runner;

    /// <summary>The round being rendered (0 for the first).</summary>
    protected long Round { get; private set; }
    internal Sequence? Parent;

    /// <summary>Delay plus all rounds; infinity for endless loops.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Math.Max(1, Loops);

    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnComplete(Action a) => _onComplete += a;

    /// <summary>Stops the tween. With <paramref name="complete"/> the end value is applied and the completion runs first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (Parent is not null) { Parent.Kill(complete); return; }
        if (complete)
        {
            // An endless tween completes at the end of its first round.
            var end = Loops < 0 ? Delay + Duration : TotalDuration;
            Render(end, forceEnd: true);
        }
        IsKilled = true;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once it is over.</summary>
    internal bool Advance(double dt)
    {
        if (!IsActive) return false;
        if (Link is not null && Link.IsDestroyed)
        {
            IsKilled = true;
            return false;
        }
        Elapsed += dt;
        Render(Elapsed);
        return IsActive;
    }

    /// <summary>Applies the state at <paramref name="time"/> seconds of this tween's own timeline.</summary>
    internal void Render(double time, bool forceEnd = false)
    {
        if (IsKilled) return;
        Elapsed = time;
        if (time < Delay) return;
        if (!_begun)
        {
            _begun = true;
            Begin();
            Safe(_onStart, "start");
        }

        double local = time - Delay;
        double total = Loops < 0 ? double.PositiveInfinity : (double)Duration * Math.Max(1, Loops);
        bool finished = forceEnd || local >= total - 1e-9;
        float t;
        if (Duration <= 0f || finished)
        {
            Round = Loops < 0 ? 0 : Math.Max(1, Loops) - 1;
            t = ProgressAtEnd();
        }
        else
        {
            long round = (long)Math.Floor(local / Duration);
            Round = round;
            t = (float)((local - round * (double)Duration) / Duration);
            if (LoopType == LoopType.Yoyo && (round & 1) == 1) t = 1f - t;
        }
        Apply(Easing.Evaluate(Ease, t, Overshoot));
        Safe(_onUpdate, "update");

        if (finished && !_completeFired)
        {
            _completeFired = true;
            IsComplete = true;
            Safe(_onComplete, "completion");
        }
        else if (!finished && _completeFired)
        {
            // Rendered back before its end (a sequence going round again): it may complete once more.
            _completeFired = false;
            IsComplete = false;
        }
    }

    private float ProgressAtEnd()
    {
        int rounds = Loops < 0 ? 1 : Math.Max(1, Loops);
        return LoopType == LoopType.Yoyo && rounds % 2 == 0 ? 0f : 1f;
    }

    /// <summary>Reads start values; runs once, when the delay is over.</summary>
    protected virtual void Begin() { }

    /// <summary>Applies the eased progress (0 at the start, 1 at the end; may leave [0, 1] for back and elastic).</summary>
    protected abstract void Apply(float progress);

    private void Safe(Action? a, string what)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"tween {Id} {what} callback threw: {e}"); }
    }

    public override string ToString() => $"{GetType().Name}#{Id}({(IsActive ? "active" : IsComplete ? "complete" : "killed")})";
}

/// <summary>A tween of a value of type T, from a start (fixed, or read when the delay is over) to an end, through a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T>? _getStart;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Action<T> _setter;

    internal ValueTween(T from, Func<T>? getStart, T to, float duration, Func<T, T, float, T> lerp, Action<T> setter)
        : base(duration)
    {
        From = from;
        _getStart = getStart;
        To = to;
        _lerp = lerp;
        _setter = setter;
    }

    public T From { get; private set; }
    public T To { get; }
    /// <summary>The value applied last.</summary>
    public T? Value { get; private set; }

    protected override void Begin()
    {
        if (_getStart is not null) From = _getStart();
    }

    protected override void Apply(float progress)
    {
        var v = _lerp(From, To, progress);
        Value = v;
        _setter(v);
    }
}

/// <summary>A call after a delay; as a tween it has no duration and its completion is the call.</summary>
public sealed class DelayedCall : Tween
{
    internal DelayedCall() : base(0f) { }
    protected override void Apply(float progress) { }
}
