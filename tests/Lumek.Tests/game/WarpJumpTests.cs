/*
 * Exercises launching and warping gimmicks by stepping a simulated stage frame by frame and
 * reading back what each actor was told or where it ended up. Launchers are mostly tested with a
 * recording actor that logs each order with its game time, so order and delay can be checked
 * without real flight. Other tests use the full human, to check how it reacts to being readied,
 * thrown, cancelled or carried through a pipe. Most scenarios set a body down outside a trigger,
 * let frames pass, then bring it in and step until a condition holds or a frame limit runs out.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Gimmick;
using Xunit;
using HitParam = LumekGame.App.Game.Collision.HitParam;
using PadJumper = LumekGame.App.Game.Collision.Jumper;

namespace Lumek.Tests.Game;

/// <summary>Pipes carrying the human, jump points and spring pads launching it, on the shipped parts.</summary>
public class WarpJumpTests
{
    /// <summary>A stand-in actor for the launchers: it records what it is asked, with the game time of each call.</summary>
    public sealed class RecordingJumper : Component, IJumper
    {
        /// <summary>
        /// Grows in call order, so an index names a step of the launch: 0 is the first order
        /// received, 1 the next. Cancel carries no vector and stores a zero one.
        /// </summary>
        public readonly List<(string Call, double At, Vector3 Value)> Calls = new();
        /// <summary>
        /// Answered by Attr(). It can be changed after Body() returns, but only before the actor
        /// touches a launcher if the launcher is to see the new size.
        /// </summary>
        public int Size = AttrUtil.Get(LumekGame.App.Game.Collision.Attr.BodyS);
        private double Now => Host.Time.GameSeconds;
        /// <summary>
        /// A null position is stored as NaN in all three components, which keeps "stay where you
        /// are" distinct from any real place, the origin included. Test it with float.IsNaN, as NaN
        /// never equals itself.
        /// </summary>
        public void Prepare(Vector3? position) => Calls.Add(("Prepare", Now, position ?? new Vector3(float.NaN)));
        public void Jump(Vector3 power) => Calls.Add(("Jump", Now, power));
        public void Cancel() => Calls.Add(("Cancel", Now, default));
        public int Attr() => Size;
        public IEnumerable<string> Names => Calls.Select(c => c.Call);
    }

    /// <summary>A weightless body with a recording jumper, its blackboard in <paramref name="status"/>, placed at <paramref name="at"/>.</summary>
    private static RecordingJumper Body(ActorStage stage, Vector3 at, Status status = Status.Fine, string name = "Body")
    {
        // Gravity is off, so the body does not fall while frames pass and reaches a trigger when
        // the test moves it there.
        var n = stage.Host.CreateNode(name);
        n.Position = at;
        var rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        n.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        n.AddComponent<HazardTests.KindProvider>().SetStatus(status);
        return n.AddComponent<RecordingJumper>();
    }

    /// <summary>
    /// Moves the node and, where it has one, its rigidbody, so that both hold the same place before
    /// the next step. A node without a rigidbody is simply moved.
    /// </summary>
    private static void Teleport(Node n, Vector3 at)
    {
        n.Position = at;
        if (n.GetComponent<Rigidbody>() is { } rb) rb.Position = at;
    }

    /// <summary>The shipped human standing free on the floor at <paramref name="x"/>, walking.</summary>
    private static ActorStage.Actor FreeHuman(ActorStage stage, float x)
    {
        // The human begins on one rope and is cut loose after three frames. The wait for Move
        // matters: a caller may only order it about once it has left the hanging and falling
        // states, and a human that never gets there fails here and not later in the test.
        var h = stage.Human(new Vector3(x, 0.05f, 0), ropes: 1);
        stage.Host.StepFrames(3);
        h.Cut();
        Assert.True(stage.StepUntil(() => h.Prov.GetActionStatus == ActionStatus.Move, 120), "the human never stood up");
        return h;
    }

    // ---- jump points ----

    [Theory]
    [InlineData(Status.Fine, true)]
    [InlineData(Status.Caught, false)]   // still hanging: left alone, not readied without a launch
    [InlineData(Status.Dead, false)]
    public void A_jump_point_places_and_launches_only_a_free_actor(Status status, bool launched)
    {
        using var stage = new ActorStage();
        var point = Resources.Instantiate("Stage/Parts/JumpPoint", position: new Vector3(1, 0, 0)).GetComponent<JumpPoint>()!;
        // Starts four units to the left of the point, so the later move is a real entry into its
        // trigger and not an overlap present from the start.
        var body = Body(stage, new Vector3(-3, 0.3f, 0), status);
        stage.Host.StepFrames(2);
        Teleport(body.Node, new Vector3(1.1f, 0.3f, 0));
        stage.Host.StepFrames(3);
        if (!launched)
        {
            // An empty log rules out a lone Prepare too, which would leave the actor readied with
            // no launch to follow.
            Assert.Empty(body.Calls);
            return;
        }
        Assert.Equal(new[] { "Prepare", "Jump" }, body.Names);
        // The body stands at x = 1.1 and the point at x = 1, so this tells the point's own
        // position from the actor's.
        Assert.Equal(point.Node.Position, body.Calls[0].Value);
        Assert.Equal(Fields.Get<Vector3>(point, "_Power"), body.Calls[1].Value);
        Assert.Equal(1, point.Launches);
    }

    /// <summary>
    /// The launch comes from ordinary walking here: the target at x = 4 lies beyond the point at x
    /// = 2, so the path crosses it.
    /// </summary>
    [Fact]
    public void A_walking_human_is_thrown_by_the_jump_point_it_walks_into_and_the_power_can_be_set()
    {
        using var stage = new ActorStage();
        var point = Resources.Instantiate("Stage/Parts/JumpPoint", position: new Vector3(2, 0, 0)).GetComponent<JumpPoint>()!;
        point.Power = new Vector3(1, 6, 0);
        var h = FreeHuman(stage, 0);
        h.Node.GetComponent<Mover>()!.SetAction(new ActionData { TargetPos = new Vector3(4, 0, 0) });
        var statuses = new List<ActionStatus>();
        // The condition also gathers the statuses passed through. Arguments are evaluated left to
        // right, so the failure message is built after the stepping and lists them all. The limit
        // of 4 sits below the set upward power of 6, leaving room for gravity to have slowed the
        // human by the time it is read.
        Assert.True(stage.StepUntil(() =>
        {
            statuses.Add(h.Prov.GetActionStatus);
            return h.Prov.Rigid!.Velocity.Y > 4f;
        }, 240), "the human was never launched: " + string.Join(",", statuses.Distinct()) + $" at {h.Node.Position}");
        // Sideways speed must match the X of 1 set on Power, which shows that the replaced value
        // was used and that walking speed was not added to it.
        Assert.True(MathF.Abs(h.Prov.Rigid!.Velocity.X - 1f) < 0.05f, $"launched at {h.Prov.Rigid.Velocity}");
        // Placed on the jump point by the next step, then flying from there.
        stage.Host.StepFrames(2);
        Assert.True(MathF.Abs(h.Node.Position.X - 2f) < 0.1f, $"launched from {h.Node.Position}, not from the jump point");
        Assert.Equal(ActionStatus.Air, h.Prov.GetActionStatus);
        Assert.False(h.Prov.IsGrounded);
    }

    // ---- the actor's side ----

    [Fact]
    public void The_human_readied_stops_and_a_cancel_drops_it_while_a_launch_of_a_dead_one_does_nothing()
    {
        using var stage = new ActorStage();
        var h = FreeHuman(stage, 0);
        var jumper = h.Node.GetComponent<LumekGame.App.Game.Actor.Jumper>()!;
        Assert.Equal(AttrUtil.Get(Attr.BodyS), jumper.Attr());

        // Gives the human a speed to lose, so that the zero checked after Prepare is the work of
        // Prepare.
        h.Prov.Rigid!.Velocity = new Vector3(2, 0, 0);
        jumper.Prepare(null);
        Assert.Equal(ActionStatus.Gimmick, h.Prov.GetActionStatus);
        Assert.Equal(Vector3.Zero, h.Prov.Rigid.Velocity);
        jumper.Cancel();
        // Cancel takes the human from Gimmick to Air at once, with no frame stepped in between.
        Assert.Equal(ActionStatus.Air, h.Prov.GetActionStatus);
        jumper.Cancel();    // only a readied actor is dropped
        Assert.Equal(ActionStatus.Air, h.Prov.GetActionStatus);

        // Readies it again, now with a place to go. The position is checked after two frames, as
        // the move is not expected to show straight after the call.
        jumper.Prepare(new Vector3(1, 0.05f, 0));
        stage.Host.StepFrames(2);
        Assert.True(Vector3.Distance(new Vector3(1, 0.05f, 0), h.Node.Position) < 0.05f, $"placed at {h.Node.Position}");
        // Death comes between Prepare and Jump. The launch must then leave the status at Gimmick
        // and give none of its upward 9, hence the limit of 1 on the vertical speed.
        h.Prov.SetStatus(Status.Dead);
        jumper.Jump(new Vector3(0, 9, 0));
        Assert.Equal(ActionStatus.Gimmick, h.Prov.GetActionStatus);
        Assert.True(h.Prov.Rigid.Velocity.Y < 1f);
    }

    // ---- spring pads ----

    private sealed class Pad
    {
        /// <summary>
        /// The pad's component, reached through the alias because the actor's side has a class of
        /// the same name.
        /// </summary>
        public readonly PadJumper Jumper;
        public readonly Node Mesh;
        public Pad(Node n)
        {
            Jumper = n.GetComponent<PadJumper>()!;
            Mesh = n.FindDeep("Spring")!;
        }
    }

    /// <summary>
    /// Places a pad at the origin and runs one frame before handing it out, so each test starts
    /// from a pad that has already been through a step.
    /// </summary>
    private static Pad NewPad(ActorStage stage)
    {
        var pad = new Pad(Resources.Instantiate("Stage/Parts/SpringPad", position: Vector3.Zero));
        stage.Host.StepFrames(1);
        return pad;
    }

    /// <summary>
    /// Both spots share a height and differ only in X, four units apart. Tests with a second body
    /// raise its waiting place by 2 so the two do not overlap.
    /// </summary>
    private static readonly Vector3 Away = new(-4, 0.4f, 0), OnPad = new(0, 0.4f, 0);

    /// <summary>
    /// Follows one launch through its whole life. The recording actor never flies off, so it stays
    /// on the pad during the rebound, and the final check of its calls also shows that standing
    /// there does not start a second launch.
    /// </summary>
    [Fact]
    public void A_pad_squashes_for_a_tenth_launches_then_rebounds_elastically_over_a_second()
    {
        using var stage = new ActorStage();
        var pad = NewPad(stage);
        var a = Body(stage, Away);
        stage.Host.StepFrames(2);
        Teleport(a.Node, OnPad);
        Assert.True(stage.StepUntil(() => a.Calls.Count > 0, 10));
        // Time zero for the squash: the moment the pad readied the actor, not the moment it was
        // moved.
        double entered = a.Calls[0].At;
        Assert.Equal("Prepare", a.Calls[0].Call);
        Assert.True(float.IsNaN(a.Calls[0].Value.X), "a pad readies the actor where it stands");
        Assert.True(pad.Jumper.IsAnimating);

        Assert.True(stage.StepUntil(() => a.Calls.Count > 1, 20));
        Assert.Equal("Jump", a.Calls[1].Call);
        // The squash runs on frames: it may end within a frame of the tenth.
        Assert.InRange(a.Calls[1].At - entered, 0.08, 0.12);
        Assert.Equal(Fields.Get<Vector3>(pad.Jumper, "_Power"), a.Calls[1].Value);
        // At the launch the mesh should be at its flattest. The range is wider above than below
        // because the rebound may already have raised it a little in the same frame.
        Assert.InRange(pad.Mesh.LocalScale.Y, PadJumper.SquashScale - 0.01f, PadJumper.SquashScale + 0.05f);

        // The elastic rebound overshoots on its way back to full height and ends there a second later.
        float highest = 0;
        // Keeps the greatest height seen on any frame, since the overshoot is over by the time the
        // animation ends and could not be read afterwards.
        Assert.True(stage.StepUntil(() =>
        {
            highest = MathF.Max(highest, pad.Mesh.LocalScale.Y);
            return !pad.Jumper.IsAnimating;
        }, 80));
        Assert.InRange(stage.Host.Time.GameSeconds - a.Calls[1].At, 0.95, 1.1);
        Assert.True(highest > 1.02f, $"no overshoot: {highest}");
        Assert.Equal(1f, pad.Mesh.LocalScale.Y, 3);
        Assert.Equal(new[] { "Prepare", "Jump" }, a.Names);
    }

    /// <summary>
    /// A pad holds one waiting launch at a time. A newcomer does not share the remaining squash: it
    /// forces the waiting launch out and starts a new tenth of a second of its own.
    /// </summary>
    [Fact]
    public void A_second_actor_within_the_squash_launches_the_first_at_once_and_gets_the_full_squash_itself()
    {
        using var stage = new ActorStage();
        var pad = NewPad(stage);
        var a = Body(stage, Away, name: "A");
        var b = Body(stage, Away + new Vector3(0, 2, 0), name: "B");
        stage.Host.StepFrames(2);
        Teleport(a.Node, OnPad);
        Assert.True(stage.StepUntil(() => a.Calls.Count > 0, 10));
        // Lets one more frame pass so that B arrives clearly after A, yet still inside A's tenth
        // of a second.
        stage.Host.StepFrames(1);
        Teleport(b.Node, OnPad + new Vector3(0.2f, 0, 0));
        Assert.True(stage.StepUntil(() => b.Calls.Count > 0, 10));
        // A went the moment B came, well before its own tenth of a second was up.
        Assert.Equal(new[] { "Prepare", "Jump" }, a.Names);
        // A's Jump and B's Prepare must carry the same game time to three decimals, so both happen
        // in one go.
        Assert.Equal(b.Calls[0].At, a.Calls[1].At, 3);
        Assert.True(a.Calls[1].At - a.Calls[0].At < 0.09);

        Assert.True(stage.StepUntil(() => b.Calls.Count > 1, 20));
        Assert.InRange(b.Calls[1].At - b.Calls[0].At, 0.08, 0.12);
        Assert.True(stage.StepUntil(() => !pad.Jumper.IsAnimating, 80));
        // The rebound is timed from B's launch, the later one. A's early launch must not bring the
        // end of the animation forward.
        Assert.InRange(stage.Host.Time.GameSeconds - b.Calls[1].At, 0.95, 1.1);
        Assert.Equal(2, pad.Jumper.Launches);
    }

    /// <summary>
    /// The text picks the setup: "BodyM" changes the size, "caught" the status, and "twice" adds a
    /// second entry.
    /// </summary>
    [Theory]
    [InlineData("BodyM", 0)]         // a large actor walks over a pad for small ones
    [InlineData("twice", 1)]         // the same actor coming back while it waits is taken once
    [InlineData("caught", 0)]        // not free
    public void A_pad_takes_only_new_free_actors_of_its_sizes(string which, int prepared)
    {
        using var stage = new ActorStage();
        NewPad(stage);
        var a = Body(stage, Away, which == "caught" ? Status.Caught : Status.Fine);
        // Has to be set before the move onto the pad, because the size is asked for on contact.
        if (which == "BodyM") a.Size = AttrUtil.Get(Attr.BodyM);
        stage.Host.StepFrames(2);
        Teleport(a.Node, OnPad);
        stage.Host.StepFrames(2);
        if (which == "twice")
        {
            // Leaves and comes back within a few frames, while the first launch is still pending,
            // so the trigger is entered twice during a single wait.
            Teleport(a.Node, Away);
            stage.Host.StepFrames(1);
            Teleport(a.Node, OnPad);
            stage.Host.StepFrames(1);
        }
        // Counts Prepare only, since being taken is the question and a Jump that may follow has no
        // bearing on it.
        Assert.Equal(prepared, a.Names.Count(c => c == "Prepare"));
    }

    /// <summary>
    /// The first matching way wins by the dot product of facing and way. For (0.6, 0, 0.8) against
    /// the right way it is 0.6, which is enough; for (0.5, 0, 0.866) it is 0.5, which is not, so
    /// the pad's own power is used.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "right")]
    [InlineData(-1f, 0f, 0f, "left")]
    [InlineData(0.6f, 0f, 0.8f, "right")]       // 53 degrees off: still the way to the right
    [InlineData(0.5f, 0f, 0.866f, "default")]   // 60 degrees: not above the threshold
    [InlineData(0f, 0f, 1f, "default")]
    public void A_pad_picks_the_first_way_the_actor_faces_else_its_own_power(float x, float y, float z, string expected)
    {
        using var stage = new ActorStage();
        var pad = NewPad(stage);
        // This is the pad's own list, not a copy: ways added here are the ones PowerFor goes
        // through, in the order they are added.
        var ways = Fields.Get<List<PadJumper.WayData>>(pad.Jumper, "_WayDatas");
        ways.Add(new PadJumper.WayData { Dir = Vector3.UnitX, Power = new Vector3(3, 8, 0) });
        ways.Add(new PadJumper.WayData { Dir = -Vector3.UnitX, Power = new Vector3(-3, 8, 0) });
        // Nearly parallel to the right way, with a dot product of about 0.995 for an actor facing
        // straight right. It passes the threshold too, so getting (3, 8, 0) shows that it was not
        // chosen.
        ways.Add(new PadJumper.WayData { Dir = Vector3.Normalize(new Vector3(1, 0.1f, 0)), Power = new Vector3(9, 9, 9) }); // behind the first way it follows
        var powers = new Dictionary<string, Vector3>
        {
            ["right"] = new(3, 8, 0), ["left"] = new(-3, 8, 0), ["default"] = Fields.Get<Vector3>(pad.Jumper, "_Power"),
        };
        Assert.Equal(powers[expected], pad.Jumper.PowerFor(new Vector3(x, y, z)));
    }

    /// <summary>
    /// The rows set out the rule: the hit must be Contact, must carry Footstep, and must share no
    /// attribute with the resisted ones. Footstep with Wall against a resisted Wall leaves the pad
    /// whole, while a resisted Wall does not matter to a hit of Footstep alone.
    /// </summary>
    [Theory]
    [InlineData(DamageType.Contact, new[] { Attr.Footstep }, new Attr[0], true)]
    [InlineData(DamageType.Death, new[] { Attr.Footstep }, new Attr[0], false)]
    [InlineData(DamageType.Contact, new Attr[0], new Attr[0], false)]
    [InlineData(DamageType.Contact, new[] { Attr.Footstep, Attr.Wall }, new[] { Attr.Wall }, false)]
    [InlineData(DamageType.Contact, new[] { Attr.Footstep }, new[] { Attr.Wall }, true)]
    public void Only_a_heavy_step_it_does_not_resist_breaks_the_pad_and_cancels_the_waiting_launch(DamageType type, Attr[] attrs, Attr[] resist, bool breaks)
    {
        using var stage = new ActorStage();
        var pad = NewPad(stage);
        Fields.Set(pad.Jumper, "_ResistanceAttrs", resist);
        var a = Body(stage, Away);
        stage.Host.StepFrames(2);
        Teleport(a.Node, OnPad);
        Assert.True(stage.StepUntil(() => a.Calls.Count > 0, 10));
        // Delivered straight to the pad while the actor is readied but not yet launched. That
        // timing makes the outcome visible in the calls: a break turns the pending Jump into
        // Cancel.
        pad.Jumper.OnHit(new HitParam { Type = type, Attr = AttrUtil.Get(attrs) });
        // Well past the tenth of a second of the squash, so a launch that was not cancelled has
        // surely come by now.
        stage.Host.StepSeconds(0.5f);
        Assert.Equal(breaks, pad.Jumper.IsBroken);
        Assert.Equal(breaks ? new[] { "Prepare", "Cancel" } : new[] { "Prepare", "Jump" }, a.Names);
        var root = pad.Jumper.Node.FindDeep("Root")!;
        var broken = pad.Jumper.Node.FindDeep("Break")!;
        // Exactly one of the two looks is active: Root while the pad is whole, Break once it is
        // broken.
        Assert.Equal((!breaks, breaks), (root.ActiveSelf, broken.ActiveSelf));
        if (!breaks) return;
        Assert.Equal("Shatter", broken.GetComponent<Engine.Animation.Animator>()!.GetCurrentStateInfo().Name);

        // A broken pad takes nobody.
        var b = Body(stage, Away + new Vector3(0, 2, 0), name: "B");
        stage.Host.StepFrames(2);
        Teleport(b.Node, OnPad);
        stage.Host.StepFrames(3);
        Assert.Empty(b.Calls);
    }

    /// <summary>
    /// Covers the route the direct OnHit call skips: falling, trigger contact and the Damage
    /// component reporting the hit.
    /// </summary>
    [Fact]
    public void A_heavy_crate_dropped_on_the_pad_breaks_it_through_its_footstep_trigger()
    {
        using var stage = new ActorStage();
        var pad = NewPad(stage);
        var crate = stage.Host.CreateNode("Crate");
        crate.Position = new Vector3(0, 2, 0);
        crate.AddComponent<Rigidbody>().Mass = 2;
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
        var foot = stage.Host.CreateNode("Foot");
        // Taking the pose relative to the crate lets the foot fall with it. The crate is 0.6 high,
        // so -0.3 puts the foot's centre on its underside, and a slab 0.1 high reaches 0.05 below
        // it, ahead of the solid box.
        foot.SetParent(crate, keepWorldPose: false);
        foot.LocalPosition = new Vector3(0, -0.3f, 0);
        var trigger = foot.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.62f, 0.1f, 0.62f);
        trigger.IsTrigger = true;
        // Marks the foot as a heavy step. Without Footstep the pad ignores a contact, however
        // heavy the crate.
        Fields.Set(foot.AddComponent<LumekGame.App.Game.Collision.Attribute>(), "_Attrs", new[] { Attr.Footstep });
        foot.AddComponent<Damage>();
        Assert.True(stage.StepUntil(() => pad.Jumper.IsBroken, 120), "the crate's landing did not break the pad");
    }

    // ---- pipes ----

    private static (Pipe Pipe, WarpParam Trip) NewPipe(ActorStage stage, float x)
    {
        // Hands back the pipe with the trip it gives out, whose points the tests measure against
        // instead of fixed numbers.
        var pipe = Resources.Instantiate("Stage/Parts/Pipe", position: new Vector3(x, 0, 0)).GetComponent<Pipe>()!;
        stage.Host.StepFrames(1);
        return (pipe, pipe.Trip());
    }

    [Fact]
    public void A_human_that_lands_in_the_entrance_walks_to_the_mouth_and_comes_out_of_the_exit_two_and_a_half_seconds_later()
    {
        using var stage = new ActorStage();
        var (pipe, trip) = NewPipe(stage, 1);
        // Hangs 0.8 to the left of the mouth and 0.6 up, so that cutting the rope drops it into
        // the entrance and the rest of the way is walked.
        var h = stage.Human(new Vector3(trip.EnterS.X - 0.8f, 0.6f, 0), ropes: 1);
        var warper = h.Node.GetComponent<Warper>()!;
        var mover = h.Node.GetComponent<Mover>()!;
        var rb = h.Prov.Rigid!;
        stage.Host.StepFrames(3);
        mover.SetAction(new ActionData { TargetPos = new Vector3(-5, 0, 0) }); // queued before the warp: lost with it
        h.Cut();
        Assert.True(stage.StepUntil(() => h.Prov.GetActionStatus == ActionStatus.Warp, 300), "never reached the mouth");
        Assert.True(pipe.Sent >= 1);
        // Time zero for the checks that follow, taken on reaching the mouth: kinematic at about
        // 0.5 s, the exit's inside end at 1.5 s and out at 2.5 s.
        double arrived = stage.Host.Time.GameSeconds;
        Assert.True(Vector3.Distance(h.Node.Position, trip.EnterS) < 0.2f, $"warped from {h.Node.Position}");
        Assert.Equal(0, mover.QueuedCount);
        Assert.Equal(0f, h.Prov.MoveSpeed);

        Assert.True(stage.StepUntil(() => rb.IsKinematic, 60));
        Assert.InRange(stage.Host.Time.GameSeconds - arrived, 0.45, 0.56);
        // While it is carried, physics must neither push the human nor stop it at the pipe's
        // walls, so the collider is off and the body kinematic. Both are undone at the exit.
        Assert.False(h.Prov.Collider!.Enabled);
        Assert.True(Vector3.Distance(h.Node.Position, trip.EnterS) < 0.05f);
        var facing = MathUtil.ToEuler(h.Node.Rotation);
        // A half turn can read as 180 or -180 degrees, so the sign is dropped before comparing.
        Assert.True(MathF.Abs(MathF.Abs(facing.Y) - 180f) < 1f, $"facing {facing}");

        // Halfway through: at the exit's inside end, out of sight.
        Assert.True(stage.StepUntil(() => h.Node.Position.X > trip.ExitS.X - 0.01f, 90));
        Assert.InRange(stage.Host.Time.GameSeconds - arrived, 1.45, 1.56);
        Assert.True(stage.StepUntil(() => h.Prov.GetActionStatus == ActionStatus.Move, 90));
        Assert.InRange(stage.Host.Time.GameSeconds - arrived, 2.45, 2.56);
        Assert.True(Vector3.Distance(h.Node.Position, trip.ExitE) < 0.05f, $"came out at {h.Node.Position}");
        Assert.False(rb.IsKinematic);
        Assert.True(h.Prov.Collider.Enabled);
        Assert.Equal(1, warper.Trips);
    }

    [Fact]
    public void A_human_that_leaves_the_entrance_before_the_mouth_never_warps()
    {
        using var stage = new ActorStage();
        var (_, trip) = NewPipe(stage, 1);
        var h = FreeHuman(stage, -3);
        var warper = h.Node.GetComponent<Warper>()!;
        // Orders the trip directly, with a copy equal in value, while the human stands at x = -3,
        // far from the pipe at x = 1. The order alone must not make it walk there or warp.
        warper.Start(trip with { });                 // the order of a pipe whose trigger the human is not in
        stage.Host.StepSeconds(3);
        Assert.False(warper.IsWarping);
        Assert.Equal(0, warper.Trips);
        Assert.NotEqual(ActionStatus.Warp, h.Prov.GetActionStatus);
        Assert.True(h.Node.Position.X < -2f, $"walked to {h.Node.Position}");
    }

    [Fact]
    public void A_human_dying_inside_the_pipe_stops_there_and_does_not_walk_out()
    {
        using var stage = new ActorStage();
        var (_, trip) = NewPipe(stage, 1);
        var h = stage.Human(new Vector3(trip.EnterS.X - 0.8f, 0.6f, 0), ropes: 1);
        var warper = h.Node.GetComponent<Warper>()!;
        stage.Host.StepFrames(3);
        h.Cut();
        Assert.True(stage.StepUntil(() => h.Prov.Rigid!.IsKinematic, 400));
        // The body turns kinematic about half a second after the mouth and reaches the exit's
        // inside end a second later, so 0.3 s more falls in between.
        stage.Host.StepSeconds(0.3f);
        h.Prov.SetStatus(Status.Dead);
        // Kept for the failure message only, to show how far it went on after dying.
        var at = h.Node.Position;
        stage.Host.StepSeconds(2.5f);
        Assert.False(warper.IsWarping);
        Assert.Equal(0, warper.Trips);
        Assert.NotEqual(ActionStatus.Move, h.Prov.GetActionStatus);
        // Dying also has to end the kinematic state, or the body would stay frozen out of physics.
        Assert.False(h.Prov.Rigid!.IsKinematic);
        Assert.True(h.Node.Position.X < trip.ExitS.X - 1f, $"carried on to {h.Node.Position} from {at}");
    }
}
