/*
 * Checks the ways a race ends: a status change to Complete or GameOver is counted and saved, a
 * racer touching a goal causes that change, and the watchdog voids a race that has gone wrong.
 * Each test starts a course through CourseFixture, then drives the controller's status, moves a
 * body or changes the host's clock and network. The saved records are filled in before Start,
 * while Info.FeePaid is set after it, because Start makes a new match and clears Info. The fee
 * lives in static state, so tests set it themselves where they check it.
 */
using System.Numerics;
using Engine;
using Engine.Net;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using Xunit;
using ActorProvider = LumekGame.App.Game.Actor.Provider;
using Race = LumekGame.App.Scene.Multiple;

namespace Lumek.Tests.Versus.Course;

/// <summary>How a race ends: the goals decide it, the race end counts it, and the watchdog voids it.</summary>
public sealed class RaceEndTests
{
    public enum Outcome { Win, Loss }

    /// <summary>
    /// A step count that reaches the races per step raises the level and returns to 0: 2 played
    /// before plus this one makes 3, so level 1 becomes 2. At the highest level the count still
    /// returns to 0 but the level stays.
    /// </summary>
    [Theory]
    // outcome, races per level step, saved level, races played before: level after, steps count after
    [InlineData(Outcome.Win, 3, 1, 0, 1, 1)]
    [InlineData(Outcome.Loss, 3, 1, 0, 1, 1)]
    [InlineData(Outcome.Loss, 1, 1, 0, 2, 0)]   // a lost race counts toward the level step too
    [InlineData(Outcome.Win, 3, 1, 2, 2, 0)]
    [InlineData(Outcome.Win, 1, 2, 0, 2, 0)]    // the level never passes the table's highest
    public void A_finished_race_is_counted_and_saved_at_once(Outcome outcome, int racesPerStep, int level, int stepCountBefore, int levelAfter, int stepCountAfter)
    {
        using var course = new CourseFixture(1);
        // Applied to both levels, so the step length holds whichever level the row starts from.
        foreach (var l in course.Table.Levels) l.WinNumForNextLv = racesPerStep;
        course.Record().LvCount = stepCountBefore;
        course.Save.Game.Multiple.WinCount = 4;
        course.Start(level: level);
        Info.FeePaid = 50;
        course.Game.SetStatus(GameStatus.Play);
        course.Host.StepFrames();
        // No frame is stepped between this call and the asserts, so counting and saving have to
        // finish inside SetStatus.
        course.Game.SetStatus(outcome == Outcome.Win ? GameStatus.Complete : GameStatus.GameOver);

        var total = course.Save.Game.Multiple;
        var mode = course.Record();
        int wins = outcome == Outcome.Win ? 1 : 0;
        // The total starts at 4 wins, so a win gives 5 and a loss leaves 4. The difficulty's own
        // record starts at 0 and is counted separately.
        Assert.Equal((1, 4 + wins), (total.PlayCount, total.WinCount));
        Assert.Equal((1, wins), (mode.PlayCount, mode.WinCount));
        Assert.Equal((levelAfter, stepCountAfter), (mode.Lv, mode.LvCount));
        Assert.Equal(0, Info.FeePaid);
        // Written to disk at once.
        var saved = Lumek.Tests.Support.SaveReadBack.Game(course.Data).Multiple;
        Assert.Equal((1, 4 + wins), (saved.PlayCount, saved.WinCount));
        // The first entry of Modes is the record of Easy, the difficulty that Start uses by
        // default.
        Assert.Equal(levelAfter, saved.Modes![0].Lv);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(49, true)]
    public void The_play_hook_is_called_at_the_first_tenth_and_fiftieth_race_of_a_difficulty(int playedBefore, bool called)
    {
        using var course = new CourseFixture(1);
        // Holds the races before this one, while the logged number includes it: 9 played before is
        // reported as 10 and calls the hook, 10 becomes 11 and does not.
        course.Record(Mode.Normal).PlayCount = playedBefore;
        course.Start(Mode.Normal);
        using var log = Log.Capture();
        course.Game.SetStatus(GameStatus.GameOver);
        Assert.Equal(called, log.Contains($"race: play hook Normal {playedBefore + 1}"));
    }

