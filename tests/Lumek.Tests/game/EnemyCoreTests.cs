/*
 * Checks an enemy's status changes, the triggers and timing of its attacks, what its sight takes
 * as a target, the periodic attacker, and damage up to the resting ragdoll. Tests use either a
 * spawned enemy, which brings its animator, or a bare one that gets the components a test needs.
 * Fields are set by name through Set, so the compiler does not notice when one is renamed. Frames
 * are stepped where a component has to act in its update; where a reaction must come within the
 * call itself, the check follows with no frame between. RecordingWeapon logs the calls it receives
 * in order, which is how attacks are counted.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Enemy;
using LumekGame.App.Game.Gimmick;
using LumekGame.Tests;
using R3;
using Xunit;
using static Lumek.Tests.Game.EnemyWorld;
using Attacker = LumekGame.App.Game.Enemy.Attacker;
using HitParam = LumekGame.App.Game.Collision.HitParam;

namespace Lumek.Tests.Game;

/// <summary>The enemy core: how it starts, what it sees, how its attacks are ordered, timed and ended, and its death.</summary>
public class EnemyCoreTests
{
    // ---- start and the attack triggers ----

    [Fact]
    public void An_enemy_starts_fine_walking_and_grounded_and_its_landing_only_hands_it_back_to_walking()
    {
        using var w = new EnemyWorld();
        var dog = w.Spawn("Dog", new Vector3(0, 0, 0));
        Assert.Equal((Status.Fine, ActionStatus.Move, true), (dog.Prov.GetStatus, dog.Prov.GetActionStatus, dog.Prov.IsGrounded));
        w.Host.StepFrames(30);
        Assert.True(dog.Anim.GetBool("Grounded"));
        // Puts the enemy into the landing state by hand; with nothing else ordered, it has to
        // leave that state for Move by itself within two frames.
        dog.Prov.SetActionStatus(ActionStatus.Ground);
        w.Host.StepFrames(2);
        Assert.Equal(ActionStatus.Move, dog.Prov.GetActionStatus);
        // A landing moves on only from Ground: an attack ordered meanwhile is left alone.
        dog.Prov.SetActionStatus(ActionStatus.Ground);
        dog.Prov.SetActionStatus(ActionStatus.Attack);
        w.Host.StepFrames(2);
        Assert.Equal(ActionStatus.Attack, dog.Prov.GetActionStatus);
    }

    /// <summary>
    /// Negative x gives Attack_R with IsAttackR, and positive x gives Attack_L with IsAttackL. The
    /// vertical value counts when x is zero, and then neither side flag is set. With (0, 0) the
    /// plain Attack trigger fires alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, null, false, false)]
    [InlineData(-1f, 1f, "Attack_R", true, false)]      // the horizontal sign wins over the vertical one
    [InlineData(1f, -1f, "Attack_L", false, true)]
    [InlineData(0f, 1f, "Attack_Up", false, false)]
    [InlineData(0f, -1f, "Attack_Down", false, false)]
    public void An_ordered_attack_fires_Attack_and_at_most_one_direction_trigger(float x, float y, string? side, bool r, bool l)
    {
        using var w = new EnemyWorld();
        var mafia = w.Spawn("Mafia", Vector3.Zero);
        w.Host.StepFrames(2);
        // Gives the enemy a walking speed, so the zero MoveSpeed expected in the animator at the
        // end is that of an attack and not of an enemy that was standing anyway.
        mafia.Prov.MoveSpeed = 1.5f;
        // The direction has to be in place before the status changes. No frame is stepped
        // afterwards, so the triggers are chosen inside SetActionStatus from the direction held at
        // that moment.
        mafia.Prov.AttackDir = new Vector3(x, y, 0);
        mafia.Prov.SetActionStatus(ActionStatus.Attack);

        var anim = mafia.Anim;
        Assert.True(anim.IsTriggerSet(Engine.Animation.Animator.StringToHash("Attack")));
        // Goes through the four direction triggers and expects exactly the named one to be set.
        // When side is null no name matches, so all four must be clear.
        foreach (var name in new[] { "Attack_R", "Attack_L", "Attack_Up", "Attack_Down" })
            Assert.Equal(name == side, anim.IsTriggerSet(Engine.Animation.Animator.StringToHash(name)));
        Assert.Equal((r, l), (mafia.Prov.IsAttackR, mafia.Prov.IsAttackL));
        Assert.Equal(0f, anim.GetFloat("MoveSpeed"));
    }

    [Fact]
    public void An_attack_ends_when_its_state_has_played_through_and_the_enemy_walks_on()
    {
        using var w = new EnemyWorld();
        var mafia = w.Spawn("MafiaKnife", Vector3.Zero);
        var weapon = mafia.Node.AddComponent<RecordingWeapon>();
        Set(mafia.Get<Attacker>(), "_Direction", new List<Vector3>());   // it looks nowhere
        w.Host.StepFrames(2);
        // Watching begins once the enemy has settled, so the list holds what the ordered attack
        // causes and nothing from the start.
        var seen = mafia.WatchActions();
        Order(mafia, new Vector3(-1, 0, 0));
        Assert.True(w.Stage.StepUntil(() => mafia.Prov.GetActionStatus == ActionStatus.Move, 240));
        // (Ground is set inside the AttackEnd notification, so a late listener hears it first.)
        Assert.Equal(new[] { ActionStatus.Attack, ActionStatus.AttackEnd, ActionStatus.Ground, ActionStatus.Move }.Order(), seen.Order());
        // The comparison above sorts both lists and so says nothing about order; the last entry is
        // checked by itself to show that the enemy ends up walking.
        Assert.Equal(ActionStatus.Move, seen[^1]);
        // The PreAttack entries carry a direction in their text and are filtered out. The
        // remaining calls must come in exactly this order, once each.
        Assert.Equal("Attack,AttackEnd,MotionEnd", string.Join(",", weapon.Calls.Where(c => !c.StartsWith("PreAttack"))));
    }

    [Fact]
    public void Without_the_state_machine_behaviour_the_attack_never_ends_but_the_strike_still_comes()
    {
        using var w = new EnemyWorld();
        var mafia = w.Spawn("MafiaKnife", Vector3.Zero);
        Set(mafia.Get<Attacker>(), "_Direction", new List<Vector3>());
        var anim = mafia.Anim;
        var controller = anim.Controller!;
        // Copies the name, parameters, states, default state and AnyState of the running
        // controller and turns off observable, so any difference from the attack above comes from
        // that flag. It is swapped in before the first frame.
        anim.Controller = new Engine.Animation.AnimatorController(controller.Name, controller.Parameters, controller.States,
            controller.DefaultState.Name, controller.AnyState, observable: false);
        var weapon = mafia.Node.AddComponent<RecordingWeapon>();
        w.Host.StepFrames(2);
        Order(mafia, new Vector3(1, 0, 0));
        // Long enough for the strike to begin and end, as the two weapon calls checked below
        // prove. The weapon's AttackEnd is not the same as ActionStatus.AttackEnd: the first
        // arrives while the enemy's status still stays at Attack.
        w.Host.StepSeconds(3);
        Assert.Equal(ActionStatus.Attack, mafia.Prov.GetActionStatus);
        Assert.Contains("Attack", weapon.Calls);
        Assert.Contains("AttackEnd", weapon.Calls);
    }

    /// <summary>Orders an attack as the sight driver does, through its own order step.</summary>
    private static void Order(Enemy e, Vector3 dir) =>
        typeof(AttackDriver).GetMethod("Order", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(e.Get<AttackDriver>(), new object[] { e.Prov, dir, false });

    // ---- sight ----

    /// <summary>A bare enemy at x 0 looking along +x, with whatever stands in front of it.</summary>
    private static (Enemy Me, Attacker Eyes) Looker(EnemyWorld w, Identifier kind = Identifier.Mafia, float distance = 10)
    {
        var me = w.Bare(kind, Vector3.Zero);
        var a = me.Node.AddComponent<Attacker>();
        Set(a, "_Eyes", me.Node.Find("Eyes"));
        Set(a, "_MaxDistance", distance);   // no directions: it does not scan by itself, the test looks
        // One frame lets the new components start before the test calls Sees by hand.
        w.Host.StepFrames(1);
        return (me, a);
    }

    /// <summary>
    /// What is put between the looker and the human. Nothing has no case in the switch below, so
    /// the path stays empty; a new value needs a case there and a row in the data.
    /// </summary>
    public enum Front { Nothing, SameKind, OtherKind, DeadActor, Hidden, WallAttr, ForeWallAttr, PlainBlock, Trigger }

    [Theory]
    [InlineData(Front.Nothing, "Human")]
    [InlineData(Front.SameKind, "Human")]      // its own kind is seen through
    [InlineData(Front.DeadActor, "Human")]
    [InlineData(Front.Hidden, "Human")]        // what hides from attackers
    [InlineData(Front.WallAttr, "Human")]      // walls do not block the sight
    [InlineData(Front.ForeWallAttr, "Human")]
    [InlineData(Front.Trigger, "Human")]       // triggers are never hit
    [InlineData(Front.OtherKind, "Bear")]      // another kind in front is taken instead of the human
    [InlineData(Front.PlainBlock, null)]       // anything else solid blocks it
    public void The_sight_sees_through_its_kind_the_dead_the_hidden_and_walls_and_takes_the_first_actor_behind(Front front, string? taken)
    {
        using var w = new EnemyWorld();
        var (_, eyes) = Looker(w);
        // The human stands 4 away and the thing in front 2 away, both within the default reach of
        // 10, so distance does not decide the outcome.
        w.Actor(Identifier.Human, new Vector3(4, 0, 0));
        var at = new Vector3(2, 0, 0);
        switch (front)
        {
            case Front.SameKind: w.Actor(Identifier.Mafia, at); break;
            case Front.OtherKind: w.Actor(Identifier.Bear, at); break;
            case Front.DeadActor: w.Actor(Identifier.Bear, at, dead: true); break;
            case Front.Hidden: w.Actor(Identifier.Bear, at).Node.AddComponent<InvisibleFromAttacker>(); break;
            // Centred one unit up and 2 high, the block covers heights 0 to 2 across the line of
            // sight. The plain block has the same size and place, so the attribute alone makes the
            // difference.
            case Front.WallAttr: w.Block(at + Vector3.UnitY, new Vector3(0.3f, 2, 1), Attr.Wall); break;
            case Front.ForeWallAttr: w.Block(at + Vector3.UnitY, new Vector3(0.3f, 2, 1), Attr.ForeWall); break;
            case Front.PlainBlock: w.Block(at + Vector3.UnitY, new Vector3(0.3f, 2, 1)); break;
            case Front.Trigger: w.Block(at + Vector3.UnitY, new Vector3(0.3f, 2, 1)).GetComponent<BoxCollider>()!.IsTrigger = true; break;
        }
        w.Host.StepFrames(1);
        // Sees does two things: it answers whether an actor was taken and stores that actor in
        // Target. It therefore has to run before Target is read.
        Assert.Equal(taken is not null, eyes.Sees(Vector3.UnitX));
        Assert.Equal(taken, eyes.Target is { } t ? t.Identifier.ToString() : null);
    }

    [Theory]
    [InlineData(Identifier.Tiger, 3f, false)]    // another animal farther than the current target: kept
    [InlineData(Identifier.Tiger, 1.5f, true)]   // not farther: taken
    [InlineData(Identifier.Human, 8f, true)]     // a human, however far
    public void A_human_replaces_another_target_and_another_actor_replaces_one_only_when_not_farther(Identifier kind, float x, bool taken)
    {
        using var w = new EnemyWorld();
        var (_, eyes) = Looker(w);
        var current = w.Actor(Identifier.Bear, new Vector3(0, 0, -2));   // beside the line of sight, 2 away
        // Written straight into the field, because the bear stands off the line of sight and a
        // look along +x would not find it.
        Set(eyes, "_target", current);
        var next = w.Actor(kind, new Vector3(x, 0, 0));
        w.Host.StepFrames(1);
        // False here does not mean that nothing was in view. The tiger at 3 is seen but does not
        // replace the bear at 2, and Sees reports that as no new target; at 1.5 it does replace
        // it.
        Assert.Equal(taken, eyes.Sees(Vector3.UnitX));
        Assert.Same(taken ? next : current, eyes.Target);
    }

    /// <summary>A bare enemy at x 0 that looks (right, then left, unless told) and attacks with a recording weapon.</summary>
    private static (Enemy Me, RecordingWeapon Weapon, Attacker Eyes) Scanner(EnemyWorld w, params Vector3[] directions)
    {
        var me = w.Bare(Identifier.Mafia, Vector3.Zero);
        var weapon = me.Node.AddComponent<RecordingWeapon>();
        var a = me.Node.AddComponent<Attacker>();
        Set(a, "_Eyes", me.Node.Find("Eyes"));
        // With no directions given, it looks right first and then left. The order matters, since
        // the first direction that sees an actor decides the attack.
        Set(a, "_Direction", directions.Length > 0 ? directions.ToList() : new List<Vector3> { Vector3.UnitX, -Vector3.UnitX });
        return (me, weapon, a);
    }

    [Fact]
    public void Seen_actors_are_attacked_in_the_first_direction_that_sees_one_and_a_human_target_stops_the_looking()
    {
        using var w = new EnemyWorld();
        var (me, weapon, a) = Scanner(w);
        // Stands on the left, so the first look, to the right, finds nothing and the second one
        // has to order the attack.
        w.Actor(Identifier.Human, new Vector3(-3, 0, 0));
        w.Host.StepFrames(2);
        Assert.Equal(ActionStatus.Attack, me.Prov.GetActionStatus);
        Assert.Equal(-Vector3.UnitX, me.Prov.AttackDir);
        Assert.Equal(Identifier.Human, a.Target!.Identifier);
        Assert.Equal(new[] { "PreAttack -1,0" }, weapon.Calls);
        // This human stands in the direction that is looked at first. A scan still running would
        // come across it, so the weapon's count staying at one shows that the looking has stopped.
        w.Actor(Identifier.Human, new Vector3(3, 0, 0));
        w.Host.StepFrames(3);
        Assert.Single(weapon.Calls);                            // no scan while the target is the human
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_sighting_during_an_attack_restarts_it_only_when_the_enemy_cancels(bool cancel)
    {
        using var w = new EnemyWorld();
        var (me, weapon, a) = Scanner(w);
        Set(a, "_IsCancel", cancel);
        var bear = w.Actor(Identifier.Bear, new Vector3(3, 0, 0));
        w.Host.StepFrames(2);
        // Begins after the first attack is under way, so the list shows a restart and not the
        // first order.
        var seen = me.WatchActions();
        // a nearer actor of another kind appears on the other side while the attack runs
        bear.Node.Position = new Vector3(0, 0, 6);
        // The bear is now 6 away and out of both lines of sight, while the tiger stands 1 away on
        // the left, so it replaces the bear under the rule that a nearer actor wins.
        w.Actor(Identifier.Tiger, new Vector3(-1, 0, 0));
        w.Host.StepFrames(2);
        Assert.Equal(-Vector3.UnitX, me.Prov.AttackDir);
        Assert.Equal(new[] { "PreAttack 1,0", "PreAttack -1,0" }, weapon.Calls);
        // In both cases the direction and the PreAttack call follow the new target. Without
        // cancelling, the status just stays at Attack and no change is heard; with it, the status
        // drops to Ground and goes back to Attack.
        Assert.Equal(cancel ? new[] { ActionStatus.Ground, ActionStatus.Attack } : Array.Empty<ActionStatus>(), seen);
    }

    [Fact]
    public void A_target_seen_after_the_strike_has_ended_is_let_go_at_the_end_of_the_motion()
    {
        using var w = new EnemyWorld();
        var (me, _, a) = Scanner(w, Vector3.UnitX);
        // A bare enemy brings no animation events, so the component is added before the first
        // frame and the test sends the events itself.
        me.Node.AddComponent<AnimEvent>();
        w.Actor(Identifier.Human, new Vector3(2, 0, 0));
        w.Host.StepFrames(2);
        var events = me.Get<AnimEvent>();
        events.SendEvent(AnimEvent.EventType.Attack);
        // Ends the strike but not the motion: the action status is still Attack, which leaves time
        // for a look to take the human again.
        events.SendEvent(AnimEvent.EventType.AttackEnd);
        w.Host.StepFrames(1);                                   // seen again while the motion plays out
        Assert.NotNull(a.Target);
        me.Prov.SetActionStatus(ActionStatus.AttackEnd);        // the motion ends
        // Checked with no frame between, so the target is dropped inside the status change. If it
        // were kept, the looking would stay off for a human target and the second attack below
        // would not come.
        Assert.Null(a.Target);
        w.Host.StepFrames(2);
        Assert.Equal(ActionStatus.Attack, me.Prov.GetActionStatus);   // and it attacks again
    }

    // ---- the periodic attacker ----

    [Fact]
    public void The_periodic_attacker_attacks_once_in_a_long_frame_and_keeps_the_rest_of_the_time()
    {
        using var w = new EnemyWorld();
        var me = w.Bare(Identifier.Mafia, Vector3.Zero);
        var weapon = me.Node.AddComponent<RecordingWeapon>();
        var auto = me.Node.AddComponent<AttackerAuto>();
        Set(auto, "_Direction", new Vector3(-1, 0, 0));
        Set(auto, "_Interval", 1f);
        w.Host.StepFrames(1);
        // The frame above may already have added to the timer, so it is put back to zero to make
        // the sums below exact.
        Set(auto, "_timer", 0f);
        // Raises the cap on a frame's time above 2.5 s; with a lower cap the long frame would be
        // cut short and the timer would not reach 2.5.
        w.Host.Time.MaxDeltaTime = 3f;
        w.Host.FrameSeconds = 2.5f;
        w.Host.StepFrames(1);
        // The timer goes from 0 to 2.5 and one interval of 1 is taken off, leaving 1.5. Attacking
        // once for each full interval would have left 0.5 and two calls.
        Assert.Equal(1.5f, auto.Timer, 3);
        Assert.Equal(new[] { "PreAttack -1,0" }, weapon.Calls);
        Assert.Null(weapon.Strikes.FirstOrDefault()?.Target);
        w.Host.FrameSeconds = 0.1f;
        w.Host.StepFrames(1);                                   // 1.6 s: the next one now, from inside the running attack
        Assert.Equal(2, weapon.Calls.Count);
        Assert.Equal(0.6f, auto.Timer, 3);
    }

    [Fact]
    public void The_periodic_attacker_stops_while_its_enemy_is_not_fine_and_its_enemy_dying_mid_strike_ends_every_strike()
    {
        using var w = new EnemyWorld(frameSeconds: 0.25f);
        var me = w.Bare(Identifier.Mafia, Vector3.Zero);
        me.Node.AddComponent<AnimEvent>();
        var hitBox = w.Host.CreateNode("Fist");
        hitBox.SetParent(me.Node, keepWorldPose: false);
        var box = hitBox.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        hitBox.AddComponent<Dead>();
        var body = hitBox.AddComponent<LumekGame.App.Game.Weapon.Body>();
        var auto = me.Node.AddComponent<AttackerAuto>();
        Set(auto, "_Direction", new Vector3(1, 0, 0));
        // Four frames of 0.25 s make one second. _Interval is not set here, so the attacker runs
        // on its own default, which has to elapse within that time.
        w.Host.StepFrames(4);
        Assert.Equal(ActionStatus.Attack, me.Prov.GetActionStatus);
        // Sent by hand to open the strike, which enables the fist's collider. No AttackEnd event
        // follows, so the status change to Dead is what has to close it again.
        me.Get<AnimEvent>().SendEvent(AnimEvent.EventType.Attack);
        Assert.True(box.Enabled);
        me.Prov.SetStatus(Status.Dead);                         // killed before its strike ended
        Assert.False(box.Enabled);
        var timer = auto.Timer;
        // Two more seconds, in which a timer still running would have moved.
        w.Host.StepFrames(8);
        Assert.Equal(timer, auto.Timer);
    }

    [Fact]
    public void A_driver_without_animation_events_says_so()
    {
        using var w = new EnemyWorld();
        // Capturing starts before the component is added, so a message logged as early as its
        // start is not missed.
        using var log = LogLines.Capture();
        var me = w.Bare(Identifier.Dog, Vector3.Zero);
        me.Node.AddComponent<AttackerAuto>();
        w.Host.StepFrames(2);
        Assert.True(log.Contains("finds no animation events"));
    }

    // ---- damage and death ----

    [Theory]
    [InlineData(new Attr[0], new[] { Attr.Burn }, true)]
    [InlineData(new[] { Attr.Burn }, new[] { Attr.Burn }, false)]
    [InlineData(new[] { Attr.Burn, Attr.Water }, new[] { Attr.Water, Attr.Dead }, false)]
    [InlineData(new[] { Attr.Burn }, new[] { Attr.Explosion }, true)]
    [InlineData(new[] { Attr.Burn }, new Attr[0], true)]
    public void A_hit_whose_attribute_the_enemy_resists_leaves_it_whole(Attr[] resists, Attr[] hit, bool dies)
    {
        using var w = new EnemyWorld();
        var dog = w.Spawn("Dog", Vector3.Zero);
        // One shared attribute is enough to resist a hit: Water saves the enemy in the third row
        // although the hit also carries Dead. A hit with no attributes matches nothing and kills.
        Set(dog.Get<LumekGame.App.Game.Enemy.Damager>(), "_ResistanceAttrs", resists);
        HitLookup.Deliver(dog.Node, new HitParam { Type = DamageType.Death, Attr = AttrUtil.Get(hit) });
        Assert.Equal(!dies, dog.Prov.IsAlive);
    }

    [Fact]
    public void A_blast_kills_an_enemy_into_a_thrown_ragdoll_on_IgnoreHuman_with_every_bone_pushed_once()
    {
        using var w = new EnemyWorld();
        var dog = w.Spawn("Dog", Vector3.Zero);
        w.Host.StepFrames(3);
        // Taken while the enemy is alive, so the same bodies can be checked once death has
        // released them.
        var bones = dog.Get<LumekGame.App.Game.Enemy.Damager>().RagdollRigids;
        Assert.NotEmpty(bones);
        var push = new Vector3(40, 30, 0);
        HitLookup.Deliver(dog.Node, new HitParam { Type = DamageType.Explosion, Power = push, Attr = AttrUtil.Get(Attr.Explosion) });
        Assert.Equal(Status.Dead, dog.Prov.GetStatus);
        // The enemy's own body stops being moved by physics while its bones, checked below, become
        // free to move. Status, body and layers are all checked before the next frame, so they
        // change within the hit itself.
        Assert.True(dog.Body.IsKinematic);
        var ignore = Layer.Number(Layer.IgnoreHuman);
        Assert.All(dog.Node.SelfAndDescendants(), n => Assert.Equal(ignore, n.Layer));
        w.Host.StepFrames(1);
        // one step of the body's share of the push: (power / body mass) x dt, on every bone alike
        var want = push / dog.Body.Mass * 0.02f;
        foreach (var b in bones)
        {
            Assert.False(b.IsKinematic);
            // Compares X alone, because gravity also acts on Y. A bone pushed twice would move at
            // about double the wanted speed, well above the upper bound of 1.2 times.
            Assert.InRange(b.Velocity.X, want.X * 0.8f, want.X * 1.2f);
        }
    }

    [Theory]
    [InlineData("Dog")]
    [InlineData("Bear")]
    [InlineData("Tiger")]
    [InlineData("Gorilla")]
    [InlineData("MafiaGun")]
    public void A_dead_enemys_ragdoll_comes_to_rest(string kind)
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(kind, Vector3.Zero);
        w.Host.StepFrames(5);
        HitLookup.Deliver(e.Node, new HitParam { Type = DamageType.Death });
        w.Host.StepSeconds(12);
        // Kinematic bodies are left out because physics does not move them, so their stillness
        // would prove nothing. The check that the list is not empty keeps the one after it from
        // passing with no bones at all.
        var bones = e.Node.GetComponentsInChildren<Rigidbody>().Where(b => !b.IsKinematic).ToList();
        Assert.NotEmpty(bones);
        Assert.All(bones, b => Assert.True(b.IsSleeping || b.Velocity.Length() < 0.05f, $"{b.Node.Name} still moves at {b.Velocity.Length():0.###} m/s"));
    }

    [Theory]
    [InlineData("Dog")]
    [InlineData("Tiger")]
    [InlineData("Gorilla")]
    [InlineData("MafiaGun")]
    public void A_blown_up_enemys_elbows_knees_and_paws_bend_only_about_their_hinge_axes(string kind)
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(kind, Vector3.Zero);
        w.Host.StepFrames(5);
        // Keeps joints that have a body on both sides, since a bend is measured as one bone's
        // rotation relative to the other. The null-forgiving reads further down rely on this
        // filter.
        var hinges = e.Node.GetComponentsInChildren<HingeJoint>().Where(h => h.OwnBody is not null && h.ConnectedBody is not null).ToList();
        Assert.NotEmpty(hinges);
        // No frame is stepped between the hit and the reading of the rest poses, so these are
        // still the poses at the moment of release.
        HitLookup.Deliver(e.Node, new HitParam { Type = DamageType.Explosion, Power = new Vector3(30, 40, 10), Attr = AttrUtil.Get(Attr.Explosion) });
        // How each hinged pair stood when the bones were let go, in the connected bone's frame.
        var rest = hinges.Select(h => Quaternion.Inverse(h.ConnectedBody!.Rotation) * h.OwnBody!.Rotation).ToList();
        // Holds the largest deviation of each hinge over all 180 frames, so a short swing that
        // later settles back still fails the test.
        var worst = new float[hinges.Count];
        for (int frame = 0; frame < 180; frame++)
        {
            w.Host.StepFrames(1);
            for (int i = 0; i < hinges.Count; i++)
            {
                var (own, other) = (hinges[i].OwnBody!, hinges[i].ConnectedBody!);
                // The rotation since release in the connected bone's frame: the current relative
                // rotation with the rest pose taken out. It is the identity while the pair stands
                // as it did at the start, however the whole body tumbles.
                var turn = Quaternion.Normalize(Quaternion.Inverse(other.Rotation) * own.Rotation * Quaternion.Inverse(rest[i]));
                // Takes the hinge axis from its node to world space and then into the connected
                // bone's frame, the same frame that turn is expressed in.
                var axis = Vector3.Normalize(Vector3.Transform(hinges[i].Node.TransformDirection(hinges[i].Axis), Quaternion.Inverse(other.Rotation)));
                // The angle between the axis and the axis after the turn. A pure bend leaves the
                // axis where it is, so the dot product is 1 and the angle 0 however far the joint
                // bends. The clamp is needed because rounding can push the product just past 1,
                // where Acos returns NaN.
                float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Transform(axis, turn), axis), -1f, 1f)) * 180f / MathF.PI;
                worst[i] = MathF.Max(worst[i], off);
            }
        }
        // A hinge turns its bone about its axis alone: the axis itself stays put (a ball socket let it swing 150 degrees off).
        for (int i = 0; i < hinges.Count; i++)
            Assert.True(worst[i] < 10f, $"{hinges[i].Node.Name} turned {worst[i]:0.#} degrees off its hinge axis");
    }
}
