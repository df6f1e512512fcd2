using System.Collections;
using Engine;

namespace Vosk;

/// <summary>
/// Handle of a resumable routine run by <see cref="TaskManager"/>: a name, run / pause / stop flags, lifecycle hooks,
/// chaining and joins. The routine's first step runs in the frame after <see cref="Start()"/>.
/// </summary>
public sealed class Task
{
    private sealed class Counter
    {
        public uint nextTaskId;
    }

    private readonly IEnumerator? _routine;
    private string _name;

    public Task(IEnumerator? routine, Action<Task>? onCompleted = null, bool autoStart = false)
    {
        var c = HostState.Of<Counter>();
        c.nextTaskId++;
        _name = "Task" + c.nextTaskId;
        _routine = routine;
        if (onCompleted is not null) this.onCompleted += onCompleted;
        if (autoStart) Start();
    }

    public string Name
    {
        get => _name;
        set { if (!string.IsNullOrWhiteSpace(value)) _name = value; }
    }

    public bool IsRunning { get; private set; }
    public bool IsCompleted { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsStoped { get; private set; }

    /// <summary>Set when the routine threw: the task ended without completing (logged with its name).</summary>
    public bool IsFaulted { get; private set; }

    public event Action<Task>? onStarted;
    public event Action<Task>? onPaused;
    public event Action<Task>? onUnpaused;
    public event Action<Task>? onCompleted;
    public event Action<Task>? onStoped;

    public static Task Create(IEnumerator? routine, Action<Task>? onCompleted = null, bool autoStart = false) => new(routine, onCompleted, autoStart);

    public static Task Start(IEnumerator? routine, Action<Task>? onCompleted = null) => Create(routine, onCompleted, autoStart: true);

    /// <summary>Runs the task; a running task is not started again.</summary>
    public Task Start()
    {
        if (IsRunning) return this;
        IsRunning = true;
        var manager = TaskManager.inst;
        manager.AddTask(this);
        manager.StartRoutine(Wrapper());
        onStarted?.Invoke(this);
        return this;
    }

    public void Pause()
    {
        IsPaused = true;
        onPaused?.Invoke(this);
    }

    public void Unpause()
    {
        IsPaused = false;
        onUnpaused?.Invoke(this);
    }

    /// <summary>Stops the task when the wait its routine yielded last is over; the routine is not advanced again.</summary>
    public void Stop()
    {
        IsStoped = true;
        IsRunning = false;
    }

    public Task SetName(string name) { Name = name; return this; }
    public Task OnStart(Action<Task>? h) { if (h is not null) onStarted += h; return this; }
    public Task OnPause(Action<Task>? h) { if (h is not null) onPaused += h; return this; }
    public Task OnUnPause(Action<Task>? h) { if (h is not null) onUnpaused += h; return this; }
    public Task OnComplete(Action<Task>? h) { if (h is not null) onCompleted += h; return this; }
    public Task OnStop(Action<Task>? h) { if (h is not null) onStoped += h; return this; }

    private IEnumerator Wrapper()
    {
        // The task's own routine never advances inside Start.
        yield return null;
        while (IsRunning)
        {
            if (IsPaused)
            {
                yield return null;
                continue;
            }
            bool moved;
            try { moved = _routine is not null && _routine.MoveNext(); }
            catch (Exception e)
            {
                // A broken routine must not take the frame loop or other tasks with it; it ends without completing,
                // so nobody waiting on it is told it succeeded.
                Log.Error($"task {Name} threw: {e}");
                IsFaulted = true;
                IsRunning = false;
                yield break;
            }
            if (!moved)
            {
                IsRunning = false;
                break;
            }
            yield return _routine!.Current;
        }
        if (IsStoped) onStoped?.Invoke(this);
        else
        {
            IsCompleted = true;
            onCompleted?.Invoke(this);
        }
    }

    // ------------------------------------------------------------------ chaining and joins

    /// <summary>A new task on <paramref name="routine"/> that starts once this task has completed.</summary>
    public Task ContinueWith(IEnumerator? routine, Action<Task>? onCompleted = null)
    {
        var next = Create(routine, onCompleted);
        Start(Watch(next, unpause: false));
        return next;
    }

    public Task Then(IEnumerator? routine, Action<Task>? onCompleted = null) => ContinueWith(routine, onCompleted);

    /// <summary>Holds <paramref name="task"/> (paused) until this task has completed, then lets it run.</summary>
    public Task ContinueWith(Task task)
    {
        task.IsPaused = true;
        Start(Watch(task, unpause: true));
        return task;
    }

    public Task Then(Task task) => ContinueWith(task);

    private IEnumerator Watch(Task next, bool unpause)
    {
        while (!IsCompleted) yield return null;
        if (unpause) next.Unpause();
        next.Start();
        while (!next.IsCompleted) yield return null;
    }

    /// <summary>A running task that completes when every listed task has completed.</summary>
    public static Task WhenAll(IEnumerable<Task> tasks)
    {
        var list = tasks.ToList();
        return Start(All(list));
    }

    private static IEnumerator All(List<Task> list)
    {
        foreach (var t in list)
            while (!t.IsCompleted) yield return Wait.EndOfFrame;
    }

    public static Task WhenAny(IEnumerable<Task> tasks) => WhenAny(1, tasks);

    /// <summary>A running task that completes when at least <paramref name="count"/> (1 .. number of tasks) have completed.</summary>
    public static Task WhenAny(int count, IEnumerable<Task> tasks)
    {
        var list = tasks.ToList();
        var need = list.Count == 0 ? 0 : Math.Clamp(count, 1, list.Count);
        return Start(Any(list, need));
    }

    private static IEnumerator Any(List<Task> list, int need)
    {
        while (list.Count(t => t.IsCompleted) < need) yield return Wait.EndOfFrame;
    }

    public override string ToString() => $"{Name} (running={IsRunning}, paused={IsPaused}, stopped={IsStoped}, completed={IsCompleted})";
}