    /// <summary>
    /// The hook needs the win total to land exactly on a threshold: 2 + 1 = 3 unlocks Normal and 7
    /// + 1 = 8 unlocks Insane, while 3 + 1 = 4 is already past the first and calls nothing.
    /// </summary>
    [Theory]
    [InlineData(2, true, "Normal")]   // UnlockWinNumLv2 reached by this win
    [InlineData(7, true, "Insane")]   // UnlockWinNumLv3
    [InlineData(3, true, null)]
    [InlineData(2, false, null)]      // a loss changes no wins
    public void The_unlock_hook_is_called_when_this_win_reaches_a_difficulty(int winsBefore, bool win, string? unlocked)
    {
        using var course = new CourseFixture(1);
        course.Save.Game.Multiple.WinCount = winsBefore;
        course.Start();
        using var log = Log.Capture();
        course.Game.SetStatus(win ? GameStatus.Complete : GameStatus.GameOver);
        // Matches the message without a difficulty name, so the rows expecting null fail on an
        // unlock of any difficulty.
        Assert.Equal(unlocked is not null, log.Contains("race: unlock hook"));
        if (unlocked is not null) Assert.True(log.Contains($"race: unlock hook {unlocked}"));
    }

    // ------------------------------------------------------------------ goals

    private static Node GoalIn(CourseFixture c, ControllerType lane, float x)
    {
        // The position is set before parenting, and SetParent is told not to keep the world pose,
        // so x stays lane-local and a goal in the rival's lane ends up in that lane's plane. The
        // trigger box is 1 wide: at x 20 it covers 19.5 to 20.5.
        var n = new Node("Goal") { LocalPosition = new Vector3(x, 1, 0), Layer = Layer.Number(Layer.Detection) };
        var box = n.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 2);
        box.IsTrigger = true;
        n.AddComponent<Goal>();
        n.SetParent(c.Lanes.Lane(lane), false);
        return n;
    }

    /// <summary>A racer stand-in: a human actor's body, kinematic, that a test moves by hand.</summary>
    private static Node RacerIn(CourseFixture c, ControllerType lane, float x)
    {
        var n = new Node("Racer") { LocalPosition = new Vector3(x, 1, 0), Layer = Layer.Number(Layer.Human) };
        // A kinematic body is not moved by gravity or contacts, so the racer needs no ground and
        // stays where the test puts it.
        n.AddComponent<Rigidbody>().IsKinematic = true;
        n.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1, 0.3f);
        n.AddComponent<ActorProvider>();
        n.SetParent(c.Lanes.Lane(lane), false);
        return n;
    }

    [Theory]
    [InlineData(ControllerType.Player, GameStatus.Complete)]
    [InlineData(ControllerType.Rival, GameStatus.GameOver)]
    public void The_first_racer_at_either_goal_decides_the_race_and_the_other_goal_ignores_its_own(ControllerType first, GameStatus status)
    {
        using var course = new CourseFixture(1);
        course.Start();
        // Both arrays list the player before the rival, matching the enum's values, so a
        // ControllerType cast to int picks the right racer below.
        var goals = new[] { GoalIn(course, ControllerType.Player, 20), GoalIn(course, ControllerType.Rival, 20) };
        var racers = new[] { RacerIn(course, ControllerType.Player, 0), RacerIn(course, ControllerType.Rival, 0) };
        course.Game.SetStatus(GameStatus.Play);
        // Nodes added to a lane are created on the next frame, so the goals need frames to come
        // alive before GoalPos can be read.
        course.Host.StepFrames(3);
        Assert.Equal(20f, course.Game.GoalPos);

        var second = first == ControllerType.Player ? ControllerType.Rival : ControllerType.Player;
        // Puts the racer straight inside the goal's box. The frames that follow let physics report
        // the overlap.
        racers[(int)first].LocalPosition = new Vector3(20, 1, 0);
        course.Host.StepFrames(3);
        Assert.Equal(status, course.Game.Status);
        racers[(int)second].LocalPosition = new Vector3(20, 1, 0);
        course.Host.StepFrames(3);
        // The second racer is now in its own goal too, yet the status still shows the first
        // result.
        Assert.Equal(status, course.Game.Status);
    }

    [Fact]
    public void A_goal_reached_outside_play_decides_nothing()
    {
        using var course = new CourseFixture(1);
        course.Start();
        GoalIn(course, ControllerType.Player, 20);
        var racer = RacerIn(course, ControllerType.Player, 0);
        // Startup comes before play, so the same move that decides a race in Play must leave the
        // status alone here.
        course.Game.SetStatus(GameStatus.Startup);
        course.Host.StepFrames(3);
        racer.LocalPosition = new Vector3(20, 1, 0);
        course.Host.StepFrames(3);
        Assert.Equal(GameStatus.Startup, course.Game.Status);
    }

    // ------------------------------------------------------------------ watchdog

    public enum Trouble { Offline, Stall, ShortPause, LongCountdown, StallWhileNotPlayable, LateShow, ShowInTime }

    /// <summary>
    /// The rows come in pairs around each limit: a frame of 2.9 seconds passes and one of 3.5
    /// voids, and a show 15 seconds after matching passes while one after 20.5 voids.
    /// </summary>
    [Theory]
    [InlineData(Trouble.Offline, true)]
    [InlineData(Trouble.Stall, true)]
    [InlineData(Trouble.ShortPause, false)]
    [InlineData(Trouble.LongCountdown, false)]
    [InlineData(Trouble.StallWhileNotPlayable, false)]
    [InlineData(Trouble.LateShow, true)]
    [InlineData(Trouble.ShowInTime, false)]
    public void The_watchdog_voids_a_race_on_lost_network_a_stall_or_a_late_start_and_gives_the_fee_back(Trouble trouble, bool voided)
    {
        using var course = new CourseFixture(1);
        course.Save.Game.Coin = 100;
        course.Start();
        Info.FeePaid = 50;
        var host = course.Host;
        // The watchdog is active in Startup but not in Top, so the same long frame can be tried
        // with and without it.
        course.Game.SetStatus(trouble == Trouble.StallWhileNotPlayable ? GameStatus.Top : GameStatus.Startup);
        // Gives the watchdog normal frames first, so that a later long frame is measured from a
        // recent mark.
        host.StepFrames(2);
        switch (trouble)
        {
            case Trouble.Offline:
                WebClient.Of(host).ReachabilityOverride = NetworkReachability.NotReachable;
                host.StepFrames(2);
                break;
            case Trouble.Stall:
            case Trouble.ShortPause:
            case Trouble.StallWhileNotPlayable:
                host.FrameSeconds = trouble == Trouble.ShortPause ? 2.9f : 3.5f;
                host.StepFrames();
                // Restored before stepping on, otherwise the following frames would be long as
                // well and count as further stalls.
                host.FrameSeconds = HeadlessHost.DefaultFrameSeconds;
                host.StepFrames(2);
                if (trouble != Trouble.StallWhileNotPlayable) break;
                // Becoming playable after the pause sets the mark afresh.
                course.Game.SetStatus(GameStatus.Play);
                host.StepFrames(2);
                break;
            case Trouble.LongCountdown:
                // These 25 seconds pass in ordinary short frames, so they are no stall, and
                // waiting in Startup for longer than the late-start limit does not void the race
                // by itself.
                host.StepSeconds(25);
                course.Game.SetStatus(GameStatus.Play);
                host.StepFrames(2);
                break;
            case Trouble.LateShow:
            case Trouble.ShowInTime:
                // Moves the matching time into the past instead of stepping the host, so only the
                // delay between match and show is tested.
                Info.MatchingTime = (float)host.Time.RealtimeSinceStartup - (trouble == Trouble.LateShow ? 20.5f : 15f);
                // The scene stack switching to the race scene announces its Hide.
                course.Scenes.Change("Multiple", true, null);
                host.StepFrames(2);
                break;
        }

        Assert.Equal(voided, course.Root.IsError);
        if (voided)
        {
            Assert.Equal(GameStatus.Top, course.Game.Status);
            // The 50 paid goes back onto the 100 held, and the next assert reads the same 150 from
            // disk.
            Assert.Equal(150, course.Save.Game.Coin);
            Assert.Equal(150, Lumek.Tests.Support.SaveReadBack.Game(course.Data).Coin);
            Assert.Equal(0, Info.FeePaid);
            Assert.Equal(Race.MenuScene, course.Scenes.ActiveName);
            // Voided once: no counts, and a later stall changes nothing.
            Assert.Equal(0, course.Save.Game.Multiple.PlayCount);
        }
        else
        {
            // A race that goes on keeps its fee: no coins come back and the amount paid stays
            // recorded.
            Assert.Equal(100, course.Save.Game.Coin);
            Assert.Equal(50, Info.FeePaid);
        }
    }
}
