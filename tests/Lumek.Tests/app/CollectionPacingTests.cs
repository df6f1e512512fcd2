using Engine;
using Engine.Content;
using Lumek.Tests.Support;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Presenter;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.App;

/// <summary>
/// The collections the game places while the next stage is made ahead: the stage object made ahead is old before the
/// reload swaps it in, and the game plays the same with the pacing on and off.
/// </summary>
[Collection("Collections")]
public sealed class CollectionPacingTests
{
    /// <summary>Frames the game stands still while the next stage is made: far more than the making and settling take.</summary>
    private const int StandStillFrames = 600;

    private sealed record Played(StageSolutions.Outcome Cleared, int AheadGeneration, int PacedCollections, long ReloadFrame, StageSolutions.Outcome Next);

    /// <summary>
    /// Clears Stage001 by its solution, waits while its result stands until the next stage is made ahead and the pacer
    /// has settled, notes the generation of the object made ahead, then lets the game reload into Stage002 on its own
    /// and plays that stage's winning solution.
    /// </summary>
    private static Played ClearAndGoOn(bool pacing)
    {
        // From a settled heap: no collection of the old generation left running by the tests before this one.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var run = new GameRun();
        var host = run.Host;
        run.Start(new LaunchOptions { PaceCollections = pacing });
        Assert.True(run.RunUntilScene(1));
        Assert.True(StageSolutions.EnterStage(host, "Stage001"));
        var pacer = CollectionPacer.Of(host);
        Assert.Equal(pacing, pacer.Enabled);
        var cleared = StageSolutions.Play(host, StageScript.Load("Stage001")!.Win!);
        Assert.Equal(GameStatus.Complete, cleared.Status);
        host.Input.SetPointer(false, default);
        var stage = host.FindFirst<Stage>()!;
        var decided = host.Time.FrameCount;

        // Game time stands still once the making has begun (it goes on a share a frame), so the reload waits however
        // long the runtime takes; both runs stand still for the same frames, so their frame counts still compare.
        Assert.True(host.StepUntil(() => StageAhead.Of(host).Path is not null, 90));
        host.Time.TimeScale = 0;
        var stood = host.Time.FrameCount;
        Assert.True(host.StepUntil(() => StageAhead.Of(host).Made is not null && !pacer.IsSettling, StandStillFrames),
            $"made {StageAhead.Of(host).Made is not null}, settling {pacer.IsSettling}, {pacer.Collections} collections");
        var made = StageAhead.Of(host).Made!;
        Assert.Same(stage, host.FindFirst<Stage>());
        var generation = GC.GetGeneration(made);
        host.StepFrames(StandStillFrames - (int)(host.Time.FrameCount - stood));
        host.Time.TimeScale = 1;

        Assert.True(host.StepUntil(() => host.FindFirst<Stage>() is { StageObject: not null } s && s != stage, 150));
        var reload = host.Time.FrameCount - decided;
        Assert.Same(made, host.FindFirst<Stage>()!.StageObject);
        // Next, as the player's click on the result that stands over the new stage does.
        Assert.True(host.StepUntil(() => host.FindFirst<Result>() is { IsShow: true }, 120));
        host.StepSeconds(1);
        host.FindFirst<Result>()!._BtnStart!.Press();
        Assert.True(host.StepUntil(() => GameController.Instance?.Status == GameStatus.Play, 30));
        host.StepFrames(StageScript.SettleFrames);
        var next = StageSolutions.Play(host, StageScript.Load("Stage002")!.Win!);
        return new Played(cleared, generation, pacer.Collections, reload, next);
    }

    [Fact]
    public void The_stage_made_ahead_is_old_before_the_reload_and_the_game_plays_the_same_with_the_pacing_off()
    {
        var paced = ClearAndGoOn(pacing: true);
        var left = ClearAndGoOn(pacing: false);

        Assert.Equal(2, paced.AheadGeneration);
        Assert.True(paced.PacedCollections > 0);
        Assert.Equal(0, left.PacedCollections);
        Assert.Equal(GameStatus.Complete, paced.Next.Status);
        Assert.Equal((left.Cleared, left.ReloadFrame, left.Next), (paced.Cleared, paced.ReloadFrame, paced.Next));
    }

