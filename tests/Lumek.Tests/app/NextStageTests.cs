/*
 * Runs NextStage.CompleteMain over small hand-made tables and saves and checks the stage, round
 * and mode it writes back. Each Case describes the tables, the save and a series of clears; the
 * theory builds them once and plays the steps on the same save, so rounds and records carry over
 * from one clear to the next. The two facts below it cover a repeated completion and the skin
 * reward counter. Random choice goes through the Pick delegate, which the tests replace to get
 * fixed results.
 */
using Engine;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Data;
using LumekGame.Tests;
using Xunit;

namespace Lumek.Tests.App;

/// <summary>The main-mode completion over small tables and saves: order, loop, rounds and bonus insertion.</summary>
public class NextStageTests
{
    /// <summary>One clear: the stage cleared, its displayed number, and what must follow it.</summary>
    public sealed record Step(int Cleared, int Display, int Next, int Round, GameMode Mode = GameMode.Normal, int BonusStage = 0, int BonusSkin = -1);

    /// <summary>
    /// Records holds the round in which each stage was last cleared. The default BonusStart of 1000
    /// lies far beyond the displayed numbers used, which keeps bonus stages out of the cases that
    /// do not ask for them.
    /// </summary>
    public sealed record Case(
        string Name,
        int[] Order,
        int LoopStart,
        (int No, int Round)[] Records,
        int Round,
        Step[] Steps,
        int BonusStart = 1000,
        int BonusInterval = 4,
        (int No, int Start, int End)[]? BonusRows = null,
        (int No, int Amount)[]? Special = null,
        int[]? Owned = null,
        bool ErrorLogged = false)
    {
        /// <summary>
        /// The test runner shows a case by this text, so a failure names the rule it broke.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Stage 101, eligible from displayed number 1. The end of 0 does not shut it out: the cases
    /// below expect it at displayed number 5.
    /// </summary>
    private static readonly (int, int, int)[] OneBonus = { (101, 1, 0) };

    /// <summary>
    /// LoopStart counts rows from 1: with 10, 20, 30, 40 and a start of 3, the loop holds 30 and
    /// 40. Clearing 40 in round 1 opens round 2 and the first candidate is 30. In the exhausted
    /// case the loop holds just the stage that was cleared, so it comes back with round 4 and an
    /// error. Bonus stages come at start + n * interval: 5, 9, 13, 17 for n = 0 to 3. Two rows
    /// alternate, and three skins sorted by amount wrap, so n = 3 gives 102 and 31.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("round 1 walks the order", new[] { 10, 20, 30, 40 }, 3, new[] { (10, 1), (20, 1) }, 1,
            new[] { new Step(20, 2, 30, 1) }),
        new("the last row ends round 1 and the loop picks a stage from the loop start on", new[] { 10, 20, 30, 40 }, 3,
            new[] { (10, 1), (20, 1), (30, 1), (40, 1) }, 1, new[] { new Step(40, 4, 30, 2) }),
        new("round 2 goes on among stages not played in it, then opens round 3", new[] { 10, 20, 30, 40 }, 3,
            new[] { (10, 1), (20, 1), (30, 2), (40, 1) }, 2, new[] { new Step(30, 5, 40, 2), new Step(40, 6, 30, 3) }),
        new("a row added to the order is played before the loop resumes", new[] { 10, 20, 30, 40, 50 }, 3,
            new[] { (10, 1), (20, 1), (30, 2), (40, 1) }, 2, new[] { new Step(30, 5, 50, 2) }),
        new("an exhausted loop falls back to the first row at the loop start", new[] { 10, 20, 30 }, 3,
            new[] { (10, 1), (20, 1), (30, 1) }, 1, new[] { new Step(30, 3, 30, 4) }, ErrorLogged: true),
        new("bonus stages follow displayed 5, 9, 13 and offer the skins by amount, then wrap", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 }, 1,
            Array.Empty<(int, int)>(), 1,
            new[]
            {
                new Step(4, 4, 5, 1),
                new Step(5, 5, 6, 1, GameMode.Bonus, 101, 31),
                new Step(6, 6, 7, 1),
                new Step(9, 9, 10, 1, GameMode.Bonus, 102, 32),
                new Step(13, 13, 14, 1, GameMode.Bonus, 101, 33),
                new Step(13, 17, 14, 1, GameMode.Bonus, 102, 31),
            },
            BonusStart: 5, BonusInterval: 4, BonusRows: new[] { (101, 1, 0), (102, 1, 0) },
            Special: new[] { (33, 3), (31, 1), (32, 2) }),
        new("no bonus stage once every special skin is owned", new[] { 1, 2, 3, 4, 5, 6 }, 1, Array.Empty<(int, int)>(), 1,
            new[] { new Step(5, 5, 6, 1) }, BonusStart: 5, BonusRows: OneBonus, Special: new[] { (31, 1) }, Owned: new[] { 31 }),
        new("no eligible bonus row: the first bonus row is used", new[] { 1, 2, 3, 4, 5, 6 }, 1, Array.Empty<(int, int)>(), 1,
            new[] { new Step(5, 5, 6, 1, GameMode.Bonus, 201, 31) }, BonusStart: 5,
            BonusRows: new[] { (201, 10, 0), (202, 10, 0) }, Special: new[] { (31, 1) }),
        new("an empty bonus list skips the insertion", new[] { 1, 2, 3, 4, 5, 6 }, 1, Array.Empty<(int, int)>(), 1,
            new[] { new Step(5, 5, 6, 1) }, BonusStart: 5, BonusRows: Array.Empty<(int, int, int)>(), Special: new[] { (31, 1) }),
        new("a bonus interval of 0 inserts the bonus stage after the start stage only", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 1,
            Array.Empty<(int, int)>(), 1,
            new[] { new Step(4, 4, 5, 1), new Step(5, 5, 6, 1, GameMode.Bonus, 101, 31), new Step(9, 9, 10, 1) },
            BonusStart: 5, BonusInterval: 0, BonusRows: OneBonus, Special: new[] { (31, 1), (32, 2) }),
        new("a negative bonus interval skips the insertion", new[] { 1, 2, 3, 4, 5, 6 }, 1, Array.Empty<(int, int)>(), 1,
            new[] { new Step(5, 5, 6, 1) }, BonusStart: 5, BonusInterval: -4, BonusRows: OneBonus, Special: new[] { (31, 1) }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_next_stage_follows_the_order_the_loop_the_rounds_and_the_bonus_cadence(Case c)
    {
        var stages = new DataStage();
        foreach (var no in c.Order) stages.Order.Add(new DataStage.OrderData { StageNo = no, Name = $"S{no}" });
        foreach (var (no, start, end) in c.BonusRows ?? Array.Empty<(int, int, int)>())
            stages.Bonus.Add(new DataStage.BonusData { StageNo = no, StartStageNo = start, EndStageNo = end });
        // The skin reward start of 1000 keeps that counter out of these cases. Each normal clear
        // pays 50 coins, which the running total below relies on.
        var system = new DataSystem { StageNoLoopStart = c.LoopStart, BonusStartStageNo = c.BonusStart, BonusInterval = c.BonusInterval, CoinGetNormal = 50, SkinRewardStartStageNo = 1000 };
        var avatar = new DataAvatar();
        avatar.Skins.Add(new DataAvatar.SkinData { No = 1, Lock = DataAvatar.LockType.None });
        // Skins are added in the order the case lists them, not by amount, so the expected order
        // proves that the amounts are compared.
        foreach (var (no, amount) in c.Special ?? Array.Empty<(int, int)>())
            avatar.Skins.Add(new DataAvatar.SkinData { No = no, Lock = DataAvatar.LockType.Special, Amount = amount });
        var save = new SaveManager.GameData { Round = c.Round };
        foreach (var (no, round) in c.Records) save.Stages.Add(new SaveManager.StageData { StageNo = no, Round = round });
        foreach (var no in c.Owned ?? Array.Empty<int>()) save.AvatarSkin.Skins.Add(new SaveManager.SkinData { No = no });

        using var log = LogLines.Capture();
        int coins = 0;
        foreach (var step in c.Steps)
        {
            // Display is given per step instead of being carried over, so a case can jump from 6
            // to 9 without playing the clears between.
            save.PlayingStageNo = step.Cleared;
            save.StageDisplayNo = step.Display;
            // The record must be the very object held in the save: the completion updates it, and
            // the next step looks through the save for stages not yet played in the round.
            var data = save.Stages.Find(s => s.StageNo == step.Cleared) ?? new SaveManager.StageData { StageNo = step.Cleared };
            if (!save.Stages.Contains(data)) save.Stages.Add(data);
            // Pick returns 0, the first candidate, so the loop's draw is predictable. StageIndex
            // counts from 0, unlike the loop start.
            var mode = NextStage.CompleteMain(new NextStage.Context
            {
                Save = save, Stages = stages, System = system, Avatar = avatar, Data = data,
                StageNo = step.Cleared, StageDisplayNo = step.Display,
                StageIndex = stages.Order.FindIndex(o => o.StageNo == step.Cleared),
                Pick = _ => 0,
            });
            coins += 50;
            var at = $"{c.Name}, clearing {step.Cleared}";
            Assert.True(step.Next == save.PlayingStageNo, $"{at}: next {save.PlayingStageNo}, wanted {step.Next}");
            Assert.True(step.Round == save.Round, $"{at}: round {save.Round}, wanted {step.Round}");
            // The returned mode and the one stored in the save have to agree.
            Assert.True(step.Mode == mode && mode == save.PlayingMode, $"{at}: mode {mode}");
            if (step.Mode == GameMode.Bonus)
            {
                Assert.True(step.BonusStage == save.BonusStageNo, $"{at}: bonus stage {save.BonusStageNo}");
                Assert.True(step.BonusSkin == save.AvatarSkin.BonusAvatarNo, $"{at}: bonus skin {save.AvatarSkin.BonusAvatarNo}");
            }
            Assert.True(data.IsClear && data.Round <= save.Round);
            // The displayed number grows by exactly one, even when a bonus stage is inserted or
            // the loop goes back to an earlier row.
            Assert.Equal(step.Display + 1, save.StageDisplayNo);
            Assert.Equal(coins, save.Coin);
            Assert.Contains($"next round:{save.Round} no:{save.PlayingStageNo}, disp:{save.StageDisplayNo}", log.Where(_ => true));
        }
        Assert.Equal(c.ErrorLogged, log.Lines.Any(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_second_completion_of_the_same_build_does_not_advance_the_displayed_number_and_the_loop_draws_at_random()
    {
        var stages = new DataStage();
        foreach (var no in new[] { 1, 2, 3, 4 }) stages.Order.Add(new DataStage.OrderData { StageNo = no });
        // Round 2 with every record still at round 1, so all the rows from the loop start on are
        // open candidates.
        var save = new SaveManager.GameData { Round = 2, PlayingStageNo = 1, StageDisplayNo = 9 };
        foreach (var no in new[] { 1, 2, 3, 4 }) save.Stages.Add(new SaveManager.StageData { StageNo = no, Round = 1 });
        var seen = new List<int>();
        // Both calls pass displayed number 9, as two completions from one build would, although
        // the save has moved to 10 by the second. Pick notes how many candidates it was offered.
        NextStage.Context Ctx(int pick) => new()
        {
            Save = save, Stages = stages, System = new DataSystem { StageNoLoopStart = 2 }, Avatar = new DataAvatar(),
            Data = save.Stages[0], StageNo = 1, StageDisplayNo = 9, StageIndex = 0, Pick = n => { seen.Add(n); return pick; },
        };
        NextStage.CompleteMain(Ctx(2));
        Assert.Equal(4, save.PlayingStageNo); // candidates 2, 3, 4 in record order
        Assert.Equal(10, save.StageDisplayNo);
        NextStage.CompleteMain(Ctx(0));
        // The new number comes from the context, 9 + 1, and not from the save, so a repeat writes
        // 10 again rather than 11.
        Assert.Equal(10, save.StageDisplayNo);
        // Stages 2, 3 and 4 are offered both times: the first draw did not use up a candidate.
        Assert.Equal(new[] { 3, 3 }, seen);
    }

    [Fact]
    public void The_skin_reward_cadence_drops_the_queued_reward_when_its_video_is_not_ready()
    {
        var stages = new DataStage();
        stages.Order.Add(new DataStage.OrderData { StageNo = 1 });
        stages.Order.Add(new DataStage.OrderData { StageNo = 2 });
        var save = new SaveManager.GameData { PlayingStageNo = 1, StageDisplayNo = 3 };
        var removed = new List<string>();
        bool ready = false;
        // IsVideoReady can answer true for one placement name alone, so asking for another would
        // change the counts below. RemoveQueue just records what is dropped.
        NextStage.Context Ctx() => new()
        {
            Save = save, Stages = stages, System = new DataSystem { SkinRewardStartStageNo = 2, SkinRewardInterval = 2 },
            Avatar = new DataAvatar(), Data = new SaveManager.StageData { StageNo = 1 }, StageNo = 1, StageDisplayNo = 3,
            StageIndex = 0, RemoveQueue = removed.Add, IsVideoReady = p => p == "goal_mfzs" && ready,
        };
        // The first completion counts 1 even though the video is not ready, and queues no removal.
        NextStage.CompleteMain(Ctx());
        Assert.Equal(1, save.AvatarSkin.RewardCount);
        ready = true;
        NextStage.CompleteMain(Ctx());
        Assert.Equal(2, save.AvatarSkin.RewardCount);
        Assert.Empty(removed);
        ready = false;
        // With the count at 2 and the video no longer ready, the count returns to 0 and the queued
        // "Reward" is removed, so a reward that cannot be played is not offered.
        NextStage.CompleteMain(Ctx());
        Assert.Equal(0, save.AvatarSkin.RewardCount);
        Assert.Equal(new[] { "Reward" }, removed);
    }
}
