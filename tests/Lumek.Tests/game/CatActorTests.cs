using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Gimmick;
using LumekGame.App.Game.Rope;
using LumekGame.App.Scene;
using Lumek.Tests.Support;
using Xunit;
using CatController = LumekGame.App.Game.Actor.Cat.Controller;
using CatRopeFixer = LumekGame.App.Game.Actor.Cat.RopeFixer;
using HitParam = LumekGame.App.Game.Collision.HitParam;

namespace Lumek.Tests.Game;

/// <summary>
/// The caged cats on the rope test stage: the shipped cat templates under one "Cats" node, each tied by real ropes
/// (which never cut each other, as in the Cat stages) over a floor whose top is at y = -0.5.
/// </summary>
public sealed class CatActorTests
{
    private sealed class CatStage : IDisposable
    {
        public readonly RopeStage S = new();
        public readonly Node Cats;

        public CatStage()
        {
            Cats = S.Host.CreateNode("Cats");
        }

        public HeadlessHost Host => S.Host;

        /// <summary>A cat with its feet at <paramref name="feet"/>, tied by one rope per nail.</summary>
        public Cat Add(Vector3 feet, params Vector3[] nails)
        {
            var node = Resources.Instantiate("Actor/Cat", Cats, position: feet);
            var ropes = nails.Select(n =>
            {
                var r = S.HangRope(n, node.Find("Hand")!.Position, node, links: 8, mass: 0.1f);
                r._IsCutRopeChain = false;
                return r;
            }).ToList();
            return new Cat(node, ropes);
        }

        public void Dispose() => S.Dispose();
    }

    private sealed class Cat
    {
        public readonly Node Node;
        public readonly Provider Prov;
        public readonly CatController Controller;
        public readonly CatRopeFixer Fixer;
        public readonly List<Rope> Ropes;
        public readonly Node Root, Cage;

        public Cat(Node node, List<Rope> ropes)
        {
            Node = node;
            Ropes = ropes;
            Prov = node.GetComponent<Provider>()!;
            Controller = node.GetComponent<CatController>()!;
            Fixer = node.GetComponent<CatRopeFixer>()!;
            Root = node.Find("Root")!;
            Cage = node.Find("Cage")!;
        }

        /// <summary>Marks a link of rope <paramref name="i"/> cut, as a swipe does; the rope splits in its next update.</summary>
        public void Cut(int i) => Ropes[i].Chains[2].OnHit(new LumekGame.App.Game.Rope.HitParam());

        public int RopeJoints => Node.GetComponents<FixedJoint>().Count(j => !j.IsBroken && !j.IsDestroyPending && !j.IsDestroyed);

        public Vector3 Hand => Node.Find("Hand")!.Position;
    }

    [Fact]
    public void A_cat_on_one_rope_is_released_by_its_cut_at_once_and_its_rehang_body_goes()
    {
        using var c = new CatStage();
        var cat = c.Add(new Vector3(0, 1f, 0), new Vector3(0.5f, 3.5f, 0));
        c.Host.StepSeconds(1);
        Assert.Equal(Status.Caught, cat.Prov.GetStatus);
        Assert.Equal(ActionStatus.Caught, cat.Prov.GetActionStatus);
        Assert.Equal(CatController.CagedEuler, MathUtil.ToEuler(cat.Node.Rotation), new Vec3Near(0.5f));

        cat.Cut(0);
        c.Host.StepFrames(2);
        Assert.Equal(Status.Fine, cat.Prov.GetStatus);
        Assert.Equal(ActionStatus.Air, cat.Prov.GetActionStatus);
        Assert.False(cat.Root.IsAlive(), "the re-hang body outlived the release");
        Assert.Null(cat.Fixer.Joint);
        // Out of the cage's size into its own.
        Assert.Equal(CatController.FreeSize, cat.Prov.Collider!.Size);
        Assert.Equal(CatController.FreeCenter, cat.Prov.Collider.Center);
    }

