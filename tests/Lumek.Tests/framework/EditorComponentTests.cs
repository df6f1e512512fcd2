/*
 * Places the stage components on an ActorStage and steps its host to see what they do to
 * positions, rotations, collisions, materials and parents. Stage supplies the play status that
 * followers obey, while NewFollower and Axis build a follower with its rules. Settings without a
 * public setter are written with Fields.Set, and this has to happen before the component first
 * reads them: before the first stepped frame for most, before attaching for a BlueprintSetter.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Lumek.Tests.Game;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.Core;
using LumekGame.Utility;
using LumekGame.Wiring;
using Xunit;
using Timer = LumekGame.Utility.Timer;

namespace Lumek.Tests.Framework;

/// <summary>The small components designers place on stage objects: followers, countdowns, spinners, collision pairs.</summary>
public class EditorComponentTests
{
    /// <summary>A stage held at <paramref name="status"/> whose framework helpers see the play status, as the game wires it.</summary>
    private static ActorStage Stage(GameStatus status = GameStatus.Play)
    {
        var stage = new ActorStage(status);
        // Registered before the test adds its components, so that a follower finds the play status
        // from its first frame.
        stage.Host.SetService<IPlayStatus>(new PlayStatusLink());
        return stage;
    }

    /// <summary>
    /// The position is set before the component is added, because the follower's place at its start
    /// is what the Plus, Minus and Offset rules measure from.
    /// </summary>
    private static Follower NewFollower(ActorStage stage, Node target, Vector3 at, params Follower.AxisData[] axes)
    {
        var n = stage.Host.CreateNode("Follower");
        n.Position = at;
        var f = n.AddComponent<Follower>();
        f.Setup(target, axes);
        return f;
    }

    private static Follower.AxisData Axis(Follower.Follow follow, Follower.Limit limit = Follower.Limit.None, float amount = 0, Node? target = null) =>
        new() { Follow = follow, Limit = limit, LimitAmount = amount, LimitTarget = target };

    // One axis at a time: the follower starts at 0 on it, the source at 1; the source then goes through the values.
    [Theory]
    [InlineData(0, Follower.Follow.Plus, Follower.Limit.None, 0f, new[] { -3f, 2f, -1f }, new[] { 0f, 2f, 0f })]   // never left of its start
    [InlineData(0, Follower.Follow.Minus, Follower.Limit.None, 0f, new[] { 2f, -3f }, new[] { 0f, -3f })]
    [InlineData(1, Follower.Follow.Free, Follower.Limit.Value, 5f, new[] { 7f, 3f }, new[] { 5f, 3f })]         // never above 5
    [InlineData(1, Follower.Follow.Free, Follower.Limit.Value, -2f, new[] { -5f, 1f }, new[] { -2f, 1f })]      // never below -2
    [InlineData(2, Follower.Follow.Offset, Follower.Limit.None, 0f, new[] { 4f, -1f }, new[] { 3f, -2f })]      // keeps its offset of -1
    [InlineData(1, Follower.Follow.Free, Follower.Limit.Target, 0f, new[] { 6f, 1f }, new[] { 2f, 1f })]        // bounded by the limit object at 2
    [InlineData(0, Follower.Follow.None, Follower.Limit.Value, -9f, new[] { 5f }, new[] { 0f })]               // not followed: stays (and is not clamped)
    public void A_follower_moves_each_axis_as_its_rule_says(int axis, Follower.Follow follow, Follower.Limit limit, float amount, float[] source, float[] expected)
    {
        using var stage = Stage();
        var limitAt = stage.Host.CreateNode("Limit");
        limitAt.Position = new Vector3(2, 2, 2);
        var target = stage.Host.CreateNode("Target");
        target.Position = Vector3.One;
        // The two axes not under test keep the rule None, which the inner loop below relies on
        // when it expects them at exactly 0.
        var axes = new Follower.AxisData[3];
        axes[0] = Axis(Follower.Follow.None);
        axes[1] = Axis(Follower.Follow.None);
        axes[2] = Axis(Follower.Follow.None);
        // The limit object is handed over whatever the rule, and only Limit.Target heeds it: the
        // Offset row reaches 3 although the object stands at 2.
        axes[axis] = Axis(follow, limit, amount, limitAt);
        var f = NewFollower(stage, target, Vector3.Zero, axes);
        // The follower must have started before the source moves, so that its offset is taken from
        // 0 and 1. That gives -1, and a source at 4 then leads to 3.
        stage.Host.StepFrames(2);
        for (int i = 0; i < source.Length; i++)
        {
            // Vector3 is a value type, so p is a copy and the changed value has to be written back
            // to move the target.
            var p = target.Position;
            p[axis] = source[i];
            target.Position = p;
            stage.Host.StepFrames(1);
            // Plus is a bound and not a ratchet: after following the source to 2, the follower
            // goes back to its start at 0 when the source drops to -1.
            Assert.Equal(expected[i], f.Node.Position[axis], 4);
            // The other axes never move.
            for (int k = 0; k < 3; k++) if (k != axis) Assert.Equal(0f, f.Node.Position[k]);
        }
    }

    [Fact]
    public void A_follower_stands_still_outside_play_and_two_followers_keep_to_their_own_targets()
    {
        using var stage = Stage(GameStatus.Top);
        var near = stage.Host.CreateNode("Near");
        var far = stage.Host.CreateNode("Far");
        far.Position = new Vector3(0, 0, 20);
        var a = NewFollower(stage, near, new Vector3(0, 4, -16), Axis(Follower.Follow.Free), Axis(Follower.Follow.Offset), Axis(Follower.Follow.Offset));
        var b = NewFollower(stage, far, new Vector3(0, 4, 4), Axis(Follower.Follow.Free), Axis(Follower.Follow.Offset), Axis(Follower.Follow.Offset));
        // The offsets are taken here, with the game still at Top. Had the first follower taken its
        // own only when play began, with its target already at height 1, it would end at height 4
        // and not 5.
        stage.Host.StepFrames(2);
        near.Position = new Vector3(3, 1, 0);
        stage.Host.StepFrames(2);
        Assert.Equal(new Vector3(0, 4, -16), a.Node.Position);

        stage.Game.SetStatus(GameStatus.Play);
        near.Position = new Vector3(2, 1, 0);
        far.Position = new Vector3(-1, 2, 20);
        stage.Host.StepFrames(1);
        // Free copies the target's x (2); Offset adds the starting distance, so y is 1 + 4 = 5 and
        // z is 0 - 16 = -16. The second follower gets 2 + 4 = 6 and 20 - 16 = 4 in the same way,
        // from its own target.
        Assert.Equal(new Vector3(2, 5, -16), a.Node.Position);
        Assert.Equal(new Vector3(-1, 6, 4), b.Node.Position);

        // Leaving play freezes the follower where it stands: it neither goes on to the new target
        // position nor returns to its start.
        stage.Game.SetStatus(GameStatus.GameOver);
        near.Position = new Vector3(-4, 0, 0);
        stage.Host.StepFrames(2);
        Assert.Equal(new Vector3(2, 5, -16), a.Node.Position);
    }

    [Fact]
    public void A_player_follower_finds_the_human_by_its_tag_and_one_without_a_source_stays_put()
    {
        using var stage = Stage();
        var human = stage.Human(new Vector3(1, 3, 0), ropes: 0);
        // A kinematic body is not moved by gravity, so the human stays where the test puts it and
        // the expected offset holds.
        human.Prov.Rigid!.IsKinematic = true;
        var n = stage.Host.CreateNode("Camera");
        n.Position = new Vector3(0, 4, -16);
        var f = n.AddComponent<Follower>();
        Fields.Set(f, "_Axis", new[] { Axis(Follower.Follow.Offset) });
        // In Custom mode the source must be given by hand. None is given here, so the follower
        // keeps a null source and has to get through its frames without one.
        var lost = stage.Host.CreateNode("Lost").AddComponent<Follower>();
        Fields.Set(lost, "_Mode", Follower.Mode.Custom);
        stage.Host.StepFrames(2);
        Assert.Same(human.Node, f.Source);
        Assert.Null(lost.Source);
        human.Node.Position = new Vector3(2.5f, 3, 0);
        stage.Host.StepFrames(1);
        // The offset taken at the start is 0 - 1 = -1, so a human at 2.5 puts the follower at 1.5.
        Assert.Equal(1.5f, f.Node.Position.X, 2);
    }

    [Fact]
    public void A_countdown_fires_once_then_removes_itself_or_the_object_it_made()
    {
        using var stage = Stage();
        int fired = 0;
        var own = Timer.Set(0f, () => fired++);
        // The node is fetched while the timer lives, since the timer removes it after firing and
        // it could not be reached through the timer later.
        var ownNode = own.Node;
        stage.Host.StepFrames(1);
        Assert.Equal(1, fired);                       // a countdown of 0 s fires on its first frame
        stage.Host.StepFrames(2);
        Assert.False(ownNode.IsAlive());

        var holder = stage.Host.CreateNode("Holder");
        int later = 0;
        // With a holder given, the timer is only a component on it: it fires between 0.4 s and 0.6
        // s, then removes itself and leaves the holder alive. Without one, as above, the whole
        // node it made goes.
        var t = Timer.Set(holder, 0.5f, () => later++);
        stage.Host.StepSeconds(0.4f);
        Assert.Equal(0, later);
        stage.Host.StepSeconds(0.2f);
        Assert.Equal(1, later);
        stage.Host.StepSeconds(1f);
        Assert.Equal(1, later);
        Assert.True(holder.IsAlive());
        Assert.False(t.IsAlive());
    }

    [Fact]
    public void A_spinner_turns_about_its_own_forward_axis_and_a_levelled_child_stays_level()
    {
        using var stage = Stage();
        var parent = stage.Host.CreateNode("Parent");
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        var spin = stage.Host.CreateNode("Spin");
        // Without keepWorldPose the child takes on the parent's turn, so the spinner's own forward
        // axis no longer lies along world z. A spin about the world axis would then give a
        // different result.
        spin.SetParent(parent, keepWorldPose: false);
        spin.AddComponent<SimpleRotation>().Speed = 90;
        var level = stage.Host.CreateNode("Level");
        level.SetParent(spin, keepWorldPose: false);
        level.AddComponent<InverseRotation>();
        stage.Host.StepSeconds(1f);
        // A quarter turn about the spinner's own z, which the parent has turned onto world x.
        var expected = MathUtil.Euler(0, 90, 0) * MathUtil.Euler(0, 0, 90);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.999 allows about 5 degrees of error, room for a frame more or less in
        // the second; 0.9999 allows the levelled child under 2.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spin.Rotation)) > 0.999f, $"{MathUtil.ToEuler(spin.Rotation)}");
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, level.Rotation)) > 0.9999f, $"{MathUtil.ToEuler(level.Rotation)}");
    }

    [Fact]
    public void Ignored_pairs_and_groups_pass_through_each_other()
    {
        using var stage = Stage();
        Node Box(string name, Vector3 at, Node? parent = null)
        {
            var n = stage.Host.CreateNode(name);
            if (parent is not null) n.SetParent(parent, keepWorldPose: false);
            // Position is in world space and is set after parenting, because SetParent without
            // keepWorldPose would otherwise carry an earlier position along with the parent.
            n.Position = at;
            n.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            return n;
        }
        var a = Box("A", new Vector3(0, 2, 0));
        var b = Box("B", new Vector3(0, 3, 0));
        var pair = stage.Host.CreateNode("Pair").AddComponent<IgnoreCollision>();
        Fields.Set(pair, "_Collider0", a.GetComponent<Collider>());
        Fields.Set(pair, "_Collider1", b.GetComponent<Collider>());

        var g0 = Box("G0", new Vector3(3, 2, 0));
        var g0Child = Box("G0c", new Vector3(3, 2.5f, 0), g0);
        var g1 = Box("G1", new Vector3(3, 4, 0));
        var g1Child = Box("G1c", new Vector3(3, 4.5f, 0), g1);
        var off = Box("Off", new Vector3(3, 5, 0), g1);
        // Switched off before the first frame, as the group gathers its colliders when it starts;
        // the check at the end shows that this one was passed over.
        off.GetComponent<Collider>()!.Enabled = false;
        var group = stage.Host.CreateNode("Group").AddComponent<IgnoreCollisionGroup>();
        Fields.Set(group, "_Object0", g0);
        Fields.Set(group, "_Object1", g1);
        stage.Host.StepFrames(2);

        Collider C(Node n) => n.GetComponent<Collider>()!;
        Assert.True(Physics.GetIgnoreCollision(C(a), C(b)));
        // The four pairs across the groups are checked, children included, since naming only the
        // two top objects must be enough.
        foreach (var x in new[] { g0, g0Child })
            foreach (var y in new[] { g1, g1Child })
                Assert.True(Physics.GetIgnoreCollision(C(x), C(y)), $"{x.Name}-{y.Name}");
        Assert.False(Physics.GetIgnoreCollision(C(g0), C(g0Child)));   // within a group they still touch
        Assert.False(Physics.GetIgnoreCollision(C(g0), C(off)));       // a collider switched off was not collected
        Assert.False(Physics.GetIgnoreCollision(C(a), C(g1)));
    }

    [Fact]
    public void A_scrolling_texture_wraps_its_offset_and_keeps_the_shared_material()
    {
        using var stage = Stage();
        var n = stage.Host.CreateNode("Water");
        n.AddComponent<MeshFilter>().Mesh = PrimitiveMesh.Quad();
        var shared = Material.CreateUnlit(Color.White);
        n.AddComponent<MeshRenderer>().SharedMaterial = shared;
        Fields.Set(n.AddComponent<ScrollUV>(), "_Speed", new Vector2(0.5f, -0.25f));
        stage.Host.StepSeconds(1.5f);
        // Material is the renderer's own copy and carries the scrolled offset. The shared material
        // must stay at zero, or other objects using it would scroll too.
        var o = n.GetComponent<MeshRenderer>()!.Material.MainTextureOffset;
        // 0.75 and -0.375 wrapped into [0, 1): give or take the frames around 1.5 s.
        Assert.InRange(o.X, 0.72f, 0.78f);
        Assert.InRange(o.Y, 0.60f, 0.65f);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Fact]
    public void A_kept_object_leaves_its_parent_for_the_persistent_scene_and_a_setter_places_its_templates_at_the_top()
    {
        using var stage = Stage();
        var parent = stage.Host.CreateNode("Parent");
        var kept = stage.Host.CreateNode("Kept");
        kept.SetParent(parent, keepWorldPose: false);
        kept.Position = new Vector3(1, 2, 3);
        kept.AddComponent<DontDestroy>();
        // No frame is stepped before these checks: attaching the component is enough to move the
        // object. It has lost its parent but keeps its world position.
        Assert.Null(kept.Parent);
        Assert.Same(stage.Host.PersistentScene, kept.Scene);
        Assert.Equal(new Vector3(1, 2, 3), kept.Position);

        var holder = stage.Host.CreateNode("Holder");
        var setter = holder.AddComponent<BlueprintSetter>();   // no templates: nothing is made
        Assert.Empty(setter.Made);
        var template = Resources.LoadTemplate("Stage/Parts/JumpPoint");
        var n = stage.Host.CreateNode("Setter");
        n.SetParent(holder, keepWorldPose: false);
        // Made with new and filled before it is attached, because the setter creates its templates
        // while being attached; a list set afterwards would come too late.
        var s2 = new BlueprintSetter();
        Fields.Set(s2, "_Lists", new List<Template> { template, Resources.LoadTemplate("Stage/Parts/Ledge") });
        n.AddComponent(s2);
        Assert.Equal(new[] { "JumpPoint", "Ledge" }, s2.Made.Select(m => m.Name));
        // The setter itself sits under a holder, so a null parent shows that the made objects were
        // not hung below it.
        Assert.All(s2.Made, m => Assert.Null(m.Parent));
    }
}
