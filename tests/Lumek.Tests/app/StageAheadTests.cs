using Engine;
using Engine.Content;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.App;

/// <summary>
/// The next stage made ahead while a decided stage's screens stand: the reload plays that very object, an object made
/// for a stage that is not played next is dropped, and a stage made ahead plays as one built in place.
/// </summary>
public sealed class StageAheadTests : IDisposable
{
    private readonly GameRun _run = new();
    // Every stand-in the stages' factories made: its path and the frame it was made in.
    private readonly List<(string Path, long Frame, Node Node)> _made = new();

    public void Dispose() => _run.Dispose();

    private HeadlessHost Host => _run.Host;
    private GameController Game => GameController.Instance!;
    private Stage Stage => Host.FindFirst<Stage>()!;
    private StageAhead Ahead => StageAhead.Of(Host);

    private void StartOnStandIns()
    {
        _run.Start();
        var tables = GameTables.Shipped;
        var registry = TemplateRegistry.Of(Host);
        foreach (var path in tables.Stage.Order.Select(tables.Stage.StagePath))
            registry.Register(path, () =>
            {
                var node = new Node("Stand-in " + path);
                _made.Add((path, Host.Time.FrameCount, node));
                return node;
            });
        Assert.True(_run.RunUntilScene(1));
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Play, 20));
    }

    /// <summary>Steps until the next stage's object is made (a share a frame, from a moment after the decision).</summary>
    private Node WaitForMadeAhead()
    {
        Host.StepSeconds(Stage.AheadDelaySec);
        Assert.True(Host.StepUntil(() => Ahead.Made is not null, 60));
        return Ahead.Made!;
    }

    private Stage WaitForNewStage(Stage before)
    {
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && s.StageObject is not null, 150));
        return Stage;
    }

    [Fact]
    public void A_clear_makes_the_next_stage_ahead_and_the_reload_into_it_plays_that_very_object()
    {
        StartOnStandIns();
        var cleared = Stage;
        Game.SetStatus(GameStatus.Complete);
        var made = WaitForMadeAhead();
        // Made well before the reload, while the cleared stage still stands; the play scene's roots follow it.
        var ahead = Assert.Single(_made, m => m.Path == "Stage/Stage002");
        Assert.Same(ahead.Node, made);
        Assert.Same(cleared, Stage);
        Host.StepSeconds(0.5);
        Assert.True(SceneDirector.Of(Host).IsPrepared("Game"));

        var next = WaitForNewStage(cleared);
        Assert.Same(ahead.Node, next.StageObject);
        Assert.Single(_made, m => m.Path == "Stage/Stage002");
        Assert.Equal((2, GameStatus.Startup), (Game.StageNo, Game.Status));
        // Used up: nothing waits for a later build.
        Assert.Null(Ahead.Path);
        Assert.False(SceneDirector.Of(Host).IsPrepared("Game"));
    }

    [Fact]
    public void Start_up_makes_the_share_pictures_folder_so_the_first_result_screen_touches_no_disk()
    {
        StartOnStandIns();
        Assert.False(Host.FindFirst<Result>()!.IsShow);
        Assert.Equal(LumekGame.Utility.Utility.GetPath(LumekGame.Utility.ShareBase.Path), LumekGame.Utility.ShareBase.SharePath);
        Assert.True(Directory.Exists(LumekGame.Utility.Utility.GetPath(LumekGame.Utility.ShareBase.PathDirectory)));
    }

    [Fact]
    public void A_failure_makes_the_same_stage_ahead_for_its_retry()
    {
        StartOnStandIns();
        var failed = Stage;
        var first = failed.StageObject;
        Game.SetStatus(GameStatus.GameOver);
        var ahead = WaitForMadeAhead();
        Assert.NotSame(first, ahead);
        failed.OnReload();
        var retried = WaitForNewStage(failed);
        Assert.Same(ahead, retried.StageObject);
        Assert.Equal(1, Game.StageNo);
    }

    [Fact]
    public void The_scenes_roots_are_made_ahead_while_the_result_stands_over_the_next_stage_never_in_play_and_a_retry_takes_them()
    {
        StartOnStandIns();
        // A stage entered straight into play makes nothing ahead while it is played.
        Host.StepSeconds(Stage.PrepareDelaySec * 3);
        Assert.False(SceneDirector.Of(Host).IsPrepared("Game"));

        var cleared = Stage;
        Game.SetStatus(GameStatus.Complete);
        var next = WaitForNewStage(cleared);
        Assert.Equal(GameStatus.Startup, Game.Status);
        Assert.False(SceneDirector.Of(Host).IsPrepared("Game"));
        Host.StepSeconds(Stage.PrepareDelaySec * 1.5);
        Assert.True(SceneDirector.Of(Host).IsPrepared("Game"));

        // The player goes on and, in the middle of the stage, retries: the reload takes them.
        Game.SetStatus(GameStatus.Play);
        Host.StepSeconds(0.5);
        next.OnReload();
        WaitForNewStage(next);
        Assert.False(SceneDirector.Of(Host).IsPrepared("Game"));
        Assert.Equal((2, GameStatus.Play), (Game.StageNo, Game.Status));
        Host.StepSeconds(Stage.PrepareDelaySec * 3);
        Assert.False(SceneDirector.Of(Host).IsPrepared("Game"));
    }

    [Fact]
    public void A_result_left_at_once_makes_nothing_ahead_in_the_play_that_follows()
    {
        StartOnStandIns();
        var cleared = Stage;
        Game.SetStatus(GameStatus.Complete);
        WaitForNewStage(cleared);
        Assert.Equal(GameStatus.Startup, Game.Status);
        Game.SetStatus(GameStatus.Play);
        Host.StepSeconds(Stage.PrepareDelaySec * 3);
        Assert.False(SceneDirector.Of(Host).IsPrepared("Game"));
    }

    [Fact]
    public void An_object_made_ahead_for_a_stage_that_is_not_played_next_is_dropped()
    {
        StartOnStandIns();
        var cleared = Stage;
        Game.SetStatus(GameStatus.Complete);
        var ahead = WaitForMadeAhead();
        // Before the reload the player's road changes (here: another stage chosen, as a skip or a menu would).
        Assert.True(StageSolutions.EnterStage(Host, "Stage005"));
        Assert.Equal("Stand-in Stage/Stage005", Stage.StageObject!.Name);
        Assert.NotSame(ahead, Stage.StageObject);
        Assert.Null(Ahead.Made);
        // The scene's own prepared roots, if any were made, went to that load.
        Assert.False(SceneDirector.Of(Host).IsPrepared("Game"));
        Assert.NotSame(cleared, Stage);
    }

    [Fact]
    public void Leaving_the_scene_while_the_next_stage_is_made_stops_it_and_the_next_build_plays_its_own()
    {
        StartOnStandIns();
        var cleared = Stage;
        Game.SetStatus(GameStatus.Complete);
        // Home at the very moment the making starts: the scene goes, its steps with it.
        Host.StepSeconds(Stage.AheadDelaySec);
        Assert.True(Host.StepUntil(() => Ahead.Path is not null, 10));
        GameController.Transition = GameController.TransitionType.Top;
        SceneManager.Instance!.Reload();
        var next = WaitForNewStage(cleared);
        Assert.Equal("Stand-in Stage/Stage002", next.StageObject!.Name);
        Assert.Null(Ahead.Path);
        Host.StepSeconds(1);
        Assert.Null(Ahead.Path);
    }
}

