/*
 * Pins down how a host turns frames into time: fixed physics steps, scaled, unscaled and real
 * clocks, the order of phases, and the timers driven by them. Each test builds its own
 * HeadlessHost, steps it by a known number of frames or seconds, and compares counters or a log of
 * strings with values worked out by hand. StepCounter counts callbacks, while Recorder and Item
 * write to a shared list so that components and stream items can be placed among the phase
 * handlers.
 */
using Xunit;

namespace Engine.Tests.Core;

public class FrameTimeTests
{
    private sealed class StepCounter : Component
    {
        public int Steps, Frames;
        public float StepDelta;
        /// <summary>
        /// The delta is read inside the step because there Time.DeltaTime gives the fixed step, not
        /// the frame's length.
        /// </summary>
        protected internal override void PhysicsStep() { Steps++; StepDelta = Time.DeltaTime; }
        protected internal override void Update() => Frames++;
    }

    [Fact]
    public void Physics_runs_fixed_steps_of_two_hundredths_of_a_second()
    {
        using var host = new HeadlessHost();
        var c = host.CreateNode("n").AddComponent<StepCounter>();
        host.StepFrames(60);                     // one second at 60 frames a second
        // 60 frames of 1/60 s make 1 s, and 1 / 0.02 gives 50 steps, fewer than the frames.
        Assert.Equal(50, c.Steps);
        Assert.Equal(60, c.Frames);
        Assert.Equal(0.02f, c.StepDelta);
        Assert.Equal(50, host.Time.FixedStepCount);
        Assert.Equal(1.0, host.Time.GameSeconds, 6);
        Assert.Equal(HeadlessHost.DefaultFrameSeconds, host.Time.DeltaTime);   // outside a step, the frame's delta
    }

    [Fact]
    public void A_long_frame_catches_up_a_bounded_number_of_steps_and_drops_the_rest()
    {
        using var host = new HeadlessHost();
        var c = host.CreateNode("n").AddComponent<StepCounter>();
        host.Tick(0.1f);
        // 0.1 / 0.02 gives 5 steps in one frame, all within the cap.
        Assert.Equal(5, c.Steps);
        host.Tick(10f);                          // a stall: clamped to the longest frame, then capped in steps
        Assert.Equal(5 + host.Time.MaxFixedStepsPerFrame, c.Steps);
        Assert.Equal(0.1 + host.Time.MaxDeltaTime, host.Time.GameSeconds, 5);
        Assert.Equal(0.1 + host.Time.MaxDeltaTime, host.Time.UnscaledSeconds, 5);
        Assert.Equal(10.1, host.Time.RealtimeSinceStartup, 4);      // real time keeps the whole stall
        host.Tick(0.02f);                        // the dropped remainder does not come back as a burst
        // One step's worth of time adds exactly one step: 5 + the cap + 1.
        Assert.Equal(6 + host.Time.MaxFixedStepsPerFrame, c.Steps);
    }

    [Fact]
    public void Time_scale_scales_game_time_and_physics_but_not_unscaled_or_real_time()
    {
        using var host = new HeadlessHost();
        var c = host.CreateNode("n").AddComponent<StepCounter>();
        host.Time.TimeScale = 0.5f;
        host.StepFrames(60);
        Assert.Equal(0.5, host.Time.GameSeconds, 5);
        Assert.Equal(1.0, host.Time.UnscaledSeconds, 5);
        Assert.Equal(1.0, host.Time.RealtimeSinceStartup, 5);
        // Half speed turns 1 s of frames into 0.5 s of game time, and 0.5 / 0.02 gives 25 steps.
        Assert.Equal(25, c.Steps);
        Assert.Equal(HeadlessHost.DefaultFrameSeconds / 2, host.Time.DeltaTime, 6);
        Assert.Equal(HeadlessHost.DefaultFrameSeconds, host.Time.UnscaledDeltaTime, 6);

        host.Time.TimeScale = 0;
        host.StepFrames(30);
        Assert.Equal(0.5, host.Time.GameSeconds, 5);
        Assert.Equal(25, c.Steps);                // no physics while time stands still
        Assert.Equal(90, c.Frames);               // but frames go on
        Assert.Equal(0f, host.Time.DeltaTime);
        // The 30 frames at scale 0 still add 0.5 s here, on top of the first 1.0 s.
        Assert.Equal(1.5, host.Time.UnscaledSeconds, 5);
        Assert.Equal(90, host.Time.FrameCount);

        host.Time.TimeScale = -3;                 // a negative scale is taken as 0
        Assert.Equal(0f, host.Time.TimeScale);
    }

