/*
 * Validates the loaded game tables and collects readable problems instead of throwing at the first
 * one. Check hands one shared list to a checker per table, and the checkers append to it through
 * small helpers for minimums, exact lengths and non-empty lists. Some checkers also receive a
 * second table, because their rows refer to it: the loop start to the main stage order, daily
 * gifts to skins, rival groups to skin groups. A missing list is reported once and then treated as
 * empty, so the remaining checks still run.
 */
namespace LumekGame.Data;

/// <summary>
/// Finds table values that would crash or stall the game: an interval of 0 that a rule divides by, an empty list that a
/// rule indexes, a stage number 0 (the "no stage" value of the stage flow), too few stages for the shuffled loop.
/// Each problem names the table and the field.
/// </summary>
public static class DataTableCheck
{
    /// <summary>Number of versus difficulties (Easy, Normal, Hard): the length of every per-difficulty list.</summary>
    public const int DifficultyCount = 3;

    /// <summary>
    /// Returns the problems in checking order; an empty list means that no rule was broken. The
    /// table objects themselves must be present, since only the lists and some of the objects
    /// inside them are tested for null.
    /// </summary>
    public static List<string> Check(GameTables t)
    {
        var p = new List<string>();
        CheckSystem(t.System, t.Stage, p);
        CheckStage(t.Stage, GameTables.StageName, needsBonus: true, p);
        CheckStage(t.StageCat, GameTables.StageCatName, needsBonus: false, p);
        CheckAvatar(t.Avatar, p);
        CheckBg(t.Bg, p);
        CheckDaily(t.DailyBonus, t.Avatar, p);
        if (t.Multiple.Length != DifficultyCount)
            p.Add($"DataMultiple: {t.Multiple.Length} difficulty tables, needs {DifficultyCount}");
        // A wrong number of tables does not stop the check: those present are still examined. An
        // index past the known names gets a label made from its position, such as DataMultiple[3],
        // so the lookup of the name cannot run out of range.
        for (int i = 0; i < t.Multiple.Length; i++)
            CheckMultiple(t.Multiple[i], i < GameTables.MultipleNames.Length ? GameTables.MultipleNames[i] : $"DataMultiple[{i}]", p);
        CheckMultipleSystem(t.MultipleSystem, p);
        CheckUserName(t.UserName, t.Avatar, p);
        return p;
    }

    /// <summary>
    /// The minimum is inclusive: with min 1, a value of 1 passes and 0 is reported.
    /// </summary>
    private static void AtLeast(List<string> p, string table, string field, int value, int min)
    {
        if (value < min) p.Add($"{table}.{field}: must be at least {min}, is {value}");
    }

    private static void AtLeast(List<string> p, string table, string field, float value, float min)
    {
        if (value < min) p.Add($"{table}.{field}: must be at least {min}, is {value}");
    }

    /// <summary>
    /// Callers pass the count through a null-conditional access, so a missing list arrives as null
    /// and gets its own message instead of an exception. Too many entries are reported as well as
    /// too few.
    /// </summary>
    private static void Length(List<string> p, string table, string field, int? count, int needed)
    {
        if (count is null) p.Add($"{table}.{field}: missing, needs {needed} entries");
        else if (count != needed) p.Add($"{table}.{field}: has {count} entries, needs {needed}");
    }

    /// <summary>
    /// Null and zero share one message, because a rule that picks an entry has nothing to pick in
    /// either case.
    /// </summary>
    private static void NonEmpty(List<string> p, string table, string field, int? count)
    {
        if (count is null or 0) p.Add($"{table}.{field}: must hold at least one entry");
    }

