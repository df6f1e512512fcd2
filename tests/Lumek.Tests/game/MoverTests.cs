/*
 * Drives the walking component through a stepped stage and checks when orders are taken, finished,
 * held or dropped. The tests attach a Provider and a Mover to a bare node, queue ActionData and
 * step frames; what they read back is the queue count, the current order, the speed and the node's
 * position. An order leaves the queue only when a frame is stepped, so the count right after
 * SetAction differs from the count one frame later. The last test queues nothing itself: a shipped
 * zone and goal steer a human from a cut rope to a completed stage.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Gimmick;
using Xunit;
using Collider = Engine.Physics.Collider;

namespace Lumek.Tests.Game;

/// <summary>The mover walking its queue of orders, and the zones and the goal that hand them out.</summary>
public class MoverTests
{
    /// <summary>A bare walker: blackboard and mover, playable, already walking.</summary>
    private static (Provider Prov, Mover Mover) Walker(ActorStage stage, Vector3 at)
    {
        var n = stage.Host.CreateNode("Walker");
        n.Position = at;
        var prov = n.AddComponent<Provider>();
        var mover = n.AddComponent<Mover>();
        // The node gets one frame with its components before the flags are set, so tests queue
        // orders on a mover that has already run.
        stage.Host.StepFrames(1);
        prov.IsPlayable = true;
        prov.SetActionStatus(ActionStatus.Move);
        return (prov, mover);
    }

    /// <summary>
    /// Targets lie on the x axis at height zero. Without a log the callback does nothing, so such
    /// an order finishes unrecorded.
    /// </summary>
    private static ActionData Order(float x, List<string>? log = null, string name = "") =>
        new() { TargetPos = new Vector3(x, 0, 0), OnFinished = () => log?.Add(name) };

    [Fact]
    public void Orders_are_walked_one_after_another_turning_first_and_slowing_while_not_facing_the_target()
    {
        using var stage = new ActorStage();
        var (prov, mover) = Walker(stage, Vector3.Zero);
        var done = new List<string>();
        mover.SetAction(Order(2, done, "first"));
        mover.SetAction(Order(-1, done, "second"));
        mover.SetAction(new LumekGame.App.Game.Actor.ActionBase()); // not a move order: ignored
        Assert.Equal(2, mover.QueuedCount);

        // One frame moves the first order from the queue to Current, which takes the count from 2
        // to 1.
        stage.Host.StepFrames(1);
        Assert.Equal(1, mover.QueuedCount);
        Assert.True(stage.StepUntil(() => done.Count == 1, 300));
        Assert.Equal("first", done[0]);
        // The speed is still above zero on arrival because another order waits; braking to a stop
        // comes only with an empty queue.
        Assert.InRange(prov.MoveSpeed, 0.1f, 2f);
        Assert.True(prov.Node.Position.X > 1.8f);

        // Turning about to reach the second target: the speed drops while the facing is off by more than the threshold.
        var speeds = new List<float>();
        stage.Host.StepFrames(1);
        for (int i = 0; i < 40; i++) { stage.Host.StepFrames(1); speeds.Add(prov.MoveSpeed); }
        // The second target, x = -1, lies behind a walker standing near x = 2, so it has to turn
        // right round. The lowest of the 40 samples shows the slowdown, and the message lists them
        // all.
        Assert.True(speeds.Min() < 0.2f, string.Join(", ", speeds));
        Assert.True(stage.StepUntil(() => done.Count == 2, 400));
        Assert.True(Vector3.DistanceSquared(prov.Node.Position, new Vector3(-1, 0, 0)) < 0.02f);
        Assert.Null(mover.Current);
        // With the queue empty the walker brakes to a stop.
        Assert.True(stage.StepUntil(() => prov.MoveSpeed == 0f, 60));
    }

    [Fact]
    public void Stop_move_holds_the_order_at_speed_zero_a_warp_empties_the_queue_and_an_unreachable_height_never_arrives()
    {
        using var stage = new ActorStage();
        var (prov, mover) = Walker(stage, Vector3.Zero);
        var done = new List<string>();
        // This order cannot finish, so it stays current and keeps the next one queued, which gives
        // the warp below something to empty.
        mover.SetAction(new ActionData { TargetPos = new Vector3(0, 0.3f, 1.5f), OnFinished = () => done.Add("high") });
        mover.SetAction(Order(3));
        stage.Host.StepFrames(30);
        prov.IsStopMove = true;
        // The stop gets one frame to act before the position is recorded; after that the position
        // must match exactly, without tolerance.
        stage.Host.StepFrames(1);
        var held = prov.Node.Position;
        stage.Host.StepFrames(10);
        Assert.Equal(0f, prov.MoveSpeed);
        Assert.Equal(held, prov.Node.Position);
        Assert.NotNull(mover.Current);
        prov.IsStopMove = false;
        stage.Host.StepFrames(200);
        Assert.Empty(done); // 0.3 above the pivot is never within reach
        Assert.NotNull(mover.Current);

        // The status change empties the queue at once, with no frame stepped, but leaves the order
        // already taken in Current.
        prov.SetActionStatus(ActionStatus.Warp);
        Assert.Equal(0, mover.QueuedCount);
        Assert.NotNull(mover.Current);
    }

    [Fact]
    public void A_range_order_is_dropped_once_its_zone_is_left_or_switched_off()
    {
        using var stage = new ActorStage();
        var (prov, mover) = Walker(stage, Vector3.Zero);
        var zone = stage.Host.CreateNode("Zone").AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        var done = new List<string>();

        // Never touched: dropped when taken.
        mover.SetAction(new ActionData { ActionType = ActionType.MoveRange, Collider = zone, TargetPos = new Vector3(2, 0, 0), OnFinished = () => done.Add("range") });
        stage.Host.StepFrames(2);
        Assert.Null(mover.Current);
        Assert.Equal(0, mover.QueuedCount);

        // Touched, then switched off mid-walk: dropped without finishing.
        prov.ContactTriggerColliders.Add(zone);
        var order = new ActionData { ActionType = ActionType.MoveRange, Collider = zone, TargetPos = new Vector3(2, 0, 0), OnFinished = () => done.Add("range") };
        mover.SetAction(order);
        stage.Host.StepFrames(10);
        Assert.Same(order, mover.Current);
        zone.Enabled = false;
        stage.Host.StepFrames(1);
        Assert.Null(mover.Current);
        // Both range orders write to the same list, so this covers the one dropped when taken and
        // the one dropped on the way.
        Assert.Empty(done);
    }

    [Fact]
    public void The_human_falls_into_a_move_zone_walks_on_into_the_goal_the_door_opens_and_the_stage_is_complete()
    {
        using var log = LumekGame.Tests.LogLines.Capture();
        using var stage = new ActorStage();
        var zone = Resources.Instantiate("Stage/Parts/MoveZone", position: new Vector3(-2f, 0, 0));
        // The zone stands at x = -2, so its target lies at about x = 1.6, just short of the goal's
        // pivot at x = 2. The final position check therefore needs the goal to bring the human the
        // rest of the way.
        zone.Find("Target")!.LocalPosition = new Vector3(3.6f, 0, 0);
        var goal = Resources.Instantiate("Stage/Parts/Goal", position: new Vector3(2f, 0, 0));
        var door = goal.GetComponent<Goal>()!;
        var human = stage.Human(new Vector3(-2f, 1.2f, 0), ropes: 1);
        stage.Host.StepFrames(3);
        Assert.False(door._AnimDoor!.Enabled);

        human.Cut();
        Assert.True(stage.StepUntil(() => human.Prov.GetActionStatus == ActionStatus.Move, 240));
        Assert.True(stage.StepUntil(() => door.IsDoorOpening, 600), $"human at {human.Node.Position}");
        Assert.True(stage.StepUntil(() => stage.Game.Status == GameStatus.Complete, 600), $"human at {human.Node.Position}");
        Assert.Equal(ActionStatus.Goal, human.Prov.GetActionStatus);
        Assert.True(Vector3.DistanceSquared(human.Node.Position, goal.Position) < 0.02f);
        // The human stops: no longer playable, it stays put.
        var at = human.Node.Position;
        stage.Host.StepFrames(30);
        Assert.True(Vector3.Distance(at, human.Node.Position) < 0.05f);
        var hinge = goal.FindDeep("Panel")!;
        // The same opening can be read as a negative angle or as its equivalent past 180: -100 and
        // 260 are one pose, and either form passes.
        Assert.True(hinge.LocalEulerAngles.Y is < -90f or (> 180f and < 270f), $"door at {hinge.LocalEulerAngles.Y}");
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
    }
}