/// <summary>Stages made ahead in the real play scene, with their real templates.</summary>
public sealed class StageAheadPlayTests
{
    private static string Shape(Node n) =>
        $"{n.Name}@{n.LocalPosition}/{n.LocalRotation}/{n.LocalScale}[{string.Join(",", n.Components.Select(c => c.GetType().Name))}]"
        + "(" + string.Join(";", n.Children.Select(Shape)) + ")";

    /// <summary>Clears <paramref name="first"/> by its solution, waits while its result stands, then enters
    /// <paramref name="next"/> as the stage test does (on what was made ahead, or with that dropped) and plays its
    /// winning solution. The ropes of a stage made ahead hang from the links they built ahead, and its human wears the
    /// model of its skin built ahead.</summary>
    private static (string Shape, StageSolutions.Outcome Outcome) NextAfterAClear(string first, string next, string path, bool ahead)
    {
        using var run = new GameRun();
        var host = run.Host;
        Lumek.Tests.Game.StageSolutionTests.Open(run, first);
        Assert.Equal(GameStatus.Complete, StageSolutions.Play(host, StageScript.Load(first)!.Win!).Status);
        Assert.True(host.StepUntil(() => StageAhead.Of(host).Ready, 120));
        var made = StageAhead.Of(host).Made!;
        Assert.Equal(path, StageAhead.Of(host).Path);
        var links = made.GetComponentsInChildren<LumekGame.App.Game.Rope.Rope>(includeInactive: true)
            .Select(r => r.MadeLinks?.ToList()).ToList();
        Assert.NotEmpty(links);
        Assert.All(links, l => Assert.NotNull(l));
        var skins = made.GetComponentsInChildren<LumekGame.App.Game.Actor.SkinChanger>(includeInactive: true)
            .Select(s => s.MadeAhead?.Model).ToList();
        if (first.StartsWith("Stage")) Assert.NotEmpty(skins);
        Assert.All(skins, m => Assert.NotNull(m));
        if (!ahead) StageAhead.Of(host).Drop();
        Assert.True(StageSolutions.EnterStage(host, next));
        var stage = host.FindFirst<Stage>()!.StageObject!;
        Assert.Equal(ahead, ReferenceEquals(made, stage));
        if (ahead)
        {
            var ropes = stage.GetComponentsInChildren<LumekGame.App.Game.Rope.Rope>(includeInactive: true).Where(r => !r.IsCutRope).ToList();
            for (int i = 0; i < ropes.Count; i++)
            {
                var hung = ropes[i].Chains.Select(c => c.Node).ToList();
                Assert.Equal(links[i]!.Take(hung.Count), hung.Take(links[i]!.Count));
                Assert.Null(ropes[i].MadeLinks);
            }
            // The human wears the model of its skin built ahead.
            var changers = stage.GetComponentsInChildren<LumekGame.App.Game.Actor.SkinChanger>(includeInactive: true);
            for (int i = 0; i < changers.Count; i++)
            {
                Assert.Same(changers[i].Node, skins[i]!.Parent);
                Assert.Null(changers[i].MadeAhead);
            }
        }
        return (Shape(stage), StageSolutions.Play(host, StageScript.Load(next)!.Win!));
    }

