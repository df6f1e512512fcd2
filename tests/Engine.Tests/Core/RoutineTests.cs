/*
 * Tests routines, enumerators that a component runs across frames: when each kind of wait resumes,
 * and how stopping, pausing, destruction and exceptions end or hold them. Make gives a host and a
 * Runner, whose journal marks Update and LateUpdate with the frame number, so a routine's own
 * entries show where in the frame it went on. StartRoutine runs the body to its first wait at
 * once; after that StepFrames drives it. Hosts step 60 frames a second here, and the first frame
 * stepped has number 1, which the expected counts rest on.
 */
using System.Collections;
using Xunit;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Journal = new();
        protected internal override void Update() => Journal.Add($"update@{Host.Time.FrameCount}");
        protected internal override void LateUpdate() => Journal.Add($"late@{Host.Time.FrameCount}");
    }

    /// <summary>
    /// The caller owns the host and must dispose it; the tests do so through a using variable named
    /// _.
    /// </summary>
    private static (HeadlessHost Host, Runner Runner) Make()
    {
        var host = new HeadlessHost();
        var r = host.CreateNode("runner").AddComponent<Runner>();
        return (host, r);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_inside_the_start_call_and_resumes_after_the_frame_ticks()
    {
        var (host, r) = Make();
        using var _ = host;
        host.StepFrames();
        r.Journal.Clear();
        IEnumerator Body()
        {
            r.Journal.Add("first step");
            yield return null;
            r.Journal.Add($"second step@{host.Time.FrameCount}");
        }
        var handle = r.StartRoutine(Body());
        Assert.Equal(new[] { "first step" }, r.Journal);
        Assert.True(handle.IsRunning);
        host.StepFrames(2);
        // Frame 1 was spent before the start, so the stepping here covers frames 2 and 3. The
        // second step falls between Update and LateUpdate of frame 2.
        Assert.Equal(new[] { "first step", "update@2", "second step@2", "late@2", "update@3", "late@3" }, r.Journal);
        Assert.True(handle.IsDone);
        Assert.False(handle.WasStopped);
    }

    /// <summary>
    /// The until case waits for a count above 5, so it resumes in 6; the while case stops holding
    /// at 5. One second is 60 frames, half an unscaled second 30, and a wait of zero seconds still
    /// costs one frame.
    /// </summary>
    public static TheoryData<string, long> WaitCases => new()
    {
        // wait name, frame in which the routine goes on (started between frames 0 and 1, 60 frames a second)
        { "null", 1 },
        { "frames 3", 3 },
        { "seconds 1", 60 },
        { "seconds 0", 1 },
        { "unscaled 0.5 at time scale 0", 30 },
        { "until frame 5", 6 },
        { "while frame below 5", 5 },
        { "another routine of 10 frames", 10 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_in_the_expected_frame(string wait, long expectedFrame)
    {
        var (host, r) = Make();
        using var _ = host;
        if (wait.Contains("time scale 0")) host.Time.TimeScale = 0;
        // The inner routine starts while this switch is evaluated, ahead of the waiting one. Its
        // ten yields end in frame 10, and the outer routine goes on in that same frame.
        object? value = wait switch
        {
            "null" => null,
            "frames 3" => Wait.Frames(3),
            "seconds 1" => Wait.Seconds(1),
            "seconds 0" => Wait.Seconds(0),
            "unscaled 0.5 at time scale 0" => Wait.Unscaled(0.5f),
            "until frame 5" => Wait.Until(() => host.Time.FrameCount > 5),
            "while frame below 5" => Wait.While(() => host.Time.FrameCount < 5),
            "another routine of 10 frames" => r.StartRoutine(Frames(10)),
            _ => throw new ArgumentException(wait),
        };
        // Stays at -1 if the wait never ends; 80 frames leave room beyond the longest wait of 60.
        long resumed = -1;
        IEnumerator Body()
        {
            yield return value;
            resumed = host.Time.FrameCount;
        }
        r.StartRoutine(Body());
        host.StepFrames(80);
        Assert.Equal(expectedFrame, resumed);

        static IEnumerator Frames(int n) { for (int i = 0; i < n; i++) yield return null; }
    }

    [Fact]
    public void Scaled_seconds_make_no_progress_at_time_scale_zero()
    {
        var (host, r) = Make();
        using var _ = host;
        var done = false;
        IEnumerator Body() { yield return Wait.Seconds(0.5f); done = true; }
        r.StartRoutine(Body());
        // Fifteen frames give 0.25 s, the 100 frozen ones add nothing, and the last fifteen
        // complete the 0.5 s.
        host.StepFrames(15);
        host.Time.TimeScale = 0;
        host.StepFrames(100);
        Assert.False(done);
        host.Time.TimeScale = 1;
        host.StepFrames(15);
        Assert.True(done);
    }

    [Fact]
    public void End_of_frame_resumes_after_rendering_and_before_deferred_destruction()
    {
        var (host, r) = Make();
        using var _ = host;
        var doomed = host.CreateNode("doomed");
        // Shows that routines waiting for the end of the frame resume before the handlers of that
        // phase.
        host.AddPhaseHandler(FramePhase.EndOfFrame, () => r.Journal.Add("eof handlers"));
        IEnumerator Body()
        {
            yield return null;                          // into frame 1's routine pass
            // Only asks for destruction: the node still reads as alive when the routine resumes at
            // the end of this frame.
            EngineObject.Destroy(doomed);
            yield return FramePhase.EndOfFrame;         // the end of this same frame
            r.Journal.Add($"end of frame@{host.Time.FrameCount} doomed alive={doomed.IsAlive()}");
            yield return Wait.EndOfFrame;               // asked during the end-of-frame pass: the next frame's end
            r.Journal.Add($"end of frame@{host.Time.FrameCount}");
        }
        r.StartRoutine(Body());
        host.StepFrames(2);
        Assert.Equal(new[]
        {
            "update@1", "late@1", "end of frame@1 doomed alive=True", "eof handlers",
            "update@2", "late@2", "end of frame@2", "eof handlers",
        }, r.Journal);
        Assert.False(doomed.IsAlive());
    }

    [Fact]
    public void A_nested_enumerator_runs_inside_the_routine_at_once()
    {
        var (host, r) = Make();
        using var _ = host;
        var steps = new List<string>();
        IEnumerator Inner() { steps.Add("inner 1"); yield return null; steps.Add("inner 2"); }
        IEnumerator Outer() { steps.Add("outer 1"); yield return Inner(); steps.Add("outer 2"); }
        r.StartRoutine(Outer());
        Assert.Equal(new[] { "outer 1", "inner 1" }, steps);
        // One frame finishes the inner body and lets the outer one go on; the end of a nested
        // enumerator costs no extra frame.
        host.StepFrames();
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "outer 2" }, steps);
    }

    [Fact]
    public void Routines_stop_by_handle_all_at_once_and_with_their_component()
    {
        var (host, r) = Make();
        using var _ = host;
        var counts = new int[3];
        var cleanedUp = new bool[3];
        IEnumerator Count(int i)
        {
            // The finally runs when a suspended enumerator is disposed, so cleanedUp tells whether
            // a stop really disposed the body.
            try { while (true) { counts[i]++; yield return null; } }
            finally { cleanedUp[i] = true; }
        }
        var a = r.StartRoutine(Count(0));
        r.StartRoutine(Count(1));
        host.StepFrames(2);
        r.StopRoutine(a);
        host.StepFrames(2);
        // One step inside the start call plus two frames make 3; the second routine went on for
        // two more frames and reached 5.
        Assert.Equal(3, counts[0]);
        Assert.True(a.WasStopped && cleanedUp[0]);
        Assert.Equal(5, counts[1]);
        r.StopAllRoutines();
        host.StepFrames();
        Assert.Equal(5, counts[1]);
        Assert.True(cleanedUp[1]);

        var c = r.StartRoutine(Count(2));
        EngineObject.Destroy(r.Node);
        host.StepFrames(3);
        Assert.Equal(1, counts[2]);                     // no step after destruction was asked
        Assert.True(c.WasStopped && cleanedUp[2]);
        // The host's own list must be empty too, or stopped routines would pile up in it.
        Assert.Equal(0, host.Routines.Count);

        var late = r.StartRoutine(Count(0));            // on a destroyed component: not started
        Assert.True(late.IsDone);
        Assert.Equal(3, counts[0]);
    }

    [Fact]
    public void A_routine_may_stop_itself_and_its_finally_runs_once_it_yields()
    {
        var (host, r) = Make();
        using var _ = host;
        var log = new List<string>();
        Routine? self = null;
        IEnumerator Body()
        {
            try
            {
                // This first wait lets StartRoutine return and fill self before the body uses it.
                yield return null;
                // An enumerator can't be disposed while it is running, so the body goes on to its
                // next yield; only there does its finally run.
                self!.Stop();
                log.Add("after stop");
                yield return null;
                log.Add("never");
            }
            finally { log.Add("finally"); }
        }
        self = r.StartRoutine(Body());
        host.StepFrames(3);
        Assert.Equal(new[] { "after stop", "finally" }, log);
    }

    [Fact]
    public void A_routine_pauses_while_its_component_is_not_live()
    {
        var (host, r) = Make();
        using var _ = host;
        var count = 0;
        IEnumerator Body() { while (true) { count++; yield return null; } }
        r.StartRoutine(Body());
        host.StepFrames(2);
        r.Node.SetActive(false);
        host.StepFrames(5);
        // One step at the start plus two frames make 3; the five inactive frames add none.
        Assert.Equal(3, count);
        r.Node.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(5, count);
        r.Enabled = false;
        host.StepFrames(2);
        Assert.Equal(5, count);

        // A wait whose time ran out while paused lets the routine go on in the first frame it is live again.
        var done = false;
        IEnumerator Timed() { yield return Wait.Seconds(0.1f); done = true; }
        // Starting on a disabled component still runs the first step, so the 0.1 s wait, six
        // frames, is long over when 30 have passed.
        r.StartRoutine(Timed());
        host.StepFrames(30);
        Assert.False(done);
        r.Enabled = true;
        host.StepFrames();
        Assert.True(done);
    }

    /// <summary>
    /// Starts its routine from OnCreate, when the component isn't live yet, and notes at each step
    /// whether it is.
    /// </summary>
    private sealed class StartsInCreate : Component
    {
        public readonly List<string> Steps = new();
        public Routine? Handle;
        protected internal override void OnCreate() => Handle = StartRoutine(Body());
        private IEnumerator Body()
        {
            Steps.Add($"first live={IsActiveAndEnabled}");
            yield return null;
            Steps.Add($"second live={IsActiveAndEnabled}");
        }
    }

    [Fact]
    public void A_routine_started_in_a_creation_hook_goes_on_once_its_component_is_live()
    {
        using var host = new HeadlessHost();
        var node = new Node("n");
        node.SetActive(false);
        // On an inactive node OnCreate is put off, so Handle stays null until SetActive(true).
        var c = node.AddComponent<StartsInCreate>();
        host.Spawn(node);
        Assert.Empty(c.Steps);                          // inactive: not created yet
        node.SetActive(true);
        Assert.Equal(new[] { "first live=False" }, c.Steps);
        host.StepFrames();
        Assert.Equal(new[] { "first live=False", "second live=True" }, c.Steps);
        Assert.True(c.Handle!.IsDone);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_with_its_owner_and_ends_alone()
    {
        var (host, r) = Make();
        using var _ = host;
        using var log = Log.Capture(LogLevel.Error);
        var other = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
        var bad = r.StartRoutine(Bad());
        r.StartRoutine(Good());
        host.StepFrames(3);
        Assert.True(bad.IsDone && bad.Faulted);
        // The good routine stepped once at the start and once in each of three frames, so the
        // other's exception cost it nothing.
        Assert.Equal(4, other);
        // Other tests log at the same time; look only at this routine's line.
        var line = Assert.Single(log.Lines, l => l.Message.Contains("routine broke")).Message;
        Assert.Contains("routine of Runner on 'runner' threw", line);

        // Throwing in the first step, inside the start call, does not reach the caller either.
        IEnumerator BadAtOnce() { if (other >= 0) throw new InvalidOperationException("at once"); yield break; }
        // The call returns normally and the handle reads as faulted straight away.
        var h = r.StartRoutine(BadAtOnce());
        Assert.True(h.Faulted);
    }
}
