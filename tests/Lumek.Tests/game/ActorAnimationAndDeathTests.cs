/*
 * Plays short scenes with a human on an ActorStage and checks the animation driver, the parameter
 * handles and the side effects of a death. A test creates the human, steps a few frames so that
 * its components are set up, then cuts the rope, delivers a hit or changes a status. The
 * provider's status changes are what the driver turns into animator parameters, and the tests read
 * the outcome from the engine animator, the rigid bodies, the materials and the nodes. Some
 * effects are immediate and are read without a step, while state changes in the animator need
 * frames.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Manager;
using LumekGame.Core;
using Xunit;
using EngineAnimator = Engine.Animation.Animator;

namespace Lumek.Tests.Game;

/// <summary>The animation driver on the human's controller, and what a death does beyond the ragdoll.</summary>
public class ActorAnimationAndDeathTests
{
    /// <summary>
    /// Looked up anew on each call, because a skin change puts another animator in place and a kept
    /// reference would go stale.
    /// </summary>
    private static EngineAnimator Anim(ActorStage.Actor h) => h.Prov.Anim!;

    /// <summary>The state playing, or the one being faded into.</summary>
    private static string State(EngineAnimator a) => a.IsInTransition() ? a.GetNextStateInfo().Name : a.GetCurrentStateInfo().Name;

    private static LumekGame.App.Game.Actor.Animator Driver(ActorStage.Actor h) => h.Node.GetComponent<LumekGame.App.Game.Actor.Animator>()!;

    [Theory]
    [InlineData(-0.1)]     // before the first switch of the caught idle
    [InlineData(0.02)]     // just into its 0.3 s cross-fade
    [InlineData(0.15)]     // half-way through it
    [InlineData(0.28)]     // at its end
    [InlineData(0.4)]      // after it
    public void A_cut_lets_go_at_once_even_while_the_caught_idle_cross_fades(double afterSwitch)
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0), ropes: 1);
        stage.Host.StepFrames(2);
        stage.Host.StepSeconds(LumekGame.App.Game.Actor.Animator.FirstCaughtIdleSec + afterSwitch);
        // Makes sure that the row really tests its case: only 0.02, 0.15 and 0.28 s fall inside
        // the 0.3 s cross-fade, while -0.1 and 0.4 s fall outside.
        Assert.Equal(afterSwitch is > 0 and < 0.3, Anim(h).IsInTransition());
        h.Cut();
        stage.Host.StepFrames(2);
        Assert.Equal("Fall", State(Anim(h)));
    }

    [Fact]
    public void A_handle_on_a_parameter_the_controller_lacks_writes_nothing_and_triggers_get_no_default()
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0));
        var anim = Anim(h);
        var missing = new Parameter<float>(anim, "NoSuchParameter", 3f);
        missing.Set(5f);
        Assert.False(missing.IsValid);
        // Neither the default 3 nor the 5 written afterwards is kept, since an invalid handle
        // reads as the type's zero value.
        Assert.Equal(0f, missing.Value);
        var speed = new Parameter<float>(anim, "MoveSpeed", 0.7f);
        // Building a handle writes its default to the animator at once, with no Set call.
        Assert.Equal(0.7f, anim.GetFloat("MoveSpeed"));
        var jump = new Parameter<trigger>(anim, "Jump", default);
        // A trigger is the exception: writing its default would fire it, so only an explicit Set
        // may do that.
        Assert.False(anim.IsTriggerSet(EngineAnimator.StringToHash("Jump")));
        jump.Set(default);
        Assert.True(anim.IsTriggerSet(EngineAnimator.StringToHash("Jump")));
        // A handle without an animator can be built and is merely invalid.
        Assert.False(new Parameter<bool>(null, "Dead", true).IsValid);
    }

    [Fact]
    public void Hanging_alternates_the_caught_idle_first_after_1_5_seconds_and_the_release_fires_once()
    {
        using var stage = new ActorStage();
        stage.Host.Random.Seed(5);                 // known draws: the second switch comes 2.3 s after the first
        var h = stage.Human(new Vector3(0, 2, 0), ropes: 1);
        stage.Host.StepFrames(2);
        var p = Driver(h).Param;
        Assert.Equal(0, p.Caught.Value);
        // With the two frames before it this makes about 1.43 s, just short of the first switch at
        // 1.5 s. The next 0.2 s passes it.
        stage.Host.StepSeconds(1.4);
        Assert.Equal(0, p.Caught.Value);
        stage.Host.StepSeconds(0.2);
        Assert.Equal(1, p.Caught.Value);
        // The next switch is drawn from 2 to 3 s after the first: still 1 at under 2 s, back to 0 past 3 s.
        stage.Host.StepSeconds(1.8);
        Assert.Equal(1, p.Caught.Value);
        stage.Host.StepSeconds(1.2);
        // About 3.13 s after the first switch, so the second has happened whatever was drawn. A
        // third needs at least 2 s more after the second and cannot have turned the value back
        // yet.
        Assert.Equal(0, p.Caught.Value);

        Assert.Equal(("Hang", Status.Caught), (State(Anim(h)), h.Prov.GetStatus));
        h.Cut();
        stage.Host.StepFrames(2);
        Assert.False(Anim(h).GetBool("Grounded"));
        Assert.Equal("Fall", State(Anim(h)));
        // Waits for the fall to end. The landing moves the action on to Move, and its frame
        // depends on the physics, so it is not counted in advance.
        Assert.True(stage.StepUntil(() => h.Prov.GetActionStatus == ActionStatus.Move));
        stage.Host.StepFrames(2);
        Assert.True(Anim(h).GetBool("Grounded"));
        Assert.Equal("Land", State(Anim(h)));
        Assert.True(MathF.Abs(MathUtil.ToEuler(h.Node.Rotation).X) < 0.01f && MathF.Abs(MathUtil.ToEuler(h.Node.Rotation).Z) < 0.01f, "landing stands it upright");

        // A second fall only clears grounded: the release does not play again.
        h.Prov.MoveSpeed = 1.2f;
        stage.Host.StepFrames(1);
        Assert.True(p.MoveSpeed.Value > 0 && p.MoveSpeed.Value == Anim(h).GetFloat("MoveSpeed"), "walking speed reaches the animator");
        // Sets the action by hand to begin a second fall without a rope. The release trigger
        // belongs to being let go, so it must stay unset here.
        h.Prov.SetActionStatus(ActionStatus.Air);
        stage.Host.StepFrames(1);
        Assert.False(Anim(h).IsTriggerSet(EngineAnimator.StringToHash("Release")));
        Assert.False(Anim(h).GetBool("Grounded"));
    }

    [Fact]
    public void A_skin_change_rebuilds_the_parameters_on_the_new_animator_and_the_win_pose_freezes_the_human()
    {
        // Declared before the stage so that it is disposed after it: using variables are released
        // in reverse order, and the save folder thus outlasts the host that uses it.
        using var save = new Support.SaveFolder();
        using var stage = new ActorStage();
        var manager = stage.Host.CreateNode("SaveManager").AddComponent<SaveManager>();
        var h = stage.Human(new Vector3(0, 2, 0), ropes: 1);
        stage.Host.StepFrames(2);
        manager.Game.AvatarSkin.EquipNo = 1;
        stage.Host.StepFrames(2);
        // The root joint now resolves to the new model, which shows that the swap has taken place
        // before the parameters are tested.
        Assert.Equal("Runner", JointSetter.GetJoint(h.Node, JointName.Root)!.Name);
        // Written through the driver's handle and read from the current animator. A handle still
        // bound to the old animator would leave this value unchanged.
        Driver(h).Param.MoveSpeed.Set(0.4f);
        Assert.Equal(0.4f, Anim(h).GetFloat("MoveSpeed"));

        // A speed other than zero, so that the zero below can only come from the status change.
        // The speed and the body are read without a step, so that change must act at once.
        h.Prov.MoveSpeed = 2;
        stage.Game.SetStatus(GameStatus.Complete);
        Assert.Equal(0, h.Prov.MoveSpeed);
        Assert.True(h.Prov.Rigid!.IsKinematic);
        Assert.Equal(CollisionDetectionMode.Discrete, h.Prov.Rigid.CollisionDetectionMode);
        stage.Host.StepFrames(2);
        Assert.Equal("Win", State(Anim(h)));
    }

    [Fact]
    public void A_head_shot_spins_the_heavier_head_and_an_explosion_pushes_the_body()
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0), ropes: 0);
        stage.Host.StepFrames(1);
        h.Hit(DamageType.Head);
        var head = JointSetter.GetRigidbody(h.Node, JointName.Head)!;
        Assert.Equal(2f, head.Mass);
        stage.Host.StepFrames(20);
        Assert.True(head.AngularVelocity.Length() > 1f, $"the head turns ({head.AngularVelocity})");

        var g = stage.Human(new Vector3(4, 2, 0), ropes: 0);
        stage.Host.StepFrames(1);
        g.Hit(DamageType.Explosion, power: new Vector3(0, 3000, 0));
        stage.Host.StepFrames(2);
        // Compares the upward speed of the main body two frames after the hit, when the push has
        // gone through the physics.
        Assert.True(g.Prov.Rigid!.Velocity.Y > 5f, $"the push throws it up ({g.Prov.Rigid.Velocity})");
        // The ragdoll, which is what the player sees, flies with the body.
        var pelvis = g.Bone("Pelvis");
        var y0 = pelvis.Position.Y;
        stage.Host.StepFrames(10);
        Assert.True(pelvis.Position.Y > y0 + 0.5f, $"the ragdoll is thrown too ({y0} -> {pelvis.Position.Y})");
    }

    [Fact]
    public void A_burning_death_chars_the_model_in_one_second()
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0));
        stage.Host.StepFrames(1);
        var torch = stage.Host.CreateNode("Torch");
        torch.Position = new Vector3(1, 2, 0);
        // The hit goes in through a bone, as a collision would find it. The torch is passed along
        // as the source of the damage, and its position (1, 2, 0) becomes the centre of the burn
        // in the material.
        HitLookup.Deliver(h.Bone("Head"), new HitParam { Type = DamageType.Death, Attr = AttrUtil.Get(Attr.Burn), DamageTrans = torch });
        var shirt = h.Bone("Spine").Find("Mesh")!.GetComponent<MeshRenderer>()!;
        // The colour is copied as a value here, so the burn cannot change it before the
        // comparison.
        var before = shirt.SharedMaterial.Color;
        Assert.Equal(new Vector4(1, 2, 0, 0), shirt.SharedMaterial.GetVector("_Center"));
        stage.Host.StepSeconds(1.1);
        var after = shirt.SharedMaterial;
        Assert.True(after.GetFloat("_Timer") >= 1f);
        Assert.True(after.Color.B < before.B * 0.2f, $"charred ({after.Color})");
        // Another human wearing the same skin keeps its colours.
        var other = stage.Human(new Vector3(3, 2, 0));
        // The burn must work on a material of its own. Changing the one shared by the skin would
        // char this second human too.
        Assert.Equal(before, other.Bone("Spine").Find("Mesh")!.GetComponent<MeshRenderer>()!.SharedMaterial.Color);
    }

    /// <summary>
    /// An empty effect whose type marks the nodes made by the pool, so that the test can find them
    /// among the children of the joint.
    /// </summary>
    private sealed class Fx : EffectBase { }

    /// <summary>
    /// The side is decided by x: above zero the effect is turned by half a circle, and zero itself
    /// still counts as not turned.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 180f)]
    [InlineData(0f, 0f)]
    public void Death_bleeds_above_the_blood_point_turned_by_the_side_of_the_stage(float x, float yaw)
    {
        using var stage = new ActorStage();
        var m = new EffectManager();
        // The list is filled in the order of the enum, one entry for every value below Max, so
        // that any effect type has a blueprint at its index.
        for (int i = 0; i < (int)EffectManager.EffectType.Max; i++)
            m._Blueprints.Add(new EffectSystem.PoolData { Made = new Blueprint("Fx" + i, () => { var n = new Node("Fx" + i); n.AddComponent<Fx>(); return n; }), Num = 1 });
        stage.Host.CreateNode("Effects").AddComponent(m);
        var h = stage.Human(new Vector3(x, 2, 0), ropes: 1);
        stage.Host.StepFrames(1);
        var blood = JointSetter.GetJoint(h.Node, JointName.Blood)!;
        // Computed before the hit, because the joint can move once the ragdoll takes over.
        var expected = blood.Position + new Vector3(0, 0.5f, 0);
        h.Hit(DamageType.Death);
        // Single demands exactly one such effect, and that it hangs under the blood joint.
        var node = blood.Children.Single(c => c.GetComponent<Fx>() is not null);
        Assert.True(Vector3.Distance(expected, node.Position) < 1e-3f);
        Assert.Equal(yaw, MathUtil.ToEuler(node.Rotation).Y, 1);
    }

    [Theory]
    [InlineData(ActionStatus.Caught, false)]
    [InlineData(ActionStatus.Move, true)]
    public void A_ragdoll_setter_drops_its_parts_only_for_a_death_in_its_action(ActionStatus diesIn, bool keeps)
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0), ropes: 1);
        stage.Host.StepFrames(1);
        var arm = h.Bone("LArm");
        var setter = h.Node.AddComponent<RagdollSetter>();
        // The private field is reached by name. Renaming it still compiles, but GetField then
        // returns null and the test fails here when it runs.
        typeof(RagdollSetter).GetField("_DisableJoints", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(setter, new List<Node> { arm });
        stage.Host.StepFrames(1);
        h.Prov.SetActionStatus(diesIn);
        h.Hit(DamageType.Death);
        // The setter keeps its default action, which the Caught row matches and the Move row does
        // not. Only a match switches the arm off.
        Assert.Equal(keeps, arm.ActiveSelf);
    }

    [Theory]
    [InlineData(false, ActionStatus.Jump, true)]
    [InlineData(true, ActionStatus.Jump, false)]
    [InlineData(false, ActionStatus.Ground, true)]
    [InlineData(true, ActionStatus.Ground, false)]
    public void Jumps_and_landings_reach_the_animator_only_while_the_actor_is_fine(bool dead, ActionStatus action, bool written)
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0), ropes: 1);
        stage.Host.StepFrames(2);
        // Cutting the only rope turns the status from Caught to Fine, the state in which jumps and
        // landings are passed on.
        h.Cut();
        stage.Host.StepFrames(2);
        Assert.Equal(Status.Fine, h.Prov.GetStatus);
        if (dead) h.Hit(DamageType.Death);
        var anim = Anim(h);
        var jump = EngineAnimator.StringToHash("Jump");
        // Clears what the fall and the death may have left behind, so that whatever is found
        // afterwards was written by the one SetActionStatus call.
        anim.ResetTrigger(jump);
        anim.SetBool("Grounded", false);
        // Tilted about x and z so that levelling shows, and turned by 90 about y because a landing
        // has to keep the heading.
        h.Node.Rotation = MathUtil.Euler(20, 90, 10);
        h.Prov.SetActionStatus(action);
        var e = MathUtil.ToEuler(h.Node.Rotation);
        if (action == ActionStatus.Jump) Assert.Equal(written, anim.IsTriggerSet(jump));
        else
        {
            Assert.Equal(written, anim.GetBool("Grounded"));
            // A living actor is set upright in the same call that grounds it. A dead one keeps its
            // tilt of 20 and 10 degrees.
            Assert.Equal(written, MathF.Abs(e.X) < 0.01f && MathF.Abs(e.Z) < 0.01f);
            Assert.Equal(90f, e.Y, 1);
        }
    }

    [Theory]
    [InlineData(Identifier.Human, true)]
    [InlineData(Identifier.Mafia, false)]
    public void Only_a_human_strikes_the_win_pose(Identifier who, bool wins)
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0), ropes: 1);
        // The stage only builds humans, so the identifier is swapped by reflection, before the
        // first step lets the components see it.
        typeof(Provider).GetField("_Identifier", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(h.Prov, who);
        stage.Host.StepFrames(2);
        h.Node.Rotation = MathUtil.Euler(0, 90, 0);
        stage.Game.SetStatus(GameStatus.Complete);
        stage.Host.StepFrames(2);
        Assert.Equal(wins, State(Anim(h)) == "Win");
        Assert.Equal(wins, h.Prov.Rigid!.IsKinematic);
        // The winner is turned from 90 to 180 degrees for the pose, while anyone else keeps the
        // heading set above.
        Assert.Equal(wins ? 180f : 90f, MathUtil.ToEuler(h.Node.Rotation).Y, 1);
    }
}
