using System.Collections;

namespace Engine;

/// <summary>
/// Runs the host's resumable routines (<see cref="GameHost.Routines"/>).
/// </summary>
/// <remarks>
/// <para>A routine runs up to its first wait inside <see cref="Component.StartRoutine"/>. After that it resumes in the
/// routine pass of the frame (after the per-frame ticks, before timers and frame streams), or, for an end-of-frame
/// wait, in the end-of-frame pass (after rendering, before deferred destruction). Routines resume in the order they
/// were started.</para>
/// <para>A routine is paused while its component is not live (disabled, or its node inactive in the hierarchy): it
/// keeps its place and its wait, and goes on once the component is live again. Waits are deadlines: seconds and
/// frames that pass while it is paused count, so a routine whose wait ran out while paused resumes in the first pass
/// after it is live again. It ends when the component is destroyed (from the moment destruction was asked).</para>
/// <para>A routine that throws is logged with its owner and ends; other routines and the frame go on.</para>
/// </remarks>
public sealed class RoutineRunner
{
    private const double Epsilon = 1e-6;

    private readonly GameHost _host;
    private readonly List<Routine> _routines = new();
    private long _endOfFramePassFrame = -1;
    private bool _inEndOfFramePass;

    internal RoutineRunner(GameHost host) => _host = host;

    /// <summary>Routines that have not ended.</summary>
    public int Count => _routines.Count(r => !r.IsDone);

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || Lifecycle.IsDoomed(owner))
        {
            Log.Warn($"routine not started: {owner.GetType().Name} on '{Where(owner)}' is destroyed");
            r.Finish(stopped: true, faulted: false);
            return r;
        }
        Step(r);
        if (!r.IsDone) _routines.Add(r);
        return r;
    }

    /// <summary>The routine pass of the frame.</summary>
    internal void RunFrame()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Kind == Routine.WaitKind.EndOfFrame) continue;
            if (!CanRun(r)) continue;
            if (Ready(r)) Step(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>The end-of-frame pass.</summary>
    internal void RunEndOfFrame()
    {
        _inEndOfFramePass = true;
        _endOfFramePassFrame = _host.Time.FrameCount;
        try
        {
            int count = _routines.Count;
            for (int i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r.IsDone || r.Kind != Routine.WaitKind.EndOfFrame) continue;
                if (!CanRun(r) || r.ResumeFrame > _host.Time.FrameCount) continue;
                Step(r);
            }
        }
        finally { _inEndOfFramePass = false; }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private static bool CanRun(Routine r)
    {
        var owner = r.Owner;
        if (owner.IsDestroyed || owner._doomed)
        {
            r.Finish(stopped: true, faulted: false);
            return false;
        }
        return owner.IsActiveAndEnabled;
    }

    private bool Ready(Routine r)
    {
        var t = _host.Time;
        return r.Kind switch
        {
            Routine.WaitKind.None => true,
            Routine.WaitKind.Frame => t.FrameCount >= r.ResumeFrame,
            Routine.WaitKind.GameTime => t.FrameCount > r.YieldFrame && t.GameSeconds >= r.Until - Epsilon,
            Routine.WaitKind.UnscaledTime => t.FrameCount > r.YieldFrame && t.UnscaledSeconds >= r.Until - Epsilon,
            Routine.WaitKind.Condition => t.FrameCount > r.YieldFrame && !SafeKeepWaiting(r),
            Routine.WaitKind.Routine => r.Other!.IsDone,
            Routine.WaitKind.Task => r.Task!.IsCompleted,
            _ => false,
        };
    }

    private static bool SafeKeepWaiting(Routine r)
    {
        try { return r.Condition!.KeepWaiting; }
        catch (Exception e)
        {
            Log.Error($"wait condition of a routine of {r.Owner.GetType().Name} on '{Where(r.Owner)}' threw: {e}");
            r.Finish(stopped: false, faulted: true);
            return true;
        }
    }

    /// <summary>Advances the routine to its next wait (or its end).</summary>
    private void Step(Routine r)
    {
        r.Stepping = true;
        try
        {
            while (!r.IsDone)
            {
                var top = r.Stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error($"routine of {r.Owner.GetType().Name} on '{Where(r.Owner)}' threw: {e}");
                    r.Finish(stopped: false, faulted: true);
                    break;
                }
                if (r.IsDone) break;
                if (!moved)
                {
                    r.Stack.Pop();
                    (top as IDisposable)?.Dispose();
                    if (r.Stack.Count == 0) { r.Finish(stopped: false, faulted: false); break; }
                    continue;
                }
                if (SetWait(r, top.Current)) break;
            }
        }
        finally
        {
            r.Stepping = false;
            if (r.StopAfterStep) { r.StopAfterStep = false; r.DisposeStack(); }
        }
    }

    /// <summary>Records what the routine waits for; false when it goes on at once (a nested routine).</summary>
    private bool SetWait(Routine r, object? value)
    {
        var t = _host.Time;
        r.YieldFrame = t.FrameCount;
        r.Condition = null; r.Other = null; r.Task = null;
        switch (value)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = t.FrameCount + 1;
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            case Routine other:
                if (other.IsDone) return false;
                if (other == r) { Log.Warn("a routine cannot wait for itself"); r.Kind = Routine.WaitKind.Frame; r.ResumeFrame = t.FrameCount + 1; return true; }
                r.Kind = Routine.WaitKind.Routine;
                r.Other = other;
                return true;
            case WaitForSeconds w:
                r.Kind = Routine.WaitKind.GameTime;
                r.Until = t.GameSeconds + w.Seconds;
                return true;
            case WaitForSecondsUnscaled w:
                r.Kind = Routine.WaitKind.UnscaledTime;
                r.Until = t.UnscaledSeconds + w.Seconds;
                return true;
            case WaitForFrames w:
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = t.FrameCount + Math.Max(1, w.Frames);
                return true;
            case FramePhase.EndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                // This frame's end, unless that pass is running or over (or no frame is running): then the next one.
                bool thisFrame = _host.InFrame && !_inEndOfFramePass && _endOfFramePassFrame < t.FrameCount;
                r.ResumeFrame = thisFrame ? t.FrameCount : t.FrameCount + 1;
                return true;
            case IRoutineWait w:
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = w;
                return true;
            case Task task:
                r.Kind = Routine.WaitKind.Task;
                r.Task = task;
                return true;
            default:
                Log.Warn($"routine of {r.Owner.GetType().Name} yielded {value.GetType().Name}, which is not a wait; it resumes next frame");
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = t.FrameCount + 1;
                return true;
        }
    }

    private static string Where(Component c) => c.IsAttached ? c.Node.PathFrom(null) : "(detached)";
}
