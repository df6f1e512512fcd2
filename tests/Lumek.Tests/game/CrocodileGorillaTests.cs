/*
 * Runs the crocodile and the gorilla in a small simulated enemy world and checks their state after
 * hits, bites and rope cuts. The crocodile tests spawn it, usually blinded so that it starts no
 * bite of its own, then drive it by delivered hits or by setting its action status. The gorilla
 * tests build a stage tree first and step a few frames, because hanging is settled once frames run
 * and not when the gorilla is created. What ends the hanging is then varied: the rope's cut, the
 * human's release, or a missing partner.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Enemy;
using LumekGame.App.Scene;
using LumekGame.Tests;
using Xunit;
using static Lumek.Tests.Game.EnemyWorld;
using HitParam = LumekGame.App.Game.Collision.HitParam;

namespace Lumek.Tests.Game;

/// <summary>The crocodile's jaws and its own rules of death; the gorilla hung from a rope.</summary>
public class CrocodileGorillaTests
{
    // ---- crocodile ----

    private static Enemy Croc(EnemyWorld w, float toIdle = 1f)
    {
        // Tests that need the crocodile to attack on sight must spawn it directly, since this
        // helper empties its look directions.
        var croc = w.Spawn("Crocodile", new Vector3(0, 0, 0), facing: -1);
        Set(croc.Get<Crocodile>(), "_AttackToIdleSec", toIdle);
        Set(croc.Get<LumekGame.App.Game.Enemy.Attacker>(), "_Direction", new List<Vector3>());   // it sees nothing
        return croc;
    }

    public enum From { None, EnemyAbove, EnemySide, Gimmick }

    [Theory]
    [InlineData(DamageType.Explosion, From.None, true)]
    [InlineData(DamageType.Death, From.None, true)]          // nothing to say where it came from: it kills
    [InlineData(DamageType.Death, From.Gimmick, true)]
    [InlineData(DamageType.Death, From.EnemySide, true)]
    [InlineData(DamageType.Death, From.EnemyAbove, false)]   // an enemy landing on it from above does not
    [InlineData(DamageType.Contact, From.None, false)]
    [InlineData(DamageType.Burn, From.None, false)]
    [InlineData(DamageType.Head, From.None, false)]
    public void The_crocodile_decides_which_hits_kill_it(DamageType type, From from, bool dies)
    {
        using var w = new EnemyWorld();
        var croc = Croc(w);
        w.Host.StepFrames(2);
        // The dog above is 2 up and 0.1 aside, the other 2 aside and 0.3 up. The block is also 2
        // up but still kills, so height alone does not spare the crocodile: the source must be an
        // enemy as well.
        Node? source = from switch
        {
            From.EnemyAbove => w.Bare(Identifier.Dog, new Vector3(0.1f, 2, 0)).Node,
            From.EnemySide => w.Bare(Identifier.Dog, new Vector3(2, 0.3f, 0)).Node,
            From.Gimmick => w.Block(new Vector3(0, 2, 0), Vector3.One),
            _ => null,
        };
        HitLookup.Deliver(croc.Node, new HitParam { Type = type, DamageTrans = source });
        // Read without stepping a frame, so the decision has to be made while the hit is being
        // delivered.
        Assert.Equal(!dies, croc.Prov.IsAlive);
    }

    [Fact]
    public void A_dead_crocodile_becomes_a_ragdoll_thrown_up_on_IgnoreHuman()
    {
        using var w = new EnemyWorld();
        var croc = Croc(w);
        w.Host.StepFrames(2);
        var c = croc.Get<Crocodile>();
        // The ragdoll bodies are kinematic while it lives, leaving the pose to the animator.
        Assert.All(c.RagdollBodies, b => Assert.True(b.IsKinematic));
        HitLookup.Deliver(croc.Node, new HitParam { Type = DamageType.Explosion });
        Assert.Equal(Status.Dead, croc.Prov.GetStatus);
        Assert.False(croc.Anim.Enabled);
        Assert.False(croc.Prov.Collider!.Enabled);
        Assert.True(croc.Body.IsKinematic);
        Assert.All(croc.Node.SelfAndDescendants(), n => Assert.Equal(Layer.Number(Layer.IgnoreHuman), n.Layer));
        // The animator, collider and layers change within the hit itself; the ragdoll is checked
        // one frame later, when its bodies are dynamic and the upward throw shows in their
        // velocity.
        w.Host.StepFrames(1);
        Assert.NotEmpty(c.RagdollBodies);
        Assert.All(c.RagdollBodies, b => Assert.False(b.IsKinematic));
        // The mean is tested, so a single bone may be slower than 3 as long as the ragdoll as a
        // whole flies up.
        Assert.True(c.RagdollBodies.Average(b => b.Velocity.Y) > 3, $"{c.RagdollBodies.Average(b => b.Velocity.Y)}");
    }

    [Fact]
    public void A_bite_opens_the_bite_box_and_after_its_time_goes_back_to_idle_unless_a_new_bite_came_meanwhile()
    {
        using var w = new EnemyWorld();
        var croc = Croc(w, toIdle: 1f);
        var c = croc.Get<Crocodile>();
        var box = croc.Node.Find("BiteBox")!.GetComponent<BoxCollider>()!;
        w.Host.StepFrames(2);
        Assert.False(box.Enabled);
        croc.Prov.SetActionStatus(ActionStatus.Attack);
        Assert.True(c.IsBiting && box.Enabled);
        w.Host.StepFrames(1);
        // During a blend the bite is still the next state; once the blend is over there is no next
        // name and the current state is read instead.
        Assert.Equal("Bite", croc.Anim.GetNextStateInfo().Name is { Length: > 0 } next ? next : croc.Anim.GetCurrentStateInfo().Name);
        w.Host.StepSeconds(0.6f);
        croc.Prov.SetActionStatus(ActionStatus.Move);           // something else ended the first bite...
        croc.Prov.SetActionStatus(ActionStatus.Attack);         // ...and a second one starts 0.6 s in
        Assert.Equal(2, c.Bites);
        // The first bite would end at about 1.0 s and the second at about 1.6 s. This check falls
        // at about 1.2 s, between the two, and the one after the next step at about 1.7 s, past
        // both.
        w.Host.StepSeconds(0.6f);                               // the first bite's second is up: it must not close the second
        Assert.True(box.Enabled);
        w.Host.StepSeconds(0.5f);
        Assert.False(box.Enabled);
        Assert.Equal(ActionStatus.Move, croc.Prov.GetActionStatus);
        // The status is back to Move at once, but the animator may need some frames to blend into
        // Idle.
        Assert.True(w.Stage.StepUntil(() => croc.Anim.GetCurrentStateInfo().Name == "Idle", 60));
    }

    [Fact]
    public void With_no_time_to_idle_the_bite_box_stays_open()
    {
        using var w = new EnemyWorld();
        var croc = Croc(w, toIdle: 0);
        w.Host.StepFrames(2);
        croc.Prov.SetActionStatus(ActionStatus.Attack);
        w.Host.StepSeconds(3);
        // A time of 0 means no timed end, not an immediate one: after 3 s the box is still open.
        Assert.True(croc.Node.Find("BiteBox")!.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void The_bite_box_keeps_its_height_over_the_chin_and_moves_with_it()
    {
        using var w = new EnemyWorld();
        var croc = Croc(w);
        var box = croc.Node.Find("BiteBox")!;
        var chin = croc.Node.FindDeep("Chin")!;
        var rest = box.Position.Y;
        w.Host.StepFrames(1);
        Assert.Equal(rest, box.Position.Y, 2);                  // not dropped to the chin's change (0) at the first frame
        croc.Anim.Enabled = false;                              // hold the chin where the test puts it
        // One frame with the animator off settles box and chin, so both baselines belong to the
        // same held pose.
        w.Host.StepFrames(1);
        var (chinAt, boxAt) = (chin.Position.Y, box.Position.Y);
        chin.Position += new Vector3(0, -0.1f, 0);
        w.Host.StepFrames(1);
        // The box must shift by as much as the chin did, here about -0.1, and keep its own offset
        // instead of taking over the chin's height.
        Assert.Equal(boxAt + (chin.Position.Y - chinAt), box.Position.Y, 3);
    }

    [Fact]
    public void A_seen_human_is_bitten()
    {
        using var w = new EnemyWorld();
        // Spawned without the blinding helper, with the human 1.2 away, so sight, bite and damage
        // run as a whole chain.
        var croc = w.Spawn("Crocodile", new Vector3(1, 0, 0), facing: -1);
        var human = w.Stage.Human(new Vector3(-0.2f, 0, 0), ropes: 0);
        Assert.True(w.Stage.StepUntil(() => !human.Prov.IsAlive, 120));
        Assert.True(croc.Prov.IsAlive);
    }

    // ---- gorilla ----

    /// <summary>A group node holding a rope and a hanging gorilla, and the human, in one stage root.</summary>
    private static (Node Root, Enemy Gorilla, LumekGame.App.Game.Rope.Rope Rope, ActorStage.Actor Human) Hung(EnemyWorld w, bool withRope = true, bool withHuman = true)
    {
        // Rope and gorilla share the group while the human hangs directly under the root, so the
        // rope is found among the gorilla's siblings and the human in the wider stage.
        var root = w.Host.CreateNode("StageRoot");
        var group = w.Host.CreateNode("GorillaGroup");
        group.SetParent(root, keepWorldPose: false);
        LumekGame.App.Game.Rope.Rope? rope = null;
        if (withRope)
        {
            var r = Resources.Instantiate("Rope/Rope", group, new Vector3(0, 6, 0));
            rope = r.GetComponent<LumekGame.App.Game.Rope.Rope>();
        }
        var g = Resources.Instantiate("Actor/Enemy/Gorilla", group, new Vector3(0, 3, 0), MathUtil.Euler(0, 180, 0));
        // Set before any frame is stepped, so the gorilla already counts as roped when it first
        // runs.
        Set(g.GetComponent<Gorilla>()!, "_IsFixedRope", true);
        ActorStage.Actor? human = null;
        if (withHuman)
        {
            human = w.Stage.Human(new Vector3(-3, 2, 0), ropes: 1);
            human.Node.SetParent(root, keepWorldPose: true);
        }
        // Rope or human is null when left out; callers that leave one out must not use it.
        return (root, new Enemy(g), rope!, human!);
    }

    [Fact]
    public void A_hanging_gorilla_hangs_still_under_its_rope_until_the_rope_is_cut_and_then_falls_pushed_down()
    {
        using var w = new EnemyWorld();
        var (_, g, rope, human) = Hung(w);
        // Taken before the first frame, because hanging moves the gorilla under the rope node and
        // the release has to bring it back to this parent.
        var group = g.Node.Parent;
        w.Host.StepFrames(3);
        var gorilla = g.Get<Gorilla>();
        Assert.True(gorilla.IsHanging);
        Assert.True(g.Body.IsKinematic);
        Assert.Same(rope.Node, g.Node.Parent);
        Assert.True(g.Prov.IsDontChangeAction);
        Assert.Equal("Hang", g.Anim.GetCurrentStateInfo().Name);
        w.Host.StepSeconds(1);
        Assert.Equal(3f, g.Node.Position.Y, 2);

        rope.Chains[2].OnHit(new LumekGame.App.Game.Rope.HitParam());   // a swipe through it; the human is still caught
        w.Host.StepFrames(2);
        Assert.True(human.Prov.IsCaught);
        Assert.False(gorilla.IsHanging);
        Assert.False(g.Body.IsKinematic);
        Assert.Same(group, g.Node.Parent);
        Assert.False(g.Prov.IsDontChangeAction);
        // Two frames of gravity alone give only a fraction of this speed, so the release itself
        // must push the gorilla down.
        Assert.True(g.Body.Velocity.Y <= -2.99f, $"{g.Body.Velocity}");
    }

    [Theory]
    [InlineData(GameMode.Normal, true)]
    [InlineData(GameMode.Multiple, false)]   // a versus race: only the cut lets it go
    public void The_human_going_free_lets_a_hanging_gorilla_go(GameMode mode, bool released)
    {
        using var w = new EnemyWorld();
        // Set before the gorilla is created, so the mode already holds when it starts to hang.
        w.Stage.Game.Mode = mode;
        var (_, g, _, human) = Hung(w);
        w.Host.StepFrames(3);
        human.Cut();
        w.Host.StepFrames(2);
        // The human is free in both modes, which leaves the mode as the one thing that decides
        // whether the gorilla falls.
        Assert.Equal(Status.Fine, human.Prov.GetStatus);
        Assert.Equal(!released, g.Get<Gorilla>().IsHanging);
        Assert.Equal(!released, g.Body.IsKinematic);
    }

    [Fact]
    public void A_gorilla_hung_after_the_human_is_already_free_falls_at_once_and_is_not_left_marked_as_hanging()
    {
        using var w = new EnemyWorld();
        var (_, g, _, human) = Hung(w);
        human.Prov.SetStatus(Status.Fine);                      // free before the gorilla first becomes active
        w.Host.StepFrames(3);
        // No status change happens after the gorilla starts, so it has to read the human's current
        // status and not just wait for a change.
        Assert.False(g.Get<Gorilla>().IsHanging);
        Assert.False(g.Prov.IsDontChangeAction);
        Assert.False(g.Body.IsKinematic);
    }

    [Theory]
    [InlineData(false, true, "no rope in its group")]
    [InlineData(true, false, "no human in the stage")]
    public void A_gorilla_without_its_rope_or_human_says_so_and_stands_unhung(bool rope, bool human, string why)
    {
        using var w = new EnemyWorld();
        using var log = LogLines.Capture();
        var (root, g, _, _) = Hung(w, rope, human);
        // The static stage check must name the same missing partner as the log does at run time,
        // and it does so before any frame is stepped.
        Assert.Contains(StageCheck.Run(root), p => p.StartsWith("GorillaGroup/Gorilla") && p.Contains(rope ? "human" : "rope"));
        w.Host.StepFrames(3);
        Assert.True(log.Contains(why));
        Assert.False(g.Get<Gorilla>().IsHanging);
        // An unhung gorilla must keep a dynamic body and free actions, or it would stay frozen in
        // the air with nothing to release it.
        Assert.False(g.Body.IsKinematic);
        Assert.False(g.Prov.IsDontChangeAction);
    }
}