    private static void CheckSystem(DataSystem s, DataStage main, List<string> p)
    {
        const string T = GameTables.SystemName;
        AtLeast(p, T, nameof(s.StageNoLoopStart), s.StageNoLoopStart, 1);
        // Runs only when both inputs make sense. An empty order and a start below 1 are reported
        // by their own checks, and a count derived from them would only add a misleading second
        // message.
        if (main.Order is { Count: > 0 } && s.StageNoLoopStart >= 1)
        {
            // The shuffled loop needs two stages at or after its start, or it runs dry and yields stage 0.
            int inLoop = main.Order.Count - s.StageNoLoopStart + 1;
            // The start is a 1-based position, hence the + 1 above. With 10 stages, a start of 9
            // leaves 10 - 9 + 1 = 2 and passes, while 10 leaves 1 and is reported. A start of 12
            // gives -1, which the message shows as 0.
            if (inLoop < 2)
                p.Add($"{T}.{nameof(s.StageNoLoopStart)}: {s.StageNoLoopStart} leaves {Math.Max(inLoop, 0)} stage(s) of {GameTables.StageName}.Order in the loop, needs at least 2");
        }
        AtLeast(p, T, nameof(s.SkipRetryNum), s.SkipRetryNum, 1);
        AtLeast(p, T, nameof(s.AdInterstitialStartStageNo), s.AdInterstitialStartStageNo, 1);
        AtLeast(p, T, nameof(s.AdInterstitialInterval), s.AdInterstitialInterval, 1);
        AtLeast(p, T, nameof(s.AdInterstitialIntervalMultiple), s.AdInterstitialIntervalMultiple, 1);
        // Null and empty differ here: an empty list is the valid way to switch the review request
        // off, and it passes the second test because Any finds nothing in it.
        if (s.ReviewStageNo is null) p.Add($"{T}.{nameof(s.ReviewStageNo)}: missing (use an empty list for no review)");
        else if (s.ReviewStageNo.Any(n => n < 1)) p.Add($"{T}.{nameof(s.ReviewStageNo)}: stage numbers start at 1");
        AtLeast(p, T, nameof(s.SkinRewardStartStageNo), s.SkinRewardStartStageNo, 1);
        AtLeast(p, T, nameof(s.SkinRewardInterval), s.SkinRewardInterval, 1);
        AtLeast(p, T, nameof(s.SkinRewardForceSec), s.SkinRewardForceSec, 0f);
        AtLeast(p, T, nameof(s.SkinRewardNoThxDelaySec), s.SkinRewardNoThxDelaySec, 0f);
        AtLeast(p, T, nameof(s.BonusStartStageNo), s.BonusStartStageNo, 1);
        // Zero is allowed, unlike for the ad and skin reward intervals, because it has a meaning
        // of its own: a bonus only at the start stage.
        AtLeast(p, T, nameof(s.BonusInterval), s.BonusInterval, 0);
        AtLeast(p, T, nameof(s.CoinGetNormal), s.CoinGetNormal, 0);
        AtLeast(p, T, nameof(s.CoinGetNormalRewardRate), s.CoinGetNormalRewardRate, 1);
        AtLeast(p, T, nameof(s.CoinGetCat), s.CoinGetCat, 0);
        AtLeast(p, T, nameof(s.CoinGetCatRewardRate), s.CoinGetCatRewardRate, 1);
        Length(p, T, nameof(s.CoinGetMultiple), s.CoinGetMultiple?.Length, DifficultyCount);
        Length(p, T, nameof(s.CoinCostMultiple), s.CoinCostMultiple?.Length, DifficultyCount);
        Length(p, T, nameof(s.CoinCostRevengeMultiple), s.CoinCostRevengeMultiple?.Length, DifficultyCount);
        AtLeast(p, T, nameof(s.UnlockCat), s.UnlockCat, 0);
        AtLeast(p, T, nameof(s.UnlockMultiple), s.UnlockMultiple, 0);
    }

    /// <summary>
    /// Serves both the main and the Cat table, so the table name comes in as T for the messages.
    /// Without needsBonus an empty bonus list is accepted, but any bonus rows present are still
    /// checked.
    /// </summary>
    private static void CheckStage(DataStage s, string T, bool needsBonus, List<string> p)
    {
        if (string.IsNullOrEmpty(s.Prefix)) p.Add($"{T}.{nameof(s.Prefix)}: must name the template folder");
        NonEmpty(p, T, nameof(s.Order), s.Order?.Count);
        var seen = new HashSet<int>();
        for (int i = 0; i < (s.Order?.Count ?? 0); i++)
        {
            var row = s.Order![i];
            // Only numbers of at least 1 enter the set, so two rows numbered 0 give two range
            // messages and no duplicate message. Uniqueness matters because the number is the
            // stage's key in the save.
            if (row.StageNo < 1) p.Add($"{T}.Order[{i}].StageNo: must be at least 1, is {row.StageNo}");
            else if (!seen.Add(row.StageNo)) p.Add($"{T}.Order[{i}].StageNo: {row.StageNo} is listed twice");
            if (string.IsNullOrEmpty(row.Name)) p.Add($"{T}.Order[{i}].Name: must name a template");
        }
        if (needsBonus) NonEmpty(p, T, nameof(s.Bonus), s.Bonus?.Count);
        for (int i = 0; i < (s.Bonus?.Count ?? 0); i++)
        {
            var row = s.Bonus![i];
            if (row.StageNo < 1) p.Add($"{T}.Bonus[{i}].StageNo: must be at least 1, is {row.StageNo}");
            if (string.IsNullOrEmpty(row.Name)) p.Add($"{T}.Bonus[{i}].Name: must name a template");
        }
    }

