/*
 * Makes the same swipe across a rope with the time scale at 0 and then at 1, checking the cutter's
 * hit count after each.
 */
using System.Numerics;
using Lumek.Tests.Game;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>While the exit question stops game time, nothing behind it reacts to the player.</summary>
public class ExitQuestionTests
{
    [Fact]
    public void A_swipe_while_game_time_stands_still_cuts_no_rope_and_cuts_again_once_time_runs()
    {
        using var s = new RopeStage();
        var rope = s.AddRope(new Vector3(0, 4, 0));
        s.Host.StepFrames(2);
        s.Host.Time.TimeScale = 0f;
        s.Stroke(new Vector3(-1, 3, 0), new Vector3(1, 3, 0));
        s.Host.StepFrames(2);
        Assert.Equal(0, s.Cutter.HitCount);

        s.Host.Time.TimeScale = 1f;
        // The path is the one that hit nothing before, so the cut comes from time running again.
        s.Stroke(new Vector3(-1, 3, 0), new Vector3(1, 3, 0));
        Assert.True(s.Cutter.HitCount > 0);
    }
}
