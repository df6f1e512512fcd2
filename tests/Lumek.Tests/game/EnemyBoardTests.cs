/*
 * Checks a board that keeps its enemy from turning until it breaks, and the helper that throws
 * loose pieces apart. The board tests share OnBoard, which hangs a spawned dog on a joint inside a
 * disposable EnemyWorld and returns the parts a test needs to cut, kill or inspect. They step
 * frames, take the support or the life away and then read IsBroken. The last test calls PieceBurst
 * directly on nodes built by hand, with no enemy involved.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Gimmick;
using Xunit;
using static Lumek.Tests.Game.EnemyWorld;
using HitParam = LumekGame.App.Game.Collision.HitParam;

namespace Lumek.Tests.Game;

/// <summary>The board an enemy stands on while ropes hold it, and the burst of pieces it shares with other breakables.</summary>
public class EnemyBoardTests
{
    /// <summary>A dog standing on the shipped board at <paramref name="at"/>, held by a fixed joint to the world.</summary>
    private static (Enemy Dog, EnemyBoard Board, Node Planks, FixedJoint Rope) OnBoard(EnemyWorld w, Vector3 at)
    {
        var dog = w.Spawn("Dog", at, facing: 1);
        var planks = Resources.Instantiate("Stage/Parts/EnemyBoard", dog.Node, at);
        planks.Name = "Board";
        var board = dog.Node.AddComponent<EnemyBoard>();
        // Written before any frame is stepped, so the board has its animator by its first update.
        Set(board, "_Anim", planks.GetComponent<Engine.Animation.Animator>());
        var rope = dog.Node.AddComponent<FixedJoint>();
        return (dog, board, planks, rope);
    }

    [Fact]
    public void A_board_holds_the_enemy_unturnable_and_bursts_when_it_reaches_the_ground()
    {
        using var w = new EnemyWorld();
        var (dog, board, planks, rope) = OnBoard(w, new Vector3(0, 3, 0));
        // Captured before the first frame, so that the check after the break compares the whole
        // set of flags and not just the frozen turn.
        var before = dog.Body.Constraints;
        w.Host.StepFrames(3);
        Assert.True(dog.Body.Constraints.HasFlag(RigidbodyConstraints.FreezeRotationY));
        Assert.False(board.IsBroken);
        w.Host.StepSeconds(1);
        Assert.False(board.IsBroken);                           // hanging: nothing below

        EngineObject.Destroy(rope);                             // cut down
        Assert.True(w.Stage.StepUntil(() => board.IsBroken, 120));
        Assert.True(dog.Node.Position.Y < 0.3f, $"broke at {dog.Node.Position.Y}");
        Assert.Equal(before, dog.Body.Constraints);
        var pieces = planks.Children.Select(p => p.GetComponent<Rigidbody>()).ToList();
        Assert.All(pieces, p => Assert.NotNull(p));
        var outer = planks.Children[0];
        // Measured in the horizontal plane, so that falling alone does not count as bursting
        // apart.
        float Apart() => new Vector2(outer.Position.X - dog.Node.Position.X, outer.Position.Z - dog.Node.Position.Z).Length();
        var d0 = Apart();
        w.Host.StepFrames(15);
        Assert.True(Apart() > d0 + 0.05f, $"the planks did not burst apart: {d0} -> {Apart()}");
        Assert.True(w.Stage.StepUntil(() => !planks.ActiveSelf, 200), "the board never hid after its break");
        Assert.True(dog.Prov.IsAlive);
    }

    [Fact]
    public void An_enemy_that_dies_in_the_air_bursts_its_board_at_once_and_its_joint_goes()
    {
        using var w = new EnemyWorld();
        var (dog, board, _, rope) = OnBoard(w, new Vector3(0, 3, 0));
        w.Host.StepFrames(3);
        HitLookup.Deliver(dog.Node, new HitParam { Type = DamageType.Death });
        Assert.True(board.IsBroken);
        w.Host.StepFrames(1);
        // Destruction may still be waiting to be carried out after one frame, so a pending joint
        // counts as gone too.
        Assert.True(rope.IsDestroyed || rope.IsDestroyPending);
    }

    [Fact]
    public void An_enemy_already_dead_when_the_board_wakes_bursts_it_at_once()
    {
        using var w = new EnemyWorld();
        var (dog, board, _, _) = OnBoard(w, new Vector3(0, 3, 0));
        // Set before the first frame, so the board meets an enemy that is dead from its first
        // update on.
        dog.Prov.SetStatus(Status.Dead);
        w.Host.StepFrames(2);
        Assert.True(board.IsBroken);
    }

    [Fact]
    public void Burst_pieces_get_bodies_of_their_own_this_frame_and_fly_from_the_centre_falling_off_with_distance()
    {
        using var w = new EnemyWorld();
        var group = w.Host.CreateNode("Group");
        group.Position = new Vector3(0, 5, 0);
        var pieces = new List<Node>();
        // Two pieces lie at unequal distances on opposite sides of the centre, 0.5 and 0.3, so a
        // push that falls off can be told from a constant one; the third, at 3, is out of reach.
        foreach (var x in new[] { -0.5f, 0.3f, 3f })
        {
            var p = w.Host.CreateNode($"Piece{x}");
            p.SetParent(group, keepWorldPose: false);
            p.LocalPosition = new Vector3(x, 0, 0);
            var c = p.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.2f);
            // Starts disabled so that the check after the burst proves the burst enabled it.
            c.Enabled = false;
            pieces.Add(p);
        }
        PieceBurst.Burst(pieces, group.Position);
        Assert.All(pieces, p => Assert.True(p.GetComponent<BoxCollider>()!.Enabled));
        w.Host.StepFrames(1);
        var v = pieces.Select(p => p.GetComponent<Rigidbody>()!.Velocity).ToList();
        Assert.True(v[0].X < -0.5f && v[1].X > 0.5f, $"{v[0]} {v[1]}");     // away from the centre, on both sides
        Assert.True(v[1].X > -v[0].X, "the nearer piece was not pushed harder");
        // Looks at X alone, because a piece the burst did not reach may still fall.
        Assert.True(MathF.Abs(v[2].X) < 1e-3f, $"a piece out of reach moved: {v[2]}");
    }
}