    private static void CheckAvatar(DataAvatar a, List<string> p)
    {
        const string T = GameTables.AvatarName;
        NonEmpty(p, T, nameof(a.Skins), a.Skins?.Count);
        // Skin numbers key the save's skin records, and DataAvatar.Find returns the first match,
        // so a second row with the same number could not be found by it.
        var seen = new HashSet<int>();
        for (int i = 0; i < (a.Skins?.Count ?? 0); i++)
        {
            var row = a.Skins![i];
            if (!seen.Add(row.No)) p.Add($"{T}.Skins[{i}].No: {row.No} is listed twice");
            if (string.IsNullOrEmpty(row.Name)) p.Add($"{T}.Skins[{i}].Name: must name a template");
            // Bought or offered skins are sold in the gallery; a price of 0 would give them away.
            if (row.Lock is DataAvatar.LockType.Video or DataAvatar.LockType.Special && row.Coin <= 0)
                p.Add($"{T}.Skins[{i}].Coin: a {row.Lock} skin needs a price above 0, is {row.Coin}");
            if (row.Amount < 0) p.Add($"{T}.Skins[{i}].Amount: must be at least 0, is {row.Amount}");
        }
    }

    private static void CheckBg(DataBg b, List<string> p)
    {
        const string T = GameTables.BgName;
        NonEmpty(p, T, nameof(b.BgList), b.BgList?.Count);
        // The count test comes first because All is true for an empty list, which NonEmpty has
        // already reported.
        if (b.BgList is { Count: > 0 } && b.BgList.All(r => r.IsNoLoop))
            p.Add($"{T}.{nameof(b.BgList)}: every row is IsNoLoop, the repeating backgrounds need at least one looping row");
        AtLeast(p, T, nameof(b.Interval), b.Interval, 1);
        AtLeast(p, T, nameof(b.IntervalCat), b.IntervalCat, 1);
        Length(p, T, nameof(b.Multiple), b.Multiple?.Count, DifficultyCount);
        foreach (var (list, field) in new[] { (b.BgList, nameof(b.BgList)), (b.Multiple, nameof(b.Multiple)) })
            for (int i = 0; i < (list?.Count ?? 0); i++)
                if (string.IsNullOrEmpty(list![i].Name)) p.Add($"{T}.{field}[{i}].Name: must name a template");
    }

    private static void CheckDaily(DataDailyBonus d, DataAvatar avatar, List<string> p)
    {
        const string T = GameTables.DailyBonusName;
        NonEmpty(p, T, nameof(d.Bonus), d.Bonus?.Count);
        // For a skin item, Amount is a skin number and not a quantity: a gift with Amount 7 needs
        // a catalogue row whose No is 7. Coin items are not looked up.
        var skins = new HashSet<int>((avatar.Skins ?? new()).Select(s => s.No));
        for (int i = 0; i < (d.Bonus?.Count ?? 0); i++)
        {
            NonEmpty(p, T, $"Bonus[{i}].Items", d.Bonus![i].Items?.Count);
            var items = d.Bonus[i].Items ?? new();
            for (int j = 0; j < items.Count; j++)
                if (items[j].Item == DataDailyBonus.ItemType.Skin && !skins.Contains(items[j].Amount))
                    p.Add($"{T}.Bonus[{i}].Items[{j}].Amount: skin {items[j].Amount} is not in {GameTables.AvatarName}");
        }
        AtLeast(p, T, nameof(d.RewardRate), d.RewardRate, 1);
    }

