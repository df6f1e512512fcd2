/*
 * Covers the command line from text to use: the parser's values, the part passed on to the game by
 * ToLaunch, the data folder, and the refusal of bad input. Parse returns the options and reports a
 * call for help through its out parameter; it throws when the line makes no sense.
 */
using Lumek.Desktop;
using Xunit;

namespace Lumek.Tests.Desktop;

public class ProgramOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = ProgramOptionsParser.Parse(new[]
        {
            "--data", "/tmp/d", "--frames", "300", "--screenshot", "a.png", "--scene", "Game", "--channel", "cn",
            "--debug-physics", "--window", "900x700", "--demo", "render",
        }, out var help);
        Assert.False(help);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(300, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal("Game", o.Scene);
        Assert.Equal("cn", o.Channel);
        Assert.True(o.DebugPhysics);
        Assert.Equal((900, 700), o.WindowSize);
        Assert.Equal("render", o.Demo);
        // The value may also be joined to its option by an equals sign, with the same result as
        // two separate arguments.
        Assert.Equal("/x", ProgramOptionsParser.Parse(new[] { "--data=/x", "--headless" }, out _).DataDir);
    }

    [Fact]
    public void The_game_gets_only_its_own_part_and_the_data_folder_follows_the_option()
    {
        var o = ProgramOptionsParser.Parse(new[] { "--data", "/tmp/d", "--channel", "cn", "--scene", "Menu", "--dev", "stage=3", "--headless" }, out _);
        var launch = o.ToLaunch();
        // A --dev argument is split at its equals sign, so "stage=3" is found under the key
        // "stage" as the text "3".
        Assert.Equal(("cn", "Menu", "3"), (launch.Channel, launch.Scene, launch.Dev["stage"]));
        // A run keeps its statistics in their file alone, paces its collections only when asked, collects
        // everything once when start-up is over and places a due young collection after each load unless told not to.
        Assert.Equal((false, false, true, true), (launch.KeepStatistics, launch.PaceCollections, launch.CollectAfterStartUp, launch.PlaceCollections));
        // The two --dev switches work against opposite defaults: pacing is off until set to 1,
        // placing is on until set to 0.
        Assert.True(ProgramOptionsParser.Parse(new[] { "--dev", "pacing=1" }, out _).ToLaunch().PaceCollections);
        Assert.False(ProgramOptionsParser.Parse(new[] { "--dev", "placing=0" }, out _).ToLaunch().PlaceCollections);
        Assert.Equal("/tmp/d", o.ResolveDataFolder());
    }

    [Fact]
    public void The_stage_tools_reach_the_game_and_the_check_takes_its_mode_and_folder()
    {
        // No --headless here, since recording and replaying are refused together with it.
        var o = ProgramOptionsParser.Parse(new[] { "--record", "rec", "--replay", "Stage003.json" }, out _);
        var launch = o.ToLaunch();
        Assert.Equal(("rec", "Stage003.json"), (launch.RecordFile, launch.ReplayFile));
        var check = ProgramOptionsParser.Parse(new[] { "--solutions", "fix", "--solutions-dir", "src/Lumek/assets/solutions" }, out _);
        Assert.Equal(("fix", "src/Lumek/assets/solutions"), (check.Solutions, check.SolutionsDir));
    }

    /// <summary>
    /// Each row breaks one rule: an unknown mode, a pair that excludes each other, a negative or
    /// non-numeric count, a missing value, a window too small, an unknown option. In the last row
    /// "--headless" must not be swallowed as the data folder.
    /// </summary>
    [Theory]
    [InlineData("--solutions", "mend")]
    [InlineData("--record", "x.json", "--headless")]
    [InlineData("--replay", "x.json", "--headless")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--window", "10x10")]
    [InlineData("--nope")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--data", "--headless")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        // Throws accepts exactly ArgumentException and no derived type, so an
        // ArgumentNullException or a FormatException from a failed number would not pass.
        var e = Assert.Throws<ArgumentException>(() => ProgramOptionsParser.Parse(args, out _));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
