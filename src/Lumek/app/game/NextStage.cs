using Engine;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Data;

namespace LumekGame.App.Game;

/// <summary>
/// The main-mode completion: marks the cleared stage, chooses the next stage (the order once, then a shuffled loop of
/// rounds), inserts a bonus stage every few displayed stages, adds the clear's coins and advances the displayed number.
/// Only the save records in memory change; the stage root writes the save one frame later.
/// </summary>
public static class NextStage
{
    /// <summary>What one completion reads and changes.</summary>
    public sealed class Context
    {
        public required SaveManager.GameData Save;
        public required DataStage Stages;
        public required DataSystem System;
        public required DataAvatar Avatar;
        /// <summary>The stage record of the stage just cleared.</summary>
        public required SaveManager.StageData Data;
        /// <summary>Stage number and displayed number of the build that was cleared.</summary>
        public int StageNo;
        public int StageDisplayNo;
        /// <summary>Index of the cleared stage's row in the order, -1 when none.</summary>
        public int StageIndex = -1;
        /// <summary>Picks an index below the bound for the shuffled loop.</summary>
        public Func<int, int> Pick = Random.Shared.Next;
        /// <summary>Whether a rewarded video of that placement is ready.</summary>
        public Func<string, bool> IsVideoReady = _ => false;
        /// <summary>Removes the queued popup of that class name.</summary>
        public Action<string> RemoveQueue = _ => { };
        /// <summary>The level-success statistics event.</summary>
        public Action LevelSucc = () => { };
    }

    public const string RewardPopup = "Reward";
    public const string SkinRewardVideo = "goal_mfzs";

    /// <summary>Runs the completion; the next mode is returned (the caller puts it into the static intent).</summary>
    public static GameMode CompleteMain(Context c)
    {
        var save = c.Save;
        c.LevelSucc();

        int r = save.Round;
        c.Data.IsClear = true;
        c.Data.Round = r;

        var next = Choose(c, ref r);

        save.PlayingMode = GameMode.Normal;
        InsertBonus(c);
        var mode = save.PlayingMode;

        save.Coin += c.System.CoinGetNormal;
        if (save.PlayingStageNo == c.StageNo) save.StageDisplayNo++;
        save.PlayingStageNo = next;
        Log.Info(string.Format("next round:{0} no:{1}, disp:{2}", save.Round, save.PlayingStageNo, save.StageDisplayNo));

        SkinRewardCadence(c);
        return mode;
    }

    private static int Choose(Context c, ref int r)
    {
        var save = c.Save;
        var order = c.Stages.Order;
        if (r == 1)
        {
            if (c.StageIndex + 1 < order.Count && c.StageIndex + 1 >= 0)
            {
                var candidate = order[c.StageIndex + 1].StageNo;
                if (candidate != 0) return candidate;
            }
            else
            {
                save.Round = r = 2;
            }
        }

        // A row added to the order after the player moved on is played before the loop resumes.
        var unplayed = order.Find(row => !save.Stages.Exists(s => s.StageNo == row.StageNo));
        if (unplayed is not null && unplayed.StageNo != 0) return unplayed.StageNo;

        for (int pass = 0; pass < 2; pass++)
        {
            var candidates = LoopCandidates(c, r);
            if (candidates.Count > 0) return candidates[c.Pick(candidates.Count)];
            save.Round = ++r;
        }

        // The loop ran dry: too few stages from the loop start on. Never hand out stage 0, which no row builds.
        var fallback = FallbackAfterLoopStart(c.Stages, c.System);
        Log.Error($"next stage: the loop found no stage to repeat in round {save.Round}; falling back to stage {fallback}");
        return fallback;
    }

    private static List<int> LoopCandidates(Context c, int r)
    {
        var order = c.Stages.Order;
        var list = new List<int>();
        foreach (var s in c.Save.Stages)
        {
            if (s.Mode != GameMode.Normal || s.Round >= r || s.StageNo == c.StageNo) continue;
            var pos = order.FindIndex(o => o.StageNo == s.StageNo);
            if (pos < 0 || pos + 1 < c.System.StageNoLoopStart) continue;
            if (!list.Contains(s.StageNo)) list.Add(s.StageNo);
        }
        return list;
    }

    /// <summary>The first row at or after the loop start, else the first row, else 0 for an empty order.</summary>
    public static int FallbackAfterLoopStart(DataStage stages, DataSystem system)
    {
        var order = stages.Order;
        for (int i = Math.Max(0, system.StageNoLoopStart - 1); i < order.Count; i++)
            if (order[i].StageNo != 0) return order[i].StageNo;
        foreach (var row in order)
            if (row.StageNo != 0) return row.StageNo;
        return 0;
    }

    private static void InsertBonus(Context c)
    {
        var save = c.Save;
        var sys = c.System;
        // An empty bonus list cannot place a bonus stage anywhere, nor can a negative interval: play on without one.
        if (sys.BonusInterval < 0 || c.Stages.Bonus.Count == 0) return;
        int d = c.StageDisplayNo - sys.BonusStartStageNo;
        // An interval of 0 places the one bonus stage right after the start stage.
        if (d < 0 || (sys.BonusInterval == 0 ? d != 0 : d % sys.BonusInterval != 0)) return;

        var offerable = c.Avatar.Skins
            .Where(s => s.Lock == DataAvatar.LockType.Special && !save.AvatarSkin.Skins.Exists(o => o.No == s.No))
            .OrderBy(s => s.Amount) // stable: equal amounts keep catalogue order
            .ToList();
        if (offerable.Count == 0) return;

        int prev = c.Avatar.Skins.FirstOrDefault(s => s.No == save.AvatarSkin.BonusAvatarNo)?.Amount ?? -1;
        var skin = offerable.FirstOrDefault(s => s.Amount > prev) ?? offerable[0];
        save.AvatarSkin.BonusAvatarNo = skin.No;

        var rows = c.Stages.Bonus.Where(b => b.IsEligible(c.StageDisplayNo)).ToList();
        if (rows.Count == 0) rows.Add(c.Stages.Bonus[0]);
        var at = rows.FindIndex(b => b.StageNo == save.BonusStageNo);
        var row = at < 0 || at + 1 >= rows.Count ? rows[0] : rows[at + 1];
        save.BonusStageNo = row.StageNo;
        save.PlayingMode = GameMode.Bonus;
    }

    private static void SkinRewardCadence(Context c)
    {
        var skins = c.Save.AvatarSkin;
        if (c.StageDisplayNo >= c.System.SkinRewardStartStageNo) skins.RewardCount++;
        if (skins.RewardCount >= c.System.SkinRewardInterval && !c.IsVideoReady(SkinRewardVideo))
        {
            c.RemoveQueue(RewardPopup);
            skins.RewardCount = 0;
        }
    }
}
