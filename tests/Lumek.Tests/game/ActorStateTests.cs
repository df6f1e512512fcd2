/*
 * Follows the human's two linked states, Status and ActionStatus, from Init through Caught to Fine
 * and Air, then Move on landing, and to Dead. Tests spawn it with fixed joints as ropes, step one
 * frame so it becomes Caught, and then cut ropes, move the ground or teleport the body. Cutting
 * destroys a joint and notifies the Controller, which releases the human when no rope is left.
 * Most checks read the Provider, and the losing rules also read the game status. Landed is the
 * shared shortcut to a settled, walking human.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>The human from hanging to standing, and the rulings on grounding and losing.</summary>
public class ActorStateTests
{
    /// <summary>
    /// Compares rotations rather than angles. A quaternion and its negative describe the same
    /// rotation, hence the absolute value. The 0.9999 threshold allows about 1.6 degrees of
    /// difference, since the dot product is the cosine of half the angle.
    /// </summary>
    private static void AssertEuler(Vector3 expected, Quaternion actual)
    {
        var want = MathUtil.Euler(expected);
        Assert.True(MathF.Abs(Quaternion.Dot(want, actual)) > 0.9999f, $"rotation {MathUtil.ToEuler(actual)}, expected {expected}");
    }

    [Fact]
    public void Hung_from_two_ropes_it_stays_caught_after_one_cut_and_falls_lands_and_walks_after_the_second()
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0));
        Assert.Equal(Status.Init, h.Prov.GetStatus);
        AssertEuler(Controller.CaughtEuler, h.Node.Rotation);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, h.Prov.Rigid!.Constraints);
        stage.Host.StepFrames(1);
        Assert.Equal(Status.Caught, h.Prov.GetStatus);
        stage.Host.StepFrames(30);
        Assert.True(h.Node.Position.Y > 1.9f, $"a held human does not fall (y {h.Node.Position.Y})");

        h.Cut();
        stage.Host.StepFrames(30);
        Assert.Equal((Status.Caught, ActionStatus.Caught), (h.Prov.GetStatus, h.Prov.GetActionStatus));
        Assert.True(h.Node.Position.Y > 1.9f);

        h.Cut();
        // No frame is stepped between the cut and this check: the release happens inside the
        // notification itself.
        Assert.Equal((Status.Fine, ActionStatus.Air), (h.Prov.GetStatus, h.Prov.GetActionStatus));
        AssertEuler(Controller.ReleaseEuler, h.Node.Rotation);
        Assert.True(stage.StepUntil(() => h.Prov.GetActionStatus == ActionStatus.Move), "the human lands");
        Assert.True(h.Prov.IsGrounded);
        Assert.Null(h.Prov.Collider!.Material);
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, h.Prov.Rigid.Constraints);
        Assert.InRange(h.Node.Position.Y, -0.05f, 0.1f);
        // A second of further frames would expose a bounce that flips it back to Air, or a topple
        // now that the rotation is no longer fully frozen.
        stage.Host.StepFrames(60);
        Assert.Equal(ActionStatus.Move, h.Prov.GetActionStatus);
        Assert.True(h.Node.Up.Y > 0.95f, "it stands upright");
    }

    [Fact]
    public void A_cut_notice_while_not_caught_changes_nothing()
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0), ropes: 0);
        h.Controller.Notification();
        Assert.Equal(Status.Init, h.Prov.GetStatus);
        stage.Host.StepFrames(1);
        // The first frame makes even a ropeless human Caught, so the state is forced to a walking
        // one before the second notice.
        h.Prov.SetStatus(Status.Fine);
        h.Prov.SetActionStatus(ActionStatus.Move);
        h.Controller.Notification();
        Assert.Equal((Status.Fine, ActionStatus.Move), (h.Prov.GetStatus, h.Prov.GetActionStatus));
    }

    [Fact]
    public void Ground_touched_while_hanging_sets_grounded_but_the_release_clears_it_so_the_fall_ends_in_a_landing()
    {
        using var stage = new ActorStage();
        // Feet a hair above the floor: the box rests on it while the ropes hold.
        var h = stage.Human(new Vector3(0, 0.0f, 0), ropes: 1);
        Assert.True(stage.StepUntil(() => h.Prov.IsGrounded, 60), "touching the floor while hanging grounds it");
        Assert.Equal(ActionStatus.Caught, h.Prov.GetActionStatus);
        h.Cut();
        // If the flag survived the release, the human would already count as grounded and no
        // landing would be left to turn Air into Move.
        Assert.False(h.Prov.IsGrounded);
        Assert.True(stage.StepUntil(() => h.Prov.GetActionStatus == ActionStatus.Move, 120), "the released human lands where it stands");
    }

    [Fact]
    public void Losing_the_ground_while_hanging_keeps_the_caught_action()
    {
        using var stage = new ActorStage();
        var ledge = stage.AddBox("Ledge", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        var h = stage.Human(new Vector3(0, 1.0f, 0), ropes: 1);
        Assert.True(stage.StepUntil(() => h.Prov.IsGrounded, 60));
        // Without the Caught state, losing this contact above a floor one unit lower would turn
        // the action to Air.
        ledge.SetActive(false);
        stage.Host.StepFrames(10);
        Assert.Equal((Status.Caught, ActionStatus.Caught), (h.Prov.GetStatus, h.Prov.GetActionStatus));
    }

    /// <summary>
    /// The single frame before the cut matters: a notice that arrives while the human is still in
    /// Init is ignored, and it would never be released.
    /// </summary>
    private static ActorStage.Actor Landed(ActorStage stage, Vector3 feet)
    {
        var h = stage.Human(feet, ropes: 1);
        stage.Host.StepFrames(1);
        h.Cut();
        Assert.True(stage.StepUntil(() => h.Prov.GetActionStatus == ActionStatus.Move), "the human lands");
        stage.Host.StepFrames(30);      // settled on its feet after the landing's small bounce
        return h;
    }

    /// <summary>
    /// The first two rows straddle the 0.3 limit. The last two show that even a gap of 5 does not
    /// drop the human once the game has left Play.
    /// </summary>
    [Theory]
    [InlineData(0.29f, GameStatus.Play, ActionStatus.Move)]
    [InlineData(0.31f, GameStatus.Play, ActionStatus.Air)]
    [InlineData(5f, GameStatus.Play, ActionStatus.Air)]
    [InlineData(5f, GameStatus.Complete, ActionStatus.Move)]
    [InlineData(5f, GameStatus.GameOver, ActionStatus.Move)]
    public void When_the_last_ground_contact_ends_only_a_gap_of_0_3_or_more_below_a_playing_human_drops_it(
        float gap, GameStatus status, ActionStatus expected)
    {
        using var stage = new ActorStage();
        // The floor is one unit thick, so its top is 0.5 above its centre, here at -9.5, leaving
        // the ledge to land on. Later, a root resting at y = 0.02 with a gap of 0.31 puts the
        // centre at -0.79 and the top at -0.29.
        stage.Floor.Position = new Vector3(0, -10, 0);
        var ledge = stage.AddBox("Ledge", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2));
        var h = Landed(stage, new Vector3(0, 0.5f, 0));
        // The gap is measured from the root, which rests a little above the ledge's top.
        stage.Floor.Position = new Vector3(0, h.Node.Position.Y - gap - 0.5f, 0);
        stage.Game.SetStatus(status);
        // Away goes the ledge; the floor waits below, unreached within the next few frames.
        ledge.SetActive(false);
        stage.Host.StepFrames(3);
        Assert.Equal(expected, h.Prov.GetActionStatus);
        Assert.Equal(expected != ActionStatus.Air, h.Prov.IsGrounded);
    }

    /// <summary>
    /// The human dies in each row and its body collider goes off; what differs is that the game
    /// moves to GameOver from Play and otherwise keeps its status.
    /// </summary>
    [Theory]
    [InlineData(GameStatus.Play, GameStatus.GameOver)]
    [InlineData(GameStatus.Complete, GameStatus.Complete)]
    [InlineData(GameStatus.Startup, GameStatus.Startup)]
    public void A_human_death_loses_the_stage_only_during_play(GameStatus before, GameStatus after)
    {
        using var stage = new ActorStage(before);
        var h = stage.Human(new Vector3(0, 2, 0));
        stage.Host.StepFrames(1);
        h.Hit(DamageType.Death);
        Assert.Equal(Status.Dead, h.Prov.GetStatus);
        Assert.Equal(after, stage.Game.Status);
        Assert.False(h.Prov.Collider!.Enabled);
    }

    /// <summary>
    /// The rows bracket the limits without fixing them: sideways between 11 and 14, downwards
    /// between -9 and -11. Upwards, 22 kills, and so does 4 out of the plane.
    /// </summary>
    [Theory]
    // Held by its ropes or free: carried far to a side, up or out of the plane, or fallen below the stage.
    [InlineData(2, 14f, 3f, 0f, true)]
    [InlineData(2, -14f, 3f, 0f, true)]
    [InlineData(2, 0f, 22f, 0f, true)]
    [InlineData(0, 0f, 3f, 4f, true)]
    [InlineData(0, 3f, -11f, 0f, true)]
    [InlineData(0, -14f, 5f, 0f, true)]
    // Anywhere a stage can hold it, it lives.
    [InlineData(2, 11f, 3f, 0f, false)]
    [InlineData(0, -6f, -9f, 0f, false)]
    public void A_human_carried_out_of_the_stage_dies_and_the_stage_is_lost(int ropes, float x, float y, float z, bool dies)
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0), ropes);
        stage.Host.StepFrames(2);
        // With no ropes the human is still Caught after the first frames; the notice releases it,
        // which is why a surviving free one is expected to be Fine.
        if (ropes == 0) h.Controller.Notification();
        var rb = h.Prov.Rigid!;
        // Carried there by its ropes (their world anchors move with it) or thrown there free.
        rb.Position = new Vector3(x, y, z);
        // Anchors left at the old place would pull the body back towards the stage before its
        // position could be judged.
        foreach (var j in h.Ropes)
        {
            j.AutoConfigureConnectedAnchor = false;
            j.ConnectedAnchor = new Vector3(x, y, z);
        }
        stage.Host.StepFrames(3);
        Assert.Equal(dies ? Status.Dead : ropes > 0 ? Status.Caught : Status.Fine, h.Prov.GetStatus);
        Assert.Equal(dies ? GameStatus.GameOver : GameStatus.Play, stage.Game.Status);
    }

    [Fact]
    public void Playable_follows_the_game_status_and_a_non_human_stays_in_init()
    {
        using var stage = new ActorStage(GameStatus.Startup);
        var h = stage.Human(new Vector3(0, 2, 0));
        Assert.False(h.Prov.IsPlayable);
        stage.Game.SetStatus(GameStatus.Play);
        Assert.True(h.Prov.IsPlayable);
        stage.Game.SetStatus(GameStatus.Complete);
        Assert.False(h.Prov.IsPlayable);

        var dog = new Node("Dog");
        // Kept inactive while it is assembled, so the identifier is in place before the components
        // start working.
        dog.SetActive(false);
        stage.Host.Spawn(dog);
        dog.AddComponent<Rigidbody>();
        dog.AddComponent<BoxCollider>();
        var prov = dog.AddComponent<Provider>();
        dog.AddComponent<Controller>();
        // The identifier is a private field, so it is written by reflection; renaming the field
        // breaks this test at run time, not at compile time.
        typeof(Provider).GetField("_Identifier", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(prov, Identifier.Dog);
        dog.SetActive(true);
        stage.Host.StepFrames(3);
        // A human would be Caught after its first frame.
        Assert.Equal(Status.Init, prov.GetStatus);
        Assert.Equal(AttrUtil.Get(Attr.BodyS), prov.BodySizeAttr());
    }

    [Fact]
    public void A_jump_turns_to_air_one_frame_later_unless_it_was_cancelled()
    {
        using var stage = new ActorStage();
        var h = Landed(stage, new Vector3(0, 0.5f, 0));
        h.Prov.SetActionStatus(ActionStatus.Jump);
        stage.Host.StepFrames(1);
        Assert.Equal(ActionStatus.Air, h.Prov.GetActionStatus);
        Assert.False(h.Prov.IsGrounded);

        // Placed three units aside, so the two humans do not touch while both stand on the floor.
        var g = Landed(stage, new Vector3(3, 0.5f, 0));
        g.Prov.SetActionStatus(ActionStatus.Jump);
        // Replaces the jump before a frame has passed, so the delayed change to Air must find
        // another action and leave it alone.
        g.Prov.SetActionStatus(ActionStatus.Gimmick);
        stage.Host.StepFrames(1);
        Assert.Equal(ActionStatus.Gimmick, g.Prov.GetActionStatus);
    }
}
