/*
 * Checks coroutine tasks, game timers and promises by stepping a headless host by hand, so results
 * depend on the frames or seconds stepped and not on real time. Each test makes its own host
 * first, then registers callbacks that write to local counters or a log, steps the host and
 * compares. Steps and WaitSeconds supply routines that wait by frame and by time. The using
 * declarations dispose the host when the test ends, also after a failed assertion.
 */
using System.Collections;
using Engine;
using Vosk;
using Xunit;
using Task = Vosk.Task;

namespace Lumek.Tests.Publisher;

public class TaskAndTimerTests
{
    /// <summary>
    /// Logs one entry per resume. With frames = 2 the first frame gives a0, the second a1, and a
    /// third resume runs off the end, so a check for completion must step at least one frame more
    /// than there are entries.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            log.Add($"{name}{i}");
            yield return null;
        }
    }

    private static IEnumerator WaitSeconds(float s) { yield return new WaitForSeconds(s); }

    [Fact]
    public void Tasks_are_named_in_order_and_their_routine_starts_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var first = Task.Create(Steps(log, "a", 2));
        var second = Task.Create(null);
        Assert.Equal(("Task1", "Task2"), (first.Name, second.Name));
        // A blank name is refused and the numbered default stays.
        first.SetName("  ");
        Assert.Equal("Task1", first.Name);

        bool started = false, completed = false;
        // OnStart runs inside Start and IsRunning is set at once, yet the log stays empty until a
        // frame is stepped.
        first.OnStart(_ => started = true).OnComplete(_ => completed = true).Start();
        Assert.True(started && first.IsRunning);
        Assert.Empty(log);
        host.StepFrames(1);
        Assert.Equal(new[] { "a0" }, log);
        host.StepFrames(3);
        Assert.Equal(new[] { "a0", "a1" }, log);
        Assert.True(completed && first.IsCompleted && !first.IsRunning);
    }

    [Fact]
    public void A_stop_takes_effect_after_the_current_wait_and_a_stopped_task_never_completes_a_join()
    {
        using var host = new HeadlessHost();
        bool stopped = false;
        var t = Task.Start(WaitSeconds(2)).OnStop(_ => stopped = true);
        host.StepFrames(2);
        t.Stop();
        // The stop was asked for inside a 2 s wait. About 1 s in, OnStop has not run; the next 1.1
        // s passes the 2 s mark, and the task stops there.
        host.StepSeconds(1);
        Assert.False(stopped);
        host.StepSeconds(1.1);
        Assert.True(stopped && !t.IsCompleted);
        // Stopped does not count as completed, so code that joins tasks which may be stopped
        // cannot rely on the join to end.
        var all = Task.WhenAll(new[] { t });
        host.StepFrames(30);
        Assert.False(all.IsCompleted);
    }

    [Fact]
    public void Joins_and_chains()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = Task.Start(Steps(log, "a", 2));
        var b = Task.Start(Steps(log, "b", 4));
        var any3 = Task.WhenAny(3, new[] { a, b }); // clamped to the two there are
        // With nothing to wait for, this join completes by itself within the two frames stepped
        // below.
        var empty = Task.WhenAll(Array.Empty<Task>());
        var after = a.ContinueWith(Steps(log, "c", 1));
        var held = Task.Create(Steps(log, "d", 1));
        // Then pauses the task it is given at once, which keeps d0 from being logged before b has
        // ended.
        b.Then(held);
        Assert.True(held.IsPaused);
        host.StepFrames(2);
        Assert.True(empty.IsCompleted);
        host.StepFrames(10);
        Assert.True(any3.IsCompleted && after.IsCompleted && held.IsCompleted);
        // IndexOf gives -1 for a missing entry, so these two checks also fail when c0 or d0 was
        // never logged.
        Assert.True(log.IndexOf("c0") > log.IndexOf("a1"));
        Assert.True(log.IndexOf("d0") > log.IndexOf("b3"));
    }

    [Fact]
    public void A_paused_task_holds_its_place()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var t = Task.Start(Steps(log, "p", 3));
        host.StepFrames(1);
        t.Pause();
        host.StepFrames(5);
        Assert.Equal(new[] { "p0" }, log);
        t.Unpause();
        host.StepFrames(1);
        Assert.Equal(new[] { "p0", "p1" }, log);
    }

    private static IEnumerator Throws()
    {
        // Yields once, so the exception comes from a later step of a task already under way.
        yield return null;
        throw new InvalidOperationException("broken routine");
    }

    [Fact]
    public void A_throwing_routine_is_logged_with_its_task_name_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        using var capture = Log.Capture();
        var log = new List<string>();
        var bad = Task.Start(Throws()).SetName("Broken");
        bool completed = false;
        bad.OnComplete(_ => completed = true);
        var good = Task.Start(Steps(log, "g", 3));
        // The good task needs four frames, three for its entries and one to end.
        host.StepFrames(6);
        Assert.True(capture.Contains("task Broken threw"));
        Assert.True(bad.IsFaulted && !bad.IsRunning && !completed);
        Assert.True(good.IsCompleted);
    }

    [Fact]
    public void Seconds_timers_count_their_loops_on_scaled_or_unscaled_time()
    {
        using var host = new HeadlessHost();
        var timer = GameTimer.inst;
        int three = 0, forever = 0, unscaled = 0;
        timer.AddTimer(1, 3, () => three++);
        var f = timer.AddTimer(1, -1, () => forever++);
        // An interval of 0 is refused with null, in seconds and in frames, so a caller must check
        // the result before using it.
        Assert.Null(timer.AddTimer(0, () => { }));
        Assert.Null(timer.AddFrameTimer(0, () => { }));
        // The extra 0.05 s keeps the third firing from hanging on rounding in the summed frame
        // times.
        host.StepSeconds(3.05);
        Assert.Equal((3, 3), (three, forever));
        Assert.DoesNotContain(timer.secondsTimers, t => t.loops == 0);
        // About 5.1 s in all: the endless timer has fired five times, the one with three loops
        // stays at 3.
        host.StepSeconds(2.05);
        Assert.Equal((3, 5), (three, forever));
        timer.RemoveTimer(f);

        // The scale is set through a static property, so the finally block puts it back even when
        // an assertion throws.
        Engine.Time.TimeScale = 0;
        try
        {
            int scaled = 0;
            timer.AddTimer(0.5f, () => scaled++);
            timer.AddUnscaleTimer(0.5f, () => unscaled++);
            host.StepSeconds(1);
            // Without a loop count a timer fires once: 1 s has room for two firings of 0.5 s, but
            // the unscaled count is 1.
            Assert.Equal((0, 1), (scaled, unscaled));
        }
        finally { Engine.Time.TimeScale = 1; }
    }

    [Fact]
    public void Frame_timers_waits_and_bound_objects()
    {
        using var host = new HeadlessHost();
        var timer = GameTimer.inst;
        host.StepFrames(1);
        int frames = 0, waited = 0, bound = 0;
        timer.AddFrameTimer(2, 1, () => frames++);
        var w = timer.WaitUtil(() => true, () => waited++);
        var node = host.CreateNode("owner");
        timer.AddFrameTimer(1, -1, () => bound++)!.Bind(node);
        host.StepFrames(1);
        Assert.Equal((0, 1, 1), (frames, waited, bound));
        Assert.DoesNotContain(w, timer.waits);
        EngineObject.Destroy(node); // destroyed at the end of the next frame, which still fires it once
        host.StepFrames(1);
        Assert.Equal((1, 2), (frames, bound));
        // The endless timer ends with the node it is bound to, which is why the list is empty
        // although nobody removed it.
        host.StepFrames(3);
        Assert.Equal((1, 2), (frames, bound));
        Assert.Empty(timer.frameTimers);
    }

    [Fact]
    public void A_throwing_timer_action_is_logged_counts_as_fired_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var timer = GameTimer.inst;
        int after = 0, ticks = 0;
        timer.AddFrameTimer(1, 1, () => after++);
        timer.AddFrameTimer(1, 1, () => throw new InvalidOperationException("bad action"));
        timer.OnHarrowUpdate += (_, _) => ticks++;
        host.StepFrames(3);
        Assert.Equal(1, after);
        Assert.Equal(3, ticks);
        // One line in three frames: the action used up its single loop by throwing and was not
        // tried again.
        Assert.Single(log.Lines, l => l.Message.Contains("bad action"));
        Assert.Empty(timer.frameTimers);
    }

    [Fact]
    public void Promises_pass_a_settled_result_on_at_once_and_joins_wait_for_whole_chains()
    {
        using var host = new HeadlessHost();
        Promise.ResolveCallback? later = null;
        var p = new Promise((resolve, _) => resolve(new List<object?> { 42 }));
        List<object?>? got = null;
        p.Then(v => got = v);
        Assert.Equal(new object?[] { 42 }, got);

        var pending = new Promise((resolve, _) => later = resolve);
        string order = "";
        // This step settles only when it calls res itself, and the join below has to wait for it
        // as well as for the promise it hangs on.
        pending.Then((res, _) => { order += "step"; res(null); });
        var all = Promise.All(new[] { p, pending });
        host.StepFrames(2);
        Assert.Equal(Promise.Status.None, all.status);
        // Resolving runs the chained step inside this call; the join settles only in the frames
        // stepped after it.
        later!(null);
        Assert.Equal("step", order);
        host.StepFrames(2);
        Assert.Equal(Promise.Status.Resolved, all.status);
        Assert.Null(Promise.Any(Array.Empty<Promise>()));

        var rejected = new Promise((_, reject) => reject(null));
        string seen = "";
        rejected.Then(_ => seen += "ok", _ => seen += "no");
        Assert.Equal("no", seen);
    }
}
