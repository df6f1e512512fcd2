/*
 * Drives the play scene through clears, retries, skips and bonus stages, and reads the save back
 * from disk to tell what was written from what is only in memory. Start boots the game, registers
 * plain nodes as stage templates and waits for Play; a test that edits the save gets one more
 * reload so that the edit takes effect. A scene change replaces the Stage, so the helpers look it
 * up on each access and compare it with the one held before. Each test case has its own GameRun,
 * disposed with the test class.
 */
using Engine;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Tests;
using Xunit;

namespace Lumek.Tests.App;

/// <summary>The play scene's stage flow over the whole game: clears, coins and the save, retries and the skip offer.</summary>
public sealed class StageFlowTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private ShellStandIn Shell => ShellStandIn.On(Host);

    private HeadlessHost Host => _run.Host;

    /// <summary>Starts the game with plain stand-in stages, so that only the flow is under test.</summary>
    private void Start(Action<SaveManager.GameData>? save = null)
    {
        _run.Start();
        var tables = GameTables.Shipped;
        // The templates are replaced between the start and scene 1, as that scene already builds a
        // stage from them.
        var registry = TemplateRegistry.Of(Host);
        foreach (var row in tables.Stage.Order) registry.Register(tables.Stage.StagePath(row), () => new Node("Stand-in " + row.Name));
        foreach (var row in tables.Stage.Bonus) registry.Register(tables.Stage.BonusPath(row), () => new Node("Stand-in " + row.Name));
        Assert.True(_run.RunUntilScene(1));
        if (save is not null)
        {
            // The save manager exists only once the game runs, so the save is edited after the
            // first scene is up and the scene is then built again from it.
            save(SaveManager.Instance!.Game);
            // Taken before the reload, or the wait below could not tell the old stage from the new
            // one.
            var before = Stage;
            SceneManager.Instance!.Reload();
            WaitForNewStage(before);
        }
        Assert.True(Host.StepUntil(() => Game?.Status == GameStatus.Play, 20));
    }

    private GameController? Game => GameController.Instance;
    private Stage Stage => Host.FindFirst<Stage>()!;
    private SaveManager.GameData Save => SaveManager.Instance!.Game;

    /// <summary>
    /// Waits for a different Stage whose StageObject is set; a new component that has not built its
    /// stage yet does not end the wait.
    /// </summary>
    private void WaitForNewStage(Stage before) =>
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && s.StageObject is not null, 30));

    /// <summary>Raises Reload (as the failure screen does) and steps until the scene was built again; returns the transition it left.</summary>
    private GameController.TransitionType Reload()
    {
        var before = Stage;
        before.OnReload();
        // Read before any frame is stepped, so it is the value the old scene leaves and not one
        // the new scene has changed.
        var transition = GameController.Transition;
        WaitForNewStage(before);
        return transition;
    }

    /// <summary>The save as the next start would read it.</summary>
    private SaveManager.GameData ReadBack() => SaveReadBack.Game(_run.Data);

    [Fact]
    public void A_clear_adds_coins_saves_one_frame_later_and_two_seconds_later_reloads_into_the_next_stage()
    {
        Start();
        Assert.Equal((1, 1, GameMode.Normal), (Game!.StageNo, Game.StageDisplayNo, Game.Mode));
        Assert.Equal("Stand-in Stage001", Stage.StageObject!.Name);
        var coins = Save.Coin;

        Game.SetStatus(GameStatus.Complete);
        // The clear is not on disk in its own frame: the file still holds the old coins until the
        // frames below have run.
        Assert.Equal(coins, ReadBack().Coin);
        Host.StepFrames(2);
        var saved = ReadBack();
        Assert.Equal(coins + GameTables.Shipped.System.CoinGetNormal, saved.Coin);
        // From stage 1, display number 1, both numbers move on to 2, while the round stays 1
        // because the order has not been played through.
        Assert.Equal((2, 2, 1), (saved.PlayingStageNo, saved.StageDisplayNo, saved.Round));
        Assert.True(saved.Stages.Single(s => s.StageNo == 1 && s.Mode == GameMode.Normal).IsClear);

        var cleared = Stage;
        // Two frames and 1.8 seconds make about 1.83 seconds at 60 frames a second, just short of
        // the two-second reload, so the cleared stage must still stand.
        Host.StepSeconds(1.8);
        Assert.Same(cleared, Stage);
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != cleared, 30));
        Host.StepFrames(3);
        // The reloaded scene starts at Startup, where the result screen of the cleared stage opens.
        Assert.Equal(GameStatus.Startup, Game!.Status);
        Assert.True(Host.FindFirst<LumekGame.App.Presenter.Result>()!.IsShow);
        Assert.Equal((2, 2), (Game.StageNo, Game.StageDisplayNo));
        Assert.Equal("Stand-in Stage002", Stage.StageObject!.Name);
    }

    [Fact]
    public void The_save_of_a_clear_survives_the_stage_going_in_the_same_frame()
    {
        Start();
        var coins = Save.Coin;
        var stage = Stage;
        // Late in one frame the stage clears and goes (a scene change): the two-second reload goes with it, the save
        // of the clear does not.
        bool done = false;
        using (Host.AddPhaseHandler(FramePhase.LateUpdate, () =>
        {
            // The handler stays registered for the whole step; the flag keeps a second call from
            // clearing and destroying again.
            if (done) return;
            done = true;
            Game!.SetStatus(GameStatus.Complete);
            EngineObject.Destroy(stage.Node);
        }))
        {
            Host.StepFrames(1);
        }
        Assert.False(stage.IsAlive());
        // The stage is already gone and the disk still holds the old coins, so the save seen below
        // was written after its stage had died.
        Assert.Equal(coins, ReadBack().Coin);
        Host.StepFrames(2);
        var saved = ReadBack();
        Assert.Equal(coins + GameTables.Shipped.System.CoinGetNormal, saved.Coin);
        Assert.Equal(2, saved.PlayingStageNo);
        // Passes the two-second mark. Had the reload outlived the stage, a new Stage would be
        // found here.
        Host.StepSeconds(2.5);
        Assert.Null(Host.FindFirst<Stage>());
    }

    [Fact]
    public void A_clear_with_a_queued_popup_still_saves_but_does_not_reload()
    {
        Start();
        // A waiting popup holds back the automatic reload, but not the save.
        UIManager.Instance!.AddQueue("Reward", new PopupParam(), 0, null);
        var stage = Stage;
        Game!.SetStatus(GameStatus.Complete);
        Host.StepSeconds(2.5);
        Assert.Same(stage, Stage);
        Assert.Equal(2, ReadBack().PlayingStageNo);
    }

    [Theory]
    [InlineData(true, GameStatus.Skip)]
    [InlineData(false, GameStatus.Play)]
    public void Retries_are_counted_and_the_configured_number_offers_the_skip_when_its_video_is_ready(bool ready, GameStatus afterThird)
    {
        // Set before Start so that it is in place for the first scene. Stage is looked up when the
        // question is asked, so the answer follows the scene of the moment.
        Shell.VideoReady = p => ready && p == Stage.SkipVideo;
        var fails = 0;
        var enters = new List<(int, GameMode)>();
        Shell.OnLevelFail = () => fails++;
        Shell.OnLevelEnter = (no, mode) => enters.Add((no, mode));
        Start();
        var skipAfter = GameTables.Shipped.System.SkipRetryNum;
        // Goes one round past the limit to show that the offer returns. With a limit of 3, rounds
        // 1 and 2 leave None and rounds 3 and 4 leave Skip, if the video is ready; otherwise all
        // four leave None.
        for (int i = 1; i <= skipAfter + 1; i++)
        {
            Game!.SetStatus(GameStatus.GameOver);
            var transition = Reload();
            Host.StepFrames(2);
            Assert.Equal(i, ReadBack().RetryCount);
            var offered = i >= skipAfter && afterThird == GameStatus.Skip;
            Assert.Equal(offered ? GameController.TransitionType.Skip : GameController.TransitionType.None, transition);
        }
        Assert.Equal(skipAfter + 1, fails);
        Assert.All(enters, e => Assert.Equal((1, GameMode.Normal), e));
        // A retry replays the same stage.
        Assert.Equal(1, Game!.StageNo);
        // The offer waits on its screen at Skip; without a ready video the stage goes straight to Play.
        Assert.Equal(afterThird, Game.Status);
    }

    [Fact]
    public void Going_back_is_no_retry_and_taking_the_skip_clears_the_stage_and_resets_the_count()
    {
        Shell.VideoReady = _ => true;
        Start(s => s.RetryCount = 2);
        Assert.Equal(0, Save.RetryCount); // a new round for a stage never played resets it

        // Set again because the start has just reset it. The Top transition then marks the reload
        // as going back, so the count must stay 2 and not become 3.
        Save.RetryCount = 2;
        GameController.Transition = GameController.TransitionType.Top;
        Reload();
        Assert.Equal(2, Save.RetryCount);
        Host.StepFrames(3);
        Assert.Equal(GameStatus.Play, Game!.Status);

        var stage = Stage;
        var coins = Save.Coin;
        stage.OnSkip();
        stage.OnSkip(); // a second tap of the same offer is ignored
        Assert.Equal(2, Save.PlayingStageNo);
        // Read with no frame stepped in between: taking the skip writes the save at once, unlike a
        // clear, which needs a frame.
        var saved = ReadBack();
        Assert.Equal((0, 2, 2), (saved.RetryCount, saved.PlayingStageNo, saved.StageDisplayNo));
        Assert.Equal(GameController.TransitionType.None, GameController.Transition);
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != stage && s.StageObject is not null, 30));
        Host.StepFrames(2);
        Assert.Equal(2, Game!.StageNo);
        // The coins of one clear, although the skip was raised twice.
        Assert.Equal(coins + GameTables.Shipped.System.CoinGetNormal, Save.Coin);
    }

    [Fact]
    public void A_stage_number_that_no_row_matches_logs_an_error_and_plays_the_first_row()
    {
        using var log = LogLines.Capture();
        // The display number is set apart from the stage number, to show that the fallback
        // corrects only the latter.
        Start(s => { s.PlayingStageNo = 999; s.StageDisplayNo = 4; });
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("999"));
        Assert.Equal(GameTables.Shipped.Stage.Order[0].StageNo, Game!.StageNo);
        Assert.Equal(Game.StageNo, Save.PlayingStageNo);
        Assert.Equal("Stand-in Stage001", Stage.StageObject!.Name);

        Game.SetStatus(GameStatus.Complete);
        Host.StepFrames(2);
        // The playing number went from 999 to the first row and on to 2; the display number simply
        // counts on from 4 to 5.
        Assert.Equal((2, 5), (ReadBack().PlayingStageNo, ReadBack().StageDisplayNo));
    }

    [Fact]
    public void A_bonus_stage_plays_only_while_its_video_is_ready_and_its_clear_returns_to_the_main_stage()
    {
        var bonus = Shipped.Tables().Stage.Bonus[0];
        Shell.VideoReady = _ => false;
        Start(s => { s.PlayingMode = GameMode.Bonus; s.BonusStageNo = bonus.StageNo; s.PlayingStageNo = 3; });
        // Without a ready video, main stage 3 is played instead, but the save keeps its Bonus
        // mode, so the bonus stage is still to come when a video is ready.
        Assert.Equal((GameMode.Normal, 3), (Game!.Mode, Game.StageNo));
        Assert.Equal(GameMode.Bonus, Save.PlayingMode);

        Shell.VideoReady = _ => true;
        Stage.GameMode = GameMode.Undefined;
        GameController.Transition = GameController.TransitionType.Top; // going back: no retry counted
        Reload();
        Host.StepFrames(2);
        Assert.Equal((GameMode.Bonus, bonus.StageNo), (Game!.Mode, Game.StageNo));
        Assert.Equal("Stand-in " + bonus.Name, Stage.StageObject!.Name);
        var coins = Save.Coin;
        Game.SetStatus(GameStatus.Complete);
        Host.StepFrames(2);
        var saved = ReadBack();
        // A bonus clear pays the normal coins and gives the mode back to Normal; the main stage
        // number stays 3, since only the bonus stage was cleared.
        Assert.Equal((GameMode.Normal, 3, coins + GameTables.Shipped.System.CoinGetNormal), (saved.PlayingMode, saved.PlayingStageNo, saved.Coin));
        Assert.Equal(GameMode.Normal, Stage.GameMode);
    }
    [Fact]
    public void The_interstitial_cadence_counts_down_over_clears_from_its_start_stage_and_is_due_every_interval()
    {
        var sys = Shipped.Tables().System;
        // Begins exactly at the first stage that may show an interstitial and with the count at 0,
        // so the very first clear is due.
        Start(s => { s.StageDisplayNo = sys.AdInterstitialStartStageNo; s.Ad.InterstitialCount = 0; });
        var due = new List<(int Count, bool Ads)>();
        for (int clear = 0; clear < 3; clear++)
        {
            var before = Stage;
            Game!.SetStatus(GameStatus.Complete);
            // Both are read straight after the clear, before the reload, so each pair belongs to
            // that clear alone.
            due.Add((Save.Ad.InterstitialCount, UIManager.IsAds));
            Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { StageObject: not null } s && s != before, 200));
            Assert.True(Host.StepUntil(() => Game?.Status == GameStatus.Startup, 20));
            // The new scene stops at Startup with the result screen open; Play is set by hand so
            // that the next round can clear from it.
            Game!.SetStatus(GameStatus.Play);
        }
        var n = sys.AdInterstitialInterval;
        // A due clear refills the count to the interval and each later one takes one off: an
        // interval of 5 would give 5 with ads, then 4 and 3 without.
        Assert.Equal(new[] { (n, true), (n - 1, false), (n - 2, false) }, due);
        Assert.Equal(n - 2, ReadBack().Ad.InterstitialCount);
    }
}
