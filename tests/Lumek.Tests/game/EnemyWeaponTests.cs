/*
 * Drives the enemies' weapons in a headless world and checks the hit boxes, hand nodes, facing and
 * shells that result. The scenarios that need a world spawn an enemy through EnemyWorld, step a
 * few frames, then call PreAttack, Attack, AttackEnd or MotionEnd directly, so no animation or
 * enemy brain has to reach the right moment. PreAttack takes the direction from the enemy's
 * blackboard (AttackDir), while Attack takes direction and target from the AttackData that At
 * builds. Private tuning fields are read or replaced by reflection, and replacements go in before
 * the first step. The two tests of the charge step are plain arithmetic and need no world.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Shell;
using LumekGame.App.Game.Weapon;
using LumekGame.Tests;
using Xunit;
using static Lumek.Tests.Game.EnemyWorld;
using Body = LumekGame.App.Game.Weapon.Body;
using PhysCollider = Engine.Physics.Collider;

namespace Lumek.Tests.Game;

/// <summary>The enemy weapons: hit boxes, the charge and its stopping point, the held weapons, their hands and shells.</summary>
public class EnemyWeaponTests
{
    /// <summary>
    /// Leaving the target out stands for a strike with nobody seen, which the body, the gun and the
    /// knife accept but which starts no charge in Tackle.
    /// </summary>
    private static AttackData At(Vector3 dir, Provider? target = null) => new() { Dir = dir, Target = target };

    // ---- the body's hit box ----

    [Fact]
    public void A_body_hit_box_is_live_only_from_the_strike_to_its_end_and_spares_its_own_kind()
    {
        using var w = new EnemyWorld();
        var dog = w.Spawn("Dog", new Vector3(0, 0, 0), facing: 1);
        w.Host.StepFrames(2);
        var body = dog.Get<Body>();
        var box = body.HitBox!;
        Assert.False(box.Enabled);
        // The owner kind is what spares other dogs: a hazard skips bodies whose kind equals its
        // OwnerId, so a wrong value here would let dogs kill each other.
        Assert.Equal(Identifier.Dog, body.GetComponent<LumekGame.App.Game.Gimmick.Attacker>()!.OwnerId);
        body.Attack(At(Vector3.UnitX));
        Assert.True(box.Enabled);
        body.Attack(At(Vector3.UnitX));                       // a second strike changes nothing
        Assert.True(box.Enabled);
        body.AttackEnd();
        Assert.False(box.Enabled);
    }

    [Fact]
    public void A_hit_box_switched_on_over_a_human_at_rest_kills_it()
    {
        using var w = new EnemyWorld();
        var dog = w.Spawn("Dog", new Vector3(0, 0, 0), facing: 1);
        // The dog faces +x, so 0.6 m along x puts the human in front of it, within reach of the
        // box once that is on.
        var human = w.Stage.Human(new Vector3(0.6f, 0, 0), ropes: 0);
        w.Host.StepFrames(2);
        human.Prov.SetStatus(Status.Fine);
        // A second of simulation lets both bodies settle before they are put to sleep; a body
        // still moving could produce the contact by itself and hide what is tested.
        w.Host.StepSeconds(1);
        human.Prov.Rigid!.Sleep();                              // both at rest: the physics tests no pair of them
        dog.Body.Sleep();
        // These frames run with the box still off. The kill expected below must therefore come
        // from switching it on over a body that is already there, not from a body entering it.
        w.Host.StepFrames(2);
        dog.Get<Body>().Attack(At(Vector3.UnitX));
        w.Host.StepFrames(3);
        Assert.Equal(Status.Dead, human.Prov.GetStatus);
    }

    // ---- the charge ----

    [Theory]
    [InlineData(0f, 10f, 1f, 9f)]
    [InlineData(20f, 10f, 1f, 11f)]
    [InlineData(0f, 10f, 0f, 10f)]
    public void A_charge_never_passes_its_stopping_point(float from, float target, float offset, float stop)
    {
        // The stop lies short of the target by the offset, on the side the charge comes from: 10 -
        // 1 = 9 when starting at 0, and 10 + 1 = 11 when starting at 20. One step covers 5 * 0.02
        // = 0.1 m, so 9 m take about 90 steps and the rest of the 400 must leave the position
        // where it is.
        var p = new Vector3(from, 0, 0);
        float least = float.MaxValue, most = float.MinValue;
        for (int i = 0; i < 400; i++)
        {
            p = Tackle.ChargeStep(p, new Vector3(target, 0, 0), offset, 5f, 0.02f);
            least = MathF.Min(least, p.X);
            most = MathF.Max(most, p.X);
        }
        Assert.Equal(stop, p.X, 4);
        // The final position alone would miss an overshoot that is corrected later, so the
        // extremes are checked too: the largest x for a charge to the right, the smallest for one
        // to the left.
        Assert.True(from <= target ? most <= stop + 1e-4f : least >= stop - 1e-4f, $"passed {stop}: {least}..{most}");
    }

    [Fact]
    public void A_charge_at_a_target_standing_much_higher_is_slower_along_x()
    {
        // On the level the whole speed goes into x: 5 * 0.1 = 0.5 m.
        var level = Tackle.ChargeStep(Vector3.Zero, new Vector3(10, 0, 0), 1, 5, 0.1f);
        var high = Tackle.ChargeStep(Vector3.Zero, new Vector3(10, 10, 0), 1, 5, 0.1f);
        Assert.Equal(0.5f, level.X, 4);
        // With the target 10 m higher the step must stay under 0.5 * 0.8 = 0.4 m, and Y must
        // remain exactly 0: height slows the charge but does not lift it.
        Assert.True(high.X < level.X * 0.8f && high.Y == 0, $"{high}");
    }

    [Fact]
    public void A_charge_turns_to_the_side_of_the_attack_runs_only_at_a_fine_or_caught_target_and_stops_at_the_strike_end()
    {
        using var w = new EnemyWorld();
        var tiger = w.Spawn("Tiger", new Vector3(0, 0, 0));
        var human = w.Stage.Human(new Vector3(-4, 0, 0), ropes: 0);
        w.Host.StepFrames(2);
        var tackle = tiger.Get<Tackle>();
        tiger.Prov.AttackDir = -Vector3.UnitX;
        // No frame is stepped between PreAttack and the check, so the turn has to be complete when
        // the call returns.
        tackle.PreAttack(tiger.Prov);
        Assert.True(Vector3.Distance(-Vector3.UnitX, tiger.Node.Forward) < 1e-3f, $"{tiger.Node.Forward}");
        tiger.Prov.AttackDir = Vector3.UnitX;
        tackle.PreAttack(tiger.Prov);
        Assert.True(Vector3.Distance(Vector3.UnitX, tiger.Node.Forward) < 1e-3f, $"{tiger.Node.Forward}");

        tackle.Attack(At(Vector3.UnitX));                       // nobody seen: no charge (the periodic attacker's case)
        Assert.Null(tackle.Charging);
        human.Prov.SetStatus(Status.Dead);
        tackle.Attack(At(Vector3.UnitX, human.Prov));
        Assert.Null(tackle.Charging);

        human.Prov.SetStatus(Status.Caught);
        // Kept in a variable because Charging is compared by reference: that tells the first
        // strike's data from the equal-looking data of the second.
        var data = At(-Vector3.UnitX, human.Prov);
        tackle.Attack(data);
        tackle.Attack(At(-Vector3.UnitX, human.Prov));          // a second strike while charging does nothing
        Assert.Same(data, tackle.Charging);
        // The last PreAttack turned the tiger to +x, so a move to the left of -2 comes from the
        // strike at the human at -4 and not from that earlier turn.
        w.Host.StepSeconds(0.8f);
        Assert.True(tiger.Node.Position.X < -2, $"the tiger stands at {tiger.Node.Position.X}");
        tackle.AttackEnd();
        var x = tiger.Node.Position.X;
        w.Host.StepSeconds(0.3f);
        Assert.Null(tackle.Charging);
        Assert.InRange(tiger.Node.Position.X, x - 0.15f, x + 0.15f);   // at most the move already asked for
    }

    // ---- held weapons: hands, facing, shells ----

    private static Node Hand(Enemy e, char side) => e.Node.FindDeep($"{side}Hand")!;

    /// <summary>
    /// The side of the throw picks the hand, and the rule is opposite for the two weapons: for x =
    /// -1 the gun goes to the right hand while the grenade stays in the left one.
    /// </summary>
    [Theory]
    [InlineData(-1f, 'R', 'L')]      // toward -x: the gun in the right hand, the grenade in the left one
    [InlineData(1f, 'L', 'R')]
    public void Side_attacks_hold_the_gun_and_the_grenade_in_opposite_hands_and_turn_the_wielder_to_the_camera(float x, char gun, char grenade)
    {
        using var w = new EnemyWorld();
        var gunner = w.Spawn("MafiaGun", new Vector3(-2, 0, 0), facing: 1);
        var thrower = w.Spawn("MafiaGrenade", new Vector3(2, 0, 0), facing: 1);
        w.Host.StepFrames(2);
        // The cast on the first entry gives the tuple array IWeapon as its element type, so that
        // one loop can serve both weapons.
        foreach (var (e, weapon, hand) in new[] { (gunner, (IWeapon)gunner.Get<Gun>(), gun), (thrower, thrower.Get<Grenade>(), grenade) })
        {
            Assert.Same(Hand(e, 'L'), ((Component)weapon).Node.Parent);   // in the left hand at rest
            e.Prov.AttackDir = new Vector3(x, 0, 0);
            // The change of hand and the turn belong to PreAttack; Attack is not called here. Both
            // enemies were spawned facing +x, so a forward of -z shows that the turn took place.
            weapon.PreAttack(e.Prov);
            Assert.Same(Hand(e, hand), ((Component)weapon).Node.Parent);
            Assert.True(Vector3.Distance(new Vector3(0, 0, -1), e.Node.Forward) < 1e-3f, $"{e.Node.Name} faces {e.Node.Forward}");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_grenade_leaves_beside_its_thrower_with_the_offset_and_launch_mirrored_by_the_throw(float x)
    {
        using var w = new EnemyWorld();
        var thrower = w.Spawn("MafiaGrenade", new Vector3(0, 0, 0));
        w.Host.StepFrames(2);
        var grenade = thrower.Get<Grenade>();
        // Offset and launch force are read from the spawned weapon, so retuning the template does
        // not break the test; what is fixed is the mirroring.
        var offset = Get<Vector3>(grenade, "_Offset");
        var force = Get<Vector3>(grenade, "_Force");
        var before = w.Host.FindAll<ShellGrenade>().Count;
        thrower.Prov.AttackDir = new Vector3(x, 0, 0);
        grenade.PreAttack(thrower.Prov);
        grenade.Attack(At(new Vector3(x, 0, 0)));
        var shell = w.Host.FindAll<ShellGrenade>().Single();
        Assert.Equal(before + 1, w.Host.FindAll<ShellGrenade>().Count);
        // Measured before another frame runs, so the shell has not flown yet and the difference is
        // the spawn offset alone.
        var from = shell.Node.Position - thrower.Node.Position;
        Assert.True(Vector3.Distance(new Vector3(offset.X * x, offset.Y, offset.Z), from) < 1e-3f, $"{from}");
        // Only the X part follows the side: for x = -1 a force (a, b, c) becomes (-a, b, c). The
        // cast also requires the shell's Param to hold a Vector3.
        Assert.Equal(new Vector3(force.X * x, force.Y, force.Z), (Vector3)shell.Param!);
        Assert.Equal(Identifier.Mafia, shell.OwnerId);
        Assert.All(grenade.Node.Children, c => Assert.False(c.ActiveSelf));   // thrown: the hand is empty
        grenade.MotionEnd();
        Assert.All(grenade.Node.Children, c => Assert.True(c.ActiveSelf));
    }

    [Theory]
    [InlineData(1f, 0f, false)]
    [InlineData(-1f, 0f, false)]
    [InlineData(0f, 1f, true)]           // up or down: the slash is turned a quarter about the vertical
    public void A_knife_slash_leaves_the_hand_along_the_attack_and_the_knife_shows_again_when_the_motion_ends(float x, float y, bool turned)
    {
        using var w = new EnemyWorld();
        var cutter = w.Spawn("MafiaKnife", new Vector3(0, 0, 0));
        w.Host.StepFrames(2);
        var knife = cutter.Get<Knife>();
        Assert.Same(Hand(cutter, 'R'), knife.Node.Parent);
        var dir = new Vector3(x, y, 0);
        // AttackDir is not set here, so the slash must take its direction from the data given to
        // Attack.
        knife.PreAttack(cutter.Prov);
        knife.Attack(At(dir));
        var slash = w.Host.FindAll<ShellVelocity>().Single();
        // Without a parent the slash flies on its own instead of following the hand's animation.
        Assert.Null(slash.Node.Parent);
        Assert.True(Vector3.Distance(Hand(cutter, 'R').Position, slash.Node.Position) < 1e-3f);
        var want = MathUtil.LookRotation(dir, Vector3.UnitY);
        // The quarter turn is multiplied from the left, which applies it after the look rotation
        // and about the world's vertical, not about the slash's own axis.
        if (turned) want = MathUtil.Euler(0, 90, 0) * want;
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(want, slash.Node.Rotation)) > 0.9999f, $"{slash.Node.Rotation}");
        Assert.All(knife.Node.Children, c => Assert.False(c.ActiveSelf));
        knife.MotionEnd();
        Assert.All(knife.Node.Children, c => Assert.True(c.ActiveSelf));
    }

    [Theory]
    [InlineData("MafiaGun")]
    [InlineData("MafiaKnife")]
    [InlineData("MafiaGrenade")]
    [InlineData("MafiaLauncher")]
    public void Every_shell_is_marked_with_its_wielder_and_never_touches_the_wielder(string kind)
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(kind, new Vector3(0, 0, 0));
        w.Host.StepFrames(2);
        // The search includes inactive nodes, and asking for the interface lets one body serve the
        // four kinds of weapon.
        var weapon = e.Node.GetComponentInChildren<IWeapon>(true)!;
        e.Prov.AttackDir = Vector3.UnitX;
        weapon.PreAttack(e.Prov);
        weapon.Attack(At(Vector3.UnitX));
        var shell = w.Host.FindAll<ShellBase>().Single();
        Assert.Equal(Identifier.Mafia, shell.OwnerId);
        // Disabled colliders cannot touch anything, so only enabled ones are paired.
        var own = e.Node.GetComponentsInChildren<PhysCollider>().Where(c => c.Enabled).ToList();
        var shot = shell.Node.GetComponentsInChildren<PhysCollider>().Where(c => c.Enabled).ToList();
        // Both lists must have entries, or the nested loops would check no pair and pass.
        Assert.NotEmpty(own);
        Assert.NotEmpty(shot);
        foreach (var a in own)
            foreach (var b in shot)
                Assert.True(Physics.GetIgnoreCollision(a, b), $"{b.Node.Name} may touch {a.Node.Name}");
    }

    [Fact]
    public void A_gun_can_switch_on_its_shots_solid_collider_and_keeps_it_off_the_wielder_too()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn("MafiaGun", new Vector3(0, 0, 0));
        var gun = e.Get<Gun>();
        // The flag and the replacement shell are written before the first step, so the gun runs
        // with them from the start.
        Set(gun, "_IsBodyCollider", true);
        // a shot with a switched-off solid collider below its trigger
        var template = Template.FromJson("""
            { "name": "SolidShot", "layer": "Shell",
              "components": [ { "$type": "Rigidbody", "UseGravity": false }, { "$type": "SphereCollider", "IsTrigger": true, "Radius": 0.1 }, "ShellVelocity" ],
              "children": [ { "name": "Solid", "components": [ { "$type": "SphereCollider", "Radius": 0.1, "Enabled": false } ] } ] }
            """);
        Set(gun, "_Shell", template);
        w.Host.StepFrames(2);
        gun.PreAttack(e.Prov);
        gun.Attack(At(Vector3.UnitX));
        var shot = w.Host.FindAll<ShellVelocity>().Single();
        var solidCollider = shot.Node.Find("Solid")!.GetComponent<SphereCollider>()!;
        // The template ships this collider disabled, so finding it enabled shows that the gun
        // switched it on for this shot.
        Assert.True(solidCollider.Enabled);
        Assert.True(Physics.GetIgnoreCollision(e.Node.GetComponent<BoxCollider>()!, solidCollider));
    }

    [Fact]
    public void A_shell_without_a_hazard_is_fired_unmarked_and_says_so()
    {
        using var w = new EnemyWorld();
        // Capturing starts before the shot, since the message is written while Attack runs.
        using var log = LogLines.Capture();
        var e = w.Spawn("MafiaLauncher", new Vector3(0, 0, 0));
        // This template has a name and no components, so there is no hazard to carry an owner. The
        // launch must still happen and the lack be reported in the log, not thrown as an
        // exception.
        Set(e.Get<Launcher>(), "_Shell", Template.FromJson("""{ "name": "Rock" }"""));
        w.Host.StepFrames(2);
        e.Get<Launcher>().Attack(At(Vector3.UnitX));
        Assert.NotNull(w.Host.FindNode("Rock"));
        Assert.True(log.Contains("has no hazard to mark"));
    }
}
