namespace Engine.Animation;

public partial class Animator
{
    /// <summary>A state being played: its progress in normalised time (loops count up: 2.5 is halfway through the third).</summary>
    private sealed class Playback
    {
        public required AnimatorState State;
        public double Norm;
        public double PrevNorm;
        public bool Fresh = true;     // no tick has advanced it yet
        public bool FirstTick;        // this tick is its first: events at time 0 still fire
    }

    private Playback? _current, _next;
    private AnimatorTransition? _transition;
    private float _transitionElapsed;
    private bool _entered;

    private void ResetPlayback()
    {
        _current = null;
        _next = null;
        _transition = null;
        _transitionElapsed = 0;
        _entered = false;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => Info(_current ?? StartPlayback());
    public AnimatorStateInfo GetNextStateInfo(int layer = 0) => _next is null ? AnimatorStateInfo.None : Info(_next);
    public bool IsInTransition(int layer = 0) => _next is not null;

    /// <summary>Jumps to a state at once (no cross-fade), at a normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        var c = Controller;
        var s = c?.State(stateName);
        if (s is null)
        {
            Log.Warn($"animator on '{Node.PathFrom(null)}': no state '{stateName}' in {c?.Name ?? "(no controller)"}");
            return;
        }
        var from = _current;
        if (_next is not null) { Exit(_current!); from = _next; _next = null; _transition = null; }
        _current = new Playback { State = s, Norm = normalizedTime, PrevNorm = normalizedTime };
        Enter(_current);
        if (from is not null) Exit(from);
        _entered = true;
    }

    private Playback StartPlayback()
    {
        var c = Controller;
        if (c is null) return new Playback { State = new AnimatorState { Name = "" } };
        return _current ??= new Playback { State = c.DefaultState };
    }

    private AnimatorStateInfo Info(Playback p) =>
        new(p.State.Name, p.State.Tag, (float)p.Norm, StateLength(p.State), StateSpeed(p.State), p.State.Loops);

    private float StateSpeed(AnimatorState s) =>
        s.Speed * (s.SpeedParameter is null ? 1 : GetFloat(StringToHash(s.SpeedParameter)));

    /// <summary>The length of a state's motion now: the clip's, or the blend tree's weighted length.</summary>
    private float StateLength(AnimatorState s)
    {
        if (s.Clip is not null) return s.Clip.Length;
        if (!s.IsBlendTree) return 1;
        var pick = PickBlend(s);
        float len = 0;
        if (pick.First is { } a) len += pick.FirstWeight * a.Clip.Length / Math.Max(1e-4f, Math.Abs(a.Speed));
        if (pick.Second is { } b) len += pick.SecondWeight * b.Clip.Length / Math.Max(1e-4f, Math.Abs(b.Speed));
        return Math.Max(1e-4f, len);
    }

    /// <summary>
    /// The motions of a blend tree that its parameter's current value falls between (two neighbours at most), with
    /// their weights; either may be missing. A value, not a sequence, so the per-frame work allocates nothing.
    /// </summary>
    private readonly record struct BlendPick(BlendChild? First, float FirstWeight, BlendChild? Second, float SecondWeight)
    {
        /// <summary>The heavier motion (the first of equals).</summary>
        public BlendChild? Heaviest => Second is not null && (First is null || SecondWeight > FirstWeight) ? Second : First;
    }

    private BlendPick PickBlend(AnimatorState s)
    {
        var m = s.Blend;
        if (m.Count == 1) return new(m[0], 1, null, 0);
        float x = GetFloat(StringToHash(s.BlendParameter!));
        if (x <= m[0].Threshold) return new(m[0], 1, null, 0);
        if (x >= m[^1].Threshold) return new(m[^1], 1, null, 0);
        for (int i = 0; i + 1 < m.Count; i++)
        {
            if (x > m[i + 1].Threshold) continue;
            float span = m[i + 1].Threshold - m[i].Threshold;
            float w = span <= 0 ? 1 : (x - m[i].Threshold) / span;
            return new(w < 1 ? m[i] : null, 1 - w, w > 0 ? m[i + 1] : null, w);
        }
        return default;
    }

    private void Step(AnimatorController c, float dt)
    {
        var cur = StartPlayback();
        if (!_entered)
        {
            _entered = true;
            Enter(cur);
        }

        Advance(cur, dt);
        if (_next is not null)
        {
            Advance(_next, dt);
            _transitionElapsed += dt;
        }
        FireEvents(cur);
        if (_next is not null) FireEvents(_next);

        if (_next is not null && _transitionElapsed >= _transition!.Duration) FinishTransition();
        // A listener of a state's exit or entry may switch the animator off (its object goes inactive): it then
        // stands reset, and this step ends there.
        if (_current is null) return;
        if (_next is null) TryStartTransition(c);
        else if (_transition!.Interruption == TransitionInterruption.Next) TryInterrupt(c);
        if (_current is null) return;

        _update.OnNext(new AnimatorStateEvent(this, Info(_current!)));
        if (_next is not null) _update.OnNext(new AnimatorStateEvent(this, Info(_next)));
    }

    private void Advance(Playback p, float dt)
    {
        p.FirstTick = p.Fresh;
        p.Fresh = false;
        p.PrevNorm = p.Norm;
        float len = StateLength(p.State);
        p.Norm += dt * StateSpeed(p.State) / len;
        if (p.Norm < 0) p.Norm = 0;
    }

    private void TryStartTransition(AnimatorController c)
    {
        var cur = _current!;
        var any = c.AnyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == cur.State.Name && !t.CanTransitionToSelf) continue;
            if (Passes(t, cur)) { Begin(c, t); return; }
        }
        var own = cur.State.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Passes(own[i], cur)) { Begin(c, own[i]); return; }
    }

    /// <summary>
    /// A cross-fade that the destination's transitions may cut short: the first of them that passes ends the fade at
    /// once (the destination becomes the current state) and starts from there.
    /// </summary>
    private void TryInterrupt(AnimatorController c)
    {
        var own = _next!.State.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!Passes(t, _next)) continue;
            FinishTransition();
            Begin(c, t);
            return;
        }
    }

    private bool Passes(AnimatorTransition t, Playback from)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        if (t.ExitTime is not { } exit) return true;
        if (exit >= 1 || !from.State.Loops) return from.Norm >= exit;
        // A looping state passes an exit time below 1 once per loop, when its playhead crosses it.
        double k = Math.Floor(from.Norm);
        double mark = k + exit;
        return (from.PrevNorm < mark && from.Norm >= mark) || (from.FirstTick && from.Norm >= mark);
    }

    private void Begin(AnimatorController c, AnimatorTransition t)
    {
        ConsumeTriggers(t);
        var target = c.State(t.Destination)!;
        _next = new Playback { State = target };
        _transition = t;
        _transitionElapsed = 0;
        Enter(_next);
        if (t.Duration <= 0) FinishTransition();
    }

    private void FinishTransition()
    {
        var old = _current!;
        _current = _next;
        _next = null;
        _transition = null;
        Exit(old);
    }

    private void Enter(Playback p) => _enter.OnNext(new AnimatorStateEvent(this, Info(p)));
    private void Exit(Playback p) => _exit.OnNext(new AnimatorStateEvent(this, Info(p)));

    /// <summary>Weight of the next state in the cross-fade now (0 when not in transition).</summary>
    private float TransitionWeight =>
        _next is null || _transition is null ? 0 : _transition.Duration <= 0 ? 1 : Math.Clamp(_transitionElapsed / _transition.Duration, 0, 1);
}
