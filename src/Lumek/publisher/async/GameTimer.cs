/*
 * Counts down timers and polls conditions once per frame, in a fixed order: seconds timers, frame
 * timers, then waits. The Add methods and WaitUtil only append an entry to one of three public
 * lists; Update drives Pass, which counts, fires and drops the entries, and then raises
 * OnHarrowUpdate. The returned info object is the live entry, so a caller can bind it to a scene
 * object or pass it to the matching Remove method. Promise joins rely on this service by adding a
 * new one-frame timer for each further check.
 */
using Engine;

namespace Vosk;

/// <summary>
/// Persistent timer service: seconds timers on scaled or unscaled time with a firing count, frame timers and condition
/// waits, each optionally bound to a scene object's lifetime. One pass per frame.
/// </summary>
/// <remarks>
/// An action that throws is logged and counts as fired, so a broken timer neither stops the pass nor fires again
/// every frame.
/// </remarks>
public sealed class GameTimer : SingletonHarrowBehaviour<GameTimer>
{
    public delegate bool ConditionFunc();

    public abstract class TimerInfo
    {
        public bool isBinded;
        public EngineObject? bindSceneNode;

        /// <summary>
        /// An unbound entry is valid. A bound one needs a living object, so binding to null makes
        /// the entry invalid and the next pass drops it without firing.
        /// </summary>
        public bool isValidForBind => !isBinded || (bindSceneNode is not null && bindSceneNode.IsAlive());

        public void Bind(EngineObject? node)
        {
            isBinded = true;
            bindSceneNode = node;
        }
    }

    public sealed class SecondsTimerInfo : TimerInfo
    {
        public float seconds, secondsPassed;
        /// <summary>
        /// Firings still to come: a positive count goes down by one per firing, a negative one is
        /// left alone and repeats, and zero means finished. An action that sets this to 0 on its
        /// own entry ends the timer, because Pass reads it again after the call.
        /// </summary>
        public int loops;
        public bool unscale;
        public Action action = null!;
    }

    public sealed class FrameTimerInfo : TimerInfo
    {
        public int frames, framesPassed;
        public int loops;
        public Action action = null!;
    }

    public sealed class WaitConditionInfo : TimerInfo
    {
        public ConditionFunc condition = null!;
        public Action action = null!;
        public bool isDone;
    }

    public readonly List<SecondsTimerInfo> secondsTimers = new();
    public readonly List<FrameTimerInfo> frameTimers = new();
    public readonly List<WaitConditionInfo> waits = new();

    /// <summary>Called after each pass with (frame time, unscaled frame time) in seconds.</summary>
    public event Action<float, float>? OnHarrowUpdate;

    public SecondsTimerInfo? AddTimer(float seconds, Action action) => AddTimer(seconds, 1, false, action);
    public SecondsTimerInfo? AddTimer(float seconds, int loops, Action action) => AddTimer(seconds, loops, false, action);
    public SecondsTimerInfo? AddUnscaleTimer(float seconds, Action action) => AddTimer(seconds, 1, true, action);
    public SecondsTimerInfo? AddUnscaleTimer(float seconds, int loops, Action action) => AddTimer(seconds, loops, true, action);

    /// <summary>A timer firing every <paramref name="seconds"/>, <paramref name="loops"/> times (negative: for ever); none for a bad period or no action.</summary>
    public SecondsTimerInfo? AddTimer(float seconds, int loops, bool unscale, Action? action)
    {
        // Callers must be ready for null here. A loops value of 0 is accepted, but the next pass
        // removes that timer without firing it.
        if (seconds <= 0 || action is null) return null;
        var t = new SecondsTimerInfo { seconds = seconds, loops = loops, unscale = unscale, action = action };
        secondsTimers.Add(t);
        return t;
    }

    /// <summary>
    /// Matches by delegate equality (same method and same target) and removes every seconds timer
    /// that matches. A lambda has to be kept in a variable and passed again, as one written anew at
    /// this call is not sure to be equal.
    /// </summary>
    public void RemoveTimer(Action? action) { if (action is not null) secondsTimers.RemoveAll(t => t.action == action); }
    public void RemoveTimer(SecondsTimerInfo? info) { if (info is not null) secondsTimers.Remove(info); }

    public FrameTimerInfo? AddFrameTimer(Action action) => AddFrameTimer(1, 1, action);
    public FrameTimerInfo? AddFrameTimer(int frames, Action action) => AddFrameTimer(frames, 1, action);