    private static string SceneShape(HeadlessHost host) =>
        string.Join("|", SceneDirector.Of(host).ActiveScene!.Roots.Select(Shape));

    /// <summary>
    /// Opens <paramref name="stage"/> under its result screen (the play scene's roots are made ahead while it stands;
    /// <paramref name="ahead"/> false drops them, as a plan read anew does), plays it a moment, retries as the HUD's
    /// button does and gives the scene the retry shows, settled, and a weak reference to the stage it left.
    /// </summary>
    private static (string Shape, GameStatus Status, bool Prepared, WeakReference Left) RetryAfter(string stage, bool ahead)
    {
        using var run = new GameRun();
        var host = run.Host;
        Lumek.Tests.Game.StageSolutionTests.Open(run, stage);
        // As the start after a clear: the stage opens under its result screen, which stands a while, then is played.
        var entered = host.FindFirst<Stage>();
        GameController.Transition = GameController.TransitionType.Startup;
        StageActions.Reload();
        Assert.True(host.StepUntil(() => host.FindFirst<Stage>() is { StageObject: not null } s && s != entered, 60));
        Assert.Equal(GameStatus.Startup, GameController.Instance!.Status);
        host.StepSeconds(Stage.PrepareDelaySec * 2);
        GameController.Instance!.SetStatus(GameStatus.Play);
        host.StepSeconds(0.5);
        if (!ahead) SceneCatalog.ClearCache();
        var left = Left(host);
        var prepared = SceneDirector.Of(host).IsPrepared("Game");
        StageActions.Reload();
        Assert.True(host.StepUntil(() => host.FindFirst<Stage>() is { StageObject: not null } s && !left.Target.Equals(s), 60));
        Assert.True(host.StepUntil(() => GameController.Instance?.Status == GameStatus.Play, 60));
        host.StepFrames(StageScript.SettleFrames);
        return (SceneShape(host), GameController.Instance!.Status, prepared, new WeakReference(left.Target));
    }

