/*
 * Drives damage, ragdoll and skin changes through real frames of a headless stage and then reads
 * the resulting state. Each test builds an ActorStage, spawns the human on it and steps the host
 * so that start-up work runs before anything is judged. Hits enter at a limb bone through
 * HitLookup and surface on the actor's Damager, Provider and the stage's game status. Skin and
 * death-count tests add a SaveManager, whose Game data supplies the equipped number and holds the
 * counter. A SaveFolder is opened before the stage there, so it is disposed after it.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using R3;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>Hits reaching the human through the hit model, its ragdoll, its skins and the death counter.</summary>
public class ActorDamageAndSkinTests
{
    private static readonly int BurnBit = AttrUtil.Get(Attr.Burn);

    /// <summary>
    /// The last column is the DeathType left behind, not the type sent in. A hit that does not kill
    /// leaves Contact, even when its type is Burn. A plain Death also reads as Contact, while Death
    /// carrying 0x1000 reads as Burn. The value 9 stands for a type the enum does not name, which
    /// must be harmless.
    /// </summary>
    [Theory]
    [InlineData(DamageType.Contact, 0, false, DamageType.Contact)]
    [InlineData(DamageType.Burn, 0x1000, false, DamageType.Contact)]
    [InlineData(DamageType.Death, 0, true, DamageType.Contact)]
    [InlineData(DamageType.Death, 0x1000, true, DamageType.Burn)]
    [InlineData(DamageType.Head, 0, true, DamageType.Head)]
    [InlineData(DamageType.Explosion, 0, true, DamageType.Explosion)]
    [InlineData((DamageType)9, 0, false, DamageType.Contact)]
    public void Each_kind_of_hit_on_a_limb_reaches_the_actor_and_kills_only_as_its_kind_says(DamageType type, int attr, bool kills, DamageType shown)
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0));
        stage.Host.StepFrames(1);
        var hazard = new Node("Saw");
        var param = new HitParam { Type = type, Attr = attr, Power = new Vector3(0, 500, 0), DamageTrans = hazard };
        Assert.True(HitLookup.Deliver(h.Bone("LForearm"), param), "the limb's hit goes up to the actor's damager");
        Assert.Equal(kills, !h.Prov.IsAlive);
        Assert.Equal(kills ? GameStatus.GameOver : GameStatus.Play, stage.Game.Status);
        Assert.Equal(shown, h.Damager.DeathType);
        Assert.Same(hazard, h.Damager.DamageTrans);
        // The hazard is remembered for every row, but the push is kept for Explosion alone; the
        // other types drop the 500 they were sent.
        Assert.Equal(type == DamageType.Explosion ? new Vector3(0, 500, 0) : Vector3.Zero, h.Damager.DamageForce);
    }

    [Fact]
    public void A_second_fatal_hit_changes_the_kind_but_starts_no_second_death()
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0));
        stage.Host.StepFrames(1);
        var deaths = 0;
        h.Prov.OnStatusObservable.Subscribe(s => { if (s == Status.Dead) deaths++; });
        h.Hit(DamageType.Head);
        // The human is already dead here, so the kind goes from Head to Burn while the Dead status
        // is published just once.
        h.Hit(DamageType.Death, BurnBit);
        Assert.Equal(1, deaths);
        Assert.Equal(DamageType.Burn, h.Damager.DeathType);
    }

    [Fact]
    public void The_ragdoll_is_held_to_the_animation_while_alive_and_falls_free_at_death()
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0), ropes: 0);
        stage.Host.StepFrames(1);
        var bodies = h.Damager.RagdollRigids;
        Assert.True(bodies.Count >= 10, $"a body per bone ({bodies.Count})");
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.All(h.Damager.RagdollColliders, c => Assert.False(c.Enabled));
        var anim = h.Prov.Anim!;
        Assert.True(anim.Enabled);

        h.Hit(DamageType.Death);
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
        Assert.All(h.Damager.RagdollColliders, c => Assert.True(c.Enabled));
        // The animator outlives the death by two frames and is off after the third, although the
        // bodies are released at once.
        stage.Host.StepFrames(2);
        Assert.True(anim.Enabled);
        stage.Host.StepFrames(1);
        Assert.False(anim.Enabled);
        stage.Host.StepFrames(120);
        var head = JointSetter.GetJoint(h.Node, JointName.Head)!;
        // The feet started at y = 2 and the floor's top is at 0, so a head this low after 120
        // frames means the body collapsed instead of standing or sinking through.
        Assert.InRange(head.Position.Y, -0.1f, 0.6f);
    }

    [Fact]
    public void The_joint_markers_are_found_depth_first_inactive_ones_included()
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 2, 0));
        Assert.Equal("Human", JointSetter.GetJoint(h.Node, JointName.Root)!.Name);
        Assert.Equal("Pelvis", JointSetter.GetJoint(h.Node, JointName.Pelvis)!.Name);
        Assert.NotNull(JointSetter.GetRigidbody(h.Node, JointName.Head));
        var blood = JointSetter.GetJoint(h.Node, JointName.Blood)!;
        // Switching off the parent makes the marker inactive in the hierarchy; the lookup must
        // still return the same node.
        blood.Parent!.SetActive(false);
        Assert.Same(blood, JointSetter.GetJoint(h.Node, JointName.Blood));
        Assert.Null(JointSetter.GetJoint(stage.Floor, JointName.Root));
        // The Blood marker exists but carries no rigidbody, so the result is null here for a
        // different reason than on the floor, which has no markers.
        Assert.Null(JointSetter.GetRigidbody(h.Node, JointName.Blood));
    }

    private static Node? Model(ActorStage.Actor h) => JointSetter.GetJoint(h.Node, JointName.Root);

    [Fact]
    public void The_equipped_skin_is_worn_from_the_first_frame_and_changes_live_until_the_stage_ends()
    {
        using var save = new Support.SaveFolder();
        using var stage = new ActorStage();
        var manager = stage.Host.CreateNode("SaveManager").AddComponent<SaveManager>();
        // Chosen before the human is spawned, so the first frame has to perform the swap, and the
        // subscription below is in place in time to count it.
        manager.Game.AvatarSkin.EquipNo = 1;
        var h = stage.Human(new Vector3(0, 2, 0));
        var swaps = 0;
        h.Prov.OnChangedSkinObservable().Subscribe(_ => swaps++);
        stage.Host.StepFrames(1);
        Assert.Equal(("Runner", 1), (Model(h)!.Name, swaps));
        Assert.Same(Model(h)!.GetComponent<Engine.Animation.Animator>(), h.Prov.Anim);
        Assert.Equal(Layer.Number(Layer.Human), Model(h)!.FindDeep("Head")!.Layer);
        // The ragdoll list must point at the new model's bodies. Entries left over from the
        // replaced model would be pending destruction and fail here.
        Assert.All(h.Damager.RagdollRigids, b => Assert.True(b.IsKinematic && b.Node.IsAlive() && !b.Node.IsDestroyPending));
        // One more frame lets the replaced model disappear, leaving a single child with a
        // JointSetter.
        stage.Host.StepFrames(1);
        Assert.Single(h.Node.Children, c => c.GetComponent<JointSetter>() is not null);

        manager.Game.AvatarSkin.EquipNo = 77;          // no such skin: the model stays
        stage.Host.StepFrames(2);
        Assert.Equal(("Runner", 1), (Model(h)!.Name, swaps));
        manager.Game.AvatarSkin.EquipNo = 0;
        stage.Host.StepFrames(1);
        Assert.Equal(("Human", 2), (Model(h)!.Name, swaps));

        // Once the stage is over, a valid new number is ignored: name and swap count stay as they
        // were.
        stage.Game.SetStatus(GameStatus.GameOver);
        manager.Game.AvatarSkin.EquipNo = 1;
        stage.Host.StepFrames(2);
        Assert.Equal(("Human", 2), (Model(h)!.Name, swaps));
    }

    [Theory]
    [InlineData(GameMode.Normal, 1)]
    [InlineData(GameMode.Cat, 1)]
    [InlineData(GameMode.Multiple, 0)]
    public void Deaths_are_counted_and_saved_in_the_modes_that_count_them(GameMode mode, int counted)
    {
        using var save = new Support.SaveFolder();
        int before;
        using (var stage = new ActorStage())
        {
            save.Use(stage.Host);
            var manager = stage.Host.CreateNode("SaveManager").AddComponent<SaveManager>();
            stage.Game.Mode = mode;
            stage.Host.CreateNode("Recorder").AddComponent<Recorder>();
            stage.Host.StepFrames(1);
            // Read after the first frame and used as a baseline, so the test does not depend on
            // what count the save starts with.
            before = manager.Game.DeathCount;
            stage.Game.SetStatus(GameStatus.GameOver);
            Assert.Equal(before + counted, manager.Game.DeathCount);
        }
        // What the next start of the game reads back.
        Assert.Equal(before + counted, save.Start().Game.DeathCount);
    }
}
