/*
 * Drops, strikes and cuts loose the bomb, bucket, fire and bonus cage from their shipped
 * templates, and steps simulated time until the expected state shows. The first class builds its
 * scenes by hand on a RopeStage, which xUnit creates anew for each test case and disposes after
 * it. The second opens the stage Bonus002 in a GameRun, since the cage's skin, reward queue and
 * saved record come from the managers, tables and save of the running game. A reload there builds
 * a new stage with a new cage, so objects found before it must be looked up again.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Gimmick;
using LumekGame.App.Game.Rope;
using LumekGame.App.Game.Shell;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Data;
using LumekGame.Tests;
using Lumek.Tests.Support;
using LumekGame;
using Xunit;
using Attribute = LumekGame.App.Game.Collision.Attribute;
using RopeHit = LumekGame.App.Game.Rope.HitParam;

namespace Lumek.Tests.Game;

/// <summary>The rope-hung gimmicks that act when they fall: the bomb, the bucket (with the fire it puts out) and the bonus cage.</summary>
public sealed class BombBucketCageTests : IDisposable
{
    private readonly RopeStage _stage = new();
    private HeadlessHost Host => _stage.Host;

    public void Dispose() => _stage.Dispose();

    /// <summary>A static box whose top is at <paramref name="top"/>, with an attribute of <paramref name="attrs"/> (none when null).</summary>
    private Node Block(Vector3 top, Attr[]? attrs, bool trigger = false, float width = 1.2f)
    {
        var n = Host.CreateNode("Block");
        // The box is 0.5 high and centred on its node, so the node goes half that below the wanted
        // top: a top at y = 1 puts it at 0.75.
        n.Position = top - new Vector3(0, 0.25f, 0);
        var box = n.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 0.5f, 1);
        box.IsTrigger = trigger;
        // An empty array still adds the component. That keeps an attribute without bits apart from
        // no attribute at all, and the bomb treats the two differently: it goes off on the second
        // only.
        if (attrs is not null) ShellTests.Set(n.AddComponent<Attribute>(), "_Attrs", attrs);
        return n;
    }

    private Bomb DropBomb(Vector3 at, Node? parent = null)
    {
        var node = Resources.Instantiate("Stage/Parts/Bomb", position: at);
        // The node already stands at its world position, so the pose is kept; otherwise a parent
        // away from the origin would shift the drop point.
        if (parent is not null) node.SetParent(parent, keepWorldPose: true);
        return node.GetComponent<Bomb>()!;
    }

    private int Blasts => Host.FindAll<ShellExplosion>().Count;

    // ---- bomb ----

    public static TheoryData<Attr[]?, bool> StruckThings => new()
    {
        { null, true },                                  // no attribute at all
        { new[] { Attr.Wall }, false },
        { new[] { Attr.Rope }, false },
        { new[] { Attr.Wall, Attr.Rope }, false },
        { Array.Empty<Attr>(), false },                  // an attribute whose mask is 0
        { new[] { Attr.Foods }, true },
        { new[] { Attr.Wall, Attr.Glide }, true },       // any bit other than Wall and Rope
    };

    [Theory]
    [MemberData(nameof(StruckThings))]
    public void A_falling_bomb_goes_off_on_what_it_strikes_unless_that_is_only_wall_or_rope(Attr[]? attrs, bool explodes)
    {
        Block(new Vector3(0, 1, 0), attrs);
        var bomb = DropBomb(new Vector3(0, 2.2f, 0));
        // StepUntil tells whether the condition came true within its frames. The rows that expect
        // false therefore run the full 70 frames, a little over a second, and show that the bomb
        // stayed whole all that time.
        Assert.Equal(explodes, Host.StepUntil(() => bomb.IsExploded, 70));
        if (!explodes) return;
        Assert.Equal(1, Blasts);
        // The spent bomb stays in the scene but is frozen and has its collider off, so it can
        // neither fall on nor strike anything a second time.
        var body = bomb.Node.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(bomb.Node.GetComponent<SphereCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(new[] { Attr.Dead }, true)]
    [InlineData(new[] { Attr.Burn, Attr.Dead }, true)]
    [InlineData(new[] { Attr.Burn }, false)]
    [InlineData(null, false)]
    public void A_bomb_passing_through_a_trigger_goes_off_only_when_it_is_deadly(Attr[]? attrs, bool explodes)
    {
        // The trigger fills y 1.1 to 1.6 and the bomb starts a metre above its top. A fixed time
        // is stepped instead of waiting for a blast, so that the result comes from the trigger
        // alone.
        Block(new Vector3(0, 1.6f, 0), attrs, trigger: true);
        var bomb = DropBomb(new Vector3(0, 2.6f, 0));
        Host.StepSeconds(0.4);   // through the trigger, before the floor
        Assert.Equal(explodes, bomb.IsExploded);
    }

    [Fact]
    public void Two_things_struck_in_one_step_set_a_bomb_off_once_with_one_blast()
    {
        // The blocks span x -1 to 0 and 0 to 1, so their seam lies right under the bomb and it
        // touches both in the same physics step.
        Block(new Vector3(-0.5f, 1, 0), null, width: 1);
        Block(new Vector3(0.5f, 1, 0), null, width: 1);
        var bomb = DropBomb(new Vector3(0, 2.2f, 0));
        Assert.True(Host.StepUntil(() => bomb.IsExploded, 70));
        // Two more frames give a second explosion time to appear before the count is taken.
        Host.StepFrames(2);
        Assert.Equal(1, Blasts);
    }

    [Fact]
    public void A_blast_cuts_the_ropes_of_the_bombs_group_and_no_others_and_lets_the_bomb_go()
    {
        // Only the parent node tells the two hanging boxes apart: both ropes have the same shape
        // and hang 2.5 to either side of the bomb. The blast must therefore pick its ropes by
        // group, not by distance. Of the left pair only the rope goes under the group; the box
        // itself does not need to.
        var group = Host.CreateNode("Group");
        var bomb = DropBomb(new Vector3(0, 2.5f, 0), group);
        var bombRope = _stage.HangRope(new Vector3(0, 5, 0), bomb.Node.Position, bomb.Node, links: 8);
        bombRope.Node.SetParent(group, keepWorldPose: true);
        var inBox = _stage.AddBox(new Vector3(-2.5f, 2, 0), name: "InGroup");
        var inRope = _stage.HangRope(new Vector3(-2.5f, 5, 0), inBox.Position + new Vector3(0, 0.3f, 0), inBox);
        inRope.Node.SetParent(group, keepWorldPose: true);
        var outBox = _stage.AddBox(new Vector3(2.5f, 2, 0), name: "Outside");
        var outRope = _stage.HangRope(new Vector3(2.5f, 5, 0), outBox.Position + new Vector3(0, 0.3f, 0), outBox);
        // The ropes swing and settle first, so the link counts taken next are a steady baseline
        // for telling a cut rope from a whole one.
        Host.StepSeconds(0.5);
        int inLinks = inRope.Chains.Count, outLinks = outRope.Chains.Count;

        ((LumekGame.App.Game.Rope.IHit)bombRope.Chains[3]).OnHit(new RopeHit());
        // Cutting a link only frees the bomb. The blast comes when it lands, so the wait has to
        // cover the whole fall.
        Assert.True(Host.StepUntil(() => bomb.IsExploded, 120));
        Host.StepSeconds(1);

        Assert.True(inRope.Chains.Count < inLinks, "the rope of the group still holds");
        // Both boxes start at y = 2, so a height below 0.2 means this one has dropped to the
        // ground, while one above 1 is still hanging.
        Assert.True(inBox.Position.Y < 0.2f, $"the box of the group did not fall ({inBox.Position})");
        Assert.Equal(outLinks, outRope.Chains.Count);
        Assert.True(outBox.Position.Y > 1f, "the rope outside the group was cut");
        Assert.Empty(bomb.Node.GetComponents<Joint>());
    }

    [Fact]
    public void A_bomb_at_the_top_of_a_stage_is_refused_by_the_stage_check_and_cuts_only_itself_loose()
    {
        var stage = Host.CreateNode("StageX");
        stage.AddComponent<TopOfStage>();
        var top = Host.CreateNode("Top");
        top.SetParent(stage, false);
        var bomb = DropBomb(new Vector3(0, 2.2f, 0), top);
        var rope = _stage.AddRope(new Vector3(3, 5, 0), links: 6);
        rope.Node.SetParent(top, keepWorldPose: true);
        // This second bomb has a group node of its own, and the expected report holds a single
        // line, so the check is shown to refuse only the bomb placed directly under the top node.
        var grouped = new Node("Group");
        grouped.SetParent(top, false);
        Resources.Instantiate("Stage/Parts/Bomb", parent: grouped);

        Assert.Equal(new[] { "Bomb: a bomb must sit in a group node of its own with the ropes it cuts; at the top of the stage it would cut every rope" },
            StageCheck.Run(top));

        Host.StepSeconds(0.3);
        // The rope hangs under the same top node as the bomb. Its link count must be the same
        // after the blast, which shows that a bomb without a group does not fall back to cutting
        // the whole stage.
        int links = rope.Chains.Count;
        using var log = LogLines.Capture();
        Assert.True(Host.StepUntil(() => bomb.IsExploded, 120));
        Host.StepFrames(5);
        Assert.Equal(links, rope.Chains.Count);
        Assert.DoesNotContain(rope.Chains, c => c.IsFreeFall);
        Assert.True(log.Contains("no group of its own"));
    }

    /// <summary>Stands for the play scene's root above a stage object.</summary>
    private sealed class TopOfStage : StageBase { }

    [Fact]
    public void A_bomb_gives_a_cut_piece_no_wait_and_a_short_fade()
    {
        var bomb = DropBomb(new Vector3(0, 8, 0));
        // The pair is the wait and then the fade, in seconds. The cage answers (1, 0.2) to the
        // same two calls, so pieces cut from its rope linger a second longer.
        Assert.Equal((0f, 0.2f), (bomb.GetDissapearDelaySec(), bomb.GetDissapearSec()));
    }

    // ---- bucket and fire ----

    public enum Landing { OnTop, OnGlide, OnWall, FromTheSide }

    [Theory]
    [InlineData(Landing.OnTop, true)]
    [InlineData(Landing.OnGlide, false)]
    [InlineData(Landing.OnWall, false)]
    [InlineData(Landing.FromTheSide, false)]
    public void A_bucket_tips_and_pours_only_when_it_comes_down_on_top_of_something_that_is_no_glide_or_wall(Landing how, bool pours)
    {
        var bucketNode = Resources.Instantiate("Stage/Parts/Bucket", position: new Vector3(0, 2.5f, 0));
        var bucket = bucketNode.GetComponent<Bucket>()!;
        var body = bucketNode.GetComponent<Rigidbody>()!;
        switch (how)
        {
            case Landing.OnTop: Block(new Vector3(0, 1, 0), null); break;
            case Landing.OnGlide: Block(new Vector3(0, 1, 0), new[] { Attr.Glide }); break;
            case Landing.OnWall: Block(new Vector3(0, 1, 0), new[] { Attr.Wall }); break;
            case Landing.FromTheSide:
                var wall = Host.CreateNode("Side");
                wall.Position = new Vector3(1.2f, 2.1f, 0);
                wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2, 1);
                // Without gravity the bucket keeps its height, so it meets the wall with its side
                // and never lands on anything.
                body.UseGravity = false;
                break;
        }
        Host.StepFrames(1);
        Assert.Equal(Bucket.CentreOfMass, body.CenterOfMass);
        // The wall's near face is at x = 1.0 (1.2 less half of 0.4). At 3 units a second the
        // bucket gets there in at most a third of a second, well within the 48 frames allowed
        // below.
        if (how == Landing.FromTheSide) body.Velocity = new Vector3(3, 0, 0);
        Assert.Equal(pours, Host.StepUntil(() => bucket.IsPoured, 48));
        var splash = Host.FindFirst<ShellExplosion>();
        Assert.Equal(pours, splash is not null);
        if (!pours) return;
        Assert.True(body.IsKinematic);
        // Inactive children are searched too, so a collider that is hidden at this moment cannot
        // come back later and be struck.
        Assert.All(bucketNode.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));
        // The splash is made 0.3 below the bucket's position. The two can still be compared after
        // the pour because the bucket is kinematic by then and no longer moves.
        Assert.True(Vector3.Distance(bucketNode.Position + new Vector3(0, -0.3f, 0), splash!.Node.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(new[] { Attr.Water }, true)]
    [InlineData(new[] { Attr.Explosion }, false)]
    [InlineData(new Attr[0], false)]
    public void Only_water_puts_a_fire_out_and_then_it_burns_nobody(Attr[] attrs, bool off)
    {
        var fire = Resources.Instantiate("Stage/Parts/Fire", position: new Vector3(0, 0, 0));
        Host.StepFrames(2);
        // The hit is handed straight to the fire with the same damage type in all rows, so only
        // the attribute mask can make the difference.
        HitLookup.Deliver(fire, new LumekGame.App.Game.Collision.HitParam { Type = DamageType.Contact, Attr = AttrUtil.Get(attrs) });
        Host.StepFrames(2);
        Assert.Equal(off, fire.GetComponent<WaterReceiver>()!.IsOff);
        // The box collider is what makes the fire reach anybody, so it has to be on exactly as
        // long as the fire burns.
        Assert.Equal(!off, fire.GetComponent<BoxCollider>()!.Enabled);
        var anim = fire.GetComponentInChildren<Engine.Animation.Animator>()!;
        Assert.Equal(off ? "Out" : "Burn", anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void The_shipped_bucket_poured_beside_the_shipped_fire_puts_it_out()
    {
        var fire = Resources.Instantiate("Stage/Parts/Fire", position: new Vector3(0, -0.5f, 0));
        Resources.Instantiate("Stage/Parts/Bucket", position: new Vector3(0, 1.5f, 0));
        // No hit is delivered by hand here. The bucket has to fall, pour and reach the fire with
        // its own splash, so this fails if the reach or attributes of the two templates stop
        // fitting together.
        Assert.True(Host.StepUntil(() => fire.GetComponent<WaterReceiver>()!.IsOff, 120), "the splash did not reach the fire");
    }

    // ---- bonus cage (no skin: a save and a catalogue come with the play scene below) ----

    /// <summary>The shipped cage held still at <paramref name="at"/> by a joint to the world, as its rope would.</summary>
    private (Cage Cage, Rigidbody Body, FixedJoint Hold) HungCage(Vector3 at)
    {
        var node = Resources.Instantiate("Stage/Parts/BonusCage", position: at);
        // The joint gets no connected body, which ties the cage to the world. It is returned so
        // that a test can destroy it and let the cage go.
        return (node.GetComponent<Cage>()!, node.GetComponent<Rigidbody>()!, node.AddComponent<FixedJoint>());
    }

    [Fact]
    public void A_hanging_cage_is_kicked_four_times_a_burst_from_two_and_a_half_seconds_on_and_a_cut_stops_the_burst()
    {
        using var log = LogLines.Capture();
        var (cage, body, hold) = HungCage(new Vector3(0, 5, 0));
        EngineObject.Destroy(hold);   // free, weightless: each kick shows as its velocity
        body.UseGravity = false;
        var kicks = new List<(double At, Vector3 V)>();
        int seen = 0;
        Host.StepUntil(() =>
        {
            // Kicks is a running count, so a rise since the last frame marks a new kick. The
            // velocity is read in that same frame, before another kick can change it.
            if (cage.Kicks > seen) { seen = cage.Kicks; kicks.Add((Host.Time.GameSeconds, body.Velocity)); }
            return Host.Time.GameSeconds > 9;
        }, 700);
        // Each burst is four kicks 0.3 s apart. The first comes 0.3 s after the 2.5 s wait, at
        // 2.8, and the second burst repeats the pattern 5 s later, from 7.8.
        var want = new[] { 2.8, 3.1, 3.4, 3.7, 7.8, 8.1, 8.4, 8.7 };
        Assert.Equal(want.Length, kicks.Count);
        for (int i = 0; i < want.Length; i++)
        {
            // The window reaches further to the late side, because a kick is seen only at the end
            // of the frame in which it falls due.
            Assert.InRange(kicks[i].At, want[i] - 0.02, want[i] + 0.04);
            // The sign flips with each kick, yet each reading has the full power. A kick thus
            // replaces the velocity instead of adding to it; if it were added, the second would
            // cancel the first and read about zero.
            var power = new Vector3(0.9f, 0.25f, 0) * (i % 2 == 0 ? 1 : -1);
            Assert.True(Vector3.Distance(power, kicks[i].V) < 0.05f, $"kick {i}: {kicks[i].V}");
        }
        Assert.True(log.Contains("no skin"));   // nothing set: it offers nothing and keeps its plain figure
        Assert.NotNull(cage.Node.FindDeep("Dummy"));
    }

    [Fact]
    public void A_cut_in_the_middle_of_a_burst_stops_the_kicks_left()
    {
        var (cage, _, _) = HungCage(new Vector3(0, 5, 0));
        // 3.2 s lies between the second kick at 3.1 and the third at 3.4, so exactly two have been
        // given when the cut comes.
        Host.StepUntil(() => Host.Time.GameSeconds >= 3.2, 400);
        Assert.Equal(2, cage.Kicks);
        cage.Notification();
        // Six more seconds end at about 9.2, past the second burst of 7.8 to 8.7, so the cut is
        // shown to stop later bursts as well as the rest of this one.
        Host.StepSeconds(6);
        Assert.Equal(2, cage.Kicks);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]    // struck from the side
    public void A_cage_bursts_open_once_where_it_lands_and_reports_its_release(bool fromAbove, bool breaks)
    {
        var (cage, body, hold) = HungCage(new Vector3(0, 3, 0));
        var releases = 0;
        // Subscribed while the cage still hangs, so a release reported at any point of the fall or
        // landing is counted.
        R3.ObservableSubscribeExtensions.Subscribe(cage.OnReleaseObservable(), _ => releases++);
        Host.StepFrames(2);
        EngineObject.Destroy(hold);
        if (!fromAbove)
        {
            body.UseGravity = false;
            var wall = Host.CreateNode("Side");
            wall.Position = new Vector3(1.2f, 2.3f, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2, 1);
            Host.StepFrames(1);
            body.Velocity = new Vector3(3, 0, 0);
        }
        Host.StepSeconds(1.5);
        Assert.Equal(breaks, cage.IsBroken);
        Assert.Equal(breaks ? 1 : 0, releases);
        // Breaking swaps two child nodes of the cage: Bars is hidden and Pieces is shown. A cage
        // struck from the side keeps its bars.
        Assert.Equal(!breaks, cage.Node.FindDeep("Bars")!.ActiveSelf);
        if (!breaks) return;
        Assert.True(body.IsKinematic);
        Assert.True(cage.Node.FindDeep("Pieces")!.ActiveSelf);
        // Another second after the landing gives a repeated contact the chance to report a second
        // release, which must not happen.
        Host.StepSeconds(1);
        Assert.Equal(1, releases);
        Assert.Equal((1f, 0.2f), (cage.GetDissapearDelaySec(), cage.GetDissapearSec()));
    }
}

/// <summary>The bonus cage in the play scene: its skin, its single reward and its statistics hook, and who may clear its popup.</summary>
public sealed class BonusCageStageTests
{
    private static Cage Open(GameRun run)
    {
        StageSolutionTests.Open(run, "Bonus002");
        return run.Host.FindFirst<Cage>()!;
    }

    /// <summary>
    /// One short level swipe at height 5.5, from x 1.5 to 2.1, crosses the cage's rope. These
    /// numbers belong to the layout of Bonus002, so if the cage or its rope moves there, the stroke
    /// has to move too.
    /// </summary>
    private static void CutCageRope(GameRun run) =>
        StageScript.Play(run.Host, new StageScript.Run
        {
            Strokes = { new StageScript.Stroke { Wait = 2, From = new[] { 1.5f, 5.5f }, To = new[] { 2.1f, 5.5f }, Frames = 6 } },
            Frames = 10,
        }, () => false);

    [Fact]
    public void The_cage_holds_the_bonus_skin_and_its_first_cut_queues_one_special_reward_and_marks_the_record_once()
    {
        using var run = new GameRun();
        var cage = Open(run);
        var save = SaveManager.Instance!;
        var game = GameController.Instance!;
        // The expected skin is looked up by the number in the save. Single fails the test at once
        // if the table has no row or two rows for it.
        var skin = GameTables.Shipped.Avatar.Skins.Single(s => s.No == save.Game.AvatarSkin.BonusAvatarNo);
        Assert.Equal(DataAvatar.LockType.Special, skin.Lock);
        Assert.NotNull(cage.Model);
        Assert.Null(cage.Node.FindDeep("Dummy"));
        // The skin has taken the place of the plain Dummy figure. Its colliders are off, so it
        // cannot push against the cage it stands in.
        Assert.All(cage.Model!.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));
        Assert.Equal("Caged", cage.Model.GetComponentInChildren<Engine.Animation.Animator>()!.GetCurrentStateInfo().Name);
        // Checked before the cut, so that the mark found later can only have been set during this
        // test.
        Assert.False(save.GetStageData(game.Mode, game.StageNo).Analytics.IsGABonusBreak);

        CutCageRope(run);
        cage.Notification();   // a second rope cut of the same cage
        var queued = UIManager.Instance!.Queue.Where(q => q.Name == Cage.PopupName).ToList();
        var entry = Assert.Single(queued);
        Assert.Same(cage, entry.AddTo);
        // Order is the skin's row index in the table, not its number; the two need not be equal.
        Assert.Equal(GameTables.Shipped.Avatar.Skins.IndexOf(skin), entry.Order);
        var param = Assert.IsType<RewardBase.Param>(entry.Param._ArgmentObject);
        Assert.Equal((skin.No, false), (param.Data!.No, param.IsGot));
        Assert.True(save.GetStageData(game.Mode, game.StageNo).Analytics.IsGABonusBreak);
        // Read back from the run's stored data as well, so the mark is shown to have been written
        // out and not just set in memory.
        Assert.True(SaveReadBack.Game(run.Data).Stages.Single(s => s.Mode == GameMode.Bonus && s.StageNo == game.StageNo).Analytics.IsGABonusBreak);

        // Landed: let out, then shrunk away upwards and hidden.
        Assert.True(run.Host.StepUntil(() => cage.IsBroken, 120));
        var model = cage.Model!;
        var anim = model.GetComponentInChildren<Engine.Animation.Animator>()!;
        Assert.True(run.Host.StepUntil(() => anim.GetCurrentStateInfo().Name == "Win", 10), "the freed skin does not cheer");
        // The rise is measured from here, after the cage has landed and opened, so the fall does
        // not enter into it.
        var y = model.Position.Y;
        run.Host.StepSeconds(1.4);
        Assert.False(model.ActiveSelf);
        Assert.InRange(model.Position.Y - y, 0.3f, 0.4f);
    }

    [Fact]
    public void Playing_the_stage_again_queues_the_reward_again_and_a_reload_takes_only_the_cages_entry_from_the_queue()
    {
        using var run = new GameRun();
        var cage = Open(run);
        CutCageRope(run);
        var popups = UIManager.Instance!;
        var other = run.Host.CreateNode("Other owner");
        // A second entry with its own name and owner lets the test tell the removal of the cage's
        // entry from a queue that was simply emptied.
        popups.AddQueue("Reward", new LumekGame.Core.PopupParam(), 0, other);
        Assert.Equal(2, popups.Queue.Count);

        // The stage's reload action clears the cage's entry at once, before the scene goes; another owner's stays.
        var before = run.Host.FindFirst<Stage>()!;
        before.OnReload();
        Assert.DoesNotContain(popups.Queue, q => q.Name == Cage.PopupName);
        Assert.Contains(popups.Queue, q => ReferenceEquals(q.AddTo, other));
        // The old stage may still be found for some frames, and a new one may exist before its
        // StageObject is set. The wait ends only at a different stage that has its object.
        Assert.True(run.Host.StepUntil(() => run.Host.FindFirst<Stage>() is { StageObject: not null } s && s != before, 60));

        Assert.True(run.Host.StepUntil(() => GameController.Instance?.Status == GameStatus.Play, 60));
        run.Host.StepFrames(StageScript.SettleFrames);
        var again = run.Host.FindFirst<Cage>()!;
        Assert.NotSame(cage, again);
        CutCageRope(run);
        // The record was already marked by the first cut, and still the new cage queues its entry.
        // The mark is there for the statistics and does not hold back the reward.
        Assert.Single(UIManager.Instance!.Queue, q => q.Name == Cage.PopupName && ReferenceEquals(q.AddTo, again));
        var game = GameController.Instance!;
        Assert.True(SaveManager.Instance!.GetStageData(game.Mode, game.StageNo).Analytics.IsGABonusBreak);
    }

    [Fact]
    public void With_no_catalogue_row_for_the_saved_bonus_skin_the_cage_queues_nothing_and_says_so()
    {
        using var run = new GameRun();
        Open(run);
        // The open cage has already taken its skin, so the changed number shows only in the cage
        // that the reload builds. The log is captured before that reload, in time for the new
        // cage's message.
        SaveManager.Instance!.Game.AvatarSkin.BonusAvatarNo = 9999;
        using var log = LogLines.Capture();
        var before = run.Host.FindFirst<Stage>()!;
        before.OnReload();
        Assert.True(run.Host.StepUntil(() => run.Host.FindFirst<Stage>() is { StageObject: not null } s && s != before, 60));
        Assert.True(run.Host.StepUntil(() => GameController.Instance?.Status == GameStatus.Play, 60));
        run.Host.StepFrames(StageScript.SettleFrames);
        var cage = run.Host.FindFirst<Cage>()!;
        Assert.True(log.Contains("no skin"));
        Assert.Null(cage.Model);
        Assert.NotNull(cage.Node.FindDeep("Dummy"));
        // This is the same stroke that queues an entry in the tests above, so the only difference
        // is the missing skin.
        CutCageRope(run);
        Assert.DoesNotContain(UIManager.Instance!.Queue, q => q.Name == Cage.PopupName);
    }
}

