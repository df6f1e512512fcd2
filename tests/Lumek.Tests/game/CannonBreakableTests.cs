/*
 * Tests the cannon, the breakable board and cannon, and the dynamite in a headless host on an
 * ActorStage made anew for each test case. The first class builds its cannon by hand, places boxes
 * on chosen layers in its line of fire and counts the shots, then sends explosions to breakables
 * and follows them until they are destroyed. The second puts bodies or a human into the dynamite's
 * watch, and follows the lit fuses, the hold on the human and the blasts of the sticks. Outcomes
 * spread over frames, so the tests step the host between an action and its check.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Gimmick;
using LumekGame.App.Game.Shell;
using Xunit;
using HitParam = LumekGame.App.Game.Collision.HitParam;

namespace Lumek.Tests.Game;

/// <summary>The cannon's line of fire and rate, and breakables that only explosions break, in groups.</summary>
public sealed class CannonBreakableTests : IDisposable
{
    private readonly ActorStage _stage = new();
    private HeadlessHost Host => _stage.Host;
    /// <summary>
    /// Fields are reached by their name as a string, so renaming one in the game code breaks these
    /// tests when they run, not when they compile.
    /// </summary>
    private static void Set(object target, string field, object? value) => ShellTests.Set(target, field, value);

    public void Dispose() => _stage.Dispose();

    private static readonly Vector3 MuzzleAt = new(-3, 1, 0);

    /// <summary>A cannon whose muzzle is at <see cref="MuzzleAt"/>, facing +x, firing the shipped ball.</summary>
    private Cannon Cannon(float interval = 0.5f)
    {
        var root = new Node("Cannon");
        // The quarter turn about y points the root's forward axis at +x. The muzzle sits 0.4 ahead
        // on that axis, so a root at x = -3.4 puts it exactly at -3.
        root.Position = MuzzleAt - new Vector3(0.4f, 0, 0);
        root.Rotation = MathUtil.Euler(0, 90, 0);
        var muzzle = new Node("Muzzle");
        muzzle.SetParent(root, false);
        muzzle.LocalPosition = new Vector3(0, 0, 0.4f);
        var c = new Cannon();
        Set(c, "_Muzzle", muzzle);
        Set(c, "_Interval", interval);
        Set(c, "_BlueprintShell", Resources.Load<Template>("Shell/CannonShot"));
        // The cannon's fields are filled in before it joins the node and before the node is
        // spawned, so no start-up code can see them empty.
        root.AddComponent(c);
        Host.Spawn(root);
        return c;
    }

    private Node Thing(string layer, float x, float width = 0.3f, float height = 1f)
    {
        var n = Host.CreateNode(layer);
        n.Layer = Layer.Number(layer);
        n.Position = new Vector3(x, 1, 0);
        n.AddComponent<BoxCollider>().Size = new Vector3(width, height, 1);
        return n;
    }

    public enum Between { Nothing, Wall, Crate, Rope, Cage, IgnoreHuman }

    /// <summary>
    /// The distance runs from the muzzle to the centre of a box 0.3 wide. At 9.6 the near side is
    /// 9.45 away and in reach; at 11 it is 10.85 away and out of it. At 0.3 the box spans 0.15 to
    /// 0.45 and lies wholly within the first half metre.
    /// </summary>
    [Theory]
    [InlineData(Layer.Human, 5f, Between.Nothing, true)]
    [InlineData(Layer.Enemy, 5f, Between.Nothing, true)]
    [InlineData(Layer.Human, 9.6f, Between.Nothing, true)]       // its near side within 10 m
    [InlineData(Layer.Human, 11f, Between.Nothing, false)]       // beyond the reach
    [InlineData(Layer.Human, -2f, Between.Nothing, false)]       // behind the muzzle
    [InlineData(Layer.Human, 0.3f, Between.Nothing, false)]      // inside the cast's starting box, half a metre ahead
    [InlineData(Layer.Default, 5f, Between.Nothing, false)]      // the first thing is no actor
    [InlineData(Layer.Human, 5f, Between.Wall, false)]
    [InlineData(Layer.Human, 5f, Between.Crate, false)]          // a loose body made in the same frame shields at once
    [InlineData(Layer.Human, 5f, Between.Rope, true)]
    [InlineData(Layer.Human, 5f, Between.Cage, true)]
    [InlineData(Layer.Human, 5f, Between.IgnoreHuman, true)]
    public void A_cannon_fires_at_the_first_actor_in_its_line_of_fire_within_reach(string layer, float ahead, Between between, bool fires)
    {
        var cannon = Cannon();
        Thing(layer, MuzzleAt.X + ahead);
        if (between != Between.Nothing)
        {
            // Wall and Crate go on the Default layer, while the other members are turned into a
            // layer by their own name, so those names must stay equal to real layer names. The
            // shield is 2 high and stands between muzzle and actor.
            var shield = Thing(between is Between.Wall or Between.Crate ? Layer.Default : between.ToString(), MuzzleAt.X + 2f, width: 0.2f, height: 2f);
            if (between == Between.Crate) shield.AddComponent<Rigidbody>().UseGravity = false;
        }
        Host.StepFrames(3);
        // Three frames are far shorter than the 0.5 s interval, so one shot is the most that can
        // have been fired.
        Assert.Equal(fires ? 1 : 0, cannon.Shots);
        if (!fires) return;
        var shot = Host.FindFirst<ShellVelocity>()!;
        Assert.True(Vector3.Dot(shot.Node.Forward, Vector3.UnitX) > 0.999f);
        var from = shot.Node.Position - MuzzleAt;
        // The shot may have flown for a frame or more by now, so it is allowed up to 0.6 of travel
        // along x but hardly any drift off the line in y or z.
        Assert.True(from.X is > -0.01f and < 0.6f && MathF.Abs(from.Y) < 1e-3f && MathF.Abs(from.Z) < 1e-3f, $"the shot is at {shot.Node.Position}");
    }

    [Fact]
    public void Two_actors_in_the_line_of_fire_get_at_most_one_shot_per_interval()
    {
        var cannon = Cannon(interval: 0.5f);
        Thing(Layer.Human, 2);
        Thing(Layer.Human, 3);
        var times = new List<double>();
        int last = 0;
        for (int i = 0; i < 132; i++)   // 2.2 s
        {
            Host.StepFrames(1);
            if (cannon.Shots != last) { times.Add(Host.Time.GameSeconds); last = cannon.Shots; }
        }
        // One shot at the start and one at each half second up to 2.0 make five within 2.2 s. If
        // each actor were served on its own, there would be about twice as many.
        Assert.Equal(5, cannon.Shots);
        // The tiny margin covers rounding in the clock's sums, not an early shot.
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= 0.5 - 1e-6, $"shots {i - 1} and {i} were {times[i] - times[i - 1]} s apart");
    }

    [Fact]
    public void A_switched_off_cannon_does_not_fire()
    {
        var cannon = Cannon();
        cannon.Enabled = false;
        Thing(Layer.Human, 2);
        Host.StepSeconds(1);
        Assert.Equal(0, cannon.Shots);
    }

    // ---- breakables ----

    private Node Board(string name, Vector3 at, Node? group = null)
    {
        var board = Resources.Instantiate("Stage/Parts/BreakBoard", position: at);
        board.Name = name;
        if (group is not null)
        {
            board.SetParent(group, keepWorldPose: true);
            // The board finds its fellow members through this root, so being a child of the group
            // is not all that is set up here. A board made without a group keeps what its template
            // holds and breaks alone.
            Set(board.GetComponent<BreakBoard>()!, "_GroupRoot", group);
        }
        return board;
    }

    private static HitParam Blast(Vector3 push) => new() { Type = DamageType.Explosion, Attr = AttrUtil.Get(Attr.Explosion), Power = push };

    [Fact]
    public void One_explosion_on_any_member_breaks_every_member_of_its_group_once_and_nothing_else()
    {
        var group = Host.CreateNode("Wall");
        var a = Board("A", new Vector3(0, 0, 0), group);
        var b = Board("B", new Vector3(1, 0, 0), group);
        var alone = Board("Alone", new Vector3(3, 0, 0));
        Host.StepFrames(2);

        HitLookup.Deliver(a, new HitParam { Type = DamageType.Death, Attr = AttrUtil.Get(Attr.Dead) });
        HitLookup.Deliver(b, new HitParam { Type = DamageType.Contact, Attr = 0 });
        Host.StepFrames(3);
        Assert.True(a.IsAlive() && b.IsAlive() && alone.IsAlive(), "a hit without the Explosion attribute broke a board");

        HitLookup.Deliver(b, Blast(new Vector3(10, 0, 0)));
        HitLookup.Deliver(a, Blast(new Vector3(10, 0, 0)));   // a second hit in the same frame changes nothing
        var boardA = a.GetComponent<BreakBoard>()!;
        Assert.False(boardA.IsBroken);                          // a frame later
        Host.StepFrames(1);
        Assert.True(boardA.IsBroken);
        // Breaking takes two steps: a frame after the hit the board counts as broken, and one more
        // frame later it is gone. Its flag must therefore be read between the two.
        Host.StepFrames(1);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.True(alone.IsAlive());
        // Each broken board leaves one Debris and one Sparks. Two of each prove that both members
        // broke just once: a counted second hit or a broken lone board would raise the number.
        Assert.Equal(2, Host.FindAll<ParticleSystem>().Count(p => p.Node.Name == "Debris"));
        Assert.Equal(2, Host.FindAll<ParticleSystem>().Count(p => p.Node.Name == "Sparks"));
    }

    [Theory]
    [InlineData(4f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]      // no push: the splinters fall where they are
    public void A_broken_board_throws_its_splinters_along_the_blast_and_its_sparks_at_its_nails(float px, float py, float vx, float vy)
    {
        var board = Board("B", new Vector3(0, 0, 0));
        // The nail's position is noted before the hit, because the board and its children are
        // destroyed by the time the sparks are checked.
        var nail = board.FindDeep("NeedleBreak")!.Position;
        Host.StepFrames(2);
        HitLookup.Deliver(board, Blast(new Vector3(px, py, 0)));
        Host.StepFrames(2);
        var debris = Host.FindAll<ParticleSystem>().Single(p => p.Node.Name == "Debris");
        var sparks = Host.FindAll<ParticleSystem>().Single(p => p.Node.Name == "Sparks");
        // Only the direction of the push counts: (4, 0, 0) gives (1, 0, 0) times EffectSpeed. A
        // push of zero has to stay zero, since plainly normalising a zero vector would give NaN.
        Assert.True(Vector3.Distance(new Vector3(vx, vy, 0) * BreakBase.EffectSpeed, debris.VelocityOverLifetime) < 1e-4f);
        Assert.True(Vector3.Distance(nail, sparks.Node.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Zero, debris.Node.Position) < 1e-4f);
    }

    [Fact]
    public void A_blast_on_the_breakable_cannon_silences_it_shows_the_wreck_fades_it_and_removes_it()
    {
        var root = Resources.Instantiate("Stage/Parts/BreakCannon", position: new Vector3(-3, 0, 0), rotation: MathUtil.Euler(0, 90, 0));
        var cannon = root.GetComponentInChildren<Cannon>()!;
        var breaker = root.GetComponent<BreakCannon>()!;
        Host.StepFrames(2);
        Assert.False(root.FindDeep("BrokenBoard")!.ActiveSelf);

        // A real explosion is spawned here in place of a delivered hit, so its reach and the
        // cannon's own colliders are tested along with the break.
        Resources.Instantiate("Shell/Explosion", position: new Vector3(-3, 1.2f, 0));
        Host.StepFrames(3);
        Assert.True(breaker.IsBroken);
        Assert.False(cannon.Enabled);
        Assert.True(root.FindDeep("BrokenBoard")!.ActiveSelf);
        Assert.False(root.FindDeep("Board")!.ActiveSelf);
        var anim = root.FindDeep("Model")!.GetComponent<Engine.Animation.Animator>()!;
        Assert.Equal("Breaking", anim.GetCurrentStateInfo().Name);

        // The human stands three units ahead in the direction the cannon faces, where a working
        // cannon would fire, so zero shots show that the broken one is silent.
        Thing(Layer.Human, 0);
        Host.StepSeconds(1.5);   // the fade is under way
        Assert.Equal(0, cannon.Shots);
        var renderers = anim.Node.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var fade = renderers[0].SharedMaterial!;
        // The renderers all share one material, so a single change of its alpha fades the whole
        // wreck evenly. At 1.5 s it must be partly clear, and 0.7 s later the root must be gone.
        Assert.All(renderers, r => Assert.Same(fade, r.SharedMaterial));
        Assert.InRange(fade.Color.A, 0.2f, 0.8f);
        Host.StepSeconds(0.7);
        Assert.True(root.IsDestroyed);
    }
}

/// <summary>The dynamite: what its detector counts, the hold on the human, and each stick's blast on its clip's word.</summary>
public sealed class DynamiteTests : IDisposable
{
    private readonly ActorStage _stage = new();
    private HeadlessHost Host => _stage.Host;

    public void Dispose() => _stage.Dispose();

    /// <summary>The shipped bundle at x = 1 with its watch over x 0..1 (the default detector sits 0.9 to its left).</summary>
    private Dynamite Bundle() => Resources.Instantiate("Stage/Parts/Dynamite", position: new Vector3(1, 0, 0)).GetComponent<Dynamite>()!;

    private Node Body(Vector3 at, bool kinematic, bool trigger)
    {
        var n = Host.CreateNode("Body");
        n.Position = at;
        var rb = n.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        // Without gravity the body stays where it is placed, so it cannot drop out of the watch
        // before it is noticed.
        rb.UseGravity = false;
        var box = n.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f);
        box.IsTrigger = trigger;
        return n;
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]     // a kinematic body
    [InlineData(false, true, false)]     // a trigger
    public void Only_a_solid_moving_body_in_the_watch_lights_the_fuses(bool kinematic, bool trigger, bool lights)
    {
        var d = Bundle();
        Host.StepFrames(2);
        Body(new Vector3(0.1f, 1, 0), kinematic, trigger);
        Host.StepFrames(3);
        Assert.Equal(lights, d.IsLit);
    }

    [Fact]
    public void The_human_who_sets_it_off_is_held_until_the_first_stick_blows_and_every_stick_blows_once_on_its_clip()
    {
        var d = Bundle();
        Host.StepFrames(2);
        var human = _stage.Human(new Vector3(0.2f, 0.02f, 0), ropes: 0);
        Assert.True(Host.StepUntil(() => d.IsLit, 30));
        Assert.True(human.Prov.IsStopMove);
        var switchAnim = d.Node.FindDeep("Switch")!.GetComponent<Engine.Animation.Animator>()!;
        Host.StepFrames(2);
        Assert.Equal("Down", switchAnim.GetCurrentStateInfo().Name);

        // Taken two frames after the fuses were lit, so the measured span comes out about 0.03 s
        // short of the fuse's 1.45 s. The range checked below has room for that.
        double lit = Host.Time.GameSeconds, first = -1;
        var blasts = new List<Vector3>();
        Host.StepUntil(() =>
        {
            if (d.Blasts > blasts.Count)
            {
                if (first < 0) first = Host.Time.GameSeconds;
                // An explosion of an earlier stick may still be in the scene when the next one
                // blows. Positions already listed are skipped, so that each stick adds its place
                // once.
                blasts.AddRange(Host.FindAll<ShellExplosion>().Select(e => e.Node.Position).Where(p => !blasts.Contains(p)));
            }
            // The hold is demanded only of a living human, and only until the first blast has been
            // seen.
            if (first < 0) Assert.True(human.Prov.IsStopMove || !human.Prov.IsAlive, "the human was let go before the first blast");
            return d.Blasts == 3;
        }, 240);
        Assert.Equal(3, d.Blasts);
        Assert.InRange(first - lit, 1.3, 1.6);              // the first fuse is 1.45 s long
        Assert.False(human.Prov.IsStopMove);
        Assert.Equal(3, blasts.Distinct().Count());
        // A blast belongs at its stick's position raised by BlastLift. Together with the three
        // distinct places counted above, this ties the blasts to the sticks.
        var sticks = new[] { "Stick1", "Stick2", "Stick3" }.Select(n => d.Node.FindDeep(n)!.Position + Dynamite.BlastLift).ToList();
        Assert.All(blasts, b => Assert.Contains(sticks, s => Vector3.Distance(s, b) < 0.05f));
        Host.StepSeconds(1);
        Assert.Equal(3, d.Blasts);
    }

    [Fact]
    public void Something_that_is_no_actor_lights_it_without_holding_anybody()
    {
        var d = Bundle();
        // At x = -2.5 the human is outside the watch, which covers 0 to 1, so the box placed at
        // 0.1 is what lights the fuses.
        var human = _stage.Human(new Vector3(-2.5f, 0.02f, 0), ropes: 0);
        Host.StepFrames(2);
        Body(new Vector3(0.1f, 1, 0), false, false);
        Assert.True(Host.StepUntil(() => d.IsLit, 10));
        Assert.False(human.Prov.IsStopMove);
    }

    [Fact]
    public void A_dynamite_destroyed_before_its_sticks_blow_lets_the_human_go_and_a_stick_without_events_blows_at_once()
    {
        var d = Bundle();
        Host.StepFrames(2);
        var human = _stage.Human(new Vector3(0.2f, 0.02f, 0), ropes: 0);
        Assert.True(Host.StepUntil(() => d.IsLit, 30));
        Assert.True(human.Prov.IsStopMove);
        // This comes long before the 1.45 s of the first fuse have passed, so the human's release
        // has to come from the destruction and not from a blast.
        EngineObject.Destroy(d.Node);
        Host.StepFrames(2);
        Assert.False(human.Prov.IsStopMove);

        // A bundle whose sticks have lost their relays.
        var bare = Resources.Instantiate("Stage/Parts/Dynamite", position: new Vector3(4, 0, 0)).GetComponent<Dynamite>()!;
        // The relays pass the clips' events on to the dynamite. Without them no clip could call
        // for a blast, so the sticks must blow as soon as the fuses are lit instead of waiting
        // forever.
        foreach (var relay in bare.Node.GetComponentsInChildren<LumekGame.App.Game.Enemy.AnimEvent>()) EngineObject.Destroy(relay);
        Host.StepFrames(2);
        using var log = LumekGame.Tests.LogLines.Capture();
        // The watch moves with the bundle: at x = 4 it covers 3 to 4, and 3.1 lies within it.
        Body(new Vector3(3.1f, 1, 0), false, false);
        Assert.True(Host.StepUntil(() => bare.IsLit, 10));
        // No frames are stepped after the lighting is seen, so all three blasts must already have
        // happened by then.
        Assert.Equal(3, bare.Blasts);
        Assert.True(log.Contains("no animation events"));
    }
}
