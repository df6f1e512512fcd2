/*
 * Tests how R3 streams are tied to the engine: time operators follow the host's game clock, frame
 * operators count its frames, and a component's hooks are offered as observables that complete
 * with it. A test makes a HeadlessHost before building its streams, because operators given no
 * provider use that of the host on the current thread, then steps frames and compares what
 * arrived. With the default of 60 frames a second, 0.5 s is 30 frames. Some tests also check that
 * fired timers and destroyed components let go of what they held.
 */
using R3;
using Xunit;

namespace Engine.Tests.Core;

public class StreamTests
{
    private sealed class Empty : Component { }

    [Fact]
    public void Delay_timer_and_interval_run_on_game_time_and_stand_still_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var got = new List<string>();
        Observable.Return("delayed").Delay(TimeSpan.FromSeconds(1)).Subscribe(got.Add);
        Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => got.Add($"timer@{host.Time.FrameCount}"));
        var ticks = 0;
        Observable.Interval(TimeSpan.FromSeconds(0.25)).Subscribe(_ => ticks++);

        // 29 frames are just short of 0.5 s and the next one reaches it; the pair around frame 60
        // does the same for the one-second delay.
        host.StepFrames(29);
        Assert.Empty(got);
        host.StepFrames(1);
        Assert.Equal(new[] { "timer@30" }, got);
        host.StepFrames(29);
        Assert.DoesNotContain("delayed", got);
        host.StepFrames(1);
        Assert.Contains("delayed", got);
        // One tick per 15 frames: at 15, 30, 45 and 60.
        Assert.Equal(4, ticks);

        host.Time.TimeScale = 0;
        host.StepFrames(120);
        Assert.Equal(4, ticks);
        host.Time.TimeScale = 1;
        host.StepFrames(15);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void The_unscaled_provider_runs_while_game_time_is_frozen()
    {
        using var host = new HeadlessHost();
        host.Time.TimeScale = 0;
        var scaled = false;
        var unscaled = false;
        Observable.Return(1).Delay(TimeSpan.FromSeconds(0.5)).Subscribe(_ => scaled = true);
        // Same delay, but on the provider that ignores the time scale; the one above uses the
        // default provider and stays put.
        Observable.Return(1).Delay(TimeSpan.FromSeconds(0.5), host.Streams.UnscaledTime).Subscribe(_ => unscaled = true);
        host.StepFrames(30);
        Assert.True(unscaled);
        Assert.False(scaled);
    }

    [Fact]
    public void ThrottleFirst_and_Timeout_measure_game_time()
    {
        using var host = new HeadlessHost();
        var clicks = new Subject<int>();
        var passed = new List<int>();
        // 0.1 s is six frames: click 0 passes and shuts out 1 to 5, click 6 passes and shuts out 7
        // to 11.
        clicks.ThrottleFirst(TimeSpan.FromSeconds(0.1)).Subscribe(passed.Add);
        for (int i = 0; i < 12; i++)
        {
            clicks.OnNext(i);                 // one click per frame for 12 frames (0.2 s)
            host.StepFrames();
        }
        Assert.Equal(new[] { 0, 6 }, passed);

        // R3's Timeout counts from the last value (its timer starts with the first one).
        var quiet = new Subject<int>();
        Exception? error = null;
        // The timeout may come as an error or as the result of completion; both paths are caught,
        // and the first exception is kept.
        quiet.Timeout(TimeSpan.FromSeconds(0.5)).Subscribe(_ => { }, e => error = e, r => error ??= r.Exception);
        quiet.OnNext(1);
        host.StepFrames(29);
        Assert.Null(error);
        host.StepFrames(1);
        Assert.IsType<TimeoutException>(error);
    }

    [Fact]
    public void DelayFrame_and_ObserveEveryValueChanged_count_frames_of_the_host()
    {
        using var host = new HeadlessHost();
        var frames = new List<long>();
        var s = new Subject<int>();
        // A value given after frame 1 comes out two frames on, in frame 3.
        s.DelayFrame(2).Subscribe(_ => frames.Add(host.Time.FrameCount));
        host.StepFrames();
        s.OnNext(1);                          // between frames 1 and 2
        host.StepFrames(3);
        Assert.Equal(new long[] { 3 }, frames);

        var c = host.CreateNode("n").AddComponent<Empty>();
        var seen = new List<string>();
        var completed = false;
        // The value is compared frame by frame, so a rename shows up once, not in each of the two
        // frames stepped after it. Destroying the component completes the stream.
        c.ObserveEveryValueChanged(x => x.Node.Name).Subscribe(seen.Add, _ => completed = true);
        Assert.Equal(new[] { "n" }, seen);    // the current value first, at once
        host.StepFrames(2);
        c.Node.Name = "renamed";
        host.StepFrames(2);
        Assert.Equal(new[] { "n", "renamed" }, seen);
        EngineObject.Destroy(c);
        host.StepFrames();
        Assert.True(completed);
    }

    [Fact]
    public void Subscribers_run_synchronously_in_subscription_order()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var a = host.CreateNode("a").AddComponent<Empty>();
        var b = host.CreateNode("b").AddComponent<Empty>();
        // b is subscribed before a, yet a was created first and its subscribers run first; within
        // one component the order is that of subscribing.
        b.UpdateAsObservable().Subscribe(_ => order.Add("b1"));
        a.UpdateAsObservable().Subscribe(_ => order.Add("a1"));
        b.UpdateAsObservable().Subscribe(_ => order.Add("b2"));
        a.UpdateAsObservable().Subscribe(_ => order.Add("a2"));
        var status = new ReactiveProperty<int>(0);
        // A reactive property hands its current value to a new subscriber at once, hence s1:0 and
        // s2:0. Setting Value calls both before it returns, so "after set" comes behind them.
        status.Subscribe(v => order.Add($"s1:{v}"));
        status.Subscribe(v => order.Add($"s2:{v}"));
        status.Value = 1;
        order.Add("after set");
        host.StepFrames();
        Assert.Equal(new[] { "s1:0", "s2:0", "s1:1", "s2:1", "after set", "a1", "a2", "b1", "b2" }, order);
    }

    [Fact]
    public void Component_tick_streams_pause_while_the_node_is_inactive()
    {
        // Frames of 0.02 s give one physics step each here, so the step count can be compared with
        // the other two.
        using var host = new HeadlessHost { FrameSeconds = 0.02f };
        var node = host.CreateNode("n");
        var c = node.AddComponent<Empty>();
        int updates = 0, lates = 0, steps = 0, enables = 0, disables = 0;
        c.UpdateAsObservable().Subscribe(_ => updates++);
        c.LateUpdateAsObservable().Subscribe(_ => lates++);
        c.PhysicsStepAsObservable().Subscribe(_ => steps++);
        // Subscribed after the component was first enabled, so only the later switch back on is
        // counted.
        c.OnEnableAsObservable().Subscribe(_ => enables++);
        c.OnDisableAsObservable().Subscribe(_ => disables++);
        host.StepFrames(2);
        node.SetActive(false);
        host.StepFrames(5);
        c.Enabled = true;                     // already enabled: no change
        node.SetActive(true);
        host.StepFrames();
        // Two frames before and one after the pause make 3 of each tick; the five inactive frames
        // add none.
        Assert.Equal((3, 3, 3, 1, 1), (updates, lates, steps, enables, disables));
    }

    /// <summary>Gives a value at one point of frame 5 (or just after it).</summary>
    private sealed class Giver : Component
    {
        public readonly Subject<long> Values = new();
        public string Where = "";
        public HashSet<long> Frames = new() { 5 };

        /// <summary>
        /// Each point in the frame calls this under its own name; only the point chosen in Where
        /// gives a value, and only in the frames listed.
        /// </summary>
        private void Give(string where)
        {
            if (Where == where && Frames.Contains(Host.Time.FrameCount)) Values.OnNext(Host.Time.FrameCount);
        }

        /// <summary>
        /// Registers the points that aren't component hooks. The first listed frame is 5, well
        /// after this has run.
        /// </summary>
        protected internal override void OnStart()
        {
            Host.AddPhaseHandler(FramePhase.Input, () => Give("input handler"));
            Host.AddPhaseHandler(FramePhase.EndOfFrame, () => Give("end of frame"));
            Host.Streams.Update.Register(new Item(() => Give("per-frame stream")));
        }

        protected internal override void PhysicsStep() => Give("physics step");
        protected internal override void Update()
        {
            Give("update");
            // Queued with no delay from Update, it has to fire within the same frame: Give looks
            // at the frame number again when the timer runs.
            if (Where == "timer" && Frames.Contains(Host.Time.FrameCount)) Host.Timers.After(0, () => Give("timer"));
        }
        protected internal override void LateUpdate() => Give("late update");

        private sealed class Item(Action run) : IFrameRunnerWorkItem
        {
            /// <summary>
            /// Returning true keeps the item registered for the following frames.
            /// </summary>
            public bool MoveNext(long frameCount) { run(); return true; }
        }
    }

    [Theory]
    [InlineData("input handler")]
    [InlineData("physics step")]
    [InlineData("update")]
    [InlineData("timer")]
    [InlineData("late update")]
    [InlineData("end of frame")]
    [InlineData("per-frame stream")]
    public void A_frame_delay_counts_from_the_next_frame_wherever_in_a_frame_its_value_came(string where)
    {
        using var host = new HeadlessHost();
        var g = host.CreateNode("giver").AddComponent<Giver>();
        g.Where = where;
        g.Frames = new() { 5, 9, 10, 11 };      // one alone, then one every frame
        var one = new List<string>();
        var two = new List<string>();
        // Two delays on one source: whatever the point in frame 5, a delay of 1 comes out in 6 and
        // a delay of 2 in 7. With the longer delay the values of 9, 10 and 11 overlap in flight,
        // and each keeps its own count.
        g.Values.DelayFrame(1, host.Streams.Update).Subscribe(v => one.Add($"{v}->{host.Time.FrameCount}"));
        g.Values.DelayFrame(2, host.Streams.Update).Subscribe(v => two.Add($"{v}->{host.Time.FrameCount}"));
        host.StepFrames(15);
        Assert.Equal(new[] { "5->6", "9->10", "10->11", "11->12" }, one);
        Assert.Equal(new[] { "5->7", "9->11", "10->12", "11->13" }, two);
    }

    [Fact]
    public void A_value_given_between_frames_is_delayed_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        var s = new Subject<long>();
        var got = new List<string>();
        s.DelayFrame(1, host.Streams.Update).Subscribe(v => got.Add($"{v}->{host.Time.FrameCount}"));
        host.StepFrames(3);
        // FrameCount still reads 3 between the frames, so the next frame, 4, is the first that
        // counts.
        s.OnNext(3);
        host.StepFrames(3);
        Assert.Equal(new[] { "3->4" }, got);
    }

    [Fact]
    public void A_subscription_bound_to_a_component_is_disposed_when_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        var c = host.CreateNode("n").AddComponent<Empty>();
        var subject = new Subject<int>();
        var got = new List<int>();
        subject.Subscribe(got.Add).AddTo(c);
        // Puts one item into the host's per-frame stream, which the Count checks follow: 1 while
        // bound, 0 once the component is gone.
        Observable.EveryUpdate().Subscribe(_ => { }).AddTo(c);
        var destroyed = 0;
        c.OnDestroyAsObservable().Subscribe(_ => destroyed++);
        host.StepFrames();
        Assert.Equal(1, host.Streams.Update.Count);

        subject.OnNext(1);
        EngineObject.Destroy(c.Node);
        subject.OnNext(2);                    // still alive until the end of the frame
        host.StepFrames();
        subject.OnNext(3);
        host.StepFrames();
        Assert.Equal(new[] { 1, 2 }, got);
        Assert.Equal(1, destroyed);
        Assert.Equal(0, host.Streams.Update.Count);

        // Binding to an already destroyed component disposes at once.
        var late = subject.Subscribe(got.Add).AddTo(c);
        subject.OnNext(4);
        Assert.DoesNotContain(4, got);
        Assert.Empty(c.UpdateAsObservable().ToLiveList());
        late.Dispose();
    }

    [Fact]
    public void Every_stream_of_a_component_completes_once_when_it_is_destroyed_and_one_asked_afterwards_ends_at_once()
    {
        using var host = new HeadlessHost();
        var c = host.CreateNode("n").AddComponent<Empty>();
        var other = host.CreateNode("other").AddComponent<Empty>();     // its streams are its own
        // AsUnitObservable brings the collision and trigger streams to the type of the others, so
        // one table covers them.
        var streams = new (string Name, Func<Empty, Observable<Unit>> Of)[]
        {
            ("update", x => x.UpdateAsObservable()),
            ("late update", x => x.LateUpdateAsObservable()),
            ("physics step", x => x.PhysicsStepAsObservable()),
            ("enable", x => x.OnEnableAsObservable()),
            ("disable", x => x.OnDisableAsObservable()),
            ("collision enter", x => x.OnCollisionEnterAsObservable().AsUnitObservable()),
            ("collision stay", x => x.OnCollisionStayAsObservable().AsUnitObservable()),
            ("collision exit", x => x.OnCollisionExitAsObservable().AsUnitObservable()),
            ("trigger enter", x => x.OnTriggerEnterAsObservable().AsUnitObservable()),
            ("trigger stay", x => x.OnTriggerStayAsObservable().AsUnitObservable()),
            ("trigger exit", x => x.OnTriggerExitAsObservable().AsUnitObservable()),
        };
        var completed = new Dictionary<string, int>();
        foreach (var (name, of) in streams)
        {
            completed[name] = 0;
            of(c).Subscribe(_ => { }, _ => completed[name]++);
            // Adds 100 so that a wrongly completed stream of the other component would show as 101
            // instead of 1.
            of(other).Subscribe(_ => { }, _ => completed[name] += 100);
        }
        var updates = 0;
        c.UpdateAsObservable().Subscribe(_ => updates++);
        host.StepFrames(2);

        EngineObject.Destroy(c);
        host.StepFrames(2);

        Assert.All(streams, s => Assert.Equal(1, completed[s.Name]));
        // Two frames ran before Destroy. The component gets no Update in the frame after that,
        // though destruction waits for its end.
        Assert.Equal(2, updates);
        foreach (var (name, of) in streams)
        {
            // Materialize turns completion into an item, so the list must hold exactly one entry,
            // OnCompleted, with no value before it.
            var late = of(c).Materialize().ToLiveList();
            Assert.True(late.Count == 1 && late[0].Kind == NotificationKind.OnCompleted, $"{name} asked after destruction");
        }
    }

    [Fact]
    public void Each_host_runs_only_the_timers_made_on_its_own_thread()
    {
        using var main = new HeadlessHost();
        var mainFired = false;
        Observable.Return(1).Delay(TimeSpan.FromSeconds(0.5)).Subscribe(_ => mainFired = true);

        var otherFired = false;
        var worker = new Thread(() =>
        {
            using var other = new HeadlessHost();
            Observable.Return(1).Delay(TimeSpan.FromSeconds(0.5)).Subscribe(_ => otherFired = true);
            other.StepFrames(60);
        });
        worker.Start();
        // Waits for the worker to finish, so its 60 frames are over before anything is checked.
        worker.Join();
        Assert.True(otherFired);
        Assert.False(mainFired);               // the other host's frames did not touch this host's timer
        Assert.Equal(1, main.Streams.Time.PendingTimers);
        main.StepFrames(30);
        Assert.True(mainFired);
    }

    [Fact]
    public void A_timer_that_has_fired_keeps_nothing_it_ran_in_memory()
    {
        // A delay of an unloaded scene's component must not hold that scene until the next timer comes due.
        using var host = new HeadlessHost();
        var held = DelayHolding(host);
        // One second is well past the 0.5 s delay, so the timer has fired and only leftovers could
        // hold the payload.
        host.StepSeconds(1);
        Assert.Equal(0, host.Streams.Time.PendingTimers);
        FullCollection.Run();
        Assert.False(held.IsAlive);
    }

    /// <summary>
    /// The filter lambda captures payload, which ties it to the pending timer. NoInlining keeps the
    /// local from lingering in the caller, so after firing just the stream's own references could
    /// keep it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DelayHolding(HeadlessHost host)
    {
        var payload = new byte[1024];
        Observable.Return(1).Delay(TimeSpan.FromSeconds(0.5), host.Streams.Time).Where(_ => payload.Length > 0).Subscribe(_ => { });
        return new WeakReference(payload);
    }

    [Fact]
    public void A_stream_item_that_throws_is_logged_and_dropped()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture(LogLevel.Error);
        var after = 0;
        Observable.EveryUpdate().Subscribe(_ => throw new InvalidOperationException("bad subscriber"));
        Observable.EveryUpdate().Subscribe(_ => after++);
        host.StepFrames(3);
        // The first subscriber's exception must not cost the second any of its three calls.
        Assert.Equal(3, after);
        Assert.True(log.Contains("bad subscriber"));
    }
}
