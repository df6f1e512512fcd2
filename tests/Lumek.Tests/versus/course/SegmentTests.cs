using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Content;
using R3;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.Core;
using LumekGame.Utility;
using Xunit;
using Race = LumekGame.App.Scene.Multiple;
using SpotCutter = LumekGame.App.Game.Multiple.Cutter;
using Vs = LumekGame.App.Game.Actor.Multiple;

namespace Lumek.Tests.Versus.Course;

/// <summary>
/// A one-segment race in one lane: the shipped segment, spacer and goal, the shipped racer with its lane camera
/// following it, and the player's strokes of the segment's solution played through the player's camera when the racer
/// reaches their x. Counts the racer's deaths and tells whether it reached the goal.
/// </summary>
public sealed class SegmentRun : IDisposable
{
    public readonly CourseFixture Course;
    public readonly ControllerType Lane;
    public readonly Node Racer;
    public readonly Vs.Provider Prov;
    public int Deaths { get; private set; }
    public float SegmentSize { get; }

    public SegmentRun(string segment, ControllerType lane, SpotCutter.Type? marks = null, int seed = 1, float speed = 1f)
    {
        Course = new CourseFixture(seed, withCutter: lane == ControllerType.Player);
        Lane = lane;
        var table = Course.Table;
        table.Levels.Clear();
        table.Levels.Add(CourseFixture.Level(1, 1, 3, segment));
        // Marks are set before the spots first wake: a level without a CPU leaves every spot on Success, and the one
        // group of a single segment always fails.
        if (marks == SpotCutter.Type.Success) table.Levels[0].Cpus.Clear();
        table.Speed = speed;
        var root = Course.Start(edit: r =>
        {
            r._BlueprintGoal = Resources.LoadTemplate("Multiple/PhaseGoal");
            r._BlueprintPhaseSpace = Resources.LoadTemplate("Multiple/PhaseSpace");
        });
        SegmentSize = GameResources.LoadTemplate("MultiplePhase/" + segment)!.GetComponent<Phase>()!.Size;
        Course.Host.SetService<LumekGame.Core.IPlayStatus>(new LumekGame.Wiring.PlayStatusLink());

        Course.Lanes.AddGround(lane, -10, 0, Layer.Human);
        var n = Resources.LoadTemplate("Multiple/Racer").BuildDetached();
        n.GetComponent<Vs.Provider>()!._ControllerType = lane;
        n.LocalPosition = new Vector3(-3, 0, 0);
        n.SetParent(Course.Lanes.Lane(lane), keepWorldPose: false);
        Racer = n;
        Prov = n.GetComponent<Vs.Provider>()!;
        var follower = Course.Lanes.CameraOf(lane).Node.AddComponent<Follower>();
        follower.Setup(n, new Follower.AxisData { Follow = Follower.Follow.Offset });
        Course.Host.StepFrames();
        Prov.OnStatusObservable.Subscribe(s => { if (s == LumekGame.App.Game.Actor.Status.Dead) Deaths++; });
        Course.Game.SetStatus(GameStatus.Play);
    }

    public float X => Racer.LocalPosition.X;

    /// <summary>Plays the strokes (each when the racer reaches its x) until the race ends or the frames run out.</summary>
    public bool Run(IEnumerable<Stroke> strokes, int frames = 60 * 30)
    {
        var pending = new Queue<Stroke>(strokes.OrderBy(s => s.AtRacerX));
        var host = Course.Host;
        for (int i = 0; i < frames; i++)
        {
            if (Course.Game.Status is GameStatus.Complete or GameStatus.GameOver) return true;
            if (pending.Count > 0 && X >= pending.Peek().AtRacerX)
            {
                var s = pending.Dequeue();
                Course.Lanes.DragInLane(ControllerType.Player, Course.Lanes.World(ControllerType.Player, s.From),
                    Course.Lanes.World(ControllerType.Player, s.To), s.Frames);
                continue;
            }
            host.StepFrames();
        }
        return false;
    }

    public sealed record Stroke(float AtRacerX, Vector3 From, Vector3 To, int Frames);

    public sealed record Solution(List<Stroke> Win, List<Stroke> Lose, int DeathsAtLeast);

    public static Solution Read(string segment)
    {
        var path = Path.Combine(ContentFilesTests.SourceAssets(), "solutions", "MultiplePhase", segment + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        static List<Stroke> Strokes(JsonElement a) => a.EnumerateArray().Select(e => new Stroke(
            e.GetProperty("atRacerX").GetSingle(),
            Point(e.GetProperty("from")), Point(e.GetProperty("to")), e.GetProperty("frames").GetInt32())).ToList();
        static Vector3 Point(JsonElement p) => new(p[0].GetSingle(), p[1].GetSingle(), 0);
        var root = doc.RootElement;
        var lose = root.GetProperty("lose");
        return new Solution(Strokes(root.GetProperty("win")), Strokes(lose.GetProperty("strokes")), lose.GetProperty("deathsAtLeast").GetInt32());
    }

    public void Dispose() => Course.Dispose();
}

/// <summary>
/// Every shipped race segment, won and lost by the player's strokes and by the rival's marks: a win passes without a
/// death, a loss costs at least one, and the racer still reaches the goal (nothing blocks a lane for good).
/// </summary>
public sealed class SegmentTests
{
    public static TheoryData<string> Segments()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(ContentFilesTests.SourceAssets(), "resources", "MultiplePhase"), "*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Segments))]
    public void The_players_winning_strokes_clear_the_segment_without_a_death(string segment)
    {
        using var run = new SegmentRun(segment, ControllerType.Player);
        Assert.True(run.Run(SegmentRun.Read(segment).Win), $"the racer stood at x {run.X}");
        Assert.Equal(GameStatus.Complete, run.Course.Game.Status);
        Assert.Equal(0, run.Deaths);
    }

