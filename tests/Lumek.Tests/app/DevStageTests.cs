using Engine;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using Xunit;

namespace Lumek.Tests.App;

/// <summary>The developer setting that opens one main stage in the window.</summary>
public sealed class DevStageTests
{
    [Theory]
    [InlineData("13", "Stage013", false)]
    [InlineData("stage004", "Stage004", false)]
    [InlineData("101", "Bonus001", false)]
    [InlineData("Bonus001", "Bonus001", false)]
    [InlineData("thirteen", "Stage001", true)]
    [InlineData("0", "Stage001", true)]
    public void The_stage_option_opens_that_main_or_bonus_stage_and_a_bad_one_is_ignored_with_a_warning(string value, string opened, bool warned)
    {
        using var log = Log.Capture();
        using var run = new GameRun();
        var options = new LumekGame.Core.LaunchOptions();
        options.Dev[DevStage.OptionKey] = value;
        run.Start(options);
        Assert.True(run.RunUntilScene(1));
        Assert.True(run.Host.StepUntil(() => run.Host.FindFirst<Stage>() is { StageObject: not null }, 120));
        Assert.Equal(opened, run.Host.FindFirst<Stage>()!.StageObject!.Name);
        var game = GameController.Instance!;
        Assert.Equal(opened.StartsWith("Bonus") ? LumekGame.App.Scene.GameMode.Bonus : LumekGame.App.Scene.GameMode.Normal, game.Mode);
        if (game.Mode == LumekGame.App.Scene.GameMode.Normal) Assert.Equal(game.StageNo, game.StageDisplayNo);
        Assert.Equal(warned, log.Contains("is not a stage number"));
    }
}
