/*
 * Tests the hazards at three levels: the rules they share, the record each kind hands over, and
 * the shipped traps at work against bodies and the human. The first two groups build a bare
 * trigger box with Hazard and an overlapping or moved-in target with Body, step the physics, then
 * read what the Probe on the target recorded or what the hazard's event stream reported. Settings
 * go in before the first step, because a hazard builds its record when it is armed. The shipped
 * traps are instantiated from their templates and met by a Body or by a human from Walker, and
 * some tests follow the death on to the game status.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Gimmick;
using LumekGame.App.Game.Rope;
using LumekGame.App.Manager;
using R3;
using Xunit;
using Attribute = LumekGame.App.Game.Collision.Attribute;
using HitParam = LumekGame.App.Game.Collision.HitParam;
using IHit = LumekGame.App.Game.Collision.IHit;
using PhysCollider = Engine.Physics.Collider;

namespace Lumek.Tests.Game;

/// <summary>Hazards: who they hit, the records they hand over, and the shipped traps killing the human.</summary>
public class HazardTests
{
    /// <summary>A receiver that keeps a copy of every record it gets; it may let anything but a Contact hit kill its actor, as a damager does.</summary>
    public sealed class Probe : Component, IHit
    {
        public readonly List<HitParam> Hits = new();
        public bool Kills;

        /// <summary>
        /// Copies the record because a hazard keeps one in Param and the windmill rewrites its
        /// power for each body; a stored reference could change after the fact. The kill is made
        /// inside the call, so a hazard that looks at the actor right after delivery already sees
        /// it dead.
        /// </summary>
        public void OnHit(HitParam p)
        {
            Hits.Add(new HitParam { Type = p.Type, Attr = p.Attr, Power = p.Power, PowerOnMafiaRate = p.PowerOnMafiaRate, DamageTrans = p.DamageTrans });
            // With no Provider on the node there is nothing to kill, and the flag has no effect.
            if (Kills && p.Type != DamageType.Contact && GetComponent<Provider>() is { } prov) prov.SetStatus(Status.Dead);
        }
    }

    /// <summary>A blackboard whose kind a test chooses.</summary>
    public sealed class KindProvider : Provider
    {
        public Identifier Kind { set => _Identifier = value; }
    }

    /// <summary>
    /// Walks up the base types because GetField on a derived type does not return private fields
    /// declared in a base. An unknown name throws, so a renamed field breaks the test instead of
    /// leaving the setting out unnoticed.
    /// </summary>
    private static void Set(object target, string field, object? value)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public) is { } f)
            {
                f.SetValue(target, value);
                return;
            }
        throw new MissingFieldException(target.GetType().Name, field);
    }

    /// <summary>A hazard on a static trigger box centred at <paramref name="at"/>.</summary>
    private static T Hazard<T>(ActorStage stage, Vector3 at, float size = 1f, params Attr[] attrs) where T : Component, new()
    {
        // The node gets no rigid body, so it stays where it is put. The box and the Attribute are
        // added before the hazard, which can then find them whenever it first looks.
        var n = stage.Host.CreateNode(typeof(T).Name);
        n.Position = at;
        var box = n.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        // Without attributes no Attribute component is added at all, and the record's Attr is then
        // expected to be 0.
        if (attrs.Length > 0) Set(n.AddComponent<Attribute>(), "_Attrs", attrs);
        return n.AddComponent<T>();
    }

    /// <summary>A weightless body at <paramref name="at"/>, an actor of <paramref name="kind"/> when given, alive or dead, with a probe as receiver when asked.</summary>
    private static (Node Node, Probe? Probe, Provider? Prov) Body(ActorStage stage, Vector3 at, Identifier? kind, bool receiver = true, bool dead = false, bool kills = false)
    {
        // Without gravity the body stays at its place, so an overlap lasts until a test moves it.
        // A null kind makes a non-actor, for which dead has no effect; kills has none without a
        // receiver.
        var n = stage.Host.CreateNode("Body");
        n.Position = at;
        var rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        n.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        Provider? prov = null;
        if (kind is { } k)
        {
            var kp = n.AddComponent<KindProvider>();
            kp.Kind = k;
            kp.SetStatus(dead ? Status.Dead : Status.Fine);
            prov = kp;
        }
        Probe? probe = null;
        if (receiver)
        {
            probe = n.AddComponent<Probe>();
            probe.Kills = kills;
        }
        return (n, probe, prov);
    }

    /// <summary>
    /// Teleports the node and, where there is one, its rigid body, so that both agree before the
    /// next physics step. Velocity is left alone: callers that need a fall from rest must zero it
    /// themselves.
    /// </summary>
    private static void MoveTo(Node n, Vector3 at)
    {
        n.Position = at;
        if (n.GetComponent<Rigidbody>() is { } rb) rb.Position = at;
    }

    // ---- the base: receivers, owner rule, kill flag ----

    public static readonly Vector3 HazardAt = new(0, 3, 0);

    [Theory]
    [InlineData(Identifier.Invalid, Identifier.Human, true, true)]
    [InlineData(Identifier.Invalid, Identifier.Mafia, true, true)]
    [InlineData(Identifier.Mafia, Identifier.Mafia, true, false)]   // kinds, not instances: every Mafia passes
    [InlineData(Identifier.Mafia, Identifier.Human, true, true)]
    [InlineData(Identifier.Mafia, Identifier.Bear, true, true)]
    [InlineData(Identifier.Mafia, null, true, true)]                // a breakable: no actor, still a receiver
    [InlineData(Identifier.Invalid, Identifier.Human, false, false)] // nothing to receive: no call, no event
    [InlineData(Identifier.Invalid, null, false, false)]
    public void A_hazard_hits_what_has_a_receiver_unless_it_is_of_the_owner_kind(Identifier owner, Identifier? kind, bool receiver, bool hit)
    {
        using var stage = new ActorStage();
        var dead = Hazard<Dead>(stage, HazardAt);
        dead.OwnerId = owner;
        var events = new List<PhysCollider>();
        // Subscribed before the body exists, so the first contact cannot be missed.
        dead.OnHitObservable().Subscribe(events.Add);
        var (_, probe, _) = Body(stage, HazardAt, kind, receiver);
        stage.Host.StepFrames(3);
        // The body stays inside for three frames and still counts once: a hit belongs to the
        // entry, not to the time spent in the box.
        Assert.Equal(hit ? 1 : 0, events.Count);
        // Without a receiver the probe is null, and the absence of an event is what shows that
        // nothing was hit.
        if (probe is not null) Assert.Equal(hit ? 1 : 0, probe.Hits.Count);
        if (hit) Assert.Equal(DamageType.Death, probe!.Hits[0].Type);
    }

    [Theory]
    [InlineData(true, false, true, true)]    // a living actor the hit kills
    [InlineData(true, false, false, false)]  // a living actor that survives
    [InlineData(true, true, false, false)]   // an actor dead already
    [InlineData(false, false, false, true)]  // no actor at all (a breakable)
    public void After_a_hit_the_kill_flag_says_whether_it_killed_or_struck_no_actor(bool actor, bool alreadyDead, bool kills, bool killed)
    {
        using var stage = new ActorStage();
        var dead = Hazard<Dead>(stage, HazardAt);
        // Starts as null so that a run without an event matches neither expected value and fails.
        bool? seen = null;
        // The flag is read inside the event, when it describes the hit just delivered. With a
        // living Bear and kills on, the probe sets it dead first and the flag reads true; a Bear
        // dead from the start gives false.
        dead.OnHitObservable().Subscribe(_ => seen = dead._IsKilled);
        Body(stage, HazardAt, actor ? Identifier.Bear : null, dead: alreadyDead, kills: kills);
        stage.Host.StepFrames(3);
        Assert.Equal(killed, seen);
    }

    [Fact]
    public void Every_entry_is_delivered_again_and_a_watched_collider_elsewhere_is_what_counts()
    {
        using var stage = new ActorStage();
        var dead = Hazard<Dead>(stage, new Vector3(5, 3, 0));
        // The hazard's own box is far away; it watches a second trigger where the body goes.
        var sensor = stage.Host.CreateNode("Sensor");
        sensor.Position = HazardAt;
        var box = sensor.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Replaces the watched collider before the first step, so the hazard is armed on the
        // sensor and not on its own box 5 m away.
        Set(dead, "_Collider", box);
        var (n, probe, _) = Body(stage, HazardAt, Identifier.Bear);
        stage.Host.StepFrames(3);
        // Three metres up is well clear of the 1 m box, and the frames that follow let the exit be
        // noticed; without that the return would not be a new entry.
        MoveTo(n, HazardAt + new Vector3(0, 3, 0));
        stage.Host.StepFrames(3);
        MoveTo(n, HazardAt);
        stage.Host.StepFrames(3);
        Assert.Equal(2, probe!.Hits.Count);
        // The record names the hazard's own node as the source, even though the sensor was
        // touched.
        Assert.Same(dead.Node, probe.Hits[0].DamageTrans);
    }

    // ---- the records ----

    [Fact]
    public void Each_collision_hazard_builds_its_record_at_arming()
    {
        using var stage = new ActorStage();
        int burn = AttrUtil.Get(Attr.Burn);
        var damage = Hazard<Damage>(stage, new Vector3(-6, 3, 0), 1, Attr.Burn);
        // Damage and DeadWithDamage take their type from a field, which must be set before the
        // step that builds the record; the other three bring their own.
        Set(damage, "_DamageType", DamageType.Head);
        var dwd = Hazard<DeadWithDamage>(stage, new Vector3(-4, 3, 0));
        Set(dwd, "_DamageType", DamageType.Explosion);
        var dead = Hazard<Dead>(stage, new Vector3(-2, 3, 0), 1, Attr.Burn);
        var mill = Hazard<DeadWindmill>(stage, new Vector3(0, 3, 0), 1, Attr.Wall);
        var blow = Hazard<BlowAway>(stage, new Vector3(2, 3, 0), 1, Attr.Burn);
        // Turned a quarter about z, the node's up is (-1, 0, 0), so the expected power is (-500,
        // 0, 0). The reset after the step would give (0, 500, 0) if the power were worked out
        // later than at arming.
        blow.Node.Rotation = MathUtil.Euler(0, 0, 90);
        var up = blow.Node.Up;
        stage.Host.StepFrames(1);
        blow.Node.Rotation = Quaternion.Identity;   // later turns change nothing

        var cases = new (Attacker Hazard, DamageType Type, int Attr, Vector3 Power, float Rate)[]
        {
            (damage, DamageType.Head, burn, Vector3.Zero, 1f),
            (dwd, DamageType.Explosion, 0, Vector3.Zero, 1f),
            (dead, DamageType.Death, burn, Vector3.Zero, 1f),
            (mill, DamageType.Explosion, AttrUtil.Get(Attr.Wall), Vector3.Zero, 1f),
            (blow, DamageType.Explosion, 16, up * 500f, 0.4f),   // the Explosion bit only, whatever the object says
        };
        foreach (var c in cases)
        {
            var p = c.Hazard.Param!;
            // Compared as one tuple, so a failure names the hazard and shows its three values
            // together.
            Assert.True((c.Type, c.Attr, c.Rate) == (p.Type, p.Attr, p.PowerOnMafiaRate), $"{c.Hazard.GetType().Name}: {p.Type} {p.Attr} {p.PowerOnMafiaRate}");
            Assert.True(Vector3.Distance(c.Power, p.Power) < 1e-3f, $"{c.Hazard.GetType().Name}: power {p.Power}");
            Assert.Same(c.Hazard.Node, p.DamageTrans);
        }
    }

    /// <summary>
    /// The direction (dx, dy) from hub to body becomes the push (dy, -dx), which is clockwise as
    /// seen with x to the right and y up.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, -1)]    // right of the hub: thrown down
    [InlineData(0, 1, 1, 0)]     // above: thrown right
    [InlineData(-1, 0, 0, 1)]    // left: thrown up
    [InlineData(0, -1, -1, 0)]   // below: thrown left
    public void The_windmill_throws_along_the_clockwise_tangent(float dx, float dy, float px, float py)
    {
        var hub = new Vector3(2, 1, 0);
        // The body is 3 m out and 5 m deep, yet the push must have length 50 and no z: distance
        // and depth are left out. For the first case the body at (5, 1, 5) gets (0, -50, 0).
        var push = DeadWindmill.TangentPush(hub, hub + new Vector3(dx * 3, dy * 3, 5), 50f);
        Assert.True(Vector3.Distance(new Vector3(px, py, 0) * 50f, push) < 1e-4f, push.ToString());
    }

    [Fact]
    public void The_windmill_sets_its_push_for_each_body_before_it_is_delivered()
    {
        using var stage = new ActorStage();
        var mill = Hazard<DeadWindmill>(stage, HazardAt, size: 2f);
        // 0.6 m to the right of the hub is inside the 2 m box, so the tangent points straight
        // down; 50 is the strength the windmill has without being given one.
        var (_, probe, _) = Body(stage, HazardAt + new Vector3(0.6f, 0, 0), Identifier.Bear);
        stage.Host.StepFrames(3);
        Assert.True(Vector3.Distance(new Vector3(0, -50, 0), probe!.Hits.Single().Power) < 1e-3f, probe.Hits[0].Power.ToString());
    }

    [Theory]
    [InlineData(Identifier.Mafia, 0.4f)]
    [InlineData(Identifier.Bear, 1f)]
    public void A_blast_pushes_a_mafia_with_its_share_only(Identifier kind, float share)
    {
        using var stage = new ActorStage();
        Hazard<BlowAway>(stage, HazardAt);
        var (n, _, _) = Body(stage, HazardAt, kind, receiver: false);
        // A real Damager takes the probe's place as receiver, because the Mafia's share is applied
        // on the receiving side: the record carries the full power and the rate.
        var damager = n.AddComponent<Damager>();
        stage.Host.StepFrames(3);
        Assert.Equal(DamageType.Explosion, damager.DeathType);
        // The hazard is not turned, so the push goes up: 500 * 0.4 = 200 for a Mafia and the full
        // 500 for a Bear.
        Assert.True(Vector3.Distance(new Vector3(0, 500 * share, 0), damager.DamageForce) < 1e-3f, damager.DamageForce.ToString());
    }

    // ---- trap ----

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void A_trap_strikes_at_a_living_actor_and_re_arms_after_going_back_unless_once(bool once, int strikes)
    {
        using var stage = new ActorStage();
        var trap = Hazard<Trap>(stage, HazardAt);
        var deadPart = stage.Host.CreateNode("Dead");
        Set(trap, "_Dead", deadPart);
        Set(trap, "_IsOnce", once);
        var (n, _, _) = Body(stage, HazardAt + new Vector3(0, 3, 0), Identifier.Bear);
        stage.Host.StepFrames(2);
        // The deadly part was created active, so finding it off shows that the trap switched it
        // off before any strike.
        Assert.False(deadPart.ActiveSelf);

        MoveTo(n, HazardAt);
        stage.Host.StepFrames(3);
        Assert.Equal(1, trap.Strikes);
        Assert.True(deadPart.ActiveSelf);

        // Out and in again while it still strikes: ignored.
        MoveTo(n, HazardAt + new Vector3(0, 3, 0));
        stage.Host.StepFrames(3);
        MoveTo(n, HazardAt);
        stage.Host.StepFrames(3);
        Assert.Equal(1, trap.Strikes);

        // Long enough for the strike to end and the trap to go back. The body is still inside at
        // that point, so it is taken out first to make the next move a fresh entry.
        stage.Host.StepSeconds(1.1f);
        Assert.False(deadPart.ActiveSelf);
        MoveTo(n, HazardAt + new Vector3(0, 3, 0));
        stage.Host.StepFrames(3);
        MoveTo(n, HazardAt);
        stage.Host.StepFrames(3);
        // The third entry is the one that differs: it adds a second strike to a trap that re-arms
        // and leaves a once-only trap at one.
        Assert.Equal(strikes, trap.Strikes);
    }

    [Theory]
    [InlineData(true, true)]    // a dead actor
    [InlineData(false, false)]  // no actor
    public void A_trap_never_strikes_at_a_dead_actor_or_a_non_actor(bool actor, bool dead)
    {
        // The body starts inside the trap, so the missing strike is due to what it is and not to a
        // missed contact.
        using var stage = new ActorStage();
        var trap = Hazard<Trap>(stage, HazardAt);
        Body(stage, HazardAt, actor ? Identifier.Bear : null, dead: dead);
        stage.Host.StepFrames(3);
        Assert.Equal(0, trap.Strikes);
    }

    // ---- the shipped traps and the human ----

    /// <summary>The human dropped onto the floor at <paramref name="x"/>, told to walk to <paramref name="toX"/>.</summary>
    private static ActorStage.Actor Walker(ActorStage stage, float x, float toX)
    {
        // The human hangs on one rope, which is cut to drop it from 0.3 m. It gets its walk order
        // after it has landed, and the landing is asserted here so that a failed drop is not
        // mistaken for a trap that missed.
        var h = stage.Human(new Vector3(x, 0.3f, 0), ropes: 1);
        stage.Host.StepFrames(1);
        h.Cut();
        Assert.True(stage.StepUntil(() => h.Prov.IsGrounded), "the human lands");
        h.Node.GetComponent<Mover>()!.SetAction(new ActionData { TargetPos = new Vector3(toX, 0, 0) });
        return h;
    }

    [Theory]
    [InlineData("Stage/Parts/SpikeTrap", 0f)]
    [InlineData("Stage/Parts/SteelTrap", 0f)]
    [InlineData("Stage/Parts/Guillotine", 0f)]
    [InlineData("Stage/Parts/Gizaball", 0.32f)]
    public void Walking_into_a_shipped_trap_kills_the_human_and_loses_the_stage(string template, float y)
    {
        using var stage = new ActorStage();
        // The trap stands at x 1.5, on the way from -1 to 4, so the human has to cross it.
        Resources.Instantiate(template, position: new Vector3(1.5f, y, 0));
        var h = Walker(stage, -1f, 4f);
        Assert.True(stage.StepUntil(() => !h.Prov.IsAlive, 400), $"the human walked past the {template} (x {h.Node.Position.X})");
        // Bounds the place of death to the surroundings of the trap, so that dying somewhere else
        // does not pass.
        Assert.InRange(h.Node.Position.X, 0.3f, 2.6f);
        // The game status follows the death with a delay, hence the extra frames before the stage
        // counts as lost.
        stage.Host.StepFrames(2);
        Assert.Equal(GameStatus.GameOver, stage.Game.Status);
    }

    [Fact]
    public void A_guillotine_drops_its_blade_once_and_the_landed_blade_is_harmless()
    {
        using var stage = new ActorStage();
        var g = Resources.Instantiate("Stage/Parts/Guillotine", position: new Vector3(0, 0, 0));
        var gil = g.GetComponent<Guillotine>()!;
        var blade = g.Find("Blade")!;
        var dead = blade.Find("Dead")!;
        stage.Host.StepFrames(3);
        Assert.True(g.GetComponent<Rigidbody>()!.IsKinematic, "free-standing, the frame is held in place");
        Assert.False(dead.ActiveSelf);

        // Half a metre above the floor the body is in the blade's path as well as in reach of the
        // trigger. It kills, so the probe behaves like an actor that dies of the hit.
        var (_, probe, _) = Body(stage, new Vector3(0, 0.5f, 0), Identifier.Bear, kills: true);
        stage.Host.StepFrames(2);
        Assert.True(gil.IsTriggered);
        Assert.True(gil.IsBladeFalling);
        // The blade must leave the frame's node to fall freely; as a child it would move along
        // with the frame.
        Assert.NotSame(g, blade.Parent);
        Assert.True(stage.StepUntil(() => !gil.IsBladeFalling, 120), "the blade lands");
        // Once landed, the deadly part is off again, so walking over the fallen blade does no
        // harm.
        Assert.False(dead.ActiveSelf);
        Assert.Contains(probe!.Hits, p => p.Type == DamageType.Death);
        Assert.InRange(blade.Position.Y, 0f, 0.6f);
    }

    [Fact]
    public void A_guillotine_hung_on_a_rope_falls_and_may_tumble_when_the_rope_is_cut()
    {
        using var stage = new RopeStage();
        var g = Resources.Instantiate("Stage/Parts/Guillotine", position: new Vector3(0, 0.5f, 0));
        // The rope starts at 0.5 + 2.9 + 1.5 = 4.9 and its six links of 0.25 m reach 1.5 m down to
        // 3.4, where the frame's top lies: 2.9 above an origin at 0.5.
        var rope = stage.AddRope(new Vector3(0, 0.5f + 2.9f + 1.5f, 0), links: 6, interval: 0.25f, end: g);
        // The rope's last link ties to the frame's top.
        g.Position = new Vector3(0, 0.5f + 2.9f + 1.5f - 6 * 0.25f - 2.9f, 0);
        var body = g.GetComponent<Rigidbody>()!;
        // The physics body is set along with the node, so the frame does not start out stretching
        // the rope.
        body.Position = g.Position;
        stage.Host.StepFrames(30);
        Assert.False(body.IsKinematic, "held by a rope, the frame is a body");
        Assert.True(body.Constraints.HasFlag(RigidbodyConstraints.FreezeRotation));
        // Taken after the settling frames, so the later comparison measures the fall and not the
        // rope's first sag.
        float y0 = g.Position.Y;

        var link = rope.Chains[2].Node.Position;
        // The stroke runs 3 m sideways through the third link, so it crosses the rope even if that
        // swings a little.
        stage.Stroke(link + new Vector3(-1.5f, 0, 0), link + new Vector3(1.5f, 0, 0));
        stage.Host.StepFrames(20);
        Assert.False(body.Constraints.HasFlag(RigidbodyConstraints.FreezeRotationZ), "cut loose, it may tumble");
        Assert.True(g.Position.Y < y0 - 0.3f, $"the frame falls ({y0} -> {g.Position.Y})");
    }

    [Fact]
    public void A_guillotine_whose_blade_has_no_joint_does_nothing()
    {
        using var stage = new ActorStage();
        var g = Resources.Instantiate("Stage/Parts/Guillotine", position: Vector3.Zero);
        var blade = g.Find("Blade")!;
        EngineObject.Destroy(blade.GetComponent<FixedJoint>()!);
        // With its joint gone nothing would carry the blade, so it is made kinematic to stay put;
        // a drop seen later would then have to come from the trap itself.
        blade.GetComponent<Rigidbody>()!.IsKinematic = true;
        stage.Host.StepFrames(3);
        Body(stage, new Vector3(0, 0.5f, 0), Identifier.Bear);
        stage.Host.StepFrames(3);
        var gil = g.GetComponent<Guillotine>()!;
        // The trigger still reacts to the body, but without a joint to release the blade neither
        // falls, turns deadly nor leaves the frame.
        Assert.True(gil.IsTriggered);
        Assert.False(gil.IsBladeFalling);
        Assert.False(blade.Find("Dead")!.ActiveSelf);
        Assert.Same(g, blade.Parent);
    }

    [Fact]
    public void A_steel_trap_holds_a_caught_human_and_lets_a_caught_animal_drop_through()
    {
        using var stage = new ActorStage();
        var forHuman = Resources.Instantiate("Stage/Parts/SteelTrap", position: new Vector3(1.5f, 0, 0));
        // The second trap is 7.5 m from the first, so the walking human sets off one and leaves
        // the other armed for the animal.
        var forBear = Resources.Instantiate("Stage/Parts/SteelTrap", position: new Vector3(-6f, 0, 0));
        stage.Host.StepFrames(2);
        var jaws = forHuman.Find("JawL")!.GetComponent<BoxCollider>()!;
        Assert.False(jaws.Enabled, "open jaws are not solid");

        var h = Walker(stage, -1f, 4f);
        Assert.True(stage.StepUntil(() => !h.Prov.IsAlive, 400));
        stage.Host.StepFrames(3);
        Assert.True(jaws.Enabled, "shut jaws are solid");
        Assert.True(forHuman.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(forHuman.Find("Dead")!.ActiveSelf, "it kills once");

        // The body stands for an animal: its kind is Bear, and its probe makes the hit deadly,
        // since it has no damager.
        var (_, probe, _) = Body(stage, new Vector3(-6f, 0.3f, 0), Identifier.Bear, kills: true);
        stage.Host.StepFrames(4);
        Assert.Contains(probe!.Hits, p => p.Type == DamageType.Death);
        // Inactive nodes are searched as well, because a solid collider left on in a switched-off
        // part could hold the body once that part comes back.
        Assert.All(forBear.GetComponentsInChildren<PhysCollider>(includeInactive: true), c => Assert.False(c.Enabled, c.Node.Name));
    }

    [Fact]
    public void A_weight_is_deadly_only_while_it_falls_fast()
    {
        using var stage = new ActorStage();
        var w = Resources.Instantiate("Stage/Parts/Weight", position: new Vector3(5, 0.9f, 0));
        var dead = w.Find("Dead")!.GetComponent<BoxCollider>()!;
        stage.Host.StepFrames(30);
        Assert.False(dead.Enabled, "resting on the floor");

        var body = w.GetComponent<Rigidbody>()!;
        MoveTo(w, new Vector3(5, 5, 0));
        // Clears what speed the resting weight had, so the fall starts from rest.
        body.Velocity = Vector3.Zero;
        bool live = false;
        // The condition notes in passing whether the collider was on at some step, and it ends the
        // wait once that was seen and the weight falls faster than 3 m/s. The result is not used;
        // the assertion on live reports a failure.
        stage.StepUntil(() => (live |= dead.Enabled) && body.Velocity.Y < -3f, 120);
        Assert.True(live, "falling fast it is deadly");
        // Low speed alone would also fit a weight slow in mid-air, so it must be below 1 m as well
        // to count as landed.
        Assert.True(stage.StepUntil(() => MathF.Abs(body.Velocity.Y) < 0.01f && w.Position.Y < 1f, 200), "it lands");
        stage.Host.StepFrames(3);
        Assert.False(dead.Enabled, "stopped again");
    }

    [Fact]
    public void A_dropped_weight_falls_as_fast_as_a_free_fall_and_only_its_first_hard_landing_thuds_and_raises_dust()
    {
        using var stage = new ActorStage();
        // Its foot is 0.975 m below its origin: placed on the floor it rests without a landing.
        var w = Resources.Instantiate("Stage/Parts/Weight", position: new Vector3(5, 0.975f, 0));
        var weight = w.GetComponent<LumekGame.App.Weight.Weight>()!;
        var thud = w.Find("Thud")!.GetComponent<LumekGame.Core.SePlayer>()!;
        // Counts the particle systems in the scene by name prefix, so dust that has settled and
        // been removed drops out of the count.
        int Dust() => stage.Host.FindAll<Engine.Rendering.ParticleSystem>().Count(p => p.Node.Name.StartsWith("WeightDust"));
        stage.Host.StepFrames(30);
        Assert.False(weight.HasLanded, "set down on the floor");

        const float drop = 4f;
        var body = w.GetComponent<Rigidbody>()!;
        MoveTo(w, new Vector3(5, drop + 0.975f, 0));
        body.Velocity = Vector3.Zero;
        double start = stage.Host.Time.GameSeconds;
        Assert.True(stage.StepUntil(() => weight.HasLanded, 200), "it lands");
        // A free fall over 4 m takes sqrt(8 / 9.81) = 0.903 s, and the limit below comes to 0.903
        // * 1.1 + 0.02 = 1.013 s. Damping that slows the weight noticeably would exceed it.
        double fell = stage.Host.Time.GameSeconds - start, free = Math.Sqrt(2 * drop / 9.81);
        Assert.True(fell <= free * 1.1 + 0.02, $"it fell {fell:0.000} s, a free fall takes {free:0.000} s");
        // The landing point is where the foot meets the floor, near y 0, and not the weight's
        // origin 0.975 m above.
        Assert.InRange(weight.LandedAt.Y, -0.05f, 0.05f);
        Assert.Equal(1, thud.PlayCount);
        Assert.Equal(1, Dust());

        // Dropped again it only thuds the first time; the dust of the first landing settles and goes.
        MoveTo(w, new Vector3(5, drop + 0.975f, 0));
        body.Velocity = Vector3.Zero;
        // The second fall takes under a second, so three seconds cover it and the time the dust
        // needs to go.
        stage.Host.StepSeconds(3);
        Assert.Equal(1, thud.PlayCount);
        Assert.Equal(0, Dust());
    }

    [Fact]
    public void A_weight_dropped_on_the_human_kills_it_and_loses_the_stage()
    {
        using var stage = new ActorStage();
        var h = stage.Human(new Vector3(0, 0.3f, 0), ropes: 1);
        stage.Host.StepFrames(1);
        h.Cut();
        Assert.True(stage.StepUntil(() => h.Prov.IsGrounded));
        // Placed over the human's present x, since it may have shifted while dropping and landing.
        Resources.Instantiate("Stage/Parts/Weight", position: new Vector3(h.Node.Position.X, 4.5f, 0));
        Assert.True(stage.StepUntil(() => !h.Prov.IsAlive, 200));
        stage.Host.StepFrames(2);
        Assert.Equal(GameStatus.GameOver, stage.Game.Status);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]   // hanging on a joint it cannot topple
    public void A_spiked_ball_topples_after_a_kill_only_when_nothing_holds_it(bool held, bool topples)
    {
        using var stage = new ActorStage();
        var ball = Resources.Instantiate("Stage/Parts/Gizaball", position: new Vector3(0, 2, 0));
        // The joint is added before the first step, so the ball counts as held from the start.
        if (held) ball.AddComponent<FixedJoint>();
        stage.Host.StepFrames(2);
        // Touches the ball from the side, and its probe dies of the hit, which is what sets off
        // the toppling.
        Body(stage, new Vector3(0.55f, 2, 0), Identifier.Bear, kills: true);
        stage.Host.StepFrames(3);
        var deadColl = ball.Find("Dead")!.GetComponent<SphereCollider>()!;
        // Toppling swaps the ball's shape: the deadly sphere and the solid one go off together and
        // the Rest box takes over. A held ball keeps both spheres and stays deadly.
        Assert.Equal(!topples, deadColl.Enabled);
        Assert.Equal(!topples, ball.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(topples, ball.Find("Rest")!.GetComponent<BoxCollider>()!.Enabled);
        // The constraints must go with the swap, or the ball could not roll over; while held, it
        // keeps its rotation and its z position locked.
        Assert.Equal(topples ? RigidbodyConstraints.None : RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ,
            ball.GetComponent<Rigidbody>()!.Constraints);
    }
}
