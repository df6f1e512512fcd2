/*
 * Starts the game headless with developer launch options and checks which stage or status it ends
 * up in. Each test sets its options before GameRun.Start, runs until a scene is up, then reads the
 * result from the Stage component, GameController.Instance and the captured log. The log capture
 * opens before the run so that start-up messages are in it. The last test also edits the run's
 * assets, which goes through the GameRun constructor so that the change is in place before the
 * game starts.
 */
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
    /// <summary>
    /// Numbers and names are both accepted: "13" opens Stage013 and "101" opens Bonus001. Text that
    /// is no number, and the number 0, leave the run on Stage001 and log a warning.
    /// </summary>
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
        // The scene can be up before its stage is built, so this steps on, for at most 120 frames,
        // until StageObject is set.
        Assert.True(run.Host.StepUntil(() => run.Host.FindFirst<Stage>() is { StageObject: not null }, 120));
        Assert.Equal(opened, run.Host.FindFirst<Stage>()!.StageObject!.Name);
        var game = GameController.Instance!;
        Assert.Equal(opened.StartsWith("Bonus") ? LumekGame.App.Scene.GameMode.Bonus : LumekGame.App.Scene.GameMode.Normal, game.Mode);
        if (game.Mode == LumekGame.App.Scene.GameMode.Normal) Assert.Equal(game.StageNo, game.StageDisplayNo);
        Assert.Equal(warned, log.Contains("is not a stage number"));
    }

    /// <summary>
    /// Case does not matter in a name. Digits need rows of their own because .NET's enum parsing
    /// accepts numeric text by itself, even for a value without a name.
    /// </summary>
    [Theory]
    [InlineData("Skip", true)]
    [InlineData("gameover", true)]
    [InlineData("7", false)]
    [InlineData("9", false)]
    [InlineData("Playy", false)]
    public void The_status_option_takes_a_status_name_and_refuses_anything_else_with_the_list_of_names(string value, bool applied)
    {
        using var log = Log.Capture();
        using var run = new GameRun();
        var options = new LumekGame.Core.LaunchOptions();
        options.Dev["status"] = value;
        run.Start(options);
        Assert.True(run.RunUntilScene(1));
        run.Host.StepFrames(30);
        var status = GameController.Instance!.Status;
        if (applied) Assert.Equal(value, status.ToString(), ignoreCase: true);
        else
        {
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("--dev status:", StringComparison.Ordinal));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning
                && l.Message == $"--dev status: \"{value}\" is not a status; one of Init, Top, Startup, Skip, Play, GameOver, Complete, Reset");
        }
    }

    /// <summary>A stage whose template does not load is played as a number no row matches: the first stage that loads instead, with an error.</summary>
    [Theory]
    [InlineData("Stage003", "{ not json")]
    [InlineData("Stage003", null)]
    [InlineData("Stage001", "{ not json")]
    public void A_stage_whose_template_does_not_load_falls_back_to_the_first_that_does(string broken, string? content)
    {
        using var log = Log.Capture();
        // Null content removes the template and other content overwrites it, so a missing file and
        // an unreadable one must end the same way.
        using var run = new GameRun(editAssets: a =>
        {
            var file = Path.Combine(a, "resources", "Stage", broken + ".json");
            if (content is null) File.Delete(file);
            else File.WriteAllText(file, content);
        });
        var options = new LumekGame.Core.LaunchOptions();
        // The last digit is enough for the option here: "Stage003" gives "3".
        options.Dev[DevStage.OptionKey] = broken[^1..];
        run.Start(options);
        Assert.True(run.RunUntilScene(1));
        Assert.True(run.Host.StepUntil(() => run.Host.FindFirst<Stage>() is { StageObject: not null }, 120));
        var expected = broken == "Stage001" ? "Stage002" : "Stage001";
        Assert.Equal(expected, run.Host.FindFirst<Stage>()!.StageObject!.Name);
        var game = GameController.Instance!;
        Assert.Equal(int.Parse(expected[^3..]), game.StageNo);
        // The save must hold the number of the stage really played, not the one asked for;
        // otherwise controller and save would disagree about what is being cleared.
        Assert.Equal(game.StageNo, SaveManager.Instance!.Game.PlayingStageNo);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
            && l.Message.StartsWith($"stage: the template of main stage {int.Parse(broken[^3..])} does not load; playing the first row that does ({int.Parse(expected[^3..])}) instead", StringComparison.Ordinal));
    }
}
