using Engine;
using Lumek.Tests.Support;
using LumekGame;
using LumekGame.App.Manager;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.App;

/// <summary>The start-up rehearsal plays the heaviest stages beside the player's game and leaves no trace in it.</summary>
public sealed class CodeWarmupTests
{
    [Fact]
    public void The_rehearsal_plays_its_stages_to_their_clear_and_compiles_the_rest_apart_from_the_players_game_and_leaves_nothing_behind()
    {
        var rehearsalLines = new List<string>();
        using var sink = Log.AddSink((_, m) => { if (Thread.CurrentThread.Name == "code warm-up") lock (rehearsalLines) rehearsalLines.Add(m); });
        using var run = new GameRun();
        var host = run.Start(new LaunchOptions { WarmUp = true });
        var warmup = CodeWarmup.Of(host)!;
        Assert.True(run.RunUntilScene(1));
        var coins = SaveManager.Instance!.Game.Coin;
        var stage = SaveManager.Instance.Game.PlayingStageNo;

        Assert.True(warmup.WaitForWork(TimeSpan.FromMinutes(2)), "the rehearsal did not end");
        host.StepFrames(5);

        Assert.Equal(CodeWarmup.Stages, warmup.Decided);
        // The player's game is where it was: same stage, same coins, its own data folder; the rehearsal's are gone.
        Assert.Equal((coins, stage), (SaveManager.Instance!.Game.Coin, SaveManager.Instance.Game.PlayingStageNo));
        Assert.DoesNotContain(run.Data.Path, warmup.DataFolders);
        Assert.All(warmup.DataFolders, d => Assert.False(Directory.Exists(d), $"{d} is left behind"));
        // Its own lines stay out of the log but for the one that says what it did, the code it compiled ahead included.
        Assert.All(rehearsalLines, l => Assert.StartsWith("code warm-up:", l));
        Assert.True(warmup.CompiledAhead > 0, "nothing was compiled ahead");
        Assert.Contains(rehearsalLines, l => l.Contains($"{warmup.CompiledAhead} methods compiled ahead"));
    }

    [Fact]
    public void The_players_host_going_away_stops_the_rehearsal_at_once_and_a_test_start_has_none()
    {
        using (var quiet = new GameRun())
        {
            Assert.Null(CodeWarmup.Of(quiet.Start()));
        }

        var run = new GameRun();
        var host = run.Start(new LaunchOptions { WarmUp = true });
        var warmup = CodeWarmup.Of(host)!;
        host.StepFrames(3);
        run.Dispose();

        Assert.True(warmup.Done.IsCompleted, "the rehearsal went on after its host was disposed");
        Assert.Empty(warmup.Decided);
        Assert.All(warmup.DataFolders, d => Assert.False(Directory.Exists(d), $"{d} is left behind"));
    }
}