    [Theory]
    [MemberData(nameof(Segments))]
    public void The_players_losing_strokes_cost_a_death_and_the_racer_still_reaches_the_goal(string segment)
    {
        var solution = SegmentRun.Read(segment);
        using var run = new SegmentRun(segment, ControllerType.Player);
        Assert.True(run.Run(solution.Lose), $"the racer stood at x {run.X} after {run.Deaths} deaths");
        Assert.Equal(GameStatus.Complete, run.Course.Game.Status);
        Assert.True(run.Deaths >= solution.DeathsAtLeast, $"{run.Deaths} deaths");
    }

    [Theory]
    [MemberData(nameof(Segments))]
    public void The_rival_clears_the_segment_on_success_marks_and_dies_on_failure_marks_yet_arrives(string segment)
    {
        foreach (var marks in new[] { SpotCutter.Type.Success, SpotCutter.Type.Failure })
        {
            for (int seed = 1; seed <= 2; seed++)
            {
                using var run = new SegmentRun(segment, ControllerType.Rival, marks, seed);
                Assert.True(run.Run(Array.Empty<SegmentRun.Stroke>()), $"{marks} seed {seed}: the rival stood at x {run.X}");
                Assert.Equal(GameStatus.GameOver, run.Course.Game.Status);
                if (marks == SpotCutter.Type.Success) Assert.True(run.Deaths == 0, $"seed {seed}: {run.Deaths} deaths on success marks");
                else Assert.True(run.Deaths >= 1, $"seed {seed}: no death on failure marks");
            }
        }
    }
}

/// <summary>The shipped course content as the race needs it.</summary>
public sealed class CourseContentTests
{
    [Fact]
    public void Every_level_names_segments_that_load_with_their_length_and_their_spots_under_the_puzzle()
    {
        using var race = new RaceFixture(withCutter: false);
        var tables = LumekGame.Data.GameTables.Shipped;
        var names = tables.Multiple.SelectMany(t => t.Levels).SelectMany(l => l.Elements).Select(e => e.Name).Distinct().ToList();
        Assert.Equal(10, names.Count);
        foreach (var name in names)
        {
            var seg = GameResources.LoadTemplate("MultiplePhase/" + name);
            Assert.True(seg is not null, $"{name} does not load");
            Assert.True(seg!.GetComponent<Phase>()?.Size > 0, $"{name} has no length");
            Assert.Equal(new[] { "Ground", "Puzzle" }, seg.Children.Select(c => c.Name));
            var spots = seg.GetComponentsInChildren<SpotCutter>(includeInactive: true);
            Assert.NotEmpty(spots);
            // One group per segment: the rival decides once for the whole puzzle.
            Assert.All(spots, s => Assert.Equal("Puzzle", s.Node.Parent!.Name));
            Assert.All(spots, s => Assert.Contains(s._Settings, x => x.Type == SpotCutter.Type.Success));
            Assert.All(spots, s => Assert.Contains(s._Settings, x => x.Type == SpotCutter.Type.Failure));
            // Every pit has its kill floor: a racer that falls in dies and comes back past it.
            var ground = seg.Children[0].Children;
            Assert.Equal(ground.Count(g => g.Name.Contains("PitFloor")), ground.Count(g => g.Name.StartsWith("Kill")));
            // A racer that dies in a pit glides 3.2 at any difficulty when it comes back: no pit is wider than 3 and
            // the next starts 3.6 or more after it, so the glide always ends on ground (never against a pit wall).
            var pits = ground.Where(g => g.Name.Contains("PitFloor"))
                .Select(g => (From: g.LocalPosition.X - g.LocalScale.X / 2, To: g.LocalPosition.X + g.LocalScale.X / 2))
                .OrderBy(p => p.From).ToList();
            Assert.All(pits, p => Assert.True(p.To - p.From <= 3.0f + 1e-3f, $"{name}: a pit {p.To - p.From} wide"));
            for (int i = 1; i < pits.Count; i++)
                Assert.True(pits[i].From - pits[i - 1].To >= 3.6f - 1e-3f, $"{name}: pits {pits[i].From - pits[i - 1].To} apart");
            EngineObject.Destroy(seg);
        }
        Assert.True(Resources.LoadTemplate("Multiple/PhaseSpace").BuildDetached().GetComponent<Phase>()!.Size > 0);
        var goal = Resources.LoadTemplate("Multiple/PhaseGoal").BuildDetached();
        Assert.NotNull(goal.GetComponentInChildren<Goal>());
    }
}
