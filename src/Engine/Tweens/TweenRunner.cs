namespace Engine.Tweens;

/// <summary>
/// Runs one host's tweens, in the <see cref="FramePhase.Update"/> phase (after the per-frame ticks, routines, timers
/// and frame streams). One per host: <see cref="Of"/>.
/// </summary>
/// <remarks>
/// Each pass advances every tween by the frame's delta (scaled, or unscaled for tweens that ask), in the order the
/// tweens were made. A tween made before the pass of a frame (in a tick, a routine, a stream or between frames) is
/// first advanced in that pass; one made during the pass (in another tween's callback) waits for the next frame.
/// </remarks>
public sealed partial class TweenRunner
{
    private readonly GameHost _host;
    private readonly List<Tween> _tweens = new();
    private int _nextId;

    private TweenRunner(GameHost host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.Update, Run);
    }

    /// <summary>The runner of <paramref name="host"/>, made on first use.</summary>
    public static TweenRunner Of(GameHost host) => host.GetOrAddService(h => new TweenRunner(h));

    public GameHost Host => _host;

    /// <summary>Tweens that are neither complete nor killed (sequence parts count as their sequence).</summary>
    public int ActiveCount => _tweens.Count(t => t.IsActive);

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Id = ++_nextId;
        tween.Runner = this;
        _tweens.AddToRunList(tween);
        return tween;
    }

    internal void Detach(Tween tween)
    {
        _tweens.Remove(tween);
        tween.Runner = null;
    }

    private void Run()
    {
        double scaled = _host.Time.DeltaTime, unscaled = _host.Time.UnscaledDeltaTime;
        int count = _tweens.Count;
        for (int i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            t.Advance(t.Unscaled ? unscaled : scaled);
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>The active tween with this id, or null.</summary>
    public Tween? Find(int id)
    {
        foreach (var t in _tweens)
            if (t.Id == id && t.IsActive) return t;
        return null;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Kills the tween with this id; with <paramref name="complete"/> it ends first. True when one was active.</summary>
    public bool Kill(int id, bool complete = false)
    {
        var t = Find(id);
        if (t is null) return false;
        t.Kill(complete);
        return true;
    }

    /// <summary>Kills every tween on <paramref name="target"/>; with <paramref name="complete"/> each one ends first
    /// (end values applied, completions run at once). Returns how many.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray()) t.Kill(complete);
    }
}