    [Fact]
    public void The_static_time_view_reads_the_current_host()
    {
        using var host = new HeadlessHost();
        host.StepFrames(3);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(3 * HeadlessHost.DefaultFrameSeconds, Time.TimeSinceStart, 5);
        // Writing through the static view must reach the host as well, not only reading.
        Time.TimeScale = 2;
        Assert.Equal(2f, host.Time.TimeScale);
    }

    [Fact]
    public void Phases_run_in_the_documented_order_within_a_frame()
    {
        // A frame exactly one fixed step long makes the physics phases appear once each in the
        // log.
        using var host = new HeadlessHost { FrameSeconds = 0.02f };
        var order = new List<string>();
        foreach (var phase in Enum.GetValues<FramePhase>())
            host.AddPhaseHandler(phase, () => order.Add(phase.ToString()));
        var n = host.CreateNode("n");
        n.AddComponent(new Recorder(order));
        host.Streams.Update.Register(new Item(order, "update stream"));
        host.Streams.LateUpdate.Register(new Item(order, "late stream"));
        host.Streams.PhysicsStep.Register(new Item(order, "physics stream"));
        host.StepFrames();
        // Within a phase the components tick before that phase's handlers, as "tick update" before
        // "Update" shows; the update stream runs ahead of everything, the late and physics streams
        // just after their component or before it as listed.
        Assert.Equal(new[]
        {
            "update stream", "Input", "tick physics", "physics stream", "PhysicsStep", "AfterPhysicsStep",
            "tick update", "Update", "tick late", "late stream", "LateUpdate",
            "EndOfFrame", "AfterEndOfFrame",
        }, order);
    }

