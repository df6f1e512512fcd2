/*
 * Pins the order in which nodes and components get their hooks, from creation through ticks to
 * destruction. Tests build nodes with Probe components that write "label.hook" entries into a
 * shared journal list, drive a HeadlessHost by spawning, switching and stepping frames, and
 * compare the journal with an exact sequence. Hooks set on a probe act from inside the lifecycle,
 * which is where ordering is most easily broken. Creation and enable hooks run within the call
 * that makes a component live, while the first activation waits for a frame or StartNow. Clearing
 * the journal midway drops the entries of the setup.
 */
using R3;
using Xunit;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Instantiating_a_tree_runs_every_creation_hook_in_tree_order_then_every_enable_hook()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var root = new Node("root");
        // Nothing is journaled while the tree is built, because root is not in the host yet; the
        // hooks come with Spawn.
        Probe.On(root, "R1", j);
        Probe.On(root, "R2", j);
        var a = new Node("a"); a.SetParent(root, false);
        var a1 = new Node("a1"); a1.SetParent(a, false);
        var b = new Node("b"); b.SetParent(root, false);
        Probe.On(a, "A", j); Probe.On(a1, "A1", j); Probe.On(b, "B", j);

        // Inside a creation hook the whole tree already exists: a parent sees its children's components.
        Probe? seen = null;
        ((Probe)root.Components[0]).OnCreateDo = _ => seen = b.GetComponent<Probe>();

        host.Spawn(root);
        Assert.Same(b.Components[0], seen);
        // The order is depth first, a node's own components before its children, so A1 comes
        // before B although b is a direct child of root. The last creation hook precedes the first
        // enable hook.
        Assert.Equal(new[]
        {
            "R1.create", "R2.create", "A.create", "A1.create", "B.create",
            "R1.enable", "R2.enable", "A.enable", "A1.enable", "B.enable",
        }, j);

        // First activation comes with the first frame, before any tick, in the order the components became live.
        j.Clear();
        host.StepFrames();
        Assert.Equal(new[]
        {
            "R1.start", "R2.start", "A.start", "A1.start", "B.start",
            "R1.update", "R2.update", "A.update", "A1.update", "B.update",
            "R1.late", "R2.late", "A.late", "A1.late", "B.late",
        }, j);
    }

    [Fact]
    public void First_activation_runs_after_the_code_that_instantiated_the_object_has_finished()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var spawner = Probe.On(host.CreateNode("spawner"), "S", j);
        // RecordTicks off keeps update and late entries out of the journal; create, enable and
        // start are still written.
        spawner.RecordTicks = false;
        string? configuredAtStart = null;
        spawner.OnUpdateDo = s =>
        {
            // FrameCount is already 1 during the first frame. Acting in frame 2 alone spawns one
            // piece, well after S itself has started.
            if (host.Time.FrameCount != 2) return;
            var piece = new Node("piece");
            var p = Probe.On(piece, "P", j);
            p.RecordTicks = false;
            p.OnStartDo = x => configuredAtStart = x.Node.Tag;
            host.Spawn(piece);
            piece.Tag = "configured after spawn";   // the caller goes on configuring after the creation hooks
        };
        host.StepFrames(3);
        // The start hook read the tag that was set after Spawn returned, so it cannot have run
        // inside Spawn.
        Assert.Equal("configured after spawn", configuredAtStart);
        Assert.Equal(new[] { "S.create", "S.enable", "S.start", "P.create", "P.enable", "P.start" }, j);
    }

    [Fact]
    public void Starting_a_subtree_now_runs_its_first_activations_in_live_order_and_leaves_the_rest_to_the_frame()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var other = new Node("other");
        Probe.On(other, "O", j).RecordTicks = false;
        host.Spawn(other);

        var root = new Node("root");
        Probe.On(root, "R", j).RecordTicks = false;
        var child = new Node("child"); child.SetParent(root, false);
        var c = Probe.On(child, "C", j);
        c.RecordTicks = false;
        // An inactive node gets no hook at all on Spawn, so StartNow has nothing to start here
        // until the node is switched on.
        var hidden = new Node("hidden"); hidden.SetParent(root, false); hidden.SetActive(false);
        Probe.On(hidden, "H", j).RecordTicks = false;
        // A hook that makes more: what it makes waits for the frame like anything else made in a call.
        c.OnStartDo = _ =>
        {
            var late = new Node("late");
            Probe.On(late, "L", j).RecordTicks = false;
            // Parenting under a live node is enough to bring the new node to life: L.create and
            // L.enable run inside this call, without a Spawn.
            late.SetParent(root, false);
        };
        host.Spawn(root);
        j.Clear();

        host.Lifecycle.StartNow(root);
        // O was spawned first but lies outside root, so it stays waiting; L became live during the
        // walk and is not picked up by it.
        Assert.Equal(new[] { "R.start", "C.start", "L.create", "L.enable" }, j);
        // Asked again, only what waits starts (the hook's node); a subtree with nothing due runs nothing.
        host.Lifecycle.StartNow(root);
        host.Lifecycle.StartNow(new Node("empty"));
        Assert.Equal(new[] { "R.start", "C.start", "L.create", "L.enable", "L.start" }, j);

        // Nothing starts twice; the node elsewhere starts with the frame.
        host.StepFrames();
        Assert.Equal(new[] { "R.start", "C.start", "L.create", "L.enable", "L.start", "O.start" }, j);
        hidden.SetActive(true);
        host.StepFrames();
        // The six entries checked above are skipped. Switching the node on brings creation and
        // enable at once, then start with the frame.
        Assert.Equal(new[] { "H.create", "H.enable", "H.start" }, j.Skip(6));
    }

    /// <summary>
    /// Each name is looked up in DestroyCase, so a new case needs the same string in both places;
    /// an unknown name throws there.
    /// </summary>
    public static TheoryData<string> DestroyCases => new()
    {
        "destroy node in its creation hook",
        "destroy own component in its creation hook",
        "destroy node in its enable hook",
        "destroy sibling node in update",
        "destroy sibling node in first activation",
    };

    /// <summary>
    /// Node x holds A and B with C on a child, and y holds D. The setup runs before either is
    /// spawned so that its hooks are in place for the very first creation; two frames then show
    /// both the frame of the destruction and the one after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DestroyCases))]
    public void Destroying_during_the_lifecycle_runs_no_hook_that_has_not_yet_run(string name)
    {
        var (setup, expected) = DestroyCase(name);
        using var host = new HeadlessHost();
        var j = new List<string>();
        var x = new Node("x");
        var a = Probe.On(x, "A", j);
        var b = Probe.On(x, "B", j);
        var child = new Node("child"); child.SetParent(x, false);
        Probe.On(child, "C", j);
        var y = new Node("y");
        var d = Probe.On(y, "D", j);
        setup(a, y);
        host.Spawn(x);
        host.Spawn(y);
        host.StepFrames(2);
        Assert.Equal(expected, j);
    }

    /// <summary>
    /// Pairs a setup with the full journal it must lead to. Some setups switch y, the child or B
    /// off beforehand, which keeps their entries from cluttering the expected list. A destroy hook
    /// is expected only for components whose creation hook ran, and a disable hook only for those
    /// that were enabled.
    /// </summary>
    private static (Action<Probe, Node> Setup, string[] Expected) DestroyCase(string name) => name switch
    {
        // Nothing of x runs after A's creation hook: not B's or C's creation hooks, no enable, no destroy hook.
        "destroy node in its creation hook" => ((a, _) => a.OnCreateDo = p => EngineObject.Destroy(p.Node), new[]
        {
            "A.create",
            "D.create", "D.enable", "D.start", "D.update", "D.late", "D.update", "D.late",
        }),
        "destroy own component in its creation hook" => ((a, y) => { a.OnCreateDo = p => EngineObject.Destroy(p); y.SetActive(false); }, new[]
        {
            "A.create", "B.create", "C.create", "B.enable", "C.enable",
            "B.start", "C.start", "B.update", "C.update", "B.late", "C.late", "B.update", "C.update", "B.late", "C.late",
        }),
        // A had its enable hook, so it is disabled and destroyed; B and C were created but never enabled.
        "destroy node in its enable hook" => ((a, y) => { a.OnEnableDo = p => EngineObject.Destroy(p.Node); y.SetActive(false); }, new[]
        {
            "A.create", "B.create", "C.create", "A.enable",
            "A.disable", "A.destroyed", "B.destroyed", "C.destroyed",
        }),
        // D still exists until the end of the frame but gets no tick after the request.
        "destroy sibling node in update" => ((a, y) =>
        {
            // A became live before D, so the request comes ahead of D's update in frame 1. The
            // hook asks again in frame 2, when y is already gone, and that adds no entry.
            a.OnUpdateDo = _ => EngineObject.Destroy(y);
            a.Node.Find("child")!.SetActive(false);
        }, new[]
        {
            "A.create", "B.create", "A.enable", "B.enable", "D.create", "D.enable",
            "A.start", "B.start", "D.start", "A.update", "B.update", "A.late", "B.late", "D.disable", "D.destroyed",
            "A.update", "B.update", "A.late", "B.late",
        }),
        "destroy sibling node in first activation" => ((a, y) =>
        {
            // D was enabled but its start comes after A's, so it gets neither start nor ticks, yet
            // still its disable and destroy hooks at the end of the frame.
            a.OnStartDo = _ => EngineObject.Destroy(y);
            a.Node.Find("child")!.SetActive(false);
            // Index 1 is B. Disabled before the spawn, it still gets its creation hook, but no
            // enable, start or tick.
            a.Node.GetComponents<Probe>()[1].Enabled = false;
        }, new[]
        {
            "A.create", "B.create", "A.enable", "D.create", "D.enable",
            "A.start", "A.update", "A.late", "D.disable", "D.destroyed",
            "A.update", "A.late",
        }),
        _ => throw new ArgumentException(name),
    };

    [Fact]
    public void Enable_and_disable_follow_every_change_of_active_in_hierarchy()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var parent = host.CreateNode("parent");
        var child = new Node("child"); child.SetParent(parent, false);
        // The node is switched off before its probe is added, so O stays out of the journal until
        // the last step of the test.
        var off = new Node("off"); off.SetParent(parent, false); off.SetActive(false);
        var p = Probe.On(child, "C", j);
        Probe.On(off, "O", j);
        p.RecordTicks = false;
        Assert.Equal(new[] { "C.create", "C.enable" }, j);

        j.Clear();
        parent.SetActive(false);                 // the child's active-in-hierarchy changes with its parent
        Assert.False(p.IsActiveAndEnabled);
        parent.SetActive(false);                 // no change, no hook
        // Ticks are recorded from here on, so a tick reaching the inactive component would show up
        // in the journal.
        p.RecordTicks = true;
        host.StepFrames();                       // no first activation, no tick while inactive
        parent.SetActive(true);
        child.SetActive(false);
        child.SetActive(true);
        // The component's own switch has the same effect as its node's: a disable hook at once,
        // and nothing from the next frame.
        p.Enabled = false;
        host.StepFrames();
        p.Enabled = true;
        host.StepFrames();
        // C was switched off before any frame had run, so its first activation was still due. It
        // comes once, in the first frame that finds C live, after several rounds of enable and
        // disable.
        Assert.Equal(new[]
        {
            "C.disable", "C.enable", "C.disable", "C.enable", "C.disable",
            "C.enable", "C.start", "C.update", "C.late",
        }, j);

        // A node that was never active has had no hook; its first activation brings creation, then enable.
        j.Clear();
        off.SetActive(true);
        Assert.Equal(new[] { "O.create", "O.enable" }, j);
    }

    [Fact]
    public void Reparenting_under_an_inactive_node_disables_and_moving_out_enables()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var hidden = host.CreateNode("hidden");
        hidden.SetActive(false);
        var n = host.CreateNode("n");
        Probe.On(n, "N", j).RecordTicks = false;
        // N's own node stays switched on throughout; only the state of its parent changes what it
        // is in the hierarchy. No frame is stepped, so the journal holds no start entry.
        n.SetParent(hidden);
        n.SetParent(null);
        Assert.Equal(new[] { "N.create", "N.enable", "N.disable", "N.enable" }, j);
    }

    [Fact]
    public void Ticks_reach_only_live_components()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var live = Probe.On(host.CreateNode("live"), "L", j);
        live.RecordPhysics = true;
        host.CreateNode("disabled").AddComponent(new Probe { Label = "D", Journal = j, Enabled = false, RecordPhysics = true });
        var inactive = new Node("inactive");
        inactive.SetActive(false);
        Probe.On(inactive, "I", j).RecordPhysics = true;
        host.Spawn(inactive);
        host.FrameSeconds = 0.02f;               // one physics step per frame
        host.StepFrames(2);
        // Start comes before the first physics step, and within a frame physics precedes update
        // and late.
        Assert.Equal(new[]
        {
            "L.create", "L.enable", "D.create",
            "L.start", "L.physics", "L.update", "L.late", "L.physics", "L.update", "L.late",
        }, j);
    }

    [Fact]
    public void Application_focus_pause_and_quit_reach_live_components()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        Probe.On(host.CreateNode("a"), "A", j).RecordTicks = false;
        var hidden = host.CreateNode("hidden");
        Probe.On(hidden, "H", j);
        hidden.SetActive(false);
        j.Clear();

        host.SetFocus(false);
        host.SetFocus(false);                    // unchanged: not sent again
        host.SetPaused(true);
        host.SetPaused(false);
        host.SetFocus(true);
        // Quit called directly sends the quit hook during the call, with no frame needed; the
        // second call sends nothing more.
        host.Quit();
        host.Quit();
        Assert.Equal(new[] { "A.unfocus", "A.pause", "A.resume", "A.focus", "A.quit" }, j);
        Assert.True(host.QuitRequested);
        host.StepFrames(5);                      // a quitting headless host runs no more frames
        // Five frames were asked for after the quit and none ran, so the count is still 0.
        Assert.Equal(0, host.Time.FrameCount);
    }

    [Fact]
    public void A_quit_asked_from_another_thread_happens_on_the_host_thread_at_its_next_frame()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        Probe.On(host.CreateNode("a"), "A", j).RecordTicks = false;
        // No managed thread has the id -1, so the check at the end cannot pass if the event is
        // never raised.
        int quitThread = -1;
        host.Quitting += () => quitThread = Environment.CurrentManagedThreadId;
        host.StepFrames();
        j.Clear();

        var signal = new Thread(() => { host.RequestQuit(); host.RequestQuit(); });
        signal.Start();
        // Joining makes sure both requests were made before the checks below look for their
        // effects.
        signal.Join();
        Assert.True(host.QuitAsked);
        Assert.False(host.QuitRequested);                 // nothing ran on the signal's thread
        Assert.Empty(j);
        host.StepFrames(3);
        Assert.Equal(new[] { "A.quit" }, j);
        Assert.Equal(Environment.CurrentManagedThreadId, quitThread);
        // One frame ran before the request and one of the three asked for after it, which makes 2.
        Assert.Equal(2, host.Time.FrameCount);            // the frame that quit was the last
    }

    [Fact]
    public void Hooks_that_switch_other_trees_on_and_off_inside_an_activation_or_a_destruction_leave_its_walk_whole()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var other = host.CreateNode("other");
        var o = Probe.On(other, "O", j);
        var o2 = Probe.On(other, "O2", j);
        // O and O2 have had their creation hooks by now, so switching the node back on brings only
        // enable hooks.
        other.SetActive(false);
        var root = new Node("root");
        var a = Probe.On(root, "A", j);
        var child = new Node("child");
        child.SetParent(root, false);
        Probe.On(child, "C", j);
        // The creation hook switches another tree on: its walk runs inside this one's.
        a.OnCreateDo = _ => other.SetActive(true);
        // In the destruction, the first disable hook switches it off again, and the second destroys it at once.
        a.OnDisableDo = _ => other.SetActive(false);
        j.Clear();
        host.Spawn(root);
        // The other tree is enabled in full inside A's creation hook, and then root's walk goes on
        // with C as if nothing had happened.
        Assert.Equal(new[] { "A.create", "O.enable", "O2.enable", "C.create", "A.enable", "C.enable" }, j);

        host.StepFrames();
        o.OnDisableDo = _ => EngineObject.Destroy(other);
        other.SetActive(true);
        j.Clear();
        // The request is carried out at the end of the next frame. A's disable hook then switches
        // the other tree off, and O's disable hook asks for that tree's destruction; O2 and C must
        // still get their disable hooks.
        EngineObject.Destroy(root);
        host.StepFrames();
        // Ticks run before the end of the frame and are filtered out, leaving the teardown. The
        // other tree, condemned in the middle of root's destruction, follows root within the same
        // frame.
        Assert.Equal(new[] { "A.disable", "O.disable", "O2.disable", "C.disable", "A.destroyed", "C.destroyed", "O.destroyed", "O2.destroyed" },
            j.Where(e => !e.EndsWith(".update") && !e.EndsWith(".late") && !e.EndsWith(".start") && !e.EndsWith(".enable")));
        Assert.False(root.IsAlive());
        Assert.False(other.IsAlive());
        Assert.False(o2.IsAlive());
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var victim = host.CreateNode("victim");
        var v = Probe.On(victim, "V", j);
        v.RecordTicks = false;
        var phases = new List<string>();
        // The two handlers stand on either side of the destruction: the victim is alive in the
        // first phase and dead in the second.
        host.AddPhaseHandler(FramePhase.EndOfFrame, () => phases.Add($"eof alive={victim.IsAlive()}"));
        host.AddPhaseHandler(FramePhase.AfterEndOfFrame, () => phases.Add($"after alive={victim.IsAlive()}"));
        var killer = Probe.On(host.CreateNode("killer"), "K", j);
        killer.RecordTicks = false;
        killer.OnUpdateDo = _ =>
        {
            // The assertions hold only in the first frame; in a later one the victim would no
            // longer be alive.
            if (host.Time.FrameCount != 1) return;
            EngineObject.Destroy(victim);
            // Still there for callers within the frame.
            Assert.True(victim.IsAlive());
            Assert.True(victim.IsDestroyPending);
            Assert.Same(v, host.FindFirst<Probe>());
        };
        host.StepFrames();
        Assert.Equal(new[] { "eof alive=True", "after alive=False" }, phases);
        Assert.False(victim.IsAlive());
        Assert.False(v.IsAlive());
        Assert.DoesNotContain(victim, host.ActiveScene.Roots);
        // While the victim lived it was found first, being the earlier of the two; once it is gone
        // the search reaches the killer.
        Assert.Same(killer, host.FindFirst<Probe>());
        Assert.Equal(new[] { "V.create", "V.enable", "K.create", "K.enable", "V.start", "K.start", "V.disable", "V.destroyed" }, j);
    }

    /// <summary>
    /// Stores what a search from inside its own creation hook returns, so that a test can look at
    /// it afterwards.
    /// </summary>
    private sealed class SelfFinder : Component
    {
        public SelfFinder? FoundInCreate;
        protected internal override void OnCreate() => FoundInCreate = Host.FindFirst<SelfFinder>();
    }

    [Fact]
    public void A_component_is_found_as_active_inside_its_own_creation_hook()
    {
        using var host = new HeadlessHost();
        var f = host.CreateNode("m").AddComponent<SelfFinder>();
        Assert.Same(f, f.FoundInCreate);
        var second = host.CreateNode("m2").AddComponent<SelfFinder>();
        // The search returns the earliest active match, so the second component finds the first
        // one and not itself.
        Assert.Same(f, second.FoundInCreate);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture(LogLevel.Error);
        var j = new List<string>();
        var bad = Probe.On(host.CreateNode("bad"), "B", j);
        bad.RecordTicks = false;
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        var good = Probe.On(host.CreateNode("good"), "G", j);
        good.RecordTicks = false;
        // The good probe became live later and so ticks after the one that throws; two entries for
        // two frames show that the exception ended neither the frame nor the loop.
        good.OnUpdateDo = p => j.Add("G.ticked");
        host.StepFrames(2);
        Assert.Equal(2, j.Count(x => x == "G.ticked"));
        Assert.Contains(log.Lines, l => l.Message.Contains("Probe on 'bad'") && l.Message.Contains("boom"));
    }

    /// <summary>
    /// Has no hooks of its own, so it takes part in the tick only through a watched stream.
    /// </summary>
    private sealed class Quiet : Component { }

    [Fact]
    public void Ticks_follow_the_order_components_became_live_also_for_streams_watched_later()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var a = host.CreateNode("a").AddComponent<Quiet>();
        var b = host.CreateNode("b").AddComponent<Quiet>();
        var c = host.CreateNode("c").AddComponent<Quiet>();
        // Components without an update hook of their own join the tick as their stream is first watched.
        c.UpdateAsObservable().Subscribe(_ => order.Add("c"));
        // Subscribed after c, yet expected before it: the place in the tick comes from when the
        // component became live, not from when it was first watched.
        a.UpdateAsObservable().Subscribe(_ =>
        {
            order.Add("a");
            // Watched from inside the tick: b joins from the next frame, in its live place.
            if (host.Time.FrameCount == 1) b.UpdateAsObservable().Subscribe(_ => order.Add("b"));
        });
        host.StepFrames(2);
        // Frame 1 gives a, c, with b subscribed while a ticks. Frame 2 gives a, b, c, with b
        // between the two because it became live between them.
        Assert.Equal(new[] { "a", "c", "a", "b", "c" }, order);

        // Re-enabled components become live again last.
        order.Clear();
        a.Enabled = false;
        a.Enabled = true;
        host.StepFrames();
        Assert.Equal(new[] { "b", "c", "a" }, order);
        // Taking a out and putting it back must leave one entry for it, so the count stays at 3.
        Assert.Equal(3, host.Lifecycle.LiveCount);
    }
}
