/*
 * Checks how an enemy gets somewhere: zones that hand its Mover an order, the patrol or target
 * walk that follows, and the Follower that goes after food or decoys. Mover tests start from
 * Walker, a bare dog on a dynamic body, while food tests start from Eater, a spawned dog with its
 * sight attacker switched off. A test gives an order or places a piece, steps frames and reads the
 * position, MoveSpeed, CurrentTarget and action status. Some tests overwrite the mover's _target
 * after the first frame, because it picks an end by itself.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Enemy;
using Xunit;
using static Lumek.Tests.Game.EnemyWorld;
using Attribute = LumekGame.App.Game.Collision.Attribute;
using EnemyActionData = LumekGame.App.Game.Enemy.ActionData;
using EnemyActionType = LumekGame.App.Game.Enemy.ActionType;
using Mover = LumekGame.App.Game.Enemy.Mover;

namespace Lumek.Tests.Game;

/// <summary>Enemy zones, the mover's patrol, target walk, pauses and obstacle turn, and following food.</summary>
public class EnemyMovementTests
{
    /// <summary>A bare enemy that walks: a dynamic body with a mover, facing <paramref name="facing"/>.</summary>
    private static (Enemy E, Mover M) Walker(EnemyWorld w, Vector3 at, Vector3 facing, float idleSec = 0)
    {
        var e = w.Bare(LumekGame.App.Game.Actor.Identifier.Dog, at, kinematic: false);
        e.Node.Rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        var m = e.Node.AddComponent<Mover>();
        Set(m, "_IdleSec", idleSec);
        return (e, m);
    }

    /// <summary>
    /// The ends lie at height 1 by default while the walkers stand at 0, so arriving must not
    /// depend on the height difference.
    /// </summary>
    private static EnemyActionData Patrol(float x0, float x1, float y = 1) =>
        new() { ActionType = EnemyActionType.Move, Point1 = new Vector3(x0, y, 0), Point2 = new Vector3(x1, y, 0) };

    // ---- zones ----

    [Fact]
    public void A_patrol_zone_gives_an_enemy_inside_it_its_ends_and_an_enemy_walking_out_loses_the_order()
    {
        using var w = new EnemyWorld();
        var zone = Resources.Instantiate("Stage/Parts/EnemyMoveZone", position: new Vector3(1, 0, 0));
        var box = zone.GetComponent<BoxCollider>()!;
        // The zone stands at x 1 and is 4 wide, so the ends are 1 - 2 = -1 and 1 + 2 = 3, the two
        // points expected in the order.
        box.Size = new Vector3(4, 2, 2);
        var (e, m) = Walker(w, new Vector3(0, 0, 0), Vector3.UnitX);
        w.Host.StepFrames(3);
        Assert.NotNull(m.Order);
        Assert.Equal((new Vector3(-1, 1, 0), new Vector3(3, 1, 0)), (m.Order!.Point1, m.Order.Point2));
        Assert.Same(box, m.Order.Collider);
        e.Node.Position = new Vector3(6, 0, 0);
        // Node and body are moved together, so neither still holds the old place inside the zone.
        // At x 6 the enemy is well past the end at 3.
        e.Body.Position = new Vector3(6, 0, 0);
        w.Host.StepFrames(3);
        Assert.Null(m.Order);
        Assert.Equal(0f, e.Prov.MoveSpeed);
    }

    [Fact]
    public void A_target_zone_sends_an_enemy_to_its_point_for_good_and_a_human_order_clears_an_enemy_order()
    {
        using var w = new EnemyWorld();
        var zone = Resources.Instantiate("Stage/Parts/EnemyMoveTarget", position: new Vector3(0, 0, 0));
        var (e, m) = Walker(w, new Vector3(0, 0, 0), Vector3.UnitX);
        w.Host.StepFrames(3);
        Assert.Equal(EnemyActionType.MoveTarget, m.Order!.ActionType);
        Assert.Equal(zone.Find("Target")!.Position, m.Order.Point1);
        Assert.True(w.Stage.StepUntil(() => MathF.Abs(e.Node.Position.X - 2) < 0.15f && m.IsPaused, 300), $"at {e.Node.Position}");
        w.Host.StepFrames(30);
        Assert.NotNull(m.Order);                                  // outside the zone now, the order holds
        // Picks the overload for Actor's ActionData, written out in full because the enemy's own
        // type has an alias above. Even an empty one clears the enemy's order.
        m.SetAction(new LumekGame.App.Game.Actor.ActionData());
        Assert.Null(m.Order);
    }

    // ---- the patrol ----

    [Fact]
    public void An_enemy_nearer_the_left_end_walks_to_the_right_end_first_then_back_pausing_at_each()
    {
        using var w = new EnemyWorld();
        var (e, m) = Walker(w, new Vector3(-1.5f, 0, 0), new Vector3(0, 0, -1), idleSec: 0.5f);
        m.SetAction(Patrol(-2, 2));
        w.Host.StepFrames(2);
        // From x -1.5 the left end is 0.5 away and the right end 3.5, and the farther one is
        // chosen.
        Assert.Equal(new Vector3(2, 1, 0), m.CurrentTarget);
        // A pause with no current target marks the arrival at an end; the next target is set when
        // the pause has run out.
        Assert.True(w.Stage.StepUntil(() => m.IsPaused && m.CurrentTarget is null, 400));
        Assert.InRange(e.Node.Position.X, 1.85f, 2.01f);
        // Just after arrival the timer is still close to the full 0.5, so it counts down. The 0.6
        // s stepped next outlasts it.
        Assert.True(m.IdleTimer > 0.4f);
        w.Host.StepSeconds(0.6f);
        Assert.Equal(new Vector3(-2, 1, 0), m.CurrentTarget);
    }

    [Fact]
    public void With_no_pause_an_enemy_still_turns_once_toward_the_camera_in_the_frame_it_arrives()
    {
        using var w = new EnemyWorld();
        var (e, m) = Walker(w, new Vector3(1.9f, 0, 0), Vector3.UnitX);
        m.SetAction(Patrol(-2, 2));
        w.Host.StepFrames(1);
        // Left to itself the mover heads for the far end at -2. The near one is forced so that the
        // enemy, 0.1 away from it, arrives within a few frames.
        Set(m, "_target", (Vector3?)new Vector3(2, 1, 0));       // headed for the near end
        // The first frame may already have begun a turn toward the other end, so the facing is put
        // back to have a known start for the angle.
        e.Node.Rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Vector3? atArrival = null;
        Assert.True(w.Stage.StepUntil(() =>
        {
            // Read inside the condition, because with no idle time the pause is over by the next
            // frame.
            if (m.IsPaused && m.CurrentTarget is null) atArrival = e.Node.Forward;
            return atArrival is not null;
        }, 120));
        // turned from +x toward -z by one frame's turn (2 half turns a second)
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(atArrival!.Value, Vector3.UnitX), -1, 1));
        // One frame is 1/60 s, so the expected turn is 2 * pi / 60, about 0.105 radians or 6
        // degrees, give or take a tenth.
        Assert.InRange(angle, 0.9f * 2 * MathF.PI / 60, 1.1f * 2 * MathF.PI / 60);
        Assert.True(atArrival.Value.Z < 0);
        w.Host.StepFrames(1);
        Assert.Equal(new Vector3(-2, 1, 0), m.CurrentTarget);   // and walks on at once
    }

    [Fact]
    public void An_obstacle_on_the_way_to_one_end_sends_the_enemy_to_the_other_end_after_the_pause()
    {
        using var w = new EnemyWorld();
        var (e, m) = Walker(w, new Vector3(0.5f, 0, 0), -Vector3.UnitX, idleSec: 0.2f);
        // Fills x from -1.1 to -0.9, across the way from 0.5 to the end at -2.
        w.Block(new Vector3(-1, 0.5f, 0), new Vector3(0.2f, 1, 1));
        m.SetAction(Patrol(-2, 2));
        w.Host.StepFrames(1);
        Set(m, "_target", (Vector3?)new Vector3(-2, 1, 0));       // headed for Point1 although it is the nearer end
        e.Node.Rotation = MathUtil.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        // Being blocked looks the same from outside as an arrival: a pause with no target. The
        // position check that follows tells the two apart.
        Assert.True(w.Stage.StepUntil(() => m.IsPaused && m.CurrentTarget is null, 300));
        Assert.True(e.Node.Position.X > -1, $"walked into the block: {e.Node.Position}");
        w.Host.StepSeconds(0.3f);
        Assert.Equal(new Vector3(2, 1, 0), m.CurrentTarget);
    }

    [Fact]
    public void Facing_away_the_enemy_brakes_to_a_stop_while_it_turns_and_speeds_up_once_it_faces_its_goal()
    {
        using var w = new EnemyWorld();
        var (e, m) = Walker(w, new Vector3(0, 0, 0), Vector3.UnitX);
        e.Prov.MoveSpeed = 1.5f;
        m.SetAction(new EnemyActionData { ActionType = EnemyActionType.MoveTarget, Point1 = new Vector3(-4, 0, 0) });
        var speeds = new List<(float Speed, float Dot)>();
        for (int i = 0; i < 60; i++)
        {
            w.Host.StepFrames(1);
            // The dot product runs from -1, facing away from the goal, to 1, facing it. The 0.9
            // used below is about 26 degrees off.
            speeds.Add((e.Prov.MoveSpeed, Vector3.Dot(e.Node.Forward, -Vector3.UnitX)));
        }
        int stop = speeds.FindIndex(s => s.Speed == 0);
        // Rules out two cases: -1, when the speed did not reach zero, and 0, when the enemy halted
        // within the first frame instead of braking.
        Assert.True(stop > 0, "never stopped to turn");
        Assert.All(speeds.Take(stop), s => Assert.True(s.Dot < 0.9f));
        var go = speeds.FindIndex(stop, s => s.Speed > 0);
        // The message is built even when the check passes, and go is -1 if the enemy did not set
        // off, so Math.Max keeps the index valid and lets the assertion do the failing.
        Assert.True(go > stop && speeds[go].Dot >= 0.9f, $"walked off at dot {speeds[Math.Max(go, 0)].Dot}");
        Assert.True(speeds[^1].Speed > speeds[go].Speed);
    }

    [Fact]
    public void An_enemy_standing_exactly_on_its_target_gets_no_direction_and_stays_whole()
    {
        using var w = new EnemyWorld();
        var (e, m) = Walker(w, new Vector3(1, 0, 0), Vector3.UnitX);
        // The goal equals the enemy's position, so the way to it has length zero and normalizing
        // it would give NaN.
        m.SetAction(new EnemyActionData { ActionType = EnemyActionType.MoveTarget, Point1 = new Vector3(1, 0, 0) });
        w.Host.StepFrames(30);
        var p = e.Node.Position;
        // Adding the coordinates lets one call cover all three, since a NaN or an infinity in any
        // of them leaves the sum not finite.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(e.Node.Rotation.W), $"{p} {e.Node.Rotation}");
        Assert.True(m.IsPaused);
        Assert.True(Vector3.Dot(e.Node.Forward, new Vector3(0, 0, -1)) > 0.99f, $"faces {e.Node.Forward}");   // turned to the camera
    }

    [Fact]
    public void An_attack_stops_the_patrol_and_it_starts_over_afterwards()
    {
        using var w = new EnemyWorld();
        var (e, m) = Walker(w, new Vector3(0, 0, 0), -Vector3.UnitX, idleSec: 1);
        m.SetAction(Patrol(-3, 3));
        w.Host.StepFrames(10);
        Assert.True(e.Prov.MoveSpeed > 0);
        e.Prov.SetActionStatus(ActionStatus.Attack);
        w.Host.StepFrames(1);
        // The attack clears the walk fully: no speed, no target and no pause left running. The
        // order itself survives, as the new target after the return to Move shows.
        Assert.Equal((0f, (Vector3?)null, false), (e.Prov.MoveSpeed, m.CurrentTarget, m.IsPaused));
        var x = e.Node.Position.X;
        w.Host.StepFrames(10);
        Assert.Equal(x, e.Node.Position.X, 3);
        e.Prov.SetActionStatus(ActionStatus.Move);
        w.Host.StepFrames(2);
        Assert.NotNull(m.CurrentTarget);
    }

    // ---- food ----

    /// <summary>A still piece of food (or a decoy) on the floor at <paramref name="x"/>.</summary>
    private static Node Food(EnemyWorld w, float x, Attr attr = Attr.Foods)
    {
        var food = Resources.Instantiate("Stage/Parts/Food", position: new Vector3(x, 0.23f, 0));
        // For Foods the part is used as it comes. Another attribute replaces the whole list, so a
        // decoy does not count as food as well.
        if (attr != Attr.Foods) Set(food.GetComponent<Attribute>()!, "_Attrs", new[] { attr });
        return food;
    }

    /// <summary>A bare enemy with eyes and a follower (and an animator whose state the follower reads).</summary>
    private static (Enemy E, Follower F) Eater(EnemyWorld w, float x, Follower.Type type = Follower.Type.Foods, float offset = 0)
    {
        var dog = w.Spawn("Dog", new Vector3(x, 0, 0), facing: 1);
        var f = dog.Get<Follower>();
        Set(f, "_Type", type);
        Set(f, "_OffsetDistance", offset);
        // Switched off so that a sighting cannot order an attack and take the action status away
        // from following.
        dog.Get<LumekGame.App.Game.Enemy.Attacker>().Enabled = false;
        return (dog, f);
    }

    [Theory]
    [InlineData(1.0f, true)]     // squared speed 1: taken
    [InlineData(1.7f, true)]     // 2.89
    [InlineData(1.8f, false)]    // 3.24: falling too fast to be noticed
    public void Food_is_noticed_only_while_it_lies_nearly_still(float speed, bool taken)
    {
        using var w = new EnemyWorld();
        var (dog, f) = Eater(w, 0);
        var food = Food(w, 2.5f);
        var body = food.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        body.Velocity = new Vector3(0, -speed, 0);               // a kinematic body keeps what is written
        w.Host.StepFrames(2);
        Assert.Equal(taken, dog.Prov.GetActionStatus == ActionStatus.Follow);
        // Following food also sets IsDontChangeAction; the decoy test below expects it to stay
        // false.
        Assert.Equal(taken, dog.Prov.IsDontChangeAction);
        Assert.Equal(taken ? food : null, f.Target);
    }

    [Theory]
    [InlineData(2.4f, false)]    // 5.76: held on to
    [InlineData(2.5f, true)]     // 6.25: given up
    public void Food_already_taken_is_given_up_only_when_it_moves_fast(float speed, bool dropped)
    {
        using var w = new EnemyWorld();
        var (dog, f) = Eater(w, 0);
        var food = Food(w, 2.5f);
        // The piece has to be taken at rest before it is sped up. The limit for keeping it is
        // higher than the one for noticing it: 1.8 is too fast to be noticed, yet 2.4 is still
        // held on to.
        w.Host.StepFrames(3);
        Assert.Equal(ActionStatus.Follow, dog.Prov.GetActionStatus);
        var body = food.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        body.Velocity = new Vector3(speed, 0, 0);
        w.Host.StepFrames(2);
        Assert.Equal(dropped ? ActionStatus.Move : ActionStatus.Follow, dog.Prov.GetActionStatus);
        Assert.Equal(!dropped, dog.Prov.IsDontChangeAction);
        // Giving up also stops the walk and clears the target, so the enemy does not coast on
        // toward the lost piece.
        if (dropped) Assert.Equal((0f, (Node?)null), (dog.Prov.MoveSpeed, f.Target));
    }

    [Theory]
    [InlineData(false, false)]   // a solid block between the eyes and the food hides it
    [InlineData(true, true)]     // a trigger does not
    public void Only_a_solid_collider_between_hides_the_food(bool trigger, bool taken)
    {
        using var w = new EnemyWorld();
        var (dog, _) = Eater(w, 0);
        Food(w, 3f);
        var block = w.Block(new Vector3(1.5f, 0.5f, 0), new Vector3(0.2f, 1, 1));
        block.GetComponent<BoxCollider>()!.IsTrigger = trigger;
        w.Host.StepFrames(3);
        Assert.Equal(taken, dog.Prov.GetActionStatus == ActionStatus.Follow);
    }

    [Fact]
    public void A_decoy_is_followed_without_giving_up_the_attacks()
    {
        using var w = new EnemyWorld();
        var (dog, f) = Eater(w, 0, Follower.Type.Decoy);
        Food(w, -2f);                                             // food does not interest a decoy follower
        w.Host.StepFrames(3);
        Assert.Null(f.Target);
        Food(w, 2.5f, Attr.Decoy);
        w.Host.StepFrames(3);
        Assert.Equal(ActionStatus.Follow, dog.Prov.GetActionStatus);
        Assert.False(dog.Prov.IsDontChangeAction);
    }

    [Fact]
    public void An_enemy_walks_up_to_the_food_and_stops_short_of_it_by_its_offset_eating()
    {
        using var w = new EnemyWorld();
        var (dog, _) = Eater(w, 0, offset: 0.8f);
        Food(w, 3f);
        w.Host.StepSeconds(5);
        Assert.Equal(ActionStatus.Follow, dog.Prov.GetActionStatus);
        // The food lies at x 3 and the offset is 0.8, so the enemy should stop near 3 - 0.8 = 2.2,
        // with 0.05 allowed either way.
        Assert.InRange(dog.Node.Position.X, 2.15f, 2.25f);
        Assert.True(dog.Anim.GetCurrentStateInfo().IsTag("Eat"), dog.Anim.GetCurrentStateInfo().Name);
        Assert.Equal(0f, dog.Prov.MoveSpeed);
    }

    [Fact]
    public void Food_that_vanishes_is_given_up_like_food_that_ran_off()
    {
        using var w = new EnemyWorld();
        var (dog, f) = Eater(w, 0);
        var food = Food(w, 2.5f);
        w.Host.StepFrames(3);
        Assert.Equal(ActionStatus.Follow, dog.Prov.GetActionStatus);
        EngineObject.Destroy(food);
        w.Host.StepFrames(3);
        Assert.Equal(ActionStatus.Move, dog.Prov.GetActionStatus);
        // A destroyed piece has no speed left to judge, so the follower has to notice the loss
        // itself. It then resets the same flag, speed and target as for food that ran off.
        Assert.Equal((false, 0f, (Node?)null), (dog.Prov.IsDontChangeAction, dog.Prov.MoveSpeed, f.Target));
    }
}