    private static void CheckMultiple(DataMultiple m, string T, List<string> p)
    {
        AtLeast(p, T, nameof(m.Speed), m.Speed, 0.01f);
        NonEmpty(p, T, nameof(m.Levels), m.Levels?.Count);
        NonEmpty(p, T, nameof(m.Cpus), m.Cpus?.Count);
        // Collects the plain integer ids, not the Identifier objects. Identifier hashes by
        // reference, so a set of them would miss an equal id held by another object.
        var cpuIds = new HashSet<int>((m.Cpus ?? new()).Select(c => c.Id.Id));
        for (int i = 0; i < (m.Levels?.Count ?? 0); i++)
        {
            var lv = m.Levels![i];
            AtLeast(p, T, $"Levels[{i}].PhaseNum", lv.PhaseNum, 0);
            AtLeast(p, T, $"Levels[{i}].WinNumForNextLv", lv.WinNumForNextLv, 1);
            NonEmpty(p, T, $"Levels[{i}].Elements", lv.Elements?.Count);
            NonEmpty(p, T, $"Levels[{i}].Cpus", lv.Cpus?.Count);
            foreach (var id in lv.Cpus ?? new())
                if (!cpuIds.Contains(id.Id)) p.Add($"{T}.Levels[{i}].Cpus: CPU id {id.Id} has no row in Cpus");
        }
        // The race looks its level up by number and steps it by one up to the highest: every number from 1 is needed.
        var numbers = (m.Levels ?? new()).Select(l => l.No).OrderBy(n => n).ToList();
        // The sorted numbers are compared with 1..n, so list order does not matter: 2, 1, 3
        // passes. Both 1, 3 (against 1, 2) and 1, 1, 2 (against 1, 2, 3) are reported.
        if (numbers.Count > 0 && !numbers.SequenceEqual(Enumerable.Range(1, numbers.Count)))
            p.Add($"{T}.Levels: level numbers must run 1..{numbers.Count} without gaps or repeats (got {string.Join(", ", numbers)})");
        // The CPU's marks are counted in whole percents.
        for (int i = 0; i < (m.Cpus?.Count ?? 0); i++)
            if (m.Cpus![i].SuccessRate is var r && (r < 0 || r > 100 || r != MathF.Floor(r)))
                p.Add($"{T}.Cpus[{i}].SuccessRate: {r} is not a whole percent from 0 to 100");
    }

    private static void CheckUserName(App.Game.Multiple.UserName u, DataAvatar avatar, List<string> p)
    {
        // The name table checks its own contents; only the link to the skin catalogue is tested
        // here, since that needs both tables.
        p.AddRange(u.Validate());
        // A rival's look is a skin of its drawn group: a group with no skin would leave the rival without one.
        var groups = new HashSet<int>((avatar.Skins ?? new()).Select(s => s.Group));
        // Null rows are passed over in this loop, which only compares group numbers.
        for (int i = 0; i < (u.UserGroups?.Count ?? 0); i++)
            if (u.UserGroups![i] is { } g && !groups.Contains(g.No))
                p.Add($"{App.Game.Multiple.UserName.TableName}.UserGroups[{i}].No: avatar group {g.No} has no skin in {GameTables.AvatarName}");
    }

    private static void CheckMultipleSystem(DataMultipleSystem s, List<string> p)
    {
        const string T = GameTables.MultipleSystemName;
        AtLeast(p, T, nameof(s.BaseSpeed), s.BaseSpeed, 0.01f);
        // Pairs each range with its field name so that one test serves them all. Equal bounds
        // pass, as in 2 to 2, which fixes the value; a missing range fails like a reversed one.
        foreach (var (r, field) in new[]
                 {
                     (s.MatchingSec, nameof(s.MatchingSec)), (s.RevengeWinReqDelay, nameof(s.RevengeWinReqDelay)),
                     (s.RevengeWinTimeout, nameof(s.RevengeWinTimeout)), (s.RevengeLoseResponseDelay, nameof(s.RevengeLoseResponseDelay)),
                     (s.RevengeLoseTimeout, nameof(s.RevengeLoseTimeout)),
                 })
            if (r is null || r.Min < 0 || r.Max < r.Min) p.Add($"{T}.{field}: needs 0 <= Min <= Max");
        // Follows the same rule as the ranges above but stands apart because it holds integers, so
        // it does not fit the array of float ranges.
        if (s.UserNum is null || s.UserNum.Min < 0 || s.UserNum.Max < s.UserNum.Min) p.Add($"{T}.UserNum: needs 0 <= Min <= Max");
        NonEmpty(p, T, nameof(s.RevengeWinReqProb), s.RevengeWinReqProb?.Count);
        NonEmpty(p, T, nameof(s.RevengeLoseReqProb), s.RevengeLoseReqProb?.Count);
    }
}
