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
    [InlineData("13", 13, false)]
    [InlineData("thirteen", 1, true)]
    [InlineData("0", 1, true)]
    public void The_stage_option_opens_that_main_stage_and_a_bad_number_is_ignored_with_a_warning(string value, int stageNo, bool warned)
    {
        using var log = Log.Capture();
        using var run = new GameRun();
        var options = new LumekGame.Core.LaunchOptions();
        options.Dev[DevStage.OptionKey] = value;
        run.Start(options);
        Assert.True(run.RunUntilScene(1));
        Assert.True(run.Host.StepUntil(() => run.Host.FindFirst<Stage>() is { StageObject: not null }, 120));
        Assert.Equal((stageNo, stageNo), (GameController.Instance!.StageNo, GameController.Instance.StageDisplayNo));
        Assert.Equal($"Stage{stageNo:000}", run.Host.FindFirst<Stage>()!.StageObject!.Name);
        Assert.Equal(warned, log.Contains("is not a stage number"));
    }
}