    public FrameTimerInfo? AddFrameTimer(int frames, int loops, Action? action)
    {
        // One frame is the shortest period. With frames 3 and loops 2, the action fires on the
        // third and sixth counted pass.
        if (frames < 1 || action is null) return null;
        var t = new FrameTimerInfo { frames = frames, loops = loops, action = action };
        frameTimers.Add(t);
        return t;
    }

    public void RemoveFrameTimer(Action? action) { if (action is not null) frameTimers.RemoveAll(t => t.action == action); }
    public void RemoveFrameTimer(FrameTimerInfo? info) { if (info is not null) frameTimers.Remove(info); }

    public WaitConditionInfo WaitUtil(ConditionFunc condition, Action action)
    {
        // The condition is not tested here, so even one that already holds runs its action from a
        // pass and not inside this call.
        var w = new WaitConditionInfo { condition = condition, action = action };
        waits.Add(w);
        return w;
    }

    public void RemoveWaitUtil(Action? action) { if (action is not null) waits.RemoveAll(w => w.action == action); }
    public void RemoveWaitUtil(WaitConditionInfo? info) { if (info is not null) waits.Remove(info); }

    protected override void Update()
    {
        var dt = Host.Time.DeltaTime;
        var udt = Host.Time.UnscaledDeltaTime;
        // The pass runs first, so subscribers of OnHarrowUpdate see the lists as this frame's
        // firings left them.
        Pass(dt, udt);
        OnHarrowUpdate?.Invoke(dt, udt);
    }

    private void Pass(float dt, float udt)
    {
        // Timers added during the pass sit behind the counted ones and first count in the next frame.
        for (int i = secondsTimers.Count - 1; i >= 0; i--)
        {
            // An action may remove entries and leave the list shorter than the index, which would
            // otherwise read past its end.
            if (i >= secondsTimers.Count) continue;
            var t = secondsTimers[i];
            // Checked before counting, so an action bound to a dead object does not run. Removal
            // goes by reference because an action can shift the positions in the list.
            if (!t.isValidForBind) { secondsTimers.Remove(t); continue; }
            if (t.loops != 0)
            {
                t.secondsPassed += t.unscale ? udt : dt;
                if (t.secondsPassed >= t.seconds)
                {
                    Fire(t.action, "timer");
                    if (t.loops > 0) t.loops--;
                    // Restarts from zero, dropping any overshoot, so a timer fires at most once
                    // per visit. With a period of 1 second and frames of 0.4, it fires at about
                    // 1.2 and then counts a full second again.
                    if (t.loops != 0) t.secondsPassed = 0;
                }
            }
            if (t.loops == 0) secondsTimers.Remove(t);
        }
        // This loop takes its count after the seconds timers have fired, so a one-frame timer
        // added by one of their actions already fires in this same pass. Waits added by either
        // kind of timer are likewise polled in this frame.
        for (int i = frameTimers.Count - 1; i >= 0; i--)
        {
            if (i >= frameTimers.Count) continue;
            var t = frameTimers[i];
            if (!t.isValidForBind) { frameTimers.Remove(t); continue; }
            if (t.loops != 0)
            {
                t.framesPassed++;
                if (t.framesPassed >= t.frames)
                {
                    Fire(t.action, "frame timer");
                    if (t.loops > 0) t.loops--;
                    if (t.loops != 0) t.framesPassed = 0;
                }
            }
            if (t.loops == 0) frameTimers.Remove(t);
        }
        for (int i = waits.Count - 1; i >= 0; i--)
        {
            if (i >= waits.Count) continue;
            var w = waits[i];
            if (!w.isValidForBind) { waits.Remove(w); continue; }
            if (!w.isDone)
            {
                bool holds;
                try { holds = w.condition(); }
                catch (Exception e)
                {
                    Log.Error($"GameTimer: a wait condition threw, the wait is dropped: {e}");
                    holds = false;
                    // Marking the wait done makes the removal below drop it without running its
                    // action, so a condition that throws is not polled again.
                    w.isDone = true;
                }
                if (holds)
                {
                    Fire(w.action, "wait");
                    w.isDone = true;
                }
            }
            if (w.isDone) waits.Remove(w);
        }
    }

    private static void Fire(Action action, string kind)
    {
        // Catching here lets the caller go on to lower the loop count or mark the wait done.
        try { action(); }
        catch (Exception e) { Log.Error($"GameTimer: a {kind} action threw (counted as fired): {e}"); }
    }
}
