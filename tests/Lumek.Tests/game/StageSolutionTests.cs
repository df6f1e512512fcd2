using LumekGame;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Game.Rope;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>
/// Every shipped stage, played in the real play scene by its recorded solution: the winning one reaches Complete,
/// the losing one (where the stage can be lost) GameOver, within the frames the script allows. Cat stages open in the
/// Cat mode, as their select opens them; there the win is every cat home.
/// </summary>
public sealed class StageSolutionTests
{
    public static TheoryData<string> ShippedStages()
    {
        var data = new TheoryData<string>();
        var t = Shipped.Tables().Stage;
        foreach (var row in t.Order) data.Add(row.Name);
        foreach (var row in t.Bonus) data.Add(row.Name);
        foreach (var row in Shipped.Tables().StageCat.Order) data.Add(row.Name);
        return data;
    }

    /// <summary>Starts the game and reloads the play scene on the stage named <paramref name="name"/>, settled in Play.</summary>
    internal static GameController Open(GameRun run, string name)
    {
        run.Start();
        Assert.True(run.RunUntilScene(1));
        Assert.True(StageSolutions.EnterStage(run.Host, name), $"{name} did not open in play");
        return GameController.Instance!;
    }

    private static GameStatus Replay(GameRun run, StageScript.Run script) => StageSolutions.Play(run.Host, script).Status;

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void Every_shipped_stage_is_won_by_its_solution_and_lost_by_its_losing_one(string name)
    {
        StageScript? script;
        using (var run = new GameRun())
        {
            var game = Open(run, name);
            if (Shipped.Tables().StageCat.Order.Exists(r => r.Name == name))
            {
                Assert.Equal(GameMode.Cat, game.Mode);
                Assert.True(game.CatsNum > 0, $"{name} holds no cat");
            }
            script = StageScript.Load(name);
            Assert.True(script?.Win is not null, $"{name} ships without a winning solution");
            Assert.Equal(GameStatus.Complete, Replay(run, script!.Win!));
        }
        if (script.Lose is null) return;
        using (var run = new GameRun())
        {
            Open(run, name);
            Assert.Equal(GameStatus.GameOver, Replay(run, script.Lose));
        }
    }

    /// <summary>
    /// Every rope of a shipped stage hangs from a point the player sees, on the reference screen (the portrait frame
    /// every screen shape keeps): a nail whose centre is past the edge hangs a rope the player may not find. Several
    /// stages set their outer nails right at the edge, half in view, on purpose: the ropes run in from there.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void Every_rope_of_a_shipped_stage_hangs_from_a_point_inside_the_view(string name)
    {
        using var run = new GameRun();
        Open(run, name);
        var camera = Engine.Rendering.Camera.GetMain(run.Host)!;
        var ropes = run.Host.FindFirst<Stage>()!.StageObject!.GetComponentsInChildren<Rope>().Where(r => !r.IsCutRope).ToList();
        Assert.NotEmpty(ropes);
        foreach (var rope in ropes)
        {
            var at = camera.WorldToViewportPoint(rope.Node.Position);
            Assert.True(at.X is >= 0 and <= 1 && at.Y is >= 0 and <= 1,
                $"{name}: the rope \"{rope.Node.Name}\" hangs from {rope.Node.Position}, at {at.X:0.000}, {at.Y:0.000} of the view");
        }
    }

    [Fact]
    public void A_cut_in_the_play_scene_flashes_sparks_where_it_crossed_and_snaps_once()
    {
        using var run = new GameRun();
        Open(run, "Stage001");
        var feedback = run.Host.FindFirst<CutFeedback>()!;
        var rope = run.Host.FindAll<LumekGame.App.Game.Rope.Rope>().Single();
        var script = new StageScript.Run
        {
            Strokes = { new StageScript.Stroke { Wait = 2, From = new[] { -1.5f, 5f }, To = new[] { 1.5f, 5f }, Frames = 3 } },
            Frames = 2,
        };
        StageScript.Play(run.Host, script, () => false);

        Assert.True(rope.Chains.Count < rope._PointNum, "the stroke did not cut the rope");
        Assert.InRange(feedback.SparkCount, 1, 3);
        Assert.Equal(1, feedback.SnapCount);
        var spark = run.Host.FindAll<LumekGame.Core.EffectParticle>().Where(e => e.Node.Name.StartsWith("CutSpark") && e.Node.ActiveInHierarchy).ToList();
        Assert.NotEmpty(spark);
        Assert.True(MathF.Abs(spark[0].Node.Position.Y - 5f) < 0.1f, $"the spark is at {spark[0].Node.Position}, not on the stroke");
    }

    [Fact]
    public void Every_row_of_the_stage_tables_names_a_template_that_loads()
    {
        var t = Shipped.Tables();
        var resources = Path.Combine(ContentFilesTests.SourceAssets(), "resources");
        foreach (var path in t.Stage.Order.Select(t.Stage.StagePath)
                     .Concat(t.Stage.Bonus.Select(t.Stage.BonusPath))
                     .Concat(t.StageCat.Order.Select(t.StageCat.StagePath)))
            Assert.True(File.Exists(Path.Combine(resources, path + ".json")), $"{path} is missing");
    }
}