    // Kept apart so that no local of the test holds the stage.
    private static StrongBox Left(HeadlessHost host) => new(host.FindFirst<Stage>()!);

    private sealed class StrongBox(object target)
    {
        public object Target = target;
    }

    [Theory]
    [InlineData("Stage001")]
    [InlineData("Stage012")]
    [InlineData("Cat003")]
    public void A_retry_on_the_scene_made_ahead_shows_what_one_built_in_place_shows_and_lets_the_old_stage_go(string stage)
    {
        var inPlace = RetryAfter(stage, ahead: false);
        var madeAhead = RetryAfter(stage, ahead: true);
        Assert.True(madeAhead.Prepared);
        Assert.Equal(GameStatus.Play, madeAhead.Status);
        Assert.Equal(inPlace.Shape, madeAhead.Shape);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(inPlace.Left.IsAlive, "the stage left by a retry in place is still reachable");
        Assert.False(madeAhead.Left.IsAlive, "the stage left by a retry on the scene made ahead is still reachable");
    }

    [Fact]
    public void A_skin_equipped_after_the_next_stage_was_made_ahead_is_the_one_its_human_wears()
    {
        using var run = new GameRun();
        var host = run.Host;
        Lumek.Tests.Game.StageSolutionTests.Open(run, "Stage001");
        Assert.Equal(GameStatus.Complete, StageSolutions.Play(host, StageScript.Load("Stage001")!.Win!).Status);
        Assert.True(host.StepUntil(() => StageAhead.Of(host).Ready, 120));
        var changer = StageAhead.Of(host).Made!.GetComponentsInChildren<LumekGame.App.Game.Actor.SkinChanger>(includeInactive: true).Single();
        var (madeNo, madeModel) = changer.MadeAhead!.Value;
        var save = SaveManager.Instance!.Game;
        Assert.Equal(save.AvatarSkin.EquipNo, madeNo);
        var other = GameTables.Shipped.Avatar.Skins.First(s => s.No != madeNo);
        save.AvatarSkin.EquipNo = other.No;
        Assert.True(StageSolutions.EnterStage(host, "Stage002"));
        var worn = host.FindFirst<LumekGame.App.Game.Actor.SkinChanger>()!;
        Assert.Same(changer, worn);
        Assert.Null(madeModel.Parent);
        Assert.Null(worn.MadeAhead);
        var model = LumekGame.App.Game.Actor.JointSetter.GetJoint(worn.Node, LumekGame.App.Game.Actor.JointName.Root);
        Assert.NotNull(model);
        Assert.Equal(other.Load()!.Name, model!.Name);
    }

    [Theory]
    [InlineData("Stage001", "Stage002", "Stage/Stage002")]
    [InlineData("Cat011", "Cat012", "StageCat/Cat012")]
    public void The_next_stage_made_ahead_is_the_stage_built_in_place_and_its_solution_plays_it_the_same(string first, string next, string path)
    {
        var inPlace = NextAfterAClear(first, next, path, ahead: false);
        var madeAhead = NextAfterAClear(first, next, path, ahead: true);
        Assert.Equal(GameStatus.Complete, madeAhead.Outcome.Status);
        Assert.Equal(inPlace.Outcome, madeAhead.Outcome);
        Assert.Equal(inPlace.Shape, madeAhead.Shape);
    }
}
