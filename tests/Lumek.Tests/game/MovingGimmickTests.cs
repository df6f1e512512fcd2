/*
 * Checks the moving stage parts by stepping a stage host and comparing positions, velocities and
 * counters with values worked out from the settings. The helpers Saw, Pingpong and Sine build a
 * node by hand and write the component's private fields by name, which has to happen before the
 * first frame is stepped. Other tests instantiate shipped parts to see them act on a human or spin
 * on their own. Expected times rest on 60 frames a second, and tolerances allow for the frames at
 * which a motion is sampled or handed over.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Game.Gimmick;
using LumekGame.App.Scene;
using LumekGame.Tests;
using Xunit;
using Rotation = LumekGame.App.Game.Gimmick.Rotation;

namespace Lumek.Tests.Game;

/// <summary>Saws on their loops, the ping-pong and sine movers, spinners, rope-cut body switches, switchers and fixers.</summary>
public class MovingGimmickTests
{
    // ---- electric saws ----

    /// <summary>A saw on a square of side <paramref name="side"/> about the origin, its saw at the first corner.</summary>
    private static ElectricSaw Saw(ActorStage stage, float side, float sec, float corner, bool auto = true, float startPos = 0f, int points = 4)
    {
        var root = stage.Host.CreateNode("SawLoop");
        root.Position = new Vector3(0, 5, 0);
        // The corners run counter-clockwise from the lower left: side 4 gives coordinates of -2
        // and 2. The loop tests depend on this order to know which side each leg follows.
        float h = side / 2;
        var corners = new[] { new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0) };
        var paths = new List<Node>();
        // Fewer than four points leave an incomplete loop, which the failure test uses: one point
        // gives no leg at all, and side 0 puts every point in the same place.
        for (int i = 0; i < points; i++)
        {
            var p = stage.Host.CreateNode($"P{i}");
            p.SetParent(root, keepWorldPose: false);
            p.LocalPosition = corners[i % 4];
            paths.Add(p);
        }
        var saw = stage.Host.CreateNode("Saw");
        saw.SetParent(root, keepWorldPose: false);
        saw.LocalPosition = corners[0];
        var c = root.AddComponent<ElectricSaw>();
        // The fields are filled in after the component is added but before any frame, so callers
        // must not step the host until this helper returns.
        Fields.Set(c, "_Paths", paths);
        Fields.Set(c, "_Saw", saw);
        Fields.Set(c, "_Sec", sec);
        Fields.Set(c, "_CornerLength", corner);
        Fields.Set(c, "_IsAutoStart", auto);
        Fields.Set(c, "_StartPos", startPos);
        return c;
    }

    [Fact]
    public void A_saw_splits_its_loop_time_over_legs_and_corners_and_faces_out_of_the_loop()
    {
        using var stage = new ActorStage();
        // Side 4, 16 s a loop, corners of 0.5: one second a unit, 3 s a leg between corners and 1 s a corner.
        var saw = Saw(stage, 4, 16, 0.5f);
        stage.Host.StepFrames(1);
        Assert.Equal(1, saw.Legs);
        // 16 seconds over a loop of 4 × 4 units gives one second a unit.
        Assert.Equal(1f, saw.SecondsPerUnit, 4);
        Assert.Equal(1, saw.TargetIndex);
        double t0 = stage.Host.Time.GameSeconds;
        var node = saw.Saw!;
        var centre = saw.Node.Position;
        var samples = new List<(double At, Vector3 Pos, Vector3 Up)>();
        var starts = new List<double>();
        // Legs counts the legs begun, so a change marks the start of a new one. The first leg is
        // already under way here, which makes starts[0] the beginning of the second.
        int seen = saw.Legs;
        // 21 seconds are enough for five recorded starts: the first comes at about 4.5 s and the
        // fifth one loop later, at about 20.5 s.
        for (int i = 0; i < 21 * 60; i++)
        {
            stage.Host.StepFrames(1);
            samples.Add((stage.Host.Time.GameSeconds, node.Position - centre, node.Up));
            if (saw.Legs != seen) starts.Add(stage.Host.Time.GameSeconds);
            seen = saw.Legs;
        }
        // The first leg runs from the corner itself: 3.5 s to the approach point, then the 1 s corner.
        Assert.InRange(starts[0] - t0, 4.45, 4.6);
        // Every later leg and its corner take 3 + 1 s (give or take the frames the tweens hand over on): 16 s a loop.
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 3.98, 4.06);
        Assert.InRange(starts[4] - starts[0], 15.9, 16.2);
        // Halfway along each later leg the saw is on its side of the square, facing out of it.
        var outward = new[] { Vector3.UnitX, Vector3.UnitY, -Vector3.UnitX, -Vector3.UnitY };
        // starts[0] begins the leg up the right side, hence +X first, followed by the top, the
        // left and the bottom side.
        for (int i = 0; i < 4; i++)
        {
            // A later leg lasts 3 s between its corners, so 1.5 s after its start the saw is at
            // the middle of the side.
            var mid = samples.First(s => s.At >= starts[i] + 1.5);
            // The distance from the centre along the outward direction is half the side, 4 / 2 =
            // 2.
            Assert.Equal(2f, Vector3.Dot(mid.Pos, outward[i]), 2);
            Assert.True(Vector3.Dot(mid.Up, outward[i]) > 0.999f, $"leg {i}: the saw faces {mid.Up} at {mid.Pos}");
        }
    }

    /// <summary>
    /// The position is a fraction of the loop length, walked off side by side. 0.3 × 16 = 4.8 uses
    /// up the first side of 4 and ends 0.8 into the second, which leads to waypoint 2; 0.999 × 16
    /// falls on the closing side, which leads back to waypoint 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.999f, 0)]
    [InlineData(0.3f, 2)]      // 4.8 of 16: past the first side
    [InlineData(0.25f, 1)]     // exactly the end of the first side: still heading for its end
    [InlineData(1.5f, 0)]      // beyond the loop: the walk ends without a leg
    public void The_start_position_picks_the_first_waypoint(float startPos, int target)
    {
        var square = new[] { new Vector3(-2, -2, 0), new Vector3(2, -2, 0), new Vector3(2, 2, 0), new Vector3(-2, 2, 0) };
        Assert.Equal(16f, ElectricSaw.LoopLength(square), 4);
        Assert.Equal(target, ElectricSaw.FirstTarget(square, startPos));
    }

    [Theory]
    [InlineData(true, false, 1)]     // starts at once; a cut afterwards is ignored
    [InlineData(false, false, 1)]    // free: starts one frame after its start
    [InlineData(false, true, 0)]     // held by a joint: waits for the cut
    public void A_saw_starts_once_however_many_start_events_come(bool auto, bool held, int legsBeforeCut)
    {
        using var stage = new ActorStage();
        var saw = Saw(stage, 4, 8, 0.5f, auto);
        FixedJoint? joint = null;
        if (held)
        {
            // The body is kinematic so that the held saw does not drop while it waits for its
            // joint to go.
            saw.Node.AddComponent<Rigidbody>().IsKinematic = true;
            joint = saw.Node.AddComponent<FixedJoint>();
        }
        // Three frames cover both the immediate start and the one that comes a frame later, while
        // a held saw must still show no leg.
        stage.Host.StepFrames(3);
        Assert.Equal(legsBeforeCut, saw.Legs);
        if (joint is not null) EngineObject.Destroy(joint);
        // The second notification must not begin another chain; a duplicate would show up as an
        // extra leg in the counts below.
        saw.Notification();
        saw.Notification();
        Assert.True(saw.IsStarted);
        // One chain only: one leg begun, and a second leg only when the first has run its course (2.25 s).
        stage.Host.StepSeconds(2f);
        // At 0.5 s a unit the first leg takes 3.5 × 0.5 = 1.75 s and its corner 0.5 s, together
        // 2.25 s. Two seconds fall short of that, and another half second passes it.
        Assert.Equal(1, saw.Legs);
        stage.Host.StepSeconds(0.5f);
        Assert.Equal(2, saw.Legs);
    }

    [Theory]
    [InlineData(1, 4f, "at least 2")]
    [InlineData(2, 0f, "no length")]
    public void A_saw_with_a_loop_it_cannot_run_is_reported_and_never_starts(int points, float side, string problem)
    {
        using var stage = new ActorStage();
        using var log = LogLines.Capture();
        var saw = Saw(stage, side, 8, 0.5f, points: points);
        // The check runs on the node before any frame, so it finds the fault from the settings
        // alone and names the node in its message.
        var problems = StageCheck.Run(saw.Node);
        Assert.Contains(problems, p => p.Contains(problem) && p.Contains("SawLoop"));
        stage.Host.StepSeconds(1f);
        // The automatic start has already been refused by now; the notification tries the other
        // way in, which must be refused as well.
        saw.Notification();
        stage.Host.StepFrames(2);
        Assert.False(saw.IsStarted);
        Assert.Equal(0, saw.Legs);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("does not start"));
    }

    [Fact]
    public void The_shipped_saw_kills_the_human_it_meets_and_its_stage_check_is_clean()
    {
        using var stage = new ActorStage();
        var part = Resources.Instantiate("Stage/Parts/ElectricSaw", position: new Vector3(0, 0.9f, 0));
        Assert.Empty(StageCheck.Run(part));
        // The human stands on the ground without ropes, so only the saw's own round can bring the
        // two together.
        var h = stage.Human(new Vector3(0, 0.01f, 0), ropes: 0);
        Assert.True(stage.StepUntil(() => !h.Prov.IsAlive, 600), "the saw went round without touching the human");
    }

    // ---- ping-pong mover ----

    private static (MovePingpong Mover, Rigidbody Body) Pingpong(ActorStage stage, Vector3 at, float speed, float moveSec, int loops,
        float angle = 0f, float startPos = 0f, float shake = 0f, float shakeSpeed = 0f)
    {
        var n = stage.Host.CreateNode("Platform");
        n.Position = at;
        var rb = n.AddComponent<Rigidbody>();
        // The body is dynamic and the mover drives it through its velocity, so gravity is switched
        // off and rotation and depth are frozen. Height stays free because an angle of 90 runs the
        // line upwards.
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
        n.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.3f, 1.4f);
        var m = n.AddComponent<MovePingpong>();
        Fields.Set(m, "_Speed", speed);
        Fields.Set(m, "_MoveSec", moveSec);
        Fields.Set(m, "_LoopCount", loops);
        Fields.Set(m, "_Angle", angle);
        Fields.Set(m, "_StartPos", startPos);
        Fields.Set(m, "_ShakeRange", shake);
        Fields.Set(m, "_ShakeSpeed", shakeSpeed);
        return (m, rb);
    }

    /// <summary>
    /// A loop is one trip out and one back. Two loops of 2 s each way end at 8 s; a count of 0 goes
    /// on without end, and at 9 s it is one second into its third loop, about 1 m out.
    /// </summary>
    [Theory]
    [InlineData(2, 8f, true)]
    [InlineData(0, 9f, false)]
    public void A_ping_pong_mover_runs_its_trips_and_stops_back_at_its_start(int loops, float seconds, bool stops)
    {
        using var stage = new ActorStage();
        var (m, rb) = Pingpong(stage, new Vector3(0, 3, 0), 1f, 2f, loops);
        stage.Host.StepSeconds(1f);
        // One way in 2 s at 1 m/s: halfway out after the first second.
        Assert.Equal(1f, rb.Position.X, 1);
        Assert.Equal(1f, rb.Velocity.X, 2);
        // One second has already been stepped, so this brings the total to the given time plus a
        // tenth, enough to get past the last turn.
        stage.Host.StepSeconds(seconds - 1f + 0.1f);
        Assert.Equal(stops, m.IsDone);
        if (stops)
        {
            Assert.Equal(loops * 2 * 2f, m.Timer, 3);
            Assert.True(Vector3.Distance(new Vector3(0, 3, 0), rb.Position) < 0.02f, $"stopped at {rb.Position}");
            Assert.Equal(Vector3.Zero, rb.Velocity);
            // A further second shows that the finished mover holds its place and does not drift or
            // set off again.
            stage.Host.StepSeconds(1f);
            Assert.True(Vector3.Distance(new Vector3(0, 3, 0), rb.Position) < 0.02f);
        }
        else Assert.True(rb.Position.X > 0.5f, $"at {rb.Position} after {seconds} s");
    }

    [Fact]
    public void A_ping_pong_mover_waits_for_play_and_holds_its_timer_outside_it_or_while_kinematic()
    {
        using var stage = new ActorStage(GameStatus.Top);
        var (m, rb) = Pingpong(stage, new Vector3(0, 3, 0), 1f, 2f, 0, angle: 90f);
        stage.Host.StepSeconds(1f);
        // Outside play the timer stays at exactly zero, so the line begins from its start when
        // play begins, however long the wait was.
        Assert.Equal(0f, m.Timer);
        Assert.True(Vector3.Distance(new Vector3(0, 3, 0), rb.Position) < 1e-3f);
        stage.Game.SetStatus(GameStatus.Play);
        stage.Host.StepSeconds(0.5f);
        float t = m.Timer;
        Assert.InRange(t, 0.45f, 0.55f);
        Assert.Equal(3f + t, rb.Position.Y, 1);           // an angle of 90 runs the line up
        stage.Game.SetStatus(GameStatus.GameOver);
        stage.Host.StepSeconds(0.5f);
        // The timer must be exactly the value read before, which shows it is held and not reset;
        // the body's velocity is cleared along with it.
        Assert.Equal(t, m.Timer);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        stage.Game.SetStatus(GameStatus.Play);
        // The stage is in play again here, so the kinematic body is the only thing left that can
        // hold the timer.
        rb.IsKinematic = true;
        stage.Host.StepSeconds(0.5f);
        Assert.Equal(t, m.Timer);
    }

    [Fact]
    public void A_ping_pong_start_position_and_wobble_shift_the_line()
    {
        using var stage = new ActorStage();
        // The line is 1 m/s × 2 s = 2 m long, so a start of 0.5 means 1 m along it. With the
        // platform placed at x = 1, the base point falls at x = 0.
        var (m, _) = Pingpong(stage, new Vector3(1, 3, 0), 1f, 2f, 0, startPos: 0.5f, shake: 0.2f, shakeSpeed: 1f);
        stage.Host.StepFrames(1);
        // Placed halfway along: the line starts 1 m back; the wobble runs across the line (here up and down).
        Assert.Equal(new Vector3(0, 3, 0), m.BasePoint);
        // The position is asked for by time, without stepping there. At 1.25 s the wobble is at
        // its full 0.2, which shows up in y because the line runs along x.
        var p = m.PositionAt(1.25f);
        Assert.Equal(1.25f, p.X, 3);
        Assert.Equal(3f + 0.2f, p.Y, 3);
    }

    [Fact]
    public void A_human_standing_on_a_ping_pong_platform_rides_it()
    {
        using var stage = new ActorStage();
        var platform = Resources.Instantiate("Stage/Parts/PingpongPlatform", position: new Vector3(-2, 1, 0));
        var h = stage.Human(new Vector3(-2, 1.3f, 0), ropes: 1);
        stage.Host.StepFrames(3);
        h.Cut();
        Assert.True(stage.StepUntil(() => h.Prov.GetActionStatus == LumekGame.App.Game.Actor.ActionStatus.Move, 120));
        // Both readings are taken once the human has landed and begun to move, so the fall from
        // the rope does not count in the comparison.
        var rideFrom = h.Node.Position.X;
        float platformFrom = platform.Position.X;
        stage.Host.StepSeconds(1.5f);
        float moved = platform.Position.X - platformFrom;
        Assert.True(moved > 1f, $"the platform moved {moved}");
        // The human has been given no order to walk, so its shift should match the platform's,
        // within 0.2 for slipping and settling.
        Assert.InRange(h.Node.Position.X - rideFrom, moved - 0.2f, moved + 0.2f);
        Assert.True(h.Node.Position.Y > 0.9f, $"the human fell off to {h.Node.Position}");
    }

    // ---- sine mover ----

    private static (MovePingpongSin Mover, Rigidbody Body) Sine(ActorStage stage, Vector3 at, Vector2 range, Vector2 sec, float angle, float startPos = 0f)
    {
        var n = stage.Host.CreateNode("Sine");
        n.Position = at;
        var rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Only rotation is frozen; depth is left free, so a steady z in the tests comes from the
        // mover and not from a constraint.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        n.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var m = n.AddComponent<MovePingpongSin>();
        Fields.Set(m, "_Range", range);
        Fields.Set(m, "_Sec", sec);
        Fields.Set(m, "_Angle", angle);
        Fields.Set(m, "_StartPos", startPos);
        return (m, rb);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]      // along x
    [InlineData(90f, 0f, 1f)]     // turned a quarter: along world y
    public void A_sine_mover_swings_along_its_turned_axis_with_half_its_range(float angle, float ax, float ay)
    {
        using var stage = new ActorStage();
        var at = new Vector3(1, 4, 0);
        // The second axis has a range of 5 but a period of 0, which must switch it off: a swing
        // there would show up as movement across the axis.
        var (_, rb) = Sine(stage, at, new Vector2(3, 5), new Vector2(2, 0), angle);
        stage.Host.StepFrames(1);
        float most = 0, across = 0;
        for (int i = 0; i < 120; i++)       // two seconds: one period
        {
            stage.Host.StepFrames(1);
            var d = rb.Position - at;
            most = MathF.Max(most, Vector3.Dot(d, new Vector3(ax, ay, 0)));
            // (-ay, ax) is the axis turned by a quarter, so this collects the largest movement at
            // right angles to the swing.
            across = MathF.Max(across, MathF.Abs(Vector3.Dot(d, new Vector3(-ay, ax, 0))));
        }
        // A range of 3 is the full width, so the swing reaches 1.5 to either side. The lower bound
        // allows for frames that miss the exact peak.
        Assert.InRange(most, 1.45f, 1.51f);
        // The return check after this is looser because the body passes the middle at its fastest,
        // about 1.5 × π = 4.7 m/s or nearly 0.08 a frame, so 0.3 is a margin of some four frames.
        Assert.True(across < 1e-3f, $"moved {across} across its axis");
        // A period later it is back where it was placed.
        Assert.True(Vector3.Distance(at, rb.Position) < 0.3f, $"at {rb.Position}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(90f)]
    public void A_sine_mover_begins_at_its_placed_position_at_any_angle_and_start(float angle)
    {
        using var stage = new ActorStage();
        var at = new Vector3(-1, 3, 20);     // a lane of its own, off the stage plane
        // Periods of 3 and 5 s and a start of 0.3 put both axes somewhere inside their swing. The
        // placed position must still be where the motion begins, so the path is shifted to fit and
        // the body does not jump.
        var (m, rb) = Sine(stage, at, new Vector2(2, 1), new Vector2(3, 5), angle, startPos: 0.3f);
        stage.Host.StepFrames(1);
        Assert.True(Vector3.Distance(at, rb.Position) < 0.1f, $"began at {rb.Position}");
        stage.Host.StepSeconds(1f);
        Assert.Equal(20f, rb.Position.Z, 4);
        Assert.True(Vector3.Distance(at, rb.Position) > 0.2f, "it never moved");
    }

    [Fact]
    public void A_sine_mover_holds_its_body_still_once_the_stage_is_over()
    {
        using var stage = new ActorStage();
        var (_, rb) = Sine(stage, new Vector3(0, 3, 0), new Vector2(2, 0), new Vector2(2, 0), 0f);
        stage.Host.StepSeconds(0.3f);
        // With a range of 2 and a period of 2 s the speed after 0.3 s is about π × cos(54°) = 1.8
        // m/s, so the stop below has real motion to end.
        Assert.True(MathF.Abs(rb.Velocity.X) > 0.5f);
        stage.Game.SetStatus(GameStatus.Complete);
        // The mover gets two frames to react to the new status before the resting position is
        // recorded.
        stage.Host.StepFrames(2);
        var at = rb.Position;
        stage.Host.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.True(Vector3.Distance(at, rb.Position) < 1e-3f);
    }

    // ---- spinner, body switch, switcher, fixers ----

    [Fact]
    public void A_spinner_turns_at_its_rate_in_place()
    {
        using var stage = new ActorStage();
        var spinner = Resources.Instantiate("Stage/Parts/Spinner", position: new Vector3(0, 4, 0));
        var bar = spinner.FindDeep("Bar")!.GetComponent<Rigidbody>()!;
        stage.Host.StepSeconds(1f);
        Assert.Equal(-1.5f, bar.AngularVelocity.Z, 2);   // its angular drag takes a little each step
        Assert.True(Vector3.Distance(new Vector3(0, 4, 0), bar.Position) < 1e-3f);
        // 1.5 rad in one second is about 86 degrees, a little less with the drag. DeltaAngle gives
        // the signed angle, so a reading of 274 counts as -86.
        Assert.InRange(MathUtil.DeltaAngle(0, MathUtil.ToEuler(bar.Rotation).Z), -90f, -80f);
    }

    [Fact]
    public void A_cut_changes_the_body_as_set_unless_a_fixed_joint_still_holds_it()
    {
        using var stage = new ActorStage();
        var n = stage.Host.CreateNode("Crate");
        var rb = n.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
        n.AddComponent<BoxCollider>();
        var c = n.AddComponent<RigidbodyController>();
        // Each "_Is" switch decides whether its setting is applied on a cut. The angular drag is
        // left unswitched to show that it keeps its value.
        Fields.Set(c, "_IsCheckFixed", true);
        Fields.Set(c, "_IsFreezeRotation", true);
        Fields.Set(c, "_FreezeRotationX", true);
        Fields.Set(c, "_IsMass", true);
        Fields.Set(c, "_Mass", 4f);
        Fields.Set(c, "_IsDrag", true);
        Fields.Set(c, "_Drag", 0.5f);
        var joint = n.AddComponent<FixedJoint>();
        stage.Host.StepFrames(1);
        c.Notification();
        // With the joint in place the notification changes nothing: the mass keeps its 1, the
        // constraints stay whole and the count of applications remains 0.
        Assert.Equal((1f, 0, RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ), (rb.Mass, c.Applied, rb.Constraints));
        EngineObject.Destroy(joint);
        // The destroyed joint gets a frame to go before the second notification looks for one.
        stage.Host.StepFrames(1);
        c.Notification();
        Assert.Equal(4f, rb.Mass);
        Assert.Equal(0.5f, rb.Drag);
        Assert.Equal(0.05f, rb.AngularDrag);   // not asked: left alone
        // Only the rotation part is replaced: X stays frozen, Y and Z come free, and the frozen z
        // position from before is kept.
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezePositionZ, rb.Constraints);
    }

    [Fact]
    public void A_switcher_sets_its_children_once_on_the_first_entry()
    {
        using var stage = new ActorStage();
        var n = stage.Host.CreateNode("Switcher");
        n.Position = new Vector3(0, 3, 0);
        var trigger = n.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var sw = n.AddComponent<Switcher>();
        var a = stage.Host.CreateNode("A");
        a.SetParent(n, keepWorldPose: false);
        a.SetActive(false);
        var grand = stage.Host.CreateNode("Grand");
        grand.SetParent(a, keepWorldPose: false);
        grand.SetActive(false);
        var body = stage.Host.CreateNode("Body");
        body.Position = new Vector3(5, 3, 0);
        var rb = body.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        body.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        // The body waits 5 units away, outside the trigger, which shows that the children stay off
        // until something enters.
        stage.Host.StepFrames(2);
        Assert.False(a.ActiveSelf);
        // Writing the body's position moves it into the trigger in one go; the frames after it let
        // the contact be reported.
        rb.Position = new Vector3(0, 3, 0);
        stage.Host.StepFrames(2);
        Assert.True(sw.IsSwitched);
        Assert.True(a.ActiveSelf);
        Assert.False(grand.ActiveSelf);    // direct children only
        // The child is switched off by hand and the body sent out and back in, so a second entry
        // really happens and a repeated switch would turn the child on again.
        a.SetActive(false);
        rb.Position = new Vector3(5, 3, 0);
        stage.Host.StepFrames(2);
        rb.Position = new Vector3(0, 3, 0);
        stage.Host.StepFrames(2);
        Assert.False(a.ActiveSelf);        // once
    }

    [Fact]
    public void Fixers_keep_a_child_upright_an_object_on_its_plane_and_a_position_in_place()
    {
        using var stage = new ActorStage();
        var n = stage.Host.CreateNode("Turning");
        var sensor = stage.Host.CreateNode("Sensor");
        sensor.SetParent(n, keepWorldPose: false);
        var fixer = n.AddComponent<Fixer>();
        Fields.Set(fixer, "_Detection", sensor);
        Fields.Set(fixer, "_IsPositionZ", true);
        var pinned = stage.Host.CreateNode("Pinned");
        pinned.Position = new Vector3(1, 2, 3);
        pinned.AddComponent<PositionFixer>();
        // PositionFixer has to see the placed position in this frame, before the test moves the
        // node; that is the position it restores.
        stage.Host.StepFrames(1);
        n.Rotation = MathUtil.Euler(0, 0, 70);
        n.LocalPosition = new Vector3(2, 1, 0.4f);
        pinned.Position = new Vector3(5, 5, 5);
        stage.Host.StepFrames(1);
        // A quaternion and its negative are the same rotation, hence the absolute value. Had the
        // child followed the parent's 70 degrees, the result would be cos 35° = 0.82.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, sensor.Rotation)) > 0.9999f);
        Assert.Equal(0f, n.LocalPosition.Z);
        Assert.Equal(new Vector3(1, 2, 3), pinned.Position);
    }

    [Fact]
    public void A_rotation_without_a_body_does_nothing_and_says_so()
    {
        using var stage = new ActorStage();
        using var log = LogLines.Capture();
        // The node has no Rigidbody. The component must get through its frames without throwing
        // and leave a message in the log.
        stage.Host.CreateNode("Lone").AddComponent<Rotation>();
        stage.Host.StepFrames(2);
        Assert.Contains(log.Lines, l => l.Message.Contains("no body to spin"));
    }
}
