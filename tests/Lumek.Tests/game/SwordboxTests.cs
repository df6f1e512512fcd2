/*
 * Builds sword blades and their targets in a small headless stage and steps the physics to see how
 * blades launch, fly and stick. Most tests make their blades with one helper and wait until a
 * blade reports itself stuck, then compare its place with the body it struck. What it struck
 * decides how it is held: parented to a bone, tied by a joint to a loose body, or left standing at
 * scenery. The last test runs the shipped prefab instead of hand-built parts. Since xUnit creates
 * a new instance for each test, no stage is shared between them.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Gimmick;
using R3;
using Xunit;
using Attribute = LumekGame.App.Game.Collision.Attribute;
using PhysCollider = Engine.Physics.Collider;
using Probe = Lumek.Tests.Game.HazardTests.Probe;

namespace Lumek.Tests.Game;

/// <summary>The sword box's sensor and its blades: when they launch, where and how they stick, and what they fly through.</summary>
public sealed class SwordboxTests : IDisposable
{
    private readonly ActorStage _stage = new();
    private HeadlessHost Host => _stage.Host;
    /// <summary>
    /// Fields are named by string, so renaming one in the game code breaks these tests when they
    /// run, not when they compile.
    /// </summary>
    private static void Set(object target, string field, object? value) => ShellTests.Set(target, field, value);

    public void Dispose() => _stage.Dispose();

    /// <summary>A blade at <paramref name="at"/> flying along <paramref name="dir"/> at <paramref name="speed"/>: trigger body, deadly edge ahead, trail.</summary>
    private Sticker Blade(Vector3 at, Vector3 dir, float speed = 6f, bool gravity = false, float onActor = 0.3f, float onEnemy = 0.2f, float onObject = 0.1f, bool fly = true)
    {
        // The node is put together and its fields are set before it is spawned, so its components
        // enter the stage fully wired. The flying speed comes last, once the body is in the stage.
        var n = new Node("Blade") { Layer = Layer.Number(Layer.Shell) };
        n.Position = at;
        n.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        var rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        // A blade that is not to fly starts kinematic and without speed, as one waiting in a sword
        // box for its launch.
        rb.IsKinematic = !fly;
        var box = n.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.05f, 0.07f, 0.2f);
        // Along the blade's own z the body box covers -0.2 to 0 and the deadly edge 0 to 0.3, so
        // the edge reaches a target 0.3 before the node's origin does.
        box.Center = new Vector3(0, 0, -0.1f);
        var edge = new Node("Dead") { Layer = Layer.Number(Layer.Shell) };
        edge.SetParent(n, false);
        var eb = edge.AddComponent<BoxCollider>();
        eb.IsTrigger = true;
        eb.Size = new Vector3(0.06f, 0.09f, 0.3f);
        eb.Center = new Vector3(0, 0, 0.15f);
        var dead = edge.AddComponent<Dead>();
        var trail = new Node("Trail");
        trail.SetParent(n, false);
        trail.AddComponent<TrailRenderer>();
        var sticker = n.AddComponent<Sticker>();
        Set(sticker, "_Rigid", rb);
        Set(sticker, "_Dead", dead);
        // The three default rates differ (0.3, 0.2, 0.1), so the distance a stuck blade was pulled
        // back shows which of them was used.
        Set(sticker, "_StickOffsetRateOnActor", onActor);
        Set(sticker, "_StickOffsetRateOnEnemy", onEnemy);
        Set(sticker, "_StickOffsetRateOnObject", onObject);
        Set(n.AddComponent<LookAtVelocity>(), "_Rigid", rb);
        Host.Spawn(n);
        if (fly) rb.Velocity = n.Forward * speed;
        return sticker;
    }

    private static Rigidbody Body(Sticker s) => s.Node.GetComponent<Rigidbody>()!;

    // ---- the sensor ----

    public enum Visitor { Living, Dead, NoActor }

    [Theory]
    [InlineData(Visitor.Living, true)]
    [InlineData(Visitor.Dead, false)]
    [InlineData(Visitor.NoActor, false)]
    public void The_first_living_actor_in_the_sensor_launches_every_blade_at_once_and_later_ones_launch_nothing(Visitor who, bool launches)
    {
        var box = Host.CreateNode("Swordbox");
        box.Position = new Vector3(0, 1, 0);
        var sensor = box.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(1, 1, 1);
        // Both blades wait at x = 3, well outside the sensor's one metre cube, and point in
        // different directions.
        var blades = new[] { Blade(new Vector3(3, 5, 0), -Vector3.UnitX, fly: false), Blade(new Vector3(3, 5.4f, 0), new Vector3(-1, 1, 0), fly: false) };
        var sb = new Swordbox();
        // The knives and the power are set before the component joins its node, so it never runs
        // without them.
        Set(sb, "_Knifes", blades.Select(Body).ToList());
        Set(sb, "_Power", 4f);
        box.AddComponent(sb);
        Host.StepFrames(2);

        Visit(box.Position, who);
        Host.StepFrames(2);
        Assert.Equal(launches, sb.IsLaunched);
        foreach (var b in blades)
        {
            var body = Body(b);
            Assert.Equal(!launches, body.IsKinematic);
            // Without a launch there is no more to check than that the blade is still kinematic.
            if (!launches) continue;
            Assert.Equal(CollisionDetectionMode.ContinuousDynamic, body.CollisionDetectionMode);
            Assert.InRange(body.Velocity.Length(), 3.5f, 4.5f);
        }
        if (!launches) return;
        // Speeds are noted before a second living visitor arrives. Another push of 4 added to a
        // blade would change its velocity by far more than the 0.5 allowed.
        var speeds = blades.Select(b => Body(b).Velocity).ToArray();
        Visit(box.Position, Visitor.Living);
        Host.StepFrames(1);
        Assert.All(blades.Zip(speeds), p => Assert.True(Vector3.Distance(Body(p.First).Velocity, p.Second) < 0.5f));
    }

    private void Visit(Vector3 at, Visitor who)
    {
        var n = Host.CreateNode("Visitor");
        n.Position = at;
        // Without gravity the visitor does not fall out of the sensor. Nothing removes it
        // afterwards, so a second visitor is placed where the first one was.
        n.AddComponent<Rigidbody>().UseGravity = false;
        n.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        // A visitor without a provider still has a body and a collider, so it differs from the
        // others only in not being an actor.
        if (who != Visitor.NoActor)
        {
            var p = n.AddComponent<HazardTests.KindProvider>();
            p.Kind = Identifier.Human;
            p.SetStatus(who == Visitor.Dead ? Status.Dead : Status.Fine);
        }
        n.AddComponent<Probe>();
    }

    // ---- sticking ----

    [Fact]
    public void A_blade_that_strikes_the_human_kills_it_sticks_into_its_nearest_bone_without_trail_and_moves_with_the_ragdoll()
    {
        var human = _stage.Human(new Vector3(1, 1, 0));
        Host.StepFrames(2);
        var blade = Blade(new Vector3(-1, 1.5f, 0), Vector3.UnitX, speed: 7);
        var stops = new List<PhysCollider>();
        // Subscribed before the host steps, so that the stop is not missed; the list must hold
        // exactly one entry at the end.
        blade.OnObservable().Subscribe(stops.Add);
        var f = blade.Node.Forward;
        Assert.True(Host.StepUntil(() => blade.IsStuck, 60));

        Assert.False(human.Prov.IsAlive);
        var bone = blade.Node.Parent!;
        // The parent has to be a part of the ragdoll with its own body, not the human's root node,
        // or the blade would not follow the limb.
        Assert.NotSame(human.Node, bone);
        Assert.NotNull(bone.GetComponent<Rigidbody>());
        // The blade is placed from the bone's position, not from the point of contact: 0.3 back
        // along the flight in x and y, and at the bone's own z. Flying along +x, it ends 0.3 to
        // the left of the bone.
        Assert.True(Vector3.Distance(bone.Position - new Vector3(f.X, f.Y, 0) * 0.3f, blade.Node.Position) < 1e-3f);
        Assert.False(blade.Node.FindDeep("Dead")!.ActiveSelf);
        Assert.False(blade.Node.FindDeep("Trail")!.GetComponent<TrailRenderer>()!.Enabled);
        Assert.True(Body(blade).IsKinematic);
        Assert.Single(stops);

        // The offset is turned into the bone's own frame, so it stays the same only if the blade
        // follows both the movement and the rotation of the bone.
        var offset = Vector3.Transform(blade.Node.Position - bone.Position, Quaternion.Inverse(bone.Rotation));
        Host.StepSeconds(1);
        var now = Vector3.Transform(blade.Node.Position - bone.Position, Quaternion.Inverse(bone.Rotation));
        Assert.True(Vector3.Distance(offset, now) < 1e-3f, "the blade did not move with its bone");
    }

    [Fact]
    public void A_blade_that_strikes_another_kind_of_actor_is_pulled_back_by_the_enemy_rate()
    {
        var enemy = Host.CreateNode("Enemy");
        enemy.Position = new Vector3(1, 1.5f, 0);
        var prov = enemy.AddComponent<HazardTests.KindProvider>();
        prov.Kind = Identifier.Mafia;
        prov.SetStatus(Status.Dead);
        var torso = new Node("Torso");
        torso.SetParent(enemy, false);
        // A kinematic torso stays at (1, 1.5, 0), so with the enemy rate of 0.2 the blade must end
        // at (0.8, 1.5, 0).
        torso.AddComponent<Rigidbody>().IsKinematic = true;
        torso.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.6f, 0.3f);
        Host.StepFrames(1);
        var blade = Blade(new Vector3(-1, 1.5f, 0), Vector3.UnitX);
        Assert.True(Host.StepUntil(() => blade.IsStuck, 60));
        Assert.Same(torso, blade.Node.Parent);
        Assert.True(Vector3.Distance(torso.Position - Vector3.UnitX * 0.2f, blade.Node.Position) < 1e-3f);
    }

    [Fact]
    public void A_blade_that_strikes_a_loose_body_hangs_on_it_by_a_fixed_joint_and_moves_with_it()
    {
        var crate = Host.CreateNode("Crate");
        crate.Position = new Vector3(1, 2, 0);
        var body = crate.AddComponent<Rigidbody>();
        body.UseGravity = false;
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
        var blade = Blade(new Vector3(-1, 2, 0), Vector3.UnitX);
        Assert.True(Host.StepUntil(() => blade.IsStuck, 60));
        var joint = blade.Node.GetComponent<FixedJoint>();
        Assert.NotNull(joint);
        Assert.Same(body, joint!.ConnectedBody);
        // The blade's body stays dynamic here: the joint carries it, where a blade in a bone turns
        // kinematic and is parented.
        Assert.False(Body(blade).IsKinematic);
        var apart = Vector3.Transform(blade.Node.Position - crate.Position, Quaternion.Inverse(crate.Rotation));
        // Gravity is switched on only after the blade has stuck, so the crate is still at its
        // height when struck and then falls with the blade on it.
        body.UseGravity = true;
        Body(blade).UseGravity = true;
        Host.StepSeconds(0.5);
        Assert.True(crate.Position.Y < 1.5f);
        var now = Vector3.Transform(blade.Node.Position - crate.Position, Quaternion.Inverse(crate.Rotation));
        // The limit is looser than the 0.001 used for parented blades, because a joint is held by
        // the physics solver and may give a little.
        Assert.True(Vector3.Distance(apart, now) < 0.02f, $"the blade did not hang on with the crate ({apart} became {now})");
    }

    [Fact]
    public void A_blade_that_strikes_the_scenery_stops_where_it_struck_pulled_back_by_the_object_rate()
    {
        var wall = _stage.AddBox("Wall", new Vector3(1, 2, 0), new Vector3(0.2f, 2, 2));
        var blade = Blade(new Vector3(-1, 2, 0), Vector3.UnitX);
        var at = Vector3.Zero;
        // The stop is announced while the blade is still where it struck, before it is pulled
        // back; the final place is therefore this point less 0.1 along the flight.
        blade.OnObservable().Subscribe(_ => at = blade.Node.Position);
        Assert.True(Host.StepUntil(() => blade.IsStuck, 60));
        Assert.Same(wall.GetComponent<PhysCollider>(), blade.StuckTo);
        Assert.True(Vector3.Distance(at - Vector3.UnitX * 0.1f, blade.Node.Position) < 1e-3f);
        Assert.Null(blade.Node.GetComponent<FixedJoint>());
        Host.StepSeconds(0.5);
        Assert.True(Vector3.Distance(at - Vector3.UnitX * 0.1f, blade.Node.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(true)]    // a solid pane marked ForeWall
    [InlineData(false)]   // any trigger
    public void A_blade_flies_on_through_glass_and_triggers_and_stays_deadly(bool glass)
    {
        var pane = _stage.AddBox("Pane", new Vector3(0.5f, 2, 0), new Vector3(0.1f, 2, 2));
        if (glass) ShellTests.Set(pane.AddComponent<Attribute>(), "_Attrs", new[] { Attr.ForeWall });
        else pane.GetComponent<BoxCollider>()!.IsTrigger = true;
        var (target, probe) = (Host.CreateNode("Target"), (Probe?)null);
        target.Position = new Vector3(2, 2, 0);
        target.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        probe = target.AddComponent<Probe>();
        var blade = Blade(new Vector3(-1, 2, 0), Vector3.UnitX);
        Assert.True(Host.StepUntil(() => blade.IsStuck, 60));
        // The target's near face is at x = 1.85. With the edge 0.3 ahead and a pull back of 0.1
        // the blade ends at about 1.45 or beyond, while one stopped by the pane would stay below
        // 0.5.
        Assert.True(blade.Node.Position.X > 1.4f, $"it stopped at {blade.Node.Position}");
        // One deadly hit on the target shows that passing the pane did not use up or switch off
        // the edge.
        Assert.Single(probe.Hits);
        Assert.Equal(DamageType.Death, probe.Hits[0].Type);
    }

    [Fact]
    public void Partner_blades_stop_together_when_either_sticks()
    {
        // The wall reaches from y = 1.5 to 2.5, so only the blade at height 2 can strike it.
        _stage.AddBox("Wall", new Vector3(0.5f, 2, 0), new Vector3(0.2f, 1, 2));
        var near = Blade(new Vector3(-1, 2, 0), Vector3.UnitX);
        var far = Blade(new Vector3(-1, 4, 0), Vector3.UnitX);       // passes over the wall
        var lone = Blade(new Vector3(-1, 5, 0), Vector3.UnitX);      // not a partner
        // Each blade lists the other, so the link holds whichever of them sticks first.
        Set(near, "_UnionObjects", new List<Node> { far.Node });
        Set(far, "_UnionObjects", new List<Node> { near.Node });
        Assert.True(Host.StepUntil(() => near.IsStuck, 60));
        Assert.True(far.IsStuck);
        // The partner takes over the collider that was struck, although it never touched the wall
        // itself.
        Assert.Same(near.StuckTo, far.StuckTo);
        Assert.True(Body(far).IsKinematic);
        Assert.False(lone.IsStuck);
        var x = far.Node.Position.X;
        Host.StepSeconds(0.3);
        Assert.Equal(x, far.Node.Position.X, 3);
    }

    [Fact]
    public void A_flying_blade_faces_its_flight_until_it_stops_even_when_it_flies_straight_up()
    {
        // Gravity bends the flight enough to matter: with 9.81 the rise of about 4.2 m/s is a
        // slight fall after half a second. A blade still facing its start direction would score
        // about 0.6 here, not 0.99.
        var blade = Blade(new Vector3(-2, 1, 0), Vector3.Normalize(new Vector3(1, 1, 0)), speed: 6, gravity: true);
        Host.StepSeconds(0.5);
        var v = Body(blade).Velocity;
        Assert.True(Vector3.Dot(Vector3.Normalize(v), blade.Node.Forward) > 0.99f, $"forward {blade.Node.Forward}, flight {v}");

        // Straight up is the awkward case, as the flight is parallel to the up vector used to
        // build the rotation, which leaves no sideways axis to derive.
        var up = Blade(new Vector3(2, 1, 0), Vector3.UnitY, speed: 3);
        Host.StepFrames(3);
        var q = up.Node.Rotation;
        // One sum is enough to test all four parts, since a NaN or an infinity in any of them
        // makes the sum non-finite.
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
        Assert.True(Vector3.Dot(up.Node.Forward, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void The_shipped_sword_box_launches_its_three_blades_at_the_human_and_they_stick()
    {
        var box = Resources.Instantiate("Stage/Parts/Swordbox", position: new Vector3(3, 1, 0), rotation: MathUtil.Euler(0, -90, 0));
        var human = _stage.Human(new Vector3(1.5f, 0.02f, 0), ropes: 0);
        // The blades are collected before the launch, because one that sticks in a bone becomes a
        // child of that bone and would no longer be found under the box.
        var blades = box.GetComponentsInChildren<Sticker>();
        Assert.Equal(3, blades.Count);
        Assert.True(Host.StepUntil(() => box.GetComponent<Swordbox>()!.IsLaunched, 60));
        Assert.True(Host.StepUntil(() => blades.All(b => b.IsStuck), 120));
        Assert.False(human.Prov.IsAlive);
        // At least one blade must hang in the human; the others may have stuck elsewhere.
        Assert.NotEmpty(human.Node.GetComponentsInChildren<Sticker>());
    }
}