    [Fact]
    public void Phase_handlers_run_by_order_then_registration_and_may_be_removed_while_running()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        IDisposable? second = null;
        host.AddPhaseHandler(FramePhase.Update, () => log.Add("b"), order: 5);
        // Order -1 puts this first although it was registered second, so it disposes "c" while the
        // same frame's handlers are still to run; "c" is logged once all the same.
        host.AddPhaseHandler(FramePhase.Update, () => { log.Add("a"); second?.Dispose(); }, order: -1);
        second = host.AddPhaseHandler(FramePhase.Update, () => log.Add("c"), order: 5);
        // It throws in both frames, yet the second frame still runs and the exception does not
        // reach StepFrames.
        host.AddPhaseHandler(FramePhase.Update, () => throw new InvalidOperationException("handler"), order: 9);
        host.StepFrames();                        // the removal takes effect from the next frame
        host.StepFrames();
        Assert.Equal(new[] { "a", "b", "c", "a", "b" }, log);
    }

    [Fact]
    public void Timers_fire_in_due_order_on_game_or_unscaled_time_and_can_be_cancelled()
    {
        using var host = new HeadlessHost();
        var fired = new List<string>();
        host.Timers.After(0.5, () => fired.Add($"b@{host.Time.FrameCount}"));
        host.Timers.After(0.25, () => fired.Add($"a@{host.Time.FrameCount}"));
        var cancelled = host.Timers.After(0.3, () => fired.Add("cancelled"));
        // At 60 frames a second 0.25 s falls on frame 15 and 0.5 s on frame 30. This one needs 1 s
        // unscaled, so it fires on frame 60 although game time stops after frame 30.
        host.Timers.After(1, () => fired.Add($"unscaled@{host.Time.FrameCount}"), unscaled: true);
        var doomed = host.CreateNode("doomed");
        // 0.4 s is frame 24, between the two checks at frames 20 and 30.
        EngineObject.Destroy(doomed, 0.4f);
        cancelled.Dispose();
        host.StepFrames(20);
        Assert.True(doomed.IsAlive());
        host.StepFrames(10);
        Assert.False(doomed.IsAlive());
        host.Time.TimeScale = 0;
        host.StepFrames(30);
        Assert.Equal(new[] { "a@15", "b@30", "unscaled@60" }, fired);
        Assert.Equal(0, host.Timers.Pending);
    }

    [Fact]
    public void Timers_due_together_keep_the_order_asked_and_one_added_by_a_timer_waits_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        var fired = new List<string>();
        host.Timers.After(0.1, () => fired.Add("first"));
        long dueFrame = -1;
        host.Timers.After(0.1, () =>
        {
            fired.Add("second");
            // Recorded when the timer fires, so the expectation below rests on the next-frame rule
            // and not on which frame 0.1 s rounds to.
            dueFrame = host.Time.FrameCount;
            // A delay of 0 is already due, but running it in the same pass would let a timer that
            // re-adds itself loop without end.
            host.Timers.After(0, () => fired.Add($"added@{host.Time.FrameCount}"));
        });
        host.Timers.After(0.05, () => fired.Add("earlier"));
        host.StepFrames(20);
        Assert.Equal(new[] { "earlier", "first", "second", $"added@{dueFrame + 1}" }, fired);
    }

    [Fact]
    public void Frame_timers_and_condition_waits_run_once_from_a_later_frame_before_the_seconds_timers_of_that_frame()
    {
        using var host = new HeadlessHost();
        var fired = new List<string>();
        var ready = false;
        host.StepFrames(3);
        // Asked for at frame 3, so the earliest anything can fire is frame 4. A count of 0 frames
        // gives 4 and a count of 2 gives 5. The seconds timer is registered first yet logged after
        // "frames0", since frame timers go first.
        host.Timers.After(0, () => fired.Add($"seconds@{host.Time.FrameCount}"));
        host.Timers.AfterFrames(0, () => fired.Add($"frames0@{host.Time.FrameCount}"));
        host.Timers.AfterFrames(2, () => fired.Add($"frames2@{host.Time.FrameCount}"));
        host.Timers.When(() => ready, () => fired.Add($"when@{host.Time.FrameCount}"));
        var dropped = host.Timers.When(() => true, () => fired.Add("dropped"));
        // A condition that throws is logged and its timer dropped without running the action,
        // which is why Pending ends at 0.
        host.Timers.When(() => throw new InvalidOperationException("broken condition"), () => fired.Add("broken"));
        dropped.Dispose();
        using var log = Log.Capture(LogLevel.Error);
        host.StepFrames(3);
        // Frames 4 to 6 have passed by now, so the condition is first seen true in frame 7.
        ready = true;
        host.StepFrames(1);
        ready = false;
        host.StepFrames(5);
        Assert.Equal(new[] { "frames0@4", "seconds@4", "frames2@5", "when@7" }, fired);
        Assert.True(log.Contains("timer condition threw"));
        Assert.Equal(0, host.Timers.Pending);
    }

    [Fact]
    public void A_waiting_timer_costs_no_allocation_per_frame()
    {
        using var host = new HeadlessHost();
        host.Timers.After(1000, () => { });
        // A few frames first, so that one-time allocations of the first runs fall outside the
        // measurement.
        host.StepFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Run is called directly to measure the timers alone, without the rest of a frame; the
        // timer, due after 1000 s, stays waiting throughout.
        for (int i = 0; i < 100; i++) host.Timers.Run();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    private sealed class Recorder(List<string> order) : Component
    {
        protected internal override void PhysicsStep() => order.Add("tick physics");
        protected internal override void Update() => order.Add("tick update");
        protected internal override void LateUpdate() => order.Add("tick late");
    }

    private sealed class Item(List<string> order, string name) : R3.IFrameRunnerWorkItem
    {
        /// <summary>
        /// Returning true keeps the item registered, so it would log again in each further frame.
        /// </summary>
        public bool MoveNext(long frameCount) { order.Add(name); return true; }
    }
}
