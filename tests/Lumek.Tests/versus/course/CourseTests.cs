/*
 * Checks what the race root builds on its first frame: the segments laid out in each lane, the
 * success or failure marks on the rival's cut spots, and the level and speed in use. A test makes
 * a CourseFixture, edits its table or segments, and only then calls Start, which spawns the root
 * and steps the frame that builds the course. Results are read back through Layout, Spots and the
 * root's DebugString, which sums up the level, the segment order, the cpu and the mark counts.
 */
using Engine;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using Xunit;
using Race = LumekGame.App.Scene.Multiple;
using SpotCutter = LumekGame.App.Game.Multiple.Cutter;

namespace Lumek.Tests.Versus.Course;

/// <summary>The course builder: the same segments at the same x on both lanes, and the rival's success marks.</summary>
public sealed class CourseTests
{
    [Theory]
    [InlineData(1), InlineData(2), InlineData(3), InlineData(4)]
    public void Two_segments_lie_end_to_end_with_a_spacer_between_and_the_goal_after_on_both_lanes(int seed)
    {
        using var course = new CourseFixture(seed);
        course.Start();
        var player = course.Layout(ControllerType.Player);
        Assert.Equal(player, course.Layout(ControllerType.Rival));

        // Repeats the sizes the fixture registers. The order depends on the seed, so the expected
        // positions are worked out from whichever segment came first.
        var sizes = new Dictionary<string, float> { ["A"] = 10, ["B"] = 12 };
        var first = player[0].Name;
        var second = player[2].Name;
        Assert.NotEqual(first, second);
        // Each x is the sum of the sizes before it. With A first: A at 0, Space at 10, B at 12,
        // Goal at 24. With B first: B at 0, Space at 12, A at 14, Goal again at 24.
        Assert.Equal(new[] { (first, 0f), ("Space", sizes[first]), (second, sizes[first] + 2), ("Goal", sizes[first] + 2 + sizes[second]) }, player);
        Assert.All(course.Lanes.Lane(ControllerType.Rival).Children.Where(c => c.GetComponent<Phase>() is not null),
            c => Assert.Equal(0f, c.LocalPosition.Z));
        // Each segment has one spot group, so the course has two. Even at 100% one of them must
        // fail, which gives one success and one failure.
        Assert.Equal($"lv:1 {first},{second} cpu:Tester 100%(〇:1 ×:1)", course.Root.DebugString);
    }

    [Fact]
    public void More_segments_than_elements_repeat_the_shuffled_list_and_none_lays_only_the_goal()
    {
        using var course = new CourseFixture(5);
        course.Table.Levels[0] = CourseFixture.Level(1, 3, 3, "A", "B");
        course.Table.Levels[1] = CourseFixture.Level(2, 0, 3, "A", "B");
        course.Start();
        var names = course.Layout(ControllerType.Rival).Select(p => p.Name).Where(n => n is "A" or "B").ToList();
        Assert.Equal(3, names.Count);
        // Three segments from two elements wrap round to the start of the shuffled list, as in B,
        // A, B.
        Assert.Equal(names[0], names[2]);
        Assert.NotEqual(names[0], names[1]);

        using var none = new CourseFixture(5);
        none.Table.Levels[1] = CourseFixture.Level(2, 0, 3, "A", "B");
        none.Start(level: 2);
        // With no segments there is no spacer either, so the goal starts the lane at x 0.
        Assert.Equal(new[] { ("Goal", 0f) }, none.Layout(ControllerType.Player));
        Assert.Equal(new[] { ("Goal", 0f) }, none.Layout(ControllerType.Rival));
    }

    [Theory]
    // groups, success rate: successes, failures (at least one group always fails)
    [InlineData(4, 60, 3, 1)]
    [InlineData(4, 100, 3, 1)]
    [InlineData(4, 0, 0, 4)]
    [InlineData(1, 100, 0, 1)]
    [InlineData(3, 50, 2, 1)]
    [InlineData(5, 70, 4, 1)]
    [InlineData(5, 30, 2, 3)]
    [InlineData(0, 80, 0, 0)]
    public void The_cpu_marks_groups_by_the_integer_rule(int groups, int rate, int successes, int failures)
    {
        // The rows fit rounding up and then capping at one less than the group count: 4 groups at
        // 60% give 2.4, so 3; 5 at 30% give 1.5, so 2; 4 at 100% give 4, capped to 3.
        Assert.Equal((successes, failures), Race.Marks(groups, rate));
        if (groups == 0) return;

        // On a course: one segment with the groups; a group of three spots shares one mark.
        using var course = new CourseFixture(groups + rate);
        // Registered before Start, since the segment is instantiated when the course is built.
        course.Segment("G", 8, Enumerable.Repeat(3, groups).ToArray());
        course.Table.Levels[0] = CourseFixture.Level(1, 1, 3, "G");
        course.Table.Cpus[0].SuccessRate = rate;
        course.Start();
        var rival = course.Spots(ControllerType.Rival);
        // A spot's parent node is its group, so this collects the three spots that must share a
        // mark.
        var byGroup = rival.GroupBy(s => s.Node.Parent!).ToList();
        Assert.Equal(groups, byGroup.Count);
        Assert.All(byGroup, g => Assert.Single(g.Select(s => s.CutterType).Distinct()));
        Assert.Equal(successes, byGroup.Count(g => g.First().CutterType == SpotCutter.Type.Success));
        // The player's copies are never marked: they never act.
        Assert.All(course.Spots(ControllerType.Player), s => Assert.Equal(SpotCutter.Type.Success, s.CutterType));
        Assert.EndsWith($"(〇:{successes} ×:{failures})", course.Root.DebugString);
    }