    /// <summary>
    /// A start that asks for it collects everything once, a few frames after the first scene past the boot one is in:
    /// what start-up made and keeps is then in the old generation, and later loads (a stage entered anew) collect nothing more. A start
    /// that does not ask collects nothing of its own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_ends_with_one_collection_of_everything_when_asked(bool asked)
    {
        using var run = new GameRun();
        var host = run.Host;
        run.Start(new LaunchOptions { CollectAfterStartUp = asked });
        var pacer = CollectionPacer.Of(host);
        Assert.True(run.RunUntilScene(1));
        var kept = host.FindFirst<Stage>()!;
        Assert.Equal(0, pacer.Collections);
        var full = GC.CollectionCount(2);
        host.StepFrames(GameApp.StartUpCollectionFrames + 1);

        Assert.Equal(asked ? 1 : 0, pacer.Collections);
        if (asked)
        {
            Assert.True(GC.CollectionCount(2) > full);
            Assert.Equal(GC.MaxGeneration, GC.GetGeneration(kept));
        }
        // What play uses was compiled before that collection: a stage not yet met has nothing left to compile, and the
        // question a stage's start asks about a mode's menu scene reads no file (compiling it makes 100 KB and more).
        Assert.Equal(asked, !Resources.CompileSteps("StageCat/Cat012").Any());
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Contains(SceneCatalog.RootComponentTypes("Menu"), t => t.Name == "Menu");
        Assert.Equal(asked, GC.GetAllocatedBytesForCurrentThread() - before < 16 * 1024);
        Assert.True(StageSolutions.EnterStage(host, "Stage002"));
        host.StepFrames(GameApp.StartUpCollectionFrames + 1);
        Assert.Equal(asked ? 1 : 0, pacer.Collections);
    }
}

/// <summary>
/// The young collection the game moves into the quiet frame a moment after each load when one is due: it falls in
/// that frame and no other, only when the budget would run out before the next load's, only when the start asked
/// for it; the game plays the same either way.
/// </summary>
[Collection("Collections")]
public sealed class CollectionPlacingTests
{
    private sealed record Placed(long LoadedAt, List<long> CollectedAt, int YoungCollections, StageSolutions.Outcome Played);

    /// <summary>Enters Stage001 (a load of the play scene), watches each frame until its solution is played, with <paramref name="budget"/> for the placer (0: the runtime's).</summary>
    private static Placed EnterAndPlay(bool asked, long budget)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var run = new GameRun();
        var host = run.Host;
        run.Start(new LaunchOptions { PlaceCollections = asked });
        Assert.True(run.RunUntilScene(1));
        var placer = CollectionPlacer.Of(host);
        Assert.Equal(asked, placer.Enabled);
        // The start's own loads have been looked at by then.
        host.StepFrames(CollectionPlacer.DefaultFramesAfterLoad + 1);
        placer.Budget = budget;
        long loadedAt = -1;
        SceneDirector.Of(host).SceneLoaded += (_, _) => loadedAt = host.Time.FrameCount;
        var collectedAt = new List<long>();
        int made = placer.Collections, young = GC.CollectionCount(1);
        void Watch()
        {
            if (placer.Collections == made) return;
            made = placer.Collections;
            collectedAt.Add(host.Time.FrameCount);
        }
        Assert.True(StageSolutions.EnterStage(host, "Stage001"));
        Watch();
        var played = StageSolutions.Play(host, StageScript.Load("Stage001")!.Win!, Watch);
        return new Placed(loadedAt, collectedAt, GC.CollectionCount(1) - young, played);
    }

    [Fact]
    public void A_collection_due_falls_in_the_frame_a_moment_after_the_load_and_the_game_plays_the_same()
    {
        // Due at once (a budget of one byte): one collection of generations 0 and 1, in that frame only.
        var due = EnterAndPlay(asked: true, budget: 1);
        Assert.Equal([due.LoadedAt + CollectionPlacer.DefaultFramesAfterLoad], due.CollectedAt);
        Assert.True(due.YoungCollections >= 1);
        // A budget far from used up, and a start that did not ask: none.
        var far = EnterAndPlay(asked: true, budget: long.MaxValue / 2);
        Assert.Empty(far.CollectedAt);
        var off = EnterAndPlay(asked: false, budget: 1);
        Assert.Empty(off.CollectedAt);

        Assert.Equal(GameStatus.Complete, due.Played.Status);
        Assert.Equal(off.Played, due.Played);
        Assert.Equal(off.Played, far.Played);
    }
}

/// <summary>Tests that watch the runtime's generations run alone: a collection another test makes would move them.</summary>
[CollectionDefinition("Collections", DisableParallelization = true)]
public sealed class CollectionsRunAlone;
