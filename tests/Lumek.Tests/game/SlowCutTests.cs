using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>
/// Stage 2 cut the way players do: the right rope, then the left one about half a second later, while the human
/// swings on it. The swing carries the released human sideways; when it lands past the ground's edge it must not
/// fall for ever with the stage still in play.
/// </summary>
public sealed class SlowCutTests
{
    private static StageScript.Run Strokes(int wait, float y1, float y2) => new()
    {
        Strokes =
        {
            new StageScript.Stroke { Wait = 20, From = new[] { 1.124f, y1 }, To = new[] { -1f, y1 }, Frames = 4 },
            new StageScript.Stroke { Wait = wait, From = new[] { -1f, y2 }, To = new[] { -3.524f, y2 }, Frames = 4 },
        },
        Frames = 600,
    };

    [Theory]
    // Right rope cut low, the left one while the human swings left fastest: it lands past the ground's left edge.
    [InlineData(35, 4.797f, 5.861f)]
    [InlineData(43, 4.639f, 5.147f)]
    // The same cuts a few frames apart: the human drops by the door and wins.
    [InlineData(3, 4.797f, 5.861f)]
    public void A_slow_second_cut_ends_the_stage_whether_the_human_lands_or_falls_off(int wait, float y1, float y2)
    {
        using var run = new GameRun();
        var game = StageSolutionTests.Open(run, "Stage002");
        var human = run.Host.FindAll<Provider>().Single(p => p.IsHuman);
        float lowest = float.MaxValue;
        int frames = StageScript.Play(run.Host, Strokes(wait, y1, y2),
            () => game.Status is GameStatus.Complete or GameStatus.GameOver,
            () => lowest = MathF.Min(lowest, human.Rigid!.Position.Y));

        Assert.True(frames > 0, $"undecided after the run; the human is at {human.Rigid!.Position}");
        if (lowest < -1f)
        {
            // Fell off: lost, soon after it left the ground behind, not hundreds of units further down.
            Assert.Equal(GameStatus.GameOver, game.Status);
            Assert.Equal(Status.Dead, human.GetStatus);
            Assert.InRange(lowest, Controller.FallOutY - 2, -1f);
        }
        else Assert.Equal(GameStatus.Complete, game.Status);
    }

    [Theory]
    // One rope cut: the human swings on the other. Then both, fast and slow.
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(2, 43)]
    public void A_cut_never_throws_the_human_up_past_where_it_hung(int ropes, int wait)
    {
        using var run = new GameRun();
        var game = StageSolutionTests.Open(run, "Stage002");
        var human = run.Host.FindAll<Provider>().Single(p => p.IsHuman);
        float hung = human.Rigid!.Position.Y, highest = hung;
        var strokes = Strokes(wait, 4.797f, 5.861f);
        if (ropes == 1) strokes.Strokes.RemoveAt(1);
        strokes.Frames = 240;
        LumekGame.StageSolutions.Play(run.Host, strokes, () => highest = MathF.Max(highest, human.Rigid!.Position.Y));
        // A swing on the other rope may come back up to where it began, never higher; a drop only falls.
        Assert.True(highest < hung + 0.05f, $"the human rose from {hung} to {highest}");
        if (ropes == 1) Assert.Equal(Status.Caught, human.GetStatus);
    }
}