    [Fact]
    public void A_cat_on_two_ropes_rehangs_under_the_other_rope_in_half_a_second_and_the_second_cut_releases_it()
    {
        using var c = new CatStage();
        var cat = c.Add(new Vector3(0, 1f, 0), new Vector3(-1.2f, 3.8f, 0), new Vector3(1.2f, 3.8f, 0));
        c.Host.StepSeconds(1);
        Assert.Equal(2, cat.RopeJoints);

        cat.Cut(0);
        c.Host.StepFrames(2);
        Assert.Equal(Status.Caught, cat.Prov.GetStatus);
        Assert.NotNull(cat.Fixer.Joint);
        Assert.Equal(0, cat.RopeJoints);                     // the other rope's own joint went at the end of that frame
        var link = cat.Ropes[1].Chains[^1];
        Assert.Same(link.Body, cat.Fixer.Joint!.ConnectedBody);

        c.Host.StepSeconds(CatRopeFixer.RehangSec + 0.1f);
        Assert.Equal(Vector3.Zero, cat.Fixer.Joint.ConnectedAnchor);
        Assert.Equal(Status.Caught, cat.Prov.GetStatus);
        c.Host.StepSeconds(2);
        // Drawn under the last link of the remaining rope, and held there off the floor.
        Assert.True(Vector3.Distance(cat.Hand, link.Node.Position) < 0.1f, $"the cat hangs at {cat.Hand}, its link at {link.Node.Position}");
        Assert.True(cat.Node.Position.Y > 0.2f, $"the re-hung cat sank to {cat.Node.Position}");

        cat.Cut(1);
        c.Host.StepFrames(2);
        Assert.Equal(Status.Fine, cat.Prov.GetStatus);
        Assert.Null(cat.Fixer.Joint);
        Assert.False(cat.Root.IsAlive());
    }

    [Fact]
    public void The_cage_bursts_on_the_first_landing_only_and_its_pieces_fly()
    {
        using var c = new CatStage();
        var cat = c.Add(new Vector3(0, 0.4f, 0), new Vector3(0, 3f, 0));
        c.Host.StepSeconds(0.5f);
        var dummy = cat.Node.Find("CageDummy")!;
        Assert.True(dummy.ActiveSelf);
        Assert.Empty(cat.Cage.GetComponentsInChildren<Rigidbody>());
        Assert.All(cat.Cage.GetComponentsInChildren<Engine.Physics.Collider>(true), p => Assert.False(p.Enabled));

        cat.Cut(0);
        Assert.True(c.Host.StepUntil(() => cat.Prov.GetActionStatus == ActionStatus.Move, 120), "the cat never landed");
        Assert.True(cat.Controller.IsCageBroken);
        Assert.Equal(1, cat.Controller._SeCage!.PlayCount);
        Assert.False(dummy.ActiveSelf);
        Assert.NotSame(cat.Node, cat.Cage.Parent);
        var pieces = cat.Cage.GetComponentsInChildren<Engine.Physics.Collider>(true);
        Assert.All(pieces, p => Assert.True(p.Enabled));
        var bodies = pieces.Select(p => p.GetComponent<Rigidbody>()!).ToList();
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
        var start = bodies.Select(b => b.Node.Position).ToList();
        c.Host.StepSeconds(0.3f);
        Assert.Contains(bodies.Select((b, i) => Vector3.Distance(b.Node.Position, start[i])), d => d > 0.2f);

        // A later landing and a death after landing burst nothing more.
        cat.Prov.SetActionStatus(ActionStatus.Air);
        cat.Prov.SetActionStatus(ActionStatus.Ground);
        cat.Prov._VitalityStream.Value = 0;
        c.Host.StepFrames(3);
        Assert.Equal(bodies.Count, cat.Cage.GetComponentsInChildren<Rigidbody>().Count);
        Assert.Equal(1, cat.Controller._SeCage.PlayCount);
        Assert.Equal(pieces.Count, cat.Cage.GetComponentsInChildren<Engine.Physics.Collider>(true).Count);
    }

