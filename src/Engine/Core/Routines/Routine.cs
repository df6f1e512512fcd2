using System.Collections;

namespace Engine;

/// <summary>
/// Handle of a resumable routine started on a component with <see cref="Component.StartRoutine"/>.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, GameTime, UnscaledTime, EndOfFrame, Condition, Routine, Task }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal long ResumeFrame;     // Frame, EndOfFrame: the frame in which it may resume
    internal long YieldFrame;      // frame in which the current wait began
    internal double Until;         // GameTime, UnscaledTime
    internal IRoutineWait? Condition;
    internal Routine? Other;
    internal Task? Task;
    internal bool Stepping;
    internal bool StopAfterStep;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>The component that runs it; the routine ends when that component is destroyed.</summary>
    public Component Owner { get; }

    /// <summary>True once it ran to its end, was stopped or threw.</summary>
    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;
    /// <summary>True when it was stopped (by handle, by <see cref="Component.StopAllRoutines"/> or by the owner's destruction).</summary>
    public bool WasStopped { get; private set; }
    /// <summary>True when it ended by throwing; the error was logged with the owner.</summary>
    public bool Faulted { get; private set; }

    /// <summary>Stops the routine; it is not advanced again. Same as <see cref="Component.StopRoutine"/>.</summary>
    public void Stop() => Finish(stopped: true, faulted: false);

    internal void Finish(bool stopped, bool faulted)
    {
        if (IsDone) return;
        IsDone = true;
        WasStopped = stopped;
        Faulted = faulted;
        Condition = null; Other = null; Task = null;
        if (Stepping) { StopAfterStep = true; return; }   // disposed when the running step returns
        DisposeStack();
    }

    internal void DisposeStack()
    {
        // Runs the routine's pending finally blocks, innermost first.
        while (Stack.Count > 0)
        {
            var e = Stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Error($"disposing a routine of {Owner.GetType().Name} threw: {ex}"); }
        }
    }

    public override string ToString() => $"Routine({Owner.GetType().Name}, {(IsDone ? "done" : Kind.ToString())})";
}
