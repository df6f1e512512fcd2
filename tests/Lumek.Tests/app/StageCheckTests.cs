/*
 * Runs the stage checks at three levels: on a small hand-built stage, on the stages the shipped
 * tables list, and through the play scene, which logs what the checks find. The same fixture
 * serves the first and the last, so the problem text in both comes from one rule.
 */
using Engine;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Tests;
using Xunit;

namespace Lumek.Tests.App;

/// <summary>The placement rules that stage components check on the stage they are built into.</summary>
public sealed class StageCheckTests
{
    /// <summary>A part that must not sit at the top of a stage, as a bomb without its own group.</summary>
    private sealed class NeedsGroup : Component, IStageCheck
    {
        public void Check(Node stageRoot, List<string> problems)
        {
            if (Node.Parent is null || Node.Parent == stageRoot) problems.Add($"{StageCheck.PathOf(Node, stageRoot)}: needs a group of its own");
        }
    }

    private sealed class Broken : Component, IStageCheck
    {
        public void Check(Node stageRoot, List<string> problems) => throw new InvalidOperationException("no rule");
    }

    /// <summary>
    /// Holds one part that passes inside its group and one that fails directly under the root. The
    /// failing node is inactive, so a run that skipped inactive nodes would find nothing.
    /// </summary>
    private static Node Fixture()
    {
        var stage = new Node("StageX");
        var group = new Node("Group");
        group.SetParent(stage, false);
        var inGroup = new Node("Grouped");
        inGroup.SetParent(group, false);
        inGroup.AddComponent<NeedsGroup>();
        var loose = new Node("Loose");
        loose.SetActive(false);
        loose.SetParent(stage, false);
        loose.AddComponent<NeedsGroup>();
        return stage;
    }

    [Fact]
    public void Problems_name_the_node_path_inactive_nodes_included_and_a_throwing_check_is_reported_not_thrown()
    {
        using var host = new HeadlessHost();
        var stage = Fixture();
        Assert.Equal(new[] { "Loose: needs a group of its own" }, StageCheck.Run(stage));

        // The throwing check adds a second problem, made of its type name and the exception's
        // message, and the "Loose" problem is still reported beside it.
        stage.Find("Group")!.AddComponent<Broken>();
        var problems = StageCheck.Run(stage);
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("Broken:") && p.Contains("no rule"));
    }

    [Fact]
    public void Every_shipped_stage_passes_its_checks()
    {
        var problems = Shipped.OnScratchHost(() =>
        {
            var tables = GameTables.Load();
            var all = new List<string>();
            // Main and bonus stages build their paths by different methods, so the two lists are
            // joined only after each is mapped.
            var paths = tables.Stage.Order.Select(tables.Stage.StagePath).Concat(tables.Stage.Bonus.Select(tables.Stage.BonusPath));
            foreach (var path in paths)
            {
                var stage = GameResources.LoadTemplate(path);
                Assert.NotNull(stage);
                all.AddRange(StageCheck.Run(stage!).Select(p => $"{path}: {p}"));
            }
            return all;
        });
        // Problems are gathered over all stages first, so one failure shows the whole list with
        // its paths.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_play_scene_logs_the_problems_of_the_stage_it_builds()
    {
        using var run = new GameRun();
        using var log = LogLines.Capture();
        run.Start();
        var tables = GameTables.Shipped;
        // Has to be registered before scene 1 is reached, because that scene builds the first
        // stage in the order from this template.
        TemplateRegistry.Of(run.Host).Register(tables.Stage.StagePath(tables.Stage.Order[0]), Fixture);
        Assert.True(run.RunUntilScene(1));
        Assert.True(run.Host.StepUntil(() => run.Host.FindFirst<Stage>()?.StageObject is not null, 30));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "stage StageX: Loose: needs a group of its own");
    }
}
