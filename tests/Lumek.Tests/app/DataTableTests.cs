/*
 * Tests the game's data tables: the shipped ones must be sound, and a bad one must be reported by
 * table and field. Changes made in memory go to DataTableCheck.Check, which returns its problems
 * as texts that begin with the field's path. Changes made in a file go through GameTables.Load,
 * which throws a DataTableException instead. The remaining tests cover constructor defaults, the
 * stages a bonus row covers and the equality of identifiers.
 */
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.App;

public class DataTableTests
{
    // A host shares each table it read; these tests change theirs, so each takes fresh copies.
    private static GameTables Shipped() => Support.Shipped.Tables();

    [Fact]
    public void The_shipped_tables_load_and_pass_the_check()
    {
        var t = Shipped();
        Assert.Empty(DataTableCheck.Check(t));
        // The tuning the game is balanced around.
        Assert.Equal(3, t.System.SkipRetryNum);
        // Stricter than the breakage below that sets the loop start to the row count: with 10 rows
        // a start of 8 passes here, and 9 does not.
        Assert.True(t.Stage.Order.Count - t.System.StageNoLoopStart >= 2, "at least two stages after the loop start");
        Assert.True(t.System.AdInterstitialInterval >= 1);
        // An empty list is valid and is what ships; null is an error the check reports.
        Assert.NotNull(t.System.ReviewStageNo);
        Assert.Empty(t.System.ReviewStageNo);
        Assert.Equal(3, t.MultipleSystem.RevengeWinReqProb.Count);
        Assert.True(t.MultipleSystem.RevengeLoseTimeout.Max > 0);
    }

    [Fact]
    public void Every_row_of_every_stage_table_names_a_template_that_exists()
    {
        var t = Shipped();
        var resources = Path.Combine(AppContext.BaseDirectory, "assets", "resources");
        var missing = new List<string>();
        foreach (var (name, table) in new[] { (GameTables.StageName, t.Stage), (GameTables.StageCatName, t.StageCat) })
        {
            var paths = table.Order.Select(table.StagePath).Concat(table.Bonus.Select(table.BonusPath)).ToList();
            // A table without rows would leave nothing to look for, and the test would pass having
            // checked no file.
            Assert.NotEmpty(paths);
            missing.AddRange(paths.Where(p => !File.Exists(Path.Combine(resources, p + ".json"))).Select(p => $"{name}: {p}"));
        }
        // Missing templates are gathered from both tables first, so one failure names them all.
        Assert.Empty(missing);
    }

