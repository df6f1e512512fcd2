/*
 * Keeps a list of started tasks for inspection and offers static shortcuts for creating and
 * starting them. Task.Start registers the task through AddTask and then hands its wrapper routine
 * to this singleton, while Update refreshes the list each frame and drops completed or stopped
 * tasks.
 */
using System.Collections;

namespace Vosk;

/// <summary>The persistent runner of <see cref="Task"/> routines, with a per-frame mirror of the running tasks.</summary>
public sealed class TaskManager : SingletonHarrowBehaviour<TaskManager>
{
    public sealed class TaskInfo
    {
        public string name = "";
        public bool running, pause, stoped;
        public Task task = null!;
    }

    /// <summary>For inspection only; nothing reads it back.</summary>
    public readonly List<TaskInfo> taskInfos = new();

    /// <summary>Registers a task once.</summary>
    public void AddTask(Task task)
    {
        // Compares by reference, so a task started again while its entry is still listed does not
        // get a second one.
        if (taskInfos.Any(i => ReferenceEquals(i.task, task))) return;
        taskInfos.Add(new TaskInfo { task = task, name = task.Name, running = task.IsRunning });
    }

    protected override void Update()
    {
        // Runs backwards so that RemoveAt does not make the loop skip an entry.
        for (int i = taskInfos.Count - 1; i >= 0; i--)
        {
            var info = taskInfos[i];
            var t = info.task;
            if (t.IsCompleted || t.IsStoped)
            {
                taskInfos.RemoveAt(i);
                continue;
            }
            info.name = t.Name;
            info.running = t.IsRunning;
            info.pause = t.IsPaused;
            info.stoped = t.IsStoped;
        }
    }

    public static Task StartTask(IEnumerator routine) => Task.Start(routine);
    public static Task StartTask(IEnumerator routine, Action<Task> onCompleted) => Task.Start(routine, onCompleted);
    /// <summary>
    /// Without autoStart the task is neither listed nor run until its Start is called.
    /// </summary>
    public static Task CreateTask(IEnumerator routine, bool autoStart) => Task.Create(routine, null, autoStart);
    public static Task CreateTask(IEnumerator routine, Action<Task> onCompleted, bool autoStart) => Task.Create(routine, onCompleted, autoStart);
}
