/*
 * Checks projectiles and blasts by building small scenes on a headless host, stepping it and
 * reading what happened. A test makes a shell with Shell or from a shipped template, places
 * receivers with Target, then compares the hits noted by the probe with the shell's own state.
 * Subscriptions to OnHitObservable made before the first step run ahead of the shell's own
 * reaction, and those made after it has armed run behind it, so their place in a test matters.
 * Positions and times are read inside such callbacks because a shell is often destroyed by the
 * time stepping returns. Sticking, blast direction and marking are also tested by direct calls to
 * their static helpers.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using LumekGame.Core;
using Animator = Engine.Animation.Animator;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Shell;
using LumekGame.Tests;
using R3;
using Xunit;
using Attribute = LumekGame.App.Game.Collision.Attribute;
using PhysCollider = Engine.Physics.Collider;
using Probe = Lumek.Tests.Game.HazardTests.Probe;

namespace Lumek.Tests.Game;

/// <summary>Projectiles and blasts: who they hit, how the first hit ends them, how they stick, and how a blast pushes and is covered.</summary>
public sealed class ShellTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case and disposes it afterwards, so no
    /// case sees nodes that another one left in the stage.
    /// </summary>
    private readonly ActorStage _stage = new();
    private HeadlessHost Host => _stage.Host;

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Writes a field by reflection, whatever its visibility. The walk up the base types is needed
    /// because GetField on a derived type does not return private fields declared in its bases. A
    /// name found nowhere throws, so a renamed field fails the test instead of leaving a default in
    /// place.
    /// </summary>
    internal static void Set(object target, string field, object? value)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) is { } f)
            {
                f.SetValue(target, value);
                return;
            }
        throw new MissingFieldException(target.GetType().Name, field);
    }

    /// <summary>A weightless shell of type T at <paramref name="at"/> facing +x, with a trigger sphere; fields set before it arms.</summary>
    private T Shell<T>(Vector3 at, Action<T, Node>? setup = null, float radius = 0.1f) where T : ShellBase, new()
    {
        // The node is built outside the host and handed over by Spawn only at the end, so children
        // and fields added by the setup callback are in place before the shell first runs.
        var n = new Node(typeof(T).Name) { Layer = Layer.Number(Layer.Shell) };
        n.Position = at;
        n.Rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        var rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var sphere = n.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        var shell = n.AddComponent<T>();
        setup?.Invoke(shell, n);
        Host.Spawn(n);
        return shell;
    }

    /// <summary>
    /// Runs after Shell has spawned the node but before the host steps, which is early enough for
    /// both values to count. They overwrite whatever setup wrote to the same two fields. A life of
    /// 0 does not end a shell at once: the obstacle test expects such a shell to be still flying
    /// after 0.5 s.
    /// </summary>
    private static T Velocity<T>(T shell, float speed, float life) where T : ShellVelocity
    {
        Set(shell, "_Speed", speed);
        Set(shell, "_Life", life);
        return shell;
    }

    /// <summary>A weightless target at <paramref name="at"/>: an actor of <paramref name="kind"/> when given, with a probe as receiver.</summary>
    private (Node Node, Probe Probe) Target(Vector3 at, Identifier? kind, float size = 0.4f)
    {
        var n = Host.CreateNode("Target");
        n.Position = at;
        n.AddComponent<Rigidbody>().UseGravity = false;
        n.AddComponent<BoxCollider>().Size = new Vector3(size);
        // Without a kind no provider is added, which is what makes the target a plain receiver and
        // not an actor.
        if (kind is { } k)
        {
            var p = n.AddComponent<HazardTests.KindProvider>();
            p.Kind = k;
            p.SetStatus(Status.Fine);
        }
        return (n, n.AddComponent<Probe>());
    }

    /// <summary>
    /// Targets and obstacles are placed relative to this point. Shells face +x, so one that starts
    /// at a smaller x flies toward it.
    /// </summary>
    private static readonly Vector3 Lane = new(0, 3, 0);

    // ---- who a shell hits, and how its first hit ends it ----

    [Theory]
    [InlineData(Identifier.Invalid, Identifier.Human, true)]
    [InlineData(Identifier.Mafia, Identifier.Mafia, false)]   // a shot of a Mafia passes through every Mafia
    [InlineData(Identifier.Mafia, Identifier.Human, true)]
    [InlineData(Identifier.Mafia, null, true)]                // a receiver that is no actor
    public void A_shell_hits_every_receiver_but_those_of_its_owners_kind_and_its_first_hit_stops_it(Identifier owner, Identifier? kind, bool hits)
    {
        // An owner of Mafia against a Mafia target is the one case that passes through; the second
        // target, a Bear, then shows whether the shell flew on.
        var shell = Velocity(Shell<ShellVelocity>(Lane - new Vector3(2, 0, 0), (s, _) => s.OwnerId = owner), 6, 0);
        var (_, probe) = Target(Lane, kind);
        var (_, behind) = Target(Lane + new Vector3(1.5f, 0, 0), Identifier.Bear);
        var hitAt = Vector3.Zero;
        shell.OnHitObservable().Take(1).Subscribe(_ => hitAt = shell.Node.Position);
        // Long enough to reach both targets. From x = -2 at 6 m/s the shell touches the first near
        // x = -0.3 after about 0.28 s, and the one behind near x = 1.2 after about 0.53 s.
        Host.StepSeconds(0.6);

        Assert.Equal(hits ? 1 : 0, probe.Hits.Count);
        if (hits)
        {
            Assert.Equal(DamageType.Death, probe.Hits[0].Type);
            Assert.Empty(behind.Hits);                      // stopped: nothing further along is hit
            Assert.True(shell.IsDestroyed, "a shell without end animation or trail is gone after its hit");
            // The target's face is at x = -0.2 and the shell's radius is 0.1, so they touch near
            // -0.3; the range leaves room for the distance covered in a step.
            Assert.InRange(hitAt.X, -0.6f, 0f);   // at the target, before its middle
        }
        else
        {
            Assert.Single(behind.Hits);
            // Passes if the shell is already gone or if it is still present but marked as hit.
            Assert.False(shell.IsAlive() && !shell.IsHit, "the shell should have ended on the target behind");
        }
    }

    [Fact]
    public void The_first_hit_makes_the_body_kinematic_switches_colliders_and_mesh_off_and_ends_the_shell()
    {
        var shell = Velocity(Shell<ShellVelocity>(Lane - new Vector3(1, 0, 0), (_, n) =>
        {
            var mesh = new Node("Mesh");
            mesh.SetParent(n, false);
            mesh.AddComponent<MeshRenderer>();
        }), 6, 0);
        var (_, probe) = Target(Lane, Identifier.Human);
        Host.StepFrames(1);   // armed: its own reaction is subscribed before the look below
        // Seen right after the shell's own reaction to its first hit, within the frame of the hit.
        (bool Kinematic, CollisionDetectionMode Mode, bool Collider, bool Mesh, bool Ended)? seen = null;
        // The state is copied out in the callback because the shell no longer exists once
        // StepUntil returns.
        shell.OnHitObservable().Take(1).Subscribe(_ =>
        {
            var body = shell.Node.GetComponent<Rigidbody>()!;
            seen = (body.IsKinematic, body.CollisionDetectionMode, shell.Node.GetComponent<SphereCollider>()!.Enabled,
                shell.Node.FindDeep("Mesh")!.GetComponent<MeshRenderer>()!.Enabled, shell.IsEnded);
        });
        Assert.True(Host.StepUntil(() => seen is not null, 60));
        Assert.Equal((true, CollisionDetectionMode.Discrete, false, false, true), seen);
        Assert.True(shell.IsDestroyed, "it goes at the end of the frame of its hit");
        Assert.Single(probe.Hits);
    }

    [Fact]
    public void The_shipped_heavy_ball_gets_one_push_along_its_aim_falls_in_an_arc_and_ends_on_the_floor()
    {
        var floor = Host.CreateNode("Floor");
        // The box is 0.5 high and centred at -0.25, which puts its top surface at y = 0.
        floor.Position = new Vector3(0, -0.25f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 0.5f, 2);
        var node = Resources.Instantiate("Shell/Impact", position: new Vector3(0, 2, 0),
            rotation: Engine.MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
        var shell = node.GetComponent<ShellImpact>()!;
        var body = node.GetComponent<Rigidbody>()!;
        Host.StepFrames(2);
        Assert.False(shell.IsHit);
        // Kept as the reference for the later comparison: gravity changes only the vertical speed,
        // so the horizontal one must still agree to two decimals 0.3 s later.
        var push = body.Velocity.X;
        Assert.InRange(push, 10.5f, 11.01f);
        Assert.True(body.Velocity.Y < 0, "left to the physics, it falls");
        Host.StepSeconds(0.3);
        Assert.Equal(push, body.Velocity.X, 2);   // no second push
        Assert.True(Host.StepUntil(() => shell.IsHit, 120));
        // It drops 2 m in about 0.64 s: about 7 m ahead, on the floor (a trigger, it meets the floor a step into it).
        Assert.InRange(node.Position.X, 6.2f, 7.4f);
        Assert.InRange(node.Position.Y, -0.25f, 0.45f);
    }

    /// <summary>
    /// Decides which children the shell gets: a trail, an animator, or both for
    /// AnimatorWithoutAction. Having both is what shows that an unsuitable animator is passed over
    /// and the trail's 0.3 s decides.
    /// </summary>
    public enum Ending { Nothing, Trail, Animation, AnimatorWithoutAction }

    [Theory]
    [InlineData(Ending.Nothing, 0.0, 0.03)]
    [InlineData(Ending.Trail, 0.3, 0.34)]                    // after its trail's time
    [InlineData(Ending.Animation, 0.22, 0.27)]               // after its end state has played through
    [InlineData(Ending.AnimatorWithoutAction, 0.3, 0.34)]    // an animator that declares no "Action" is no end animation
    public void A_hit_shell_goes_after_its_end_animation_else_its_trail_else_at_once(Ending ending, double notBefore, double byThen)
    {
        var shell = Velocity(Shell<ShellVelocity>(Lane, (s, n) =>
        {
            if (ending is Ending.Trail or Ending.AnimatorWithoutAction)
            {
                var t = new Node("Trail");
                t.SetParent(n, false);
                t.AddComponent<TrailRenderer>().Time = 0.3f;
            }
            if (ending is Ending.Animation or Ending.AnimatorWithoutAction)
            {
                var a = new Node("End");
                a.SetParent(n, false);
                new Node("Burst").SetParent(a, false);
                a.AddComponent<Animator>().ControllerPath = ending == Ending.Animation ? "Anim/ShellEnd" : "Anim/Door";
                // Set for both animators, so the two cases differ only in the controller and in
                // the trail.
                Set(s, "_AnimExitStateName", "End");
            }
        }), 0, 0);
        var hitAt = -1.0;
        // Taken from the host's game time, so the measured delay does not depend on how fast the
        // test machine runs.
        shell.OnHitObservable().Take(1).Subscribe(_ => hitAt = Host.Time.GameSeconds);
        Target(Lane, Identifier.Human);   // overlapping: hit on the first step
        Assert.True(Host.StepUntil(() => shell.IsHit, 10));
        double end = -1;
        // The predicate doubles as a recorder: it notes the game time at the first check that
        // finds the shell destroyed. The result of StepUntil is not used, since the next assertion
        // reports a shell that never went.
        Host.StepUntil(() => { if (shell.IsDestroyed && end < 0) end = Host.Time.GameSeconds; return shell.IsDestroyed; }, 60);
        Assert.True(shell.IsDestroyed, "the shell never went");
        Assert.InRange(end - hitAt, notBefore, byThen);
    }

    [Fact]
    public void A_shot_that_meets_nothing_ends_itself_after_its_life_without_hitting_anybody()
    {
        var shell = Velocity(Shell<ShellVelocity>(Lane, (s, _) => Set(s, "_Life", 1f)), 3, 1);
        // Three metres above the flight path, so any hit on it would have to come from the shell
        // ending and not from contact.
        var (_, probe) = Target(Lane + new Vector3(0, 3, 0), Identifier.Human);
        var events = new List<PhysCollider?>();
        // Subscribed without Take(1), so a second event would show up in the list. The end of life
        // is reported as one event with a null collider.
        shell.OnHitObservable().Subscribe(c => events.Add(c));
        var startX = shell.Node.Position.X;
        Host.StepSeconds(0.9);
        Assert.False(shell.IsHit);
        // 3 m/s for 0.9 s gives 2.7 m.
        Assert.InRange(shell.Node.Position.X - startX, 2.5f, 2.8f);   // straight along forward at 3 m/s
        Assert.InRange(shell.Node.Position.Y, 2.99f, 3.01f);
        // Brings the total to 1.05 s, just past the life of 1 s.
        Host.StepSeconds(0.15);
        Assert.True(shell.IsDestroyed);
        Assert.Equal(new PhysCollider?[] { null }, events);
        Assert.Empty(probe.Hits);
    }

    public enum Obstacle { ForeWall, Trigger, Solid }

    [Theory]
    [InlineData(Obstacle.ForeWall, true, false)]
    [InlineData(Obstacle.Trigger, true, false)]
    [InlineData(Obstacle.Solid, true, true)]
    [InlineData(Obstacle.Solid, false, false)]    // without the rule a trigger shell flies through what does not receive
    public void A_shell_that_detects_by_its_trigger_flies_through_glass_and_triggers_and_ends_on_other_solids(Obstacle what, bool detects, bool ends)
    {
        // The shell touches a solid box near x = -0.2 after about 0.22 s. Unhindered it covers 3 m
        // in the 0.5 s that follow and ends up near x = 1.5.
        var shell = Velocity(Shell<ShellVelocity>(Lane - new Vector3(1.5f, 0, 0), (s, _) => Set(s, "_IsDetectedTrigger", detects)), 6, 0);
        var wall = _stage.AddBox("Obstacle", Lane, new Vector3(0.2f, 2, 2));
        if (what == Obstacle.Trigger) wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        if (what == Obstacle.ForeWall) Set(wall.AddComponent<Attribute>(), "_Attrs", new[] { Attr.ForeWall });
        Host.StepSeconds(0.5);
        Assert.Equal(ends, shell.IsDestroyed);
        // Being undestroyed is not enough, since a shell halted at the obstacle would pass that
        // too; it must also have come out on the far side.
        if (!ends) Assert.True(shell.Node.Position.X > Lane.X + 0.5f, $"the shell stopped at {shell.Node.Position}");
    }

    // ---- sticking ----

    [Fact]
    public void A_fixed_shell_that_strikes_a_wall_sticks_a_tenth_back_along_its_flight_and_stays()
    {
        var wall = _stage.AddBox("Wall", Lane + new Vector3(1, 0, 0), new Vector3(0.2f, 2, 2));
        var shell = Shell<ShellVelocityFixed>(Lane - new Vector3(1, 0, 0), (s, n) =>
        {
            Set(s, "_Speed", 6f);
            // Tilted downwards so that the pull back has both an x and a y part. The direction is
            // about (0.894, -0.447), which makes the expected offset about (0.089, -0.045).
            n.Rotation = MathUtil.LookRotation(new Vector3(1, -0.5f, 0), Vector3.UnitY);
        });
        var f = shell.Node.Forward;
        var at = Vector3.Zero;
        // Subscribed before the shell arms, so this is the position at contact, before the shell
        // is pulled back.
        shell.OnHitObservable().Take(1).Subscribe(_ => at = shell.Node.Position);
        Assert.True(Host.StepUntil(() => shell.IsStuck, 60));
        Assert.Same(wall, shell.Node.Parent);
        var back = at - shell.Node.Position;
        Assert.True(Vector3.Distance(new Vector3(f.X, f.Y, 0) * 0.1f, back) < 1e-3f, $"pulled back by {back}");
        // A plain shell with no trail or end animation is destroyed after its hit; a stuck one
        // must still be there, and on the same parent, a second later.
        Host.StepSeconds(1);
        Assert.True(shell.IsAlive() && shell.Node.Parent == wall);
    }

    [Fact]
    public void A_fixed_shell_that_kills_the_human_sticks_at_the_nearest_bone_without_its_trail_and_moves_with_it()
    {
        var human = _stage.Human(new Vector3(1, 1, 0));
        Host.StepFrames(2);
        var shell = Shell<ShellVelocityFixed>(new Vector3(-1, 1.5f, 0), (s, n) =>
        {
            Set(s, "_Speed", 8f);
            var t = new Node("Trail");
            t.SetParent(n, false);
            t.AddComponent<TrailRenderer>();
        });
        var f = shell.Node.Forward;
        // Subscribed before the shell arms, so this runs after the kill and before the shell sticks.
        var surface = new Dictionary<PhysCollider, float>();
        // Distances are taken at the moment of impact because the ragdoll moves on afterwards.
        // Only enabled, solid colliders are noted, as these are the ones the shell may choose
        // from.
        shell.OnHitObservable().Take(1).Subscribe(_ =>
        {
            var at = shell.Node.Position;
            foreach (var c in human.Node.GetComponentsInChildren<PhysCollider>().Where(c => c.Enabled && !c.IsTrigger))
                surface[c] = Vector3.Distance(c.ClosestPoint(at), at);
        });
        Assert.True(Host.StepUntil(() => shell.IsStuck, 60));
        Assert.False(human.Prov.IsAlive);
        var bone = shell.Node.Parent!;
        var part = bone.GetComponent<PhysCollider>()!;
        Assert.NotSame(human.Node, bone);
        Assert.True(surface.Count > 5, "the ragdoll's bones were not live when the shell struck");
        // Looking up the chosen part also throws if it was not among the solid colliders noted at
        // impact. The values come from the same dictionary, so exact equality is fine, and a tie
        // for nearest passes.
        Assert.Equal(surface.Values.Min(), surface[part]);
        // In an actor the shell sits 0.3 back from the bone's own position along its flight, not
        // 0.1 back from the point of contact as in a wall.
        Assert.True(Vector3.Distance(bone.Position - new Vector3(f.X, f.Y, 0) * 0.3f, shell.Node.Position) < 1e-3f);
        Assert.False(shell.Node.FindDeep("Trail")!.GetComponent<TrailRenderer>()!.Enabled);
        Host.StepSeconds(1);
        // The offset is checked in world space with the original flight direction, so the shell
        // follows the bone's position but its offset does not turn with the bone.
        Assert.True(Vector3.Distance(bone.Position - new Vector3(f.X, f.Y, 0) * 0.3f, shell.Node.Position) < 1e-3f, "it did not move with the bone");
    }

    [Fact]
    public void Stick_picks_the_enabled_solid_collider_nearest_to_the_point_else_the_parents_and_logs_when_there_is_none()
    {
        var root = Host.CreateNode("Actor");
        root.AddComponent<HazardTests.KindProvider>();
        var body = root.AddComponent<BoxCollider>();
        // The struck body collider is switched off, so the search has to look past it to the parts
        // below.
        body.Enabled = false;
        (PhysCollider, Node) Part(string name, Vector3 at, bool trigger = false, bool enabled = true)
        {
            var n = new Node(name);
            n.SetParent(root, false);
            n.Position = at;
            var c = n.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.2f);
            c.IsTrigger = trigger;
            c.Enabled = enabled;
            return (c, n);
        }
        // Seen from the origin, the trigger at 0.3 and the disabled part at 0.2 are both closer
        // than this one at 1. It wins only because those two are ruled out, and because the last
        // part is at 3.
        var (near, nearNode) = Part("Near", new Vector3(1, 0, 0));
        Part("Nearer", new Vector3(0.3f, 0, 0), trigger: true);
        Part("Off", new Vector3(0.2f, 0, 0), enabled: false);
        Part("Far", new Vector3(3, 0, 0));
        Host.StepFrames(1);

        Assert.Same(near, Stick.NearestSolid(body, Vector3.Zero));
        var (leaf, _) = Part("Leaf", new Vector3(9, 0, 0), trigger: true);
        Host.StepFrames(1);
        Assert.Same(near, Stick.NearestSolid(leaf, Vector3.Zero));   // a leaf with nothing solid below: its parent's

        var blade = Host.CreateNode("Blade");
        // Returns the collider it chose and parents the blade to that collider's node with a local
        // position of zero, so any pull back is left to the caller.
        Assert.Same(near, Stick.IntoActor(blade, body));
        Assert.Same(nearNode, blade.Parent);
        Assert.Equal(Vector3.Zero, blade.LocalPosition);

        foreach (var c in root.GetComponentsInChildren<PhysCollider>(includeInactive: true)) c.Enabled = false;
        var loose = Host.CreateNode("Loose");
        // Away from the origin, so that a position reset by a failed call would be noticed.
        loose.Position = new Vector3(5, 5, 0);
        using var log = LogLines.Capture();
        Assert.Null(Stick.IntoActor(loose, body));
        Assert.Null(loose.Parent);
        Assert.Equal(new Vector3(5, 5, 0), loose.Position);
        Assert.True(log.Contains("no solid collider"));
    }

    // ---- grenade and blast ----

    [Fact]
    public void A_grenade_is_thrown_with_its_payload_and_leaves_an_explosion_at_its_first_contact_with_the_floor()
    {
        // Undoes two defaults of Shell: gravity is switched on so the grenade falls, and its
        // sphere is made solid so it meets the floor by contact. The vector in Param is the throw,
        // and the later check expects more than 1.5 of its 2 m/s along x.
        var grenade = Shell<ShellGrenade>(new Vector3(-2, 1, 0), (s, n) =>
        {
            Set(s, "_BlueprintExplosion", Resources.Load<Template>("Shell/Explosion"));
            s.Param = new Vector3(2, 2, 0);
            n.GetComponent<Rigidbody>()!.UseGravity = true;
            n.GetComponent<SphereCollider>()!.IsTrigger = false;
        });
        // Seen as an Attacker, Param is a different member from the vector set above. A missing
        // one counts as Contact here, so only a parameter of another type fails.
        Assert.Equal(DamageType.Contact, ((LumekGame.App.Game.Gimmick.Attacker)grenade).Param?.Type ?? DamageType.Contact);
        Host.StepFrames(3);
        Assert.True(grenade.Node.GetComponent<Rigidbody>()!.Velocity.X > 1.5f, "the grenade was not thrown");
        var landedAt = Vector3.Zero;
        grenade.OnHitObservable().Take(1).Subscribe(_ => landedAt = grenade.Node.Position);
        Assert.True(Host.StepUntil(() => grenade.IsDestroyed, 120));
        // Must be looked up before any further stepping, because a blast is gone after about a
        // tenth of a second.
        var blast = Host.FindFirst<ShellExplosion>();
        Assert.NotNull(blast);
        Assert.True(Vector3.Distance(landedAt, blast!.Node.Position) < 1e-3f);
        Assert.InRange(landedAt.Y, 0f, 0.3f);
        Assert.True(landedAt.X > -1.5f);
    }

    public enum Cover { None, Wall, Rope, Cage, IgnoreHuman, Trigger }

    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.Wall, false)]
    [InlineData(Cover.Rope, true)]
    [InlineData(Cover.Cage, true)]
    [InlineData(Cover.IgnoreHuman, true)]
    [InlineData(Cover.Trigger, true)]
    public void A_blast_pushes_a_receiver_in_sight_with_its_full_power_away_from_the_centre_and_only_walls_cover(Cover cover, bool hit)
    {
        var centre = new Vector3(0, 2, 0);
        var (_, probe) = Target(centre + new Vector3(0.9f, 0.3f, 0), null, size: 0.2f);
        if (cover != Cover.None)
        {
            // Half of the target's offset of (0.9, 0.3), so the cover stands right on the line
            // from the centre to the target.
            var c = _stage.AddBox("Cover", centre + new Vector3(0.45f, 0.15f, 0), new Vector3(0.1f, 1, 1));
            // Wall and Trigger both fall to layer 0; what tells them apart is the trigger flag set
            // below.
            c.Layer = cover switch
            {
                Cover.Rope => Layer.Number(Layer.Rope),
                Cover.Cage => Layer.Number(Layer.Cage),
                Cover.IgnoreHuman => Layer.Number(Layer.IgnoreHuman),
                _ => 0,
            };
            if (cover == Cover.Trigger) c.GetComponent<BoxCollider>()!.IsTrigger = true;
        }
        Host.StepFrames(1);
        var blast = Resources.Instantiate("Shell/Explosion", position: centre).GetComponent<ShellExplosion>()!;
        Host.StepFrames(3);
        Assert.Equal(hit ? 1 : 0, probe.Hits.Count);
        if (!hit) return;
        var h = probe.Hits[0];
        Assert.Equal((DamageType.Explosion, AttrUtil.Get(Attr.Explosion), (Node?)null), (h.Type, h.Attr, h.DamageTrans));
        Assert.Equal(blast.Power, h.Power.Length(), 2);
        var away = Vector3.Normalize(h.Power);
        // The nearest point of the target's box is about (0.8, 0.2) from the centre, a direction
        // of about (0.97, 0.24). The bounds are loose enough to accept the box's middle as well.
        Assert.True(away.X > 0.8f && away.Y > 0.1f, $"pushed along {away}");
    }

    [Fact]
    public void The_push_is_as_strong_near_the_centre_as_at_the_rim_and_the_blast_lives_a_tenth_of_a_second()
    {
        var centre = new Vector3(0, 2, 0);
        // The near faces of the two targets are 0.3 m and 1.15 m from the centre, so a push that
        // weakened with distance would show as unequal lengths.
        var (_, nearP) = Target(centre + new Vector3(-0.4f, 0, 0), null, size: 0.2f);
        var (_, farP) = Target(centre + new Vector3(0, 1.25f, 0), null, size: 0.2f);
        Host.StepFrames(1);
        var blast = Resources.Instantiate("Shell/Explosion", position: centre);
        Host.StepFrames(3);
        Assert.Equal(nearP.Hits[0].Power.Length(), farP.Hits[0].Power.Length(), 2);
        Assert.True(Vector3.Normalize(nearP.Hits[0].Power).X < -0.99f);
        Assert.True(Vector3.Normalize(farP.Hits[0].Power).Y > 0.99f);
        Host.StepSeconds(0.1);
        Assert.True(blast.IsDestroyed);
        Assert.NotNull(Host.FindFirst<SePlayer>());     // the boom plays on in the effect it left
    }

    /// <summary>
    /// The columns are the blast's centre, the nearest point, the collider's middle and the
    /// expected direction. In the last row 1 + 1e-9 rounds to 1 as a float, so all three points
    /// coincide and the answer must be straight up.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Directions => new()
    {
        { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(3, 0, 0), Vector3.UnitX },         // outside: to the nearest point
        { Vector3.Zero, Vector3.Zero, new Vector3(0, -2, 0), -Vector3.UnitY },                // inside: to the collider's middle
        { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.UnitY },                          // at the middle: straight up
        { new Vector3(1, 1, 1), new Vector3(1, 1, 1 + 1e-9f), new Vector3(1, 1, 1), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_blast_direction_falls_back_to_the_colliders_middle_then_up_and_is_never_NaN(Vector3 centre, Vector3 closest, Vector3 middle, Vector3 want)
    {
        var d = ShellExplosion.BlastDirection(centre, closest, middle);
        // Also catches NaN: a distance computed from NaN is NaN, and comparing it with < gives
        // false.
        Assert.True(Vector3.Distance(want, d) < 1e-5f, $"got {d}");
    }

    [Fact]
    public void A_static_receiver_a_blast_appears_around_is_hit_on_the_next_step_and_one_inside_its_receiver_is_pushed_up()
    {
        // A breakable board is static; the blast's kinematic sphere is made around it.
        var board = Host.CreateNode("Board");
        board.Position = new Vector3(0, 2, 0);
        board.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
        var probe = board.AddComponent<Probe>();
        Host.StepFrames(1);
        // Placed exactly at the board's middle, so neither the nearest point nor the middle gives
        // a direction and the push has to go up.
        Resources.Instantiate("Shell/Explosion", position: board.Position);
        Host.StepFrames(2);
        Assert.Single(probe.Hits);
        // Compares the push with an upward vector of the same length, so only the direction is
        // tested, not the strength.
        Assert.True(Vector3.Distance(Vector3.UnitY * probe.Hits[0].Power.Length(), probe.Hits[0].Power) < 1e-3f);
    }

    [Fact]
    public void A_blast_without_a_sphere_reaches_half_a_metre_and_one_without_an_attribute_breaks_nothing_both_logged()
    {
        using var log = LogLines.Capture();
        var n = Host.CreateNode("Odd");
        n.Position = new Vector3(0, 3, 0);
        n.AddComponent<Rigidbody>().IsKinematic = true;
        var box = n.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Reaches 1.5 m to each side, while the target's near face is 0.8 m away, so the box
        // itself makes the contact. The fallback radius is checked separately.
        box.Size = new Vector3(3);
        var (_, probe) = Target(new Vector3(0.9f, 3, 0), null, 0.2f);
        var blast = n.AddComponent<ShellExplosion>();
        Host.StepFrames(3);
        Assert.Equal(ShellExplosion.FallbackRadius, blast.Radius);
        Assert.Single(probe.Hits);
        Assert.Equal(0, probe.Hits[0].Attr);
        Assert.True(log.Contains("no sphere collider"));
        Assert.True(log.Contains("no attribute"));
    }

    [Fact]
    public void A_shell_made_from_a_template_without_a_projectile_cannot_be_marked_and_says_so()
    {
        using var log = LogLines.Capture();
        var plain = Host.CreateNode("Plain");
        // With no projectile on the node, Mark returns null and writes a log line instead of
        // throwing, so callers have to handle null.
        Assert.Null(ShellSpawn.Mark(plain, Identifier.Mafia, new Vector3(1, 0, 0)));
        Assert.True(log.Contains("no projectile"));
        var shot = Resources.Instantiate("Shell/CannonShot", position: new Vector3(0, 8, 0));
        var marked = ShellSpawn.Mark(shot, Identifier.Mafia, 7);
        // Mark returns the projectile after storing owner and payload on it. Param is compared as
        // an object, which is why the 7 is boxed; equality is then by value.
        Assert.Equal((Identifier.Mafia, (object?)7), (marked!.OwnerId, marked.Param));
    }
}