    /// <summary>
    /// Each row is a label, one change to a fresh set of shipped tables, and the path the reported
    /// problem must begin with. The label tells the state after the change: "two versus
    /// backgrounds" removes one and expects an error. Some rows sit right on a limit: a loop start
    /// equal to the row count is already too late, and a success rate of 62.5 is within 100 but not
    /// whole. For a stage listed twice, the later row is the one named. In Multiple, index 0 is the
    /// easy table, 1 the normal and 2 the hard one.
    /// </summary>
    public static TheoryData<string, Action<GameTables>, string> Breakages => new()
    {
        { "interstitial interval 0", t => t.System.AdInterstitialInterval = 0, "DataSystem.AdInterstitialInterval" },
        { "skin reward interval 0", t => t.System.SkinRewardInterval = 0, "DataSystem.SkinRewardInterval" },
        { "no review list", t => t.System.ReviewStageNo = null!, "DataSystem.ReviewStageNo" },
        { "loop start too late", t => t.System.StageNoLoopStart = t.Stage.Order.Count, "DataSystem.StageNoLoopStart" },
        { "loop start 0", t => t.System.StageNoLoopStart = 0, "DataSystem.StageNoLoopStart" },
        { "two versus prizes", t => t.System.CoinGetMultiple = new[] { 1, 2 }, "DataSystem.CoinGetMultiple" },
        { "stage number 0", t => t.Stage.Order[1].StageNo = 0, "DataStage.Order[1].StageNo" },
        { "stage listed twice", t => t.Stage.Order[2].StageNo = t.Stage.Order[0].StageNo, "DataStage.Order[2].StageNo" },
        { "no bonus rows", t => t.Stage.Bonus.Clear(), "DataStage.Bonus" },
        { "empty cat order", t => t.StageCat.Order.Clear(), "DataStageCat.Order" },
        { "background interval 0", t => t.Bg.Interval = 0, "DataBg.Interval" },
        { "cat background interval 0", t => t.Bg.IntervalCat = 0, "DataBg.IntervalCat" },
        { "no looping background", t => t.Bg.BgList.ForEach(b => b.IsNoLoop = true), "DataBg.BgList" },
        { "two versus backgrounds", t => t.Bg.Multiple.RemoveAt(0), "DataBg.Multiple" },
        { "daily table without days", t => t.DailyBonus.Bonus[0].Items.Clear(), "DataDailyBonus.Bonus[0].Items" },
        { "versus level without cpu", t => t.Multiple[2].Levels[0].Cpus.Clear(), "DataMultipleHard.Levels[0].Cpus" },
        { "versus level names a missing cpu", t => t.Multiple[0].Levels[0].Cpus[0].Id = 99, "DataMultipleEasy.Levels[0].Cpus" },
        { "versus level numbers with a gap", t => t.Multiple[1].Levels[0].No = 7, "DataMultipleNormal.Levels" },
        { "versus success rate not a whole percent", t => t.Multiple[0].Cpus[0].SuccessRate = 62.5f, "DataMultipleEasy.Cpus[0].SuccessRate" },
        { "versus success rate over 100", t => t.Multiple[2].Cpus[0].SuccessRate = 101, "DataMultipleHard.Cpus[0].SuccessRate" },
        { "matching range upside down", t => t.MultipleSystem.MatchingSec = new MinMaxDataFloat { Min = 3, Max = 1 }, "DataMultipleSystem.MatchingSec" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_value_that_would_crash_or_stall_is_an_error_naming_table_and_field(string what, Action<GameTables> breakIt, string field)
    {
        var t = Shipped();
        breakIt(t);
        var problems = DataTableCheck.Check(t);
        // Only the start of the text is compared, so the wording after the path is free, and one
        // change may cause further problems without failing the test.
        Assert.True(problems.Any(p => p.StartsWith(field, StringComparison.Ordinal)), $"{what}: got [{string.Join("; ", problems)}]");
    }

    [Fact]
    public void A_broken_table_file_fails_the_load_with_table_and_field()
    {
        var dir = Directory.CreateTempSubdirectory("lumek-tables-");
        try
        {
            var src = Path.Combine(AppContext.BaseDirectory, "assets", "resources", "Data");
            var data = Path.Combine(dir.FullName, "resources", "Data");
            Directory.CreateDirectory(data);
            // The whole folder is copied, so the edit to DataBg.json is the only difference from
            // the shipped tables.
            foreach (var f in Directory.GetFiles(src)) File.Copy(f, Path.Combine(data, Path.GetFileName(f)));
            var bg = Path.Combine(data, "DataBg.json");
            var original = File.ReadAllText(bg);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it reads from.
            using var host = new Engine.HeadlessHost();
            host.Folders.UseAssetsFolder(dir.FullName);

            // Relies on the exact text in the shipped file. If the value or the spacing there
            // changes, nothing is replaced, the load does not throw and this test fails.
            File.WriteAllText(bg, original.Replace("\"Interval\": 5", "\"Interval\": 0"));
            var e = Assert.Throws<DataTableException>(() => GameTables.Load());
            Assert.Contains("DataBg.Interval", e.Message);

            // Starts from the original text again, so the zero interval is gone and the misspelt
            // name is the only error. The closing quote in the search text keeps IntervalCat as it
            // is.
            File.WriteAllText(bg, original.Replace("\"Interval\"", "\"Intervall\""));
            // The first load went through the same host and path; clearing the cache makes the
            // second one read the rewritten file.
            Engine.Content.Resources.ClearCache();
            e = Assert.Throws<DataTableException>(() => GameTables.Load());
            Assert.Contains("DataBg", e.Message);
            Assert.Contains("Intervall", e.Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Constructor_defaults_hold_for_fields_a_table_leaves_out()
    {
        var s = new DataSystem();
        Assert.Equal((8, 3, 2, 1, 1, 3.0f), (s.AdInterstitialStartStageNo, s.AdInterstitialInterval, s.AdInterstitialIntervalMultiple,
            s.SkinRewardStartStageNo, s.SkinRewardInterval, s.SkinRewardForceSec));
        Assert.Equal(1.0f, new DataMultiple().Speed);
        // The values from here on come from the shipped files, not from constructors, so editing
        // these rows in the tables can fail this test.
        var t = Shipped();
        Assert.Equal(DataAvatar.LockType.Special, t.Avatar.Skins.First(k => k.Name == "Diver").Lock);
        Assert.Equal("Avatar/Diver", t.Avatar.Skins.First(k => k.Name == "Diver").Path);
        Assert.Equal(1, t.Multiple[0].Cpus[0].Id.Id);
        Assert.Equal(4.0f, t.MultipleSystem.MatchingSec.Max);
    }

    /// <summary>
    /// Both ends count: a row from 5 to 8 takes stage 8 and refuses 9. An end of 0 or -1 sets no
    /// upper limit, so stage 500 still passes, but the start holds all the same and stage 4 is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 4, false)]
    [InlineData(5, 0, 5, true)]
    [InlineData(5, 0, 500, true)]
    [InlineData(5, -1, 9, true)]
    [InlineData(5, 8, 8, true)]
    [InlineData(5, 8, 9, false)]
    public void A_bonus_row_is_eligible_from_its_start_to_its_end_or_forever(int start, int end, int displayNo, bool eligible)
        => Assert.Equal(eligible, new DataStage.BonusData { StartStageNo = start, EndStageNo = end }.IsEligible(displayNo));

    /// <summary>
    /// The first pair differs in name only and is equal; the second differs in id only and is not.
    /// </summary>
    [Fact]
    public void Identifiers_are_equal_by_id_alone()
    {
        Assert.Equal(new Identifier { Id = 3, Name = "a" }, new Identifier { Id = 3, Name = "b" });
        Assert.NotEqual(new Identifier { Id = 3 }, new Identifier { Id = 4 });
    }
}