    [Fact]
    public void A_cat_dying_while_hanging_bursts_its_cage_in_place_and_loses_the_stage_while_the_others_walk_on()
    {
        using var c = new CatStage();
        var hanging = c.Add(new Vector3(-1, 1f, 0), new Vector3(-1, 3.5f, 0));
        var free = c.Add(new Vector3(1.5f, 0.2f, 0), new Vector3(1.5f, 3f, 0));
        c.Host.StepSeconds(0.5f);
        free.Cut(0);
        Assert.True(c.Host.StepUntil(() => free.Prov.GetActionStatus == ActionStatus.Move, 120));
        var at = hanging.Node.Position;

        HitLookup.Deliver(hanging.Node.Find("Model/Pelvis")!, new HitParam { Type = DamageType.Death });
        c.Host.StepFrames(2);
        Assert.Equal(Status.Dead, hanging.Prov.GetStatus);
        Assert.Equal(GameStatus.GameOver, c.S.Controller.Status);
        Assert.True(hanging.Controller.IsCageBroken);
        Assert.True(hanging.Prov.Rigid!.IsKinematic);
        Assert.Equal(CollisionDetectionMode.Discrete, hanging.Prov.Rigid.CollisionDetectionMode);
        var ignore = Layer.Number(Layer.IgnoreHuman);
        Assert.All(hanging.Node.GetComponentsInChildren<Component>(true), x => Assert.Equal(ignore, x.Node.Layer));
        Assert.False(hanging.Prov.IsPlayable);
        c.Host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(at, hanging.Node.Position) < 0.05f, "the dead cat did not stay where it hung");

