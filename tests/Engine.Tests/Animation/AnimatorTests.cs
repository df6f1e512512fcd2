/*
 * Checks the animator from the outside: state changes, clip events, sampled poses, blending,
 * parameters and load errors. Each test builds an AnimationFixture, puts an animator on a node,
 * mostly through Actor, steps the host by 1/8 s frames and compares the result with values worked
 * out from the JSON clips. A transition's own frame does not advance the new state, so time in
 * that state counts from the following frame. The two small components below are the targets that
 * the clips address by name.
 */
using System.Numerics;
using Engine.Animation;
using R3;
using Xunit;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The clips pass these values as numbers, 0 for Attack and 1 for AttackEnd, so the order is
    /// part of the test data.
    /// </summary>
    public enum EventType { Attack, AttackEnd }

    /// <summary>
    /// Receives the clip events: "function": "SendEvent" in a clip names the method below, and the
    /// event's "int" arrives as the enum value. Renaming the method would break the link to the
    /// JSON.
    /// </summary>
    private sealed class AnimTestRelay : Component
    {
        public readonly List<EventType> Events = new();
        public void SendEvent(EventType e) => Events.Add(e);
    }

    /// <summary>
    /// Target of the Open clip's property track "AnimTestButton.Scale"; both the class name and the
    /// property name must match that text.
    /// </summary>
    private sealed class AnimTestButton : Component
    {
        public float Scale { get; set; }
    }

    /// <summary>
    /// Builds an actor whose children carry the names the Standard clips use as paths, "Arm" and
    /// "Door". No frame has been stepped when it returns, so a test can add its listeners before
    /// the first state is reported as entered. Needs the files of Standard.
    /// </summary>
    private static (Node Root, Animator Anim, AnimTestRelay AnimTestRelay) Actor(AnimationFixture f, string name = "Human")
    {
        var root = new Node(name);
        new Node("Arm").SetParent(root, false);
        new Node("Door").SetParent(root, false);
        var relay = root.AddComponent<AnimTestRelay>();
        root.AddComponent<AnimTestButton>();
        var anim = root.AddComponent<Animator>();
        f.Host.Spawn(root);
        anim.ControllerPath = "Anim/Human";
        return (root, anim, relay);
    }

    /// <summary>
    /// The listener switches the node off in the middle of the animator's own transition, which
    /// must neither log an error nor leave a half-changed state behind.
    /// </summary>
    [Fact]
    public void A_listener_of_a_state_exit_may_switch_the_animator_off_and_it_starts_afresh_when_switched_on()
    {
        using var f = new AnimationFixture().Standard();
        var (root, anim, _) = Actor(f);
        anim.OnStateExitAsObservable().Where(e => e.State.IsName("Hang")).Subscribe(_ => root.SetActive(false));
        using var errors = Log.Capture(LogLevel.Error);
        f.Host.StepFrames(2);
        anim.SetTrigger("Release");
        f.Host.StepFrames(3);
        Assert.Empty(errors.Lines);
        Assert.False(root.ActiveSelf);

        root.SetActive(true);
        // KeepStateOnDisable has not been set, so the animator begins again in the default state
        // Hang and not in Fall, where the trigger was leading.
        f.Host.StepFrames(1);
        Assert.Equal("Hang", anim.GetCurrentStateInfo().Name);
        Assert.Empty(errors.Lines);
    }

    /// <summary>
    /// Walks through the whole Standard controller, one kind of transition after another, while two
    /// listeners record the states entered and left.
    /// </summary>
    [Fact]
    public void States_move_on_a_trigger_an_exit_time_and_a_bool_and_report_name_tag_and_normalised_time()
    {
        using var f = new AnimationFixture().Standard();
        var (_, anim, _) = Actor(f);
        var entered = new List<string>();
        var exited = new List<(string, float)>();
        anim.StateMachine!.OnStateEnterAsObservable().Subscribe(e => entered.Add(e.State.Name));
        anim.OnStateExitAsObservable().Subscribe(e => exited.Add((e.State.Name, e.State.NormalizedTime)));

        f.Host.StepFrames(4); // 0.5 s into the 1 s loop
        var info = anim.GetCurrentStateInfo();
        Assert.Equal(("Hang", "Idle", 0.5f), (info.Name, info.Tag, info.NormalizedTime));
        Assert.True(info.IsTag("Idle") && info.Loop);

        anim.SetTrigger("Release");
        // The transition has no duration, so Fall is the current state within this one frame, at
        // time 0.
        f.Host.StepFrames(1);
        Assert.Equal("Fall", anim.GetCurrentStateInfo().Name);
        Assert.False(anim.IsTriggerSet(Animator.StringToHash("Release"))); // used up by the transition

        // 0.375 / 0.5 gives the normalised time 0.75; the frame that entered Fall added nothing.
        f.Host.StepFrames(3); // 0.375 s of a 0.5 s clip
        Assert.Equal(("Fall", 0.75f), (anim.GetCurrentStateInfo().Name, anim.GetCurrentStateInfo().NormalizedTime));
        f.Host.StepFrames(1); // exit time 1 reached
        Assert.Equal("Land", anim.GetCurrentStateInfo().Name);

        // Land has no exit time, so it stays for as long as Grounded is false.
        f.Host.StepFrames(4);
        Assert.Equal("Land", anim.GetCurrentStateInfo().Name);
        anim.SetBool("Grounded", true);
        // This transition has a duration of 0.5 s: during the fade Land remains the current state
        // and Walk is the next one.
        f.Host.StepFrames(1);
        Assert.True(anim.IsInTransition());
        Assert.Equal("Walk", anim.GetNextStateInfo().Name);
        f.Host.StepFrames(4); // the 0.5 s cross-fade ends
        Assert.False(anim.IsInTransition());
        Assert.Equal(("Walk", "Move"), (anim.GetCurrentStateInfo().Name, anim.GetCurrentStateInfo().Tag));

        anim.SetInteger("Caught", 2); // any-state transition
        f.Host.StepFrames(1);
        Assert.Equal("Hang", anim.GetCurrentStateInfo().Name);

        // The default state counts as entered too, and the last Hang has not been left, so there
        // is one exit fewer than there are entries.
        Assert.Equal(new[] { "Hang", "Fall", "Land", "Walk", "Hang" }, entered);
        Assert.Equal(new[] { "Hang", "Fall", "Land", "Walk" }, exited.Select(e => e.Item1));
        Assert.True(exited[1].Item2 >= 1f); // "Fall" was left at its end
    }

    /// <summary>
    /// Walk carries an event at 0.5 s with the value 1. The added Bad clip names a method that no
    /// component of the actor has.
    /// </summary>
    [Fact]
    public void A_clip_event_calls_the_named_method_once_per_loop_and_unknown_methods_are_logged_once()
    {
        using var f = new AnimationFixture().Standard();
        f.File("Anim/Clips/Bad.anim", """{ "length": 1, "loop": true, "events": [ { "time": 0.25, "function": "Nope" } ] }""");
        // No default state is given, so the first one listed, Walk, is the start.
        f.File("Anim/Looper.controller", """{ "states": [ { "name": "Walk", "clip": "Anim/Clips/Walk" }, { "name": "Bad", "clip": "Anim/Clips/Bad" } ] }""");
        var (_, anim, relay) = Actor(f);
        anim.ControllerPath = "Anim/Looper";

        f.Host.StepFrames(3);   // 0.375 s: before the event
        Assert.Empty(relay.Events);
        f.Host.StepFrames(1);   // 0.5 s: on it
        Assert.Equal(new[] { EventType.AttackEnd }, relay.Events);
        // 28 frames make 3.5 s in all, and the event falls at 0.5, 1.5, 2.5 and 3.5 s; the last
        // frame lands exactly on the fourth.
        f.Host.StepFrames(24);  // three more seconds: three more loops
        Assert.Equal(4, relay.Events.Count);

        using var log = Log.Capture(LogLevel.Warning);
        anim.Play("Bad");
        // 2.5 s pass the event at 0.25, 1.25 and 2.25 s, yet only one warning may appear.
        f.Host.StepFrames(20);
        Assert.Single(log.Lines, l => l.Message.Contains("calls 'Nope'"));
    }

    /// <summary>
    /// Covers both ways of switching off, the component alone and its whole node, with
    /// KeepStateOnDisable first on and then off.
    /// </summary>
    [Fact]
    public void Disable_and_enable_keep_the_state_when_asked_and_restart_it_otherwise()
    {
        using var f = new AnimationFixture().Standard();
        var (_, anim, _) = Actor(f);
        anim.KeepStateOnDisable = true;
        anim.SetTrigger("Release");
        // The first frame enters Fall and the second plays 0.125 s of its 0.5 s clip, so the state
        // to be kept stands at 0.25.
        f.Host.StepFrames(2);
        var before = anim.GetCurrentStateInfo();
        Assert.Equal("Fall", before.Name);

        anim.Enabled = false;
        f.Host.StepFrames(10); // stands still while disabled
        anim.Enabled = true;
        Assert.Equal(before, anim.GetCurrentStateInfo());
        f.Host.StepFrames(1);
        // One more frame adds 0.125 / 0.5 = 0.25; the ten frames spent disabled add nothing.
        Assert.Equal(before.NormalizedTime + 0.25f, anim.GetCurrentStateInfo().NormalizedTime);

        anim.KeepStateOnDisable = false;
        anim.SetBool("Grounded", true);
        anim.Node.SetActive(false);
        anim.Node.SetActive(true);
        // Checked without stepping a frame: the restart happens on activation, and it puts the
        // parameters back to their defaults along with the state.
        Assert.Equal(("Hang", 0f), (anim.GetCurrentStateInfo().Name, anim.GetCurrentStateInfo().NormalizedTime));
        Assert.False(anim.GetBool("Grounded"));
    }

    /// <summary>
    /// Setting a parameter the controller lacks, or one of another type, has no effect and writes
    /// no log line even at debug level; HasParameter is the way to find out.
    /// </summary>
    [Fact]
    public void Undeclared_parameters_are_ignored_silently_and_can_be_asked_about()
    {
        using var f = new AnimationFixture().Standard();
        var (_, anim, _) = Actor(f, "SilentActor");
        using var log = Log.Capture(LogLevel.Debug);
        Assert.True(anim.HasParameter(Animator.StringToHash("MoveSpeed")));
        Assert.False(anim.HasParameter(Animator.StringToHash("Jump")));
        anim.SetTrigger("Jump");
        anim.SetFloat("Dead", 1);
        anim.SetFloat("Grounded", 1);       // declared, but a bool
        // Parameters can also be addressed by hash; no declared name has this one.
        anim.SetInteger(12345, 3);
        f.Host.StepFrames(2);
        // Reading an undeclared float gives 0, not the 1 that was set above.
        Assert.Equal(0, anim.GetFloat("Dead"));
        Assert.False(anim.GetBool("Grounded"));
        Assert.Equal("Hang", anim.GetCurrentStateInfo().Name);
        Assert.Empty(log.Lines);
        // The second string is a separate object with the same letters, so this shows that the
        // hash depends on the content and not on the instance.
        Assert.Equal(Animator.StringToHash("Release"), Animator.StringToHash(new string("Release".ToCharArray())));
        Assert.NotEqual(Animator.StringToHash("Release"), Animator.StringToHash("Release2"));
    }

    /// <summary>
    /// Compares sampled values with the keys of the Walk and Open clips, then hands one bone over
    /// to physics and takes it back.
    /// </summary>
    [Fact]
    public void Clips_sample_bones_and_named_properties_with_interpolation_and_leave_physics_bones_alone()
    {
        using var f = new AnimationFixture().Standard();
        var (root, anim, _) = Actor(f);
        var arm = root.Find("Arm")!;
        var door = root.Find("Door")!;
        anim.Play("Walk");
        f.Host.StepFrames(2); // 0.25 s: halfway to the 0.5 s key
        // Y goes from 0 to 2 in 0.5 s, so 0.25 s gives 1; the turn goes from 0 to 90 degrees in 1
        // s, which gives 22.5.
        Assert.Equal(1f, arm.LocalPosition.Y, 4);
        Assert.Equal(22.5f, arm.LocalEulerAngles.Y, 3);

        anim.Play("Fall");
        // Fall plays the Open clip: the door has turned 0.125 / 0.5 of 90 degrees, which is 22.5.
        f.Host.StepFrames(1); // 0.125 of 0.5 s
        Assert.Equal(22.5f, door.LocalEulerAngles.Y, 3);
        Assert.Equal(1.25f, root.GetComponent<AnimTestButton>()!.Scale, 3); // Hermite with flat tangents: halfway value at the middle
        f.Host.StepFrames(1);
        Assert.Equal(1.5f, root.GetComponent<AnimTestButton>()!.Scale, 4);

        anim.Play("Walk");
        f.Host.StepFrames(1);
        // From here on the animator must not write to the arm, so the position set by hand
        // survives the next frames although Walk moves this bone.
        anim.SetPhysicsDriven(arm, true);
        arm.LocalPosition = new Vector3(5, 5, 5);
        f.Host.StepFrames(2);
        Assert.Equal(new Vector3(5, 5, 5), arm.LocalPosition);
        anim.SetPhysicsDriven(arm, false);
        // With the flag taken back, the next frame writes the clip's pose over the hand-set
        // position.
        f.Host.StepFrames(1);
        Assert.NotEqual(new Vector3(5, 5, 5), arm.LocalPosition);
    }

    /// <summary>
    /// Both actors use the same controller file, so this shows that time, speed and bound nodes
    /// belong to each animator and are not shared.
    /// </summary>
    [Fact]
    public void Animators_of_one_controller_each_move_their_own_nodes_and_a_rebind_finds_a_node_put_in_place_since()
    {
        using var f = new AnimationFixture().Standard();
        var (first, a, _) = Actor(f);
        var (second, b, _) = Actor(f, "Other");
        b.Speed = 0.5f;
        a.Play("Walk");
        b.Play("Walk");
        f.Host.StepFrames(2); // 0.25 s and 0.125 s of the walk
        Assert.Equal(1f, first.Find("Arm")!.LocalPosition.Y, 4);
        // At half speed only 0.125 s of the walk has passed: a quarter of the way from 0 to 2.
        Assert.Equal(0.5f, second.Find("Arm")!.LocalPosition.Y, 4);

        var old = first.Find("Arm")!;
        old.Name = "Old";
        var arm = new Node("Arm");
        arm.SetParent(first, false);
        // The new node takes over the path "Arm" only after a rebind, which looks the clip paths
        // up again.
        a.Rebind();
        // Playing the state that is already current starts it from the beginning, so two frames
        // lead to height 1 again.
        a.Play("Walk");
        f.Host.StepFrames(2);
        Assert.Equal(1f, arm.LocalPosition.Y, 4);
        Assert.Equal(1f, old.LocalPosition.Y, 4);             // left where the last pose put it
    }

    /// <summary>
    /// The two clips hold X at 0 and at 10, so the node's X shows the blend weight directly. The
    /// empty path means the animator's own node.
    /// </summary>
    [Fact]
    public void A_cross_fade_blends_the_two_poses_and_a_blend_tree_follows_its_float()
    {
        using var f = new AnimationFixture();
        f.File("C/Low.anim", """{ "length": 1, "loop": true, "bones": [ { "path": "", "position": [[0, 0, 0, 0]] } ] }""");
        f.File("C/High.anim", """{ "length": 1, "loop": true, "bones": [ { "path": "", "position": [[0, 10, 0, 0]] } ] }""");
        f.File("C/Ctl.controller", """
            { "parameters": [ { "name": "MoveSpeed", "type": "float" }, { "name": "Go", "type": "trigger" } ],
              "states": [ { "name": "Still", "clip": "C/Low", "transitions": [ { "to": "Move", "conditions": [ { "parameter": "Go", "mode": "if" } ], "duration": 1 } ] },
                          { "name": "Move", "blend": { "parameter": "MoveSpeed", "motions": [ { "threshold": 0, "clip": "C/Low" }, { "threshold": 2, "clip": "C/High" } ] } } ] }
            """);
        var node = f.Host.CreateNode("n");
        var anim = node.AddComponent<Animator>();
        anim.ControllerPath = "C/Ctl";
        // At 2 the blend tree is entirely the High clip, so Move alone would put X at 10 and the
        // fade runs from 0 to 10.
        anim.SetFloat("MoveSpeed", 2);
        anim.SetTrigger("Go");
        f.Host.StepFrames(1);  // transition starts
        // Four frames are 0.5 s of the 1 s fade: half of 0 and half of 10 give 5.
        f.Host.StepFrames(4);  // half of the 1 s fade
        Assert.Equal(5f, node.LocalPosition.X, 3);
        f.Host.StepFrames(4);
        Assert.Equal("Move", anim.GetCurrentStateInfo().Name);
        Assert.Equal(10f, node.LocalPosition.X, 3);
        // 0.5 lies a quarter of the way between the thresholds 0 and 2, so X becomes 2.5 on the
        // next frame, without a fade.
        anim.SetFloat("MoveSpeed", 0.5f);
        f.Host.StepFrames(1);
        Assert.Equal(2.5f, node.LocalPosition.X, 3);
    }

    /// <summary>
    /// The weight of the long motion is speed / 2, as the thresholds are 0 and 2. The clips send
    /// different values, so the events received tell which motion fired them.
    /// </summary>
    [Theory]
    [InlineData(0.5f, EventType.Attack)]      // mostly the 1 s motion: its event, the state 1.25 s long
    [InlineData(1.5f, EventType.AttackEnd)]   // mostly the 2 s motion: its event, the state 1.75 s long
    [InlineData(1f, EventType.Attack)]        // halfway: the first of the two, 1.5 s long
    public void A_blend_tree_fires_the_events_of_its_heavier_motion_and_lasts_its_weighted_length(float speed, EventType expected)
    {
        using var f = new AnimationFixture();
        f.File("C/Short.anim", """{ "length": 1, "loop": true, "events": [ { "time": 0.1, "function": "SendEvent", "int": 0 } ] }""");
        f.File("C/Long.anim", """{ "length": 2, "loop": true, "events": [ { "time": 0.2, "function": "SendEvent", "int": 1 } ] }""");
        f.File("C/Ctl.controller", """
            { "parameters": [ { "name": "MoveSpeed", "type": "float" } ],
              "states": [ { "name": "Move", "blend": { "parameter": "MoveSpeed", "motions": [ { "threshold": 0, "clip": "C/Short" }, { "threshold": 2, "clip": "C/Long" } ] } } ] }
            """);
        var node = f.Host.CreateNode("n");
        var relay = node.AddComponent<AnimTestRelay>();
        var anim = node.AddComponent<Animator>();
        anim.ControllerPath = "C/Ctl";
        anim.SetFloat("MoveSpeed", speed);
        f.Host.StepFrames(2);
        var info = anim.GetCurrentStateInfo();
        Assert.True(info.Loop);
        // The weighted length is 1 * (1 - speed / 2) + 2 * (speed / 2), which comes to 1 + speed /
        // 2; a speed of 0.5 gives 1.25 s.
        Assert.Equal(1f + speed / 2, info.Length, 3);
        // The event sits at 0.1 of the heavier motion's length; normalised time runs over the blended length.
        f.Host.StepSeconds(3 * info.Length);
        // The first check keeps the second from passing on an empty list; the second shows that
        // the lighter motion's event is never sent.
        Assert.NotEmpty(relay.Events);
        Assert.All(relay.Events, e => Assert.Equal(expected, e));
    }

    /// <summary>
    /// Release is set while Hang is still fading into Kick. Only Kick has a transition on it, so
    /// the "interruption" setting decides whether that transition is looked at during the fade or
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("none", 4)]     // the trigger waits out the second half of the 1 s fade
    [InlineData("next", 0)]     // the destination's transition cuts the fade short at once
    public void A_cross_fade_takes_its_destination_s_transition_at_once_only_when_it_may_be_interrupted(string interruption, int framesLate)
    {
        using var f = new AnimationFixture();
        f.File("C/Low.anim", """{ "length": 1, "loop": true, "bones": [ { "path": "", "position": [[0, 0, 0, 0]] } ] }""");
        // With two dollar signs single braces stay plain JSON, and only the doubled ones insert
        // the value.
        f.File("C/Ctl.controller", $$"""
            { "parameters": [ { "name": "Kick", "type": "trigger" }, { "name": "Release", "type": "trigger" } ],
              "states": [ { "name": "Hang", "clip": "C/Low",
                            "transitions": [ { "to": "Kick", "conditions": [ { "parameter": "Kick", "mode": "if" } ], "duration": 1, "interruption": "{{interruption}}" } ] },
                          { "name": "Kick", "clip": "C/Low",
                            "transitions": [ { "to": "Fall", "conditions": [ { "parameter": "Release", "mode": "if" } ], "duration": 0 } ] },
                          { "name": "Fall", "clip": "C/Low" } ] }
            """);
        var anim = f.Host.CreateNode("n").AddComponent<Animator>();
        anim.ControllerPath = "C/Ctl";
        anim.SetTrigger("Kick");
        f.Host.StepFrames(4);                  // half-way through the fade
        Assert.True(anim.IsInTransition());
        anim.SetTrigger("Release");
        int frames = 0;
        // The limit of 20 frames ends the loop if Fall is never reached; the count below then
        // fails the test.
        while (anim.GetCurrentStateInfo().Name != "Fall" && frames < 20) { f.Host.StepFrames(1); frames++; }
        // The added 1 is the frame that takes the transition: Fall is current after one step with
        // "next" and after five with "none".
        Assert.Equal(framesLate + 1, frames);
        Assert.False(anim.IsInTransition());
    }

    /// <summary>
    /// Door shares the name Grounded with the Standard controller but gives it another default,
    /// which shows whether old values leak into the new controller.
    /// </summary>
    [Fact]
    public void Swapping_the_controller_starts_the_new_one_with_its_own_parameters()
    {
        using var f = new AnimationFixture().Standard();
        f.File("Anim/Door.controller", """
            { "parameters": [ { "name": "Action", "type": "trigger" }, { "name": "Grounded", "type": "bool", "default": true } ],
              "states": [ { "name": "Closed", "clip": "Anim/Clips/Idle" } ] }
            """);
        var (_, anim, _) = Actor(f);
        anim.SetTrigger("Release");
        f.Host.StepFrames(2);
        anim.Controller = f.Assets.Controller("Anim/Door");
        Assert.True(anim.HasParameter("Action"));
        Assert.False(anim.HasParameter("Release"));
        // The value comes from the new file's default of true; in the Standard controller it was
        // false.
        Assert.True(anim.GetBool("Grounded"));
        f.Host.StepFrames(1);
        Assert.Equal("Closed", anim.GetCurrentStateInfo().Name);
        Assert.Null(anim.StateMachine); // this controller carries no observable behaviour
    }

    /// <summary>
    /// Open does not loop and has no way out, so the end of its clip shows only in the normalised
    /// time of the state updates.
    /// </summary>
    [Fact]
    public void State_updates_report_a_one_shot_state_reaching_its_end()
    {
        using var f = new AnimationFixture().Standard();
        f.File("Anim/GoalDoor.controller", """
            { "parameters": [ { "name": "Action", "type": "trigger" } ], "observable": true,
              "states": [ { "name": "Closed", "clip": "Anim/Clips/Idle", "transitions": [ { "to": "Open", "conditions": [ { "parameter": "Action", "mode": "if" } ] } ] },
                          { "name": "Open", "clip": "Anim/Clips/Open" } ] }
            """);
        var (root, anim, _) = Actor(f);
        anim.ControllerPath = "Anim/GoalDoor";
        var opened = new List<float>();
        anim.StateMachine!.OnStateUpdateAsObservable()
            .Where(e => e.State.IsName("Open") && e.State.NormalizedTime >= 1)
            .Take(1)
            .Subscribe(e => opened.Add(e.State.NormalizedTime));
        anim.SetTrigger("Action");
        f.Host.StepFrames(4); // the trigger's frame, then 0.375 s of the 0.5 s clip
        Assert.Empty(opened);
        // The clip's 0.5 s are now complete, so the update of this same frame reports exactly 1.
        f.Host.StepFrames(1);
        Assert.Equal(new[] { 1f }, opened);
        Assert.Equal(90f, root.Find("Door")!.LocalEulerAngles.Y, 3); // held at its last key
        f.Host.StepFrames(3);
        Assert.Equal(90f, root.Find("Door")!.LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// A time scale of 0 stops animators on game time; one set to unscaled time goes on with the
    /// host's frames.
    /// </summary>
    [Fact]
    public void Unscaled_animators_run_while_game_time_is_frozen()
    {
        using var f = new AnimationFixture().Standard();
        var (_, anim, _) = Actor(f);
        f.Host.Time.TimeScale = 0;
        f.Host.StepFrames(2);
        Assert.Equal(0f, anim.GetCurrentStateInfo().NormalizedTime);
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        f.Host.StepFrames(2);
        // Two frames of the 1 s clip give 0.25: only the frames since the change count, and the
        // frozen ones are not caught up.
        Assert.Equal(0.25f, anim.GetCurrentStateInfo().NormalizedTime);
    }

    /// <summary>
    /// Each row breaks one rule of the controller or clip format and names the text the error must
    /// contain, mostly the JSON path of the fault. In the first row the unknown key is what gets
    /// reported, although the clip it names does not exist either.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [ { "name": "A", "clip": "X/Clip", "colour": 1 } ] }""", "$.states[0].colour")]
    [InlineData("""{ "states": [ { "name": "A", "transitions": [ { "to": "B", "exitTime": 1 } ] } ] }""", "$.states[0].transitions[0].to: no state named 'B'")]
    [InlineData("""{ "states": [ { "name": "A", "transitions": [ { "to": "A", "exitTime": 1, "interruption": "source" } ] } ] }""", "interruption: 'source' is not none or next")]
    [InlineData("""{ "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "Go", "mode": "if" } ] } ] } ] }""", "conditions[0].parameter: 'Go' is not declared")]
    [InlineData("""{ "parameters": [ { "name": "S", "type": "float" } ], "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "S", "mode": "if" } ] } ] } ] }""", "'if' does not apply to the float 'S'")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "X/Missing" } ] }""", "$.states[0].clip")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "X/BadKey" } ] }""", "$.bones[0].position[0]: a key is [time, x, y, z]")]
    [InlineData("""{ "states": [ ] }""", "$.states: a controller needs at least one state")]
    public void Bad_files_fail_with_an_error_naming_the_file_and_the_place(string json, string expected)
    {
        using var f = new AnimationFixture();
        // This key has three numbers where a position needs four; only the row that uses X/BadKey
        // reads it.
        f.File("X/BadKey.anim", """{ "bones": [ { "path": "a", "position": [[0, 1, 2]] } ] }""");
        f.File("X/Ctl.controller", json);
        var e = Assert.Throws<AnimationDataException>(() => f.Assets.Controller("X/Ctl"));
        // The controller's file is named even when the fault lies in a clip, because clips are
        // read as part of loading their controller.
        Assert.Contains("Ctl.controller", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Asking the assets for a bad controller throws, as the test above shows; setting
    /// ControllerPath logs the error instead, and the frames that follow run without a controller.
    /// </summary>
    [Fact]
    public void A_controller_that_fails_to_load_is_logged_and_the_animator_stays_idle()
    {
        using var f = new AnimationFixture();
        using var log = Log.Capture(LogLevel.Error);
        var node = f.Host.CreateNode("n");
        var anim = node.AddComponent<Animator>();
        anim.ControllerPath = "Nowhere/Ctl";
        f.Host.StepFrames(2);
        Assert.Null(anim.Controller);
        Assert.True(log.Contains("Ctl.controller: cannot be read"));
    }
}
