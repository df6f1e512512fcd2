/*
 * Kills racers on a headless lane and checks what the death sets off: ragdoll, respawn,
 * see-through copies, burnt copies, blood and the end-of-race cases. Each test builds its own
 * `RacerLane`, adds racers, kills through `RacerHandle.Kill`, which calls `Damager.OnHit`, then
 * steps the host's clock and reads the racer's components. Time moves only when the host is
 * stepped, so a check straight after a kill or a status change sees what that call did by itself.
 * Materials are read before the kill, as a death and a respawn both change what the renderers
 * hold. The effect tests add an `EffectManager` before the racer, so its pools are there when a
 * death asks for one.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.Core;
using Xunit;
using Vs = LumekGame.App.Game.Actor.Multiple;

namespace Lumek.Tests.Versus.Racer;

/// <summary>A racer's deaths: the 2 s respawn, the blink back, the blast lift, the burn copies, blood and spray.</summary>
public sealed class RacerDamageTests
{
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 4f)]
    [InlineData(0f, 2f)]
    [InlineData(-1f, 2f)]
    public void A_dead_racer_comes_back_2_s_later_where_it_fell_along_the_lane_blinking_and_is_touchable_again_2_over_rate_s_after(float rate, float untouchable)
    {
        // The rate becomes the game's `MultipleSpeedRate`, which here scales only the untouchable
        // time: the wait from death to respawn is checked as 2 s in all five cases.
        using var lane = new RacerLane(rate: rate);
        var r = lane.Add(ControllerType.Player);
        lane.Host.StepSeconds(1);
        var renderers = r.Node.GetComponentsInChildren<Renderer>();
        // Taken before the kill, as the racer's own look; the copies below are compared with it,
        // and so is the look at the end.
        var own = renderers.Select(x => x.SharedMaterials).ToList();

        r.Kill();
        Assert.Equal(Status.Dead, r.Prov.GetStatus);
        Assert.True(r.Prov.Rigid!.IsKinematic, "the main body stops where it fell");
        Assert.All(r.Damager.RagdollRigids, b => Assert.False(b.IsKinematic));
        double died = lane.Host.Time.GameSeconds;
        // The body is knocked along its facing and falls a little in the 2 s: where it lies now is where it comes back.
        Assert.True(lane.Host.StepUntil(() => r.Prov.GetStatus == Status.Respawn, 200));
        // The status is only looked at between frames of 1/60 s, so the respawn may be seen up to
        // a frame and a half late (2.025 s), but not early beyond rounding.
        Assert.InRange(lane.Host.Time.GameSeconds - died, 2 - 1e-3, 2 + 1.5 / 60);
        float x = r.X;
        double respawned = lane.Host.Time.GameSeconds;

        // `Respawn` lasts one frame: the next step already has the racer `Fine` and moving.
        lane.Host.StepFrames();
        Assert.Equal(Status.Fine, r.Prov.GetStatus);
        Assert.Equal(ActionStatus.Move, r.Prov.GetActionStatus);
        // A frame at full speed covers 1.6 / 60, about 0.027, so 0.1 leaves slack yet rules out a
        // return to the lane's start.
        Assert.InRange(r.X, x, x + 0.1f);
        Assert.Equal(RacerLane.Start.Y, r.Node.LocalPosition.Y, 2);
        Assert.Equal(0, r.Node.LocalPosition.Z, 3);
        Assert.All(r.Damager.RagdollRigids, b => Assert.True(b.IsKinematic));
        Assert.All(r.Damager.RagdollColliders, c => Assert.False(c.Enabled));
        Assert.True(r.Controller.HasRespawnMaterials);
        for (int i = 0; i < renderers.Count; i++)
        {
            // `RespawnMaterials` runs parallel to the renderers in `GetComponentsInChildren`
            // order. The copies keep the textures of the racer's own materials, so only the tint
            // changes.
            Assert.Equal(r.Controller.RespawnMaterials[i], renderers[i].SharedMaterials);
            for (int m = 0; m < own[i].Length; m++) Assert.Same(own[i][m].MainTexture, renderers[i].SharedMaterials[m].MainTexture);
        }

        // The blink: alpha between 0.2 and 0.5 for 0.7125 s, then 0.5, still see-through until touchable.
        var alphas = new List<float>();
        double back = lane.Host.Time.GameSeconds;
        // Sampling goes 0.05 s past the last blink leg, so the last entry is the resting alpha and
        // not a point inside the blink.
        while (lane.Host.Time.GameSeconds - back < Vs.Controller.BlinkLegs * Vs.Controller.BlinkLegSec + 0.05)
        {
            lane.Host.StepFrames();
            alphas.Add(r.Controller.RespawnColor.A);
        }
        Assert.All(alphas, a => Assert.InRange(a, Vs.Controller.BlinkAlphaLow - 1e-4f, Vs.Controller.BlinkAlphaHigh + 1e-4f));
        // The limits sit inside 0.2 and 0.5 because one sample a frame can miss the exact turning
        // points.
        Assert.True(alphas.Min() < 0.3f && alphas.Max() > 0.45f, "it blinks");
        Assert.Equal(Vs.Controller.BlinkAlphaHigh, alphas[^1], 3);
        // Checks the material itself, since `RespawnColor` could be right without ever reaching
        // what is drawn.
        Assert.Equal(new Color(1, 1, 1, 0.5f), r.Controller.RespawnMaterials[0][0].Color);

        // Touchable again 2 / rate s after the respawn (2 s for a rate of 0 or less), in its own look.
        Assert.True(lane.Host.StepUntil(() => r.Prov._VitalityStream.Value == Provider.DefaultVitality, 400));
        // Full vitality marks the end of the untouchable time. A rate of 0.5 gives 2 / 0.5 = 4 s,
        // within 0.025 s either way.
        Assert.InRange(lane.Host.Time.GameSeconds - respawned, untouchable - 1.5 / 60, untouchable + 1.5 / 60);
        Assert.False(r.Prov.Rigid.IsKinematic);
        Assert.True(r.Prov.Collider!.Enabled);
        for (int i = 0; i < renderers.Count; i++) Assert.Equal(own[i], renderers[i].SharedMaterials);
        lane.Host.StepSeconds(1);
        Assert.True(r.X > x + 0.5f, "it runs on");
    }

    /// <summary>
    /// The first respawn comes 2 s after the first kill, so the second kill lands about 0.1 s into
    /// the untouchable time and is ignored. The third lands about 2.1 s after the respawn, when the
    /// 2 s are over, and counts. `Same` then shows that the second respawn took the existing copies
    /// instead of making new ones.
    /// </summary>
    [Fact]
    public void A_hit_in_the_untouchable_time_after_a_respawn_kills_no_one_and_the_second_death_reuses_the_see_through_copies()
    {
        using var lane = new RacerLane();
        var r = lane.Add(ControllerType.Player);
        lane.Host.StepSeconds(0.5);
        r.Kill();
        lane.Host.StepSeconds(2.1);
        var copies = r.Controller.RespawnMaterials[0];
        r.Kill();
        Assert.Equal(Status.Fine, r.Prov.GetStatus);
        lane.Host.StepSeconds(2);
        r.Kill();
        Assert.Equal(Status.Dead, r.Prov.GetStatus);
        lane.Host.StepSeconds(2.1);
        Assert.Equal(Status.Fine, r.Prov.GetStatus);
        Assert.Same(copies, r.Controller.RespawnMaterials[0]);
    }

    [Fact]
    public void A_blast_throws_every_bone_up_once_while_the_main_body_stays_put()
    {
        // Gives the bones' average upward speed two frames after a death of the given type. Both
        // types get the same hit power, so subtracting one result from the other leaves only what
        // the blast adds.
        float Rise(DamageType type)
        {
            using var lane = new RacerLane();
            var r = lane.Add(ControllerType.Player);
            lane.Host.StepSeconds(0.5);
            r.Kill(type, power: new Vector3(0, 300, 0));
            var y = r.Node.Position.Y;
            lane.Host.StepFrames(2);
            Assert.True(r.Prov.Rigid!.IsKinematic);
            // The main body is kinematic, so the lift must show in the bones and not in the node's
            // height.
            Assert.Equal(y, r.Node.Position.Y, 4);
            return r.Damager.RagdollRigids.Average(b => b.Velocity.Y);
        }

        float plain = Rise(DamageType.Death), blast = Rise(DamageType.Explosion);
        // One physics step of 200 up on each bone, over what a plain death gives.
        using var probe = new RacerLane();
        var bones = probe.Add(ControllerType.Player).Damager;
        probe.Host.StepFrames(2);
        // A force held for one step changes speed by force times step over mass, so light bones
        // gain more. With a 0.02 s step, a bone of mass 4 would gain 200 * 0.02 / 4 = 1.
        float expected = bones.RagdollRigids.Average(b => 200f * probe.Host.Time.FixedDeltaTime / b.Mass);
        // The upper limit of 1.4 also catches a lift given in both frames, which would come out
        // near 2 times the expected value.
        Assert.InRange(blast - plain, expected * 0.6f, expected * 1.4f);
    }

    [Fact]
    public void A_burn_darkens_copies_and_the_respawn_brings_back_the_racers_own_materials_and_the_next_burn_reuses_the_copies()
    {
        using var lane = new RacerLane();
        var r = lane.Add(ControllerType.Player);
        lane.Host.StepSeconds(0.5);
        var renderers = r.Node.GetComponentsInChildren<Renderer>();
        var own = renderers.Select(x => x.SharedMaterials).ToList();
        // `ToArray` reads the colours now. A lazy query would read them after the burn and compare
        // each material with itself.
        var colours = own.Select(ms => ms.Select(m => m.Color).ToArray()).ToList();
        int burn = AttrUtil.Get(Attr.Burn);

        // The hit type is a plain `Death`; the burn comes in through the attribute, and
        // `DeathType` below shows that the attribute decides.
        r.Kill(DamageType.Death, burn);
        lane.Host.StepSeconds(1);
        Assert.Equal(DamageType.Burn, r.Damager.DeathType);
        var copies = r.Damager.BurnMaterials;
        Assert.Equal(renderers.Count, copies.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            Assert.NotSame(own[i], renderers[i].SharedMaterials);
            // The renderers must hold none of the racer's own materials, and those must keep their
            // colours: darkening them in place would leave nothing to go back to.
            Assert.All(renderers[i].SharedMaterials, m => Assert.DoesNotContain(m, own[i]));
            for (int m = 0; m < own[i].Length; m++) Assert.Equal(colours[i][m], own[i][m].Color);
        }
        Assert.Contains(renderers, x => x.SharedMaterials[0].Color != own[renderers.IndexOf(x)][0].Color);

        lane.Host.StepSeconds(1.1);
        // About 2.1 s after the kill the respawn has run and put the death type back to `Contact`.
        Assert.Equal(DamageType.Contact, r.Damager.DeathType);
        // The see-through look lasts 2 s after the respawn, so the own materials can only be
        // checked once that is over.
        lane.Host.StepSeconds(2.5);
        for (int i = 0; i < renderers.Count; i++) Assert.Equal(own[i], renderers[i].SharedMaterials);

        var first = copies[0];
        r.Kill(DamageType.Death, burn);
        Assert.Same(first, r.Damager.BurnMaterials[0]);
        // An unchanged count shows that the second burn did not append another set of copies.
        Assert.Equal(renderers.Count, r.Damager.BurnMaterials.Count);
    }

    private sealed class Fx : EffectBase { }

    private static EffectManager Effects(RacerLane lane)
    {
        var m = new EffectManager();
        for (int i = 0; i < (int)EffectManager.EffectType.Max; i++)
        {
            // The lambda needs its own copy: a `for` variable is shared by all passes, so a
            // blueprint built after the loop would get the final number in its name.
            int k = i;
            m._Blueprints.Add(new EffectSystem.PoolData { Made = new Blueprint("Fx" + k, () => { var n = new Node("Fx" + k); n.AddComponent<Fx>(); return n; }), Num = 1 });
        }
        // The manager joins the host only with its blueprints filled in, one per effect type and
        // at that type's index, which is how the tests look up `Pools`.
        lane.Host.CreateNode("Effects").AddComponent(m);
        return m;
    }

    /// <summary>
    /// The two cases differ only in where the racer starts, so the blood's turn of 0 or 180 degrees
    /// follows from its place in the lane.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(2f, 180f)]
    public void Blood_sits_at_the_head_while_the_racer_lies_dead_and_goes_back_to_its_pool_at_the_respawn(float x, float yaw)
    {
        using var lane = new RacerLane();
        var fx = Effects(lane);
        var r = lane.Add(ControllerType.Player, new Vector3(x, 0, 0));
        lane.Host.StepFrames(2);
        var pool = fx.Pools[(int)EffectManager.EffectType.DeadBlood];
        Assert.Equal(1, pool.Count);

        r.Kill();
        var head = JointSetter.GetJoint(r.Node, JointName.Head)!;
        // Read with no frame stepped in between: the kill itself takes the effect from the pool
        // and hangs it on the head joint.
        var blood = r.Effector.Blood!;
        Assert.Same(head, blood.Parent);
        Assert.True(Vector3.Distance(head.Position, blood.Position) < 1e-3f);
        Assert.Equal(yaw, MathUtil.ToEuler(blood.Rotation).Y, 1);
        Assert.Equal(0, pool.Count);

        Assert.True(lane.Host.StepUntil(() => r.Prov.GetStatus == Status.Respawn, 200));
        Assert.Null(r.Effector.Blood);
        Assert.True(blood.IsAlive(), "kept, not destroyed");
        Assert.False(blood.ActiveSelf);
        // Going back to the pool means switched off and hung under the manager again. Left on the
        // head, it would stay part of the racer.
        Assert.Same(fx.Node, blood.Parent);
        Assert.Equal(1, pool.Count);

        // The next death takes the same effect again.
        lane.Host.StepSeconds(2.5);
        // By now the 2 s untouchable time is over; an earlier hit would be ignored and bring no
        // blood.
        r.Kill();
        Assert.Same(blood, r.Effector.Blood);
    }

    [Theory]
    [InlineData(GameStatus.Complete, ControllerType.Player, true)]
    [InlineData(GameStatus.GameOver, ControllerType.Rival, false)]
    public void The_spray_shows_where_the_players_racer_ends_its_victory_run_and_never_for_the_rival(GameStatus end, ControllerType winnerLane, bool spray)
    {
        using var lane = new RacerLane();
        var fx = Effects(lane);
        var winner = lane.Add(winnerLane);
        lane.Add(winnerLane == ControllerType.Player ? ControllerType.Rival : ControllerType.Player);
        lane.Host.StepSeconds(1);
        lane.Game.SetStatus(end);
        Assert.True(lane.Host.StepUntil(() => winner.Prov.GetActionStatus == ActionStatus.WinDone, 600));
        var pool = fx.Pools[(int)EffectManager.EffectType.Spray];
        // Each pool starts with one effect, so 0 left means the spray was taken and 1 means it
        // never was.
        Assert.Equal(spray ? 0 : 1, pool.Count);
        if (!spray) return;
        // The name carries the effect type's number, so this lookup holds only while `Spray` is 0.
        // `Single` also fails if a second one is showing.
        var shown = fx.Node.Children.Single(c => c.Name == "Fx0" && c.ActiveSelf);
        Assert.True(Vector3.Distance(winner.Node.Position, shown.Position) < 1e-3f);
    }

    [Fact]
    public void A_racer_dead_when_the_race_ends_stands_up_facing_the_camera_and_its_late_respawn_brings_no_blink_and_no_comeback()
    {
        using var lane = new RacerLane();
        var loser = lane.Add(ControllerType.Player);
        lane.Add(ControllerType.Rival);
        lane.Host.StepSeconds(1);
        loser.Kill();
        lane.Host.StepSeconds(0.5);
        float x = loser.X;

        lane.Game.SetStatus(GameStatus.GameOver);
        // The change of game status alone lifts the racer out of `Dead`, with no frame stepped.
        Assert.Equal(Status.Fine, loser.Prov.GetStatus);
        Assert.Equal(ActionStatus.Lose, loser.Prov.GetActionStatus);
        Assert.Equal(RacerLane.Start.Y, loser.Node.LocalPosition.Y, 3);
        Assert.Equal(x, loser.X, 3);
        Assert.True(Vector3.Distance(MathUtil.ToEuler(loser.Node.Rotation), new Vector3(0, 180, 0)) < 0.1f);
        lane.Host.StepSeconds(0.5);
        Assert.Equal("Lose", loser.State);

        // The death's timer still runs out: Respawn resets the ragdoll, and nothing else follows.
        Assert.True(lane.Host.StepUntil(() => loser.Prov.GetStatus == Status.Respawn, 200));
        Assert.All(loser.Damager.RagdollRigids, b => Assert.True(b.IsKinematic));
        lane.Host.StepSeconds(3);
        // In a running race the status is `Fine` a frame after the respawn. Here it is still
        // `Respawn` 3 s later, longer than the untouchable time, and the vitality is still 0, so
        // the step that makes a racer touchable again did not run either.
        Assert.Equal(Status.Respawn, loser.Prov.GetStatus);
        Assert.False(loser.Controller.HasRespawnMaterials);
        Assert.Equal(0, loser.Prov._VitalityStream.Value);
        Assert.True(loser.Prov.Rigid!.IsKinematic);
        Assert.Equal(x, loser.X, 3);
    }
}