    [Fact]
    public void Spots_switched_off_are_left_out_and_keep_their_type()
    {
        using var course = new CourseFixture(2);
        course.Segment("G", 8, 1, 1);
        course.Table.Levels[0] = CourseFixture.Level(1, 1, 3, "G");
        course.Table.Cpus[0].SuccessRate = 0;
        // The edit callback runs before the root is spawned, so this registration takes the place
        // of the one made by Segment above.
        course.Start(edit: root =>
        {
            // Switch off one group's spot before the course is built: the template is made per lane at build time.
            TemplateRegistry(course).Register("MultiplePhase/G", () =>
            {
                var n = MakeTwoGroups();
                n.Children[1].Children[0].GetComponent<SpotCutter>()!.Enabled = false;
                return n;
            });
        });
        var spots = course.Spots(ControllerType.Rival);
        // At 0% the one group still switched on has to fail. The other spot shows Success because
        // that is the value an unmarked spot holds, and DebugString counts it on neither side.
        Assert.Equal(SpotCutter.Type.Failure, spots.Single(s => s.Enabled).CutterType);
        Assert.Equal(SpotCutter.Type.Success, spots.Single(s => !s.Enabled).CutterType);
        Assert.EndsWith("(〇:0 ×:1)", course.Root.DebugString);
    }

    /// <summary>
    /// The method shares its name with the type, so the type is written with its namespace.
    /// </summary>
    private static LumekGame.Core.TemplateRegistry TemplateRegistry(CourseFixture c) => LumekGame.Core.TemplateRegistry.Of(c.Lanes.Host);

    /// <summary>
    /// Builds the same tree shape as the fixture's Segment, with each spot one level below its
    /// group, and returns it so the caller can alter a spot.
    /// </summary>
    private static Node MakeTwoGroups()
    {
        var root = new Node("G");
        root.AddComponent<Phase>().Size = 8;
        for (int g = 0; g < 2; g++)
        {
            var group = new Node($"Group{g}");
            group.SetParent(root, false);
            var spot = new Node("Spot");
            spot.SetParent(group, false);
            spot.AddComponent<SpotCutter>();
        }
        return root;
    }

    [Theory]
    [InlineData(false, "notset")]
    [InlineData(true, "invalid")]
    public void A_level_without_a_usable_cpu_marks_nothing_and_says_why(bool listsUnknownCpu, string word)
    {
        // An empty cpu list gives "notset". Id 99 is listed by the level but missing from the
        // table, which holds only id 1, and gives "invalid".
        using var course = new CourseFixture(3);
        course.Table.Levels[0].Cpus.Clear();
        if (listsUnknownCpu) course.Table.Levels[0].Cpus.Add(new LumekGame.Data.MultipleLevelData.CpuId { Id = 99 });
        // Capturing starts before Start because the summary line is logged while the course is
        // being built.
        using var log = Log.Capture(LogLevel.Info);
        course.Start();
        Assert.EndsWith(" cpu:" + word, course.Root.DebugString);
        Assert.All(course.Spots(ControllerType.Rival), s => Assert.Equal(SpotCutter.Type.Success, s.CutterType));
        Assert.True(log.Contains(course.Root.DebugString));
    }

    [Fact]
    public void The_race_takes_its_speed_from_the_difficulty_and_its_level_from_the_save()
    {
        using var course = new CourseFixture(4);
        // Start writes level 2 into the Hard record before spawning the root. The fixture supplies
        // the same table for each of the three difficulties, so 1.2 is the rate expected here.
        course.Start(Mode.Hard, level: 2);
        Assert.Equal(2, Race.Lv);
        Assert.StartsWith("lv:2 ", course.Root.DebugString);
        Assert.Equal(1.2f, course.Lanes.Game.MultipleSpeedRate);
        Assert.Equal(LumekGame.Data.GameTables.Shipped.MultipleSystem.BaseSpeed * 1.2f, course.Lanes.Game.MultipleSpeed, 4);
        Assert.Equal(LumekGame.App.Scene.GameMode.Multiple, course.Lanes.Game.Mode);
    }
}