        // The other cat is still in play and walks its order.
        Assert.True(free.Prov.IsPlayable);
        var from = free.Node.Position;
        free.Node.GetComponent<Mover>()!.SetAction(new ActionData { ActionType = ActionType.Move, TargetPos = from + new Vector3(1.5f, 0, 0) });
        c.Host.StepSeconds(1.5f);
        Assert.True(free.Node.Position.X - from.X > 0.5f, $"the living cat did not walk on ({from} -> {free.Node.Position})");
    }

    [Fact]
    public void Cats_under_one_parent_never_collide_and_a_cat_elsewhere_still_does()
    {
        using var c = new CatStage();
        var a = c.Add(new Vector3(-0.6f, 1f, 0), new Vector3(-0.6f, 3.5f, 0));
        var b = c.Add(new Vector3(0.6f, 1f, 0), new Vector3(0.6f, 3.5f, 0));
        var elsewhere = Resources.Instantiate("Actor/Cat", position: new Vector3(2.5f, -0.5f, 0));
        c.Host.StepFrames(2);
        // One created later under the same parent pairs with both.
        var late = c.Add(new Vector3(0, -0.5f, 0));
        c.Host.StepFrames(2);

        var world = PhysicsWorld.Of(c.Host);
        BoxCollider Box(Node n) => n.GetComponent<BoxCollider>()!;
        foreach (var (x, y) in new[] { (a.Node, b.Node), (b.Node, a.Node), (a.Node, late.Node), (late.Node, b.Node) })
            Assert.True(world.GetIgnoreCollision(Box(x), Box(y)), $"{x.Name} and {y.Name} can collide");
        Assert.False(world.GetIgnoreCollision(Box(a.Node), Box(elsewhere)));

        // Dropped onto a standing cat, a cat of the same parent falls through it to the floor.
        a.Cut(0);
        var standing = late;
        a.Node.Position = standing.Node.Position + new Vector3(0, 1.2f, 0);
        Assert.True(c.Host.StepUntil(() => a.Prov.IsGrounded, 180));
        Assert.InRange(a.Node.Position.Y, -0.7f, -0.3f);
    }

    [Fact]
    public void Each_cat_takes_its_win_pose_at_its_own_goal_and_the_stage_completes_with_the_last()
    {
        using var c = new CatStage();
        var a = c.Add(new Vector3(-1, -0.5f, 0));
        var b = c.Add(new Vector3(1, -0.5f, 0));
        c.Host.StepFrames(2);
        Assert.Equal(2, c.S.Controller.CatsNum);
        Assert.Equal(GameMode.Cat, c.S.Controller.Mode);

        a.Prov.SetStatus(Status.Fine);
        a.Prov.SetActionStatus(ActionStatus.Goal);
        c.S.Controller.RemoveCat(a.Node);
        c.Host.StepSeconds(0.5f);
        Assert.True(a.Prov.Rigid!.IsKinematic);
        Assert.Equal(0f, a.Prov.MoveSpeed);
        Assert.Equal(CatController.CagedEuler, MathUtil.ToEuler(a.Node.Rotation), new Vec3Near(0.5f));
        Assert.True(a.Prov.Anim!.GetCurrentStateInfo(0).IsName("Win"), "the first cat home does not cheer");
        Assert.False(b.Prov.Anim!.GetCurrentStateInfo(0).IsName("Win"));
        Assert.Equal(GameStatus.Play, c.S.Controller.Status);

        c.S.Controller.RemoveCat(b.Node);
        Assert.Equal(GameStatus.Complete, c.S.Controller.Status);
        c.Host.StepSeconds(0.5f);
        // The stage's Complete is not the cat's win: the one not at a goal is not posed by it.
        Assert.False(b.Prov.Anim!.GetCurrentStateInfo(0).IsName("Win"));
    }

    [Fact]
    public void A_blast_that_kills_a_cat_pushes_every_bone_of_its_ragdoll_once()
    {
        using var c = new CatStage();
        var cat = c.Add(new Vector3(0, 2f, 0), new Vector3(0, 4.5f, 0));
        c.Host.StepSeconds(0.5f);
        var damager = cat.Node.GetComponent<Damager>()!;
        var push = new Vector3(0, 60, 0);
        HitLookup.Deliver(cat.Node.Find("Model/Pelvis")!, new HitParam { Type = DamageType.Explosion, Power = push });
        Assert.Equal(Status.Dead, cat.Prov.GetStatus);
        var bones = damager.RagdollRigids;
        Assert.NotEmpty(bones);
        Assert.All(bones, b => Assert.False(b.IsKinematic));
        c.Host.StepFrames(1);
        var dt = c.Host.Time.FixedDeltaTime;
        // Every bone got the blast's force for one step (joints share it out, so the whole ragdoll is measured): the
        // blast once per bone, less the weight of one step; a second push per bone would show as more.
        var momentum = bones.Aggregate(Vector3.Zero, (m, b) => m + b.Velocity * b.Mass);
        var mass = bones.Sum(b => b.Mass);
        var once = push.Y * dt * bones.Count - mass * 9.81f * dt;
        // (Measured: 0.948 of it; the body's blast handed on as well gave 1.026.) The shortfall is the speed guard: the
        // light tail bones whip past its 60 m/s and are clamped, and with the paws on full hinges more of the tail's
        // speed goes sideways, so less of it is left upward (0.986 when the paws kept their planar form). With the
        // guard lifted both forms give the same 1.007: each bone is pushed once either way.
        Assert.InRange(momentum.Y, once * 0.93f, once * 1.015f);
        Assert.All(bones, b => Assert.True(b.Velocity.Y > 1f, $"{b.Node.Name} was not pushed ({b.Velocity})"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pool_floor_sinks_and_softens_its_jump_point_only_in_Cat_mode(bool catMode)
    {
        using var c = new CatStage();
        if (catMode) c.Add(new Vector3(3, -0.5f, 0));
        c.Host.StepFrames(1);
        var pool = c.Host.CreateNode("Pool");
        pool.Position = new Vector3(0, 0.5f, 0);
        pool.AddComponent<PoolGround>();
        var jump = Resources.Instantiate("Stage/Parts/JumpPoint", pool, position: new Vector3(0, 0.5f, 0)).GetComponent<JumpPoint>()!;
        var editorPower = Fields.Get<Vector3>(jump, "_Power");
        c.Host.StepFrames(2);

        Assert.Equal(catMode ? PoolGround.CatFloorY : 0.5f, pool.LocalPosition.Y, 4);
        Assert.Equal(catMode ? PoolGround.CatJumpPower : editorPower, Fields.Get<Vector3>(jump, "_Power"));
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b)
        {
            for (int i = 0; i < 3; i++)
            {
                var d = MathF.Abs(((a[i] - b[i]) % 360 + 540) % 360 - 180);
                if (d > tolerance) return false;
            }
            return true;
        }

        public int GetHashCode(Vector3 v) => 0;
    }
}
