/*
 * Checks the solution tools by round trips: strokes turned into pointer input and recorded again,
 * a won game recorded to disk and replayed, and a spoiled solution reported, repaired and checked
 * once more. The first test works on plain data, the next two run a headless game, and the last
 * hands its files to the checker. Tests that write files do so in a temporary folder which a
 * finally block deletes, so the stage scripts in the source assets are only read.
 */
using LumekGame;
using System.Numerics;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>
/// The designer's tools: the recorder that writes a player's strokes as a solution, the replay that plays one in
/// place of the pointer, and the check that replays every solution and repairs the ones a physics change moved.
/// </summary>
public sealed class StageToolTests
{
    /// <summary>
    /// The two strokes differ in wait, length and end points, so a recorder that merged or swapped
    /// them could not pass the comparison.
    /// </summary>
    private static StageScript.Run TwoStrokes() => new()
    {
        Strokes =
        {
            new StageScript.Stroke { Wait = 20, From = new[] { -1f, 5f }, To = new[] { 1f, 5f }, Frames = 8 },
            new StageScript.Stroke { Wait = 3, From = new[] { 1f, 4f }, To = new[] { 3f, 4.5f }, Frames = 5 },
        },
        Frames = 60,
    };

    [Fact]
    public void A_recording_of_a_played_run_gives_back_its_strokes_and_a_curve_becomes_straight_pieces()
    {
        // The pointer of a run at 60 frames a second, as the recorder hears it: points of pressed frames, by stroke.
        var run = TwoStrokes();
        var strokes = new List<List<(double T, Vector3 P)>>();
        List<(double, Vector3)>? current = null;
        int frame = 0;
        foreach (var (pressed, at) in StageScript.Pointer(run))
        {
            // The first pressed frame opens a stroke and the first released one closes it. A
            // stroke is stored only on release, so the pointer has to come up after the last
            // stroke for it to count.
            if (pressed) (current ??= new()).Add((frame / 60.0, at));
            else if (current is not null) { strokes.Add(current); current = null; }
            frame++;
        }
        var recorded = StageRecorder.ToRun(strokes.Select(s => (IReadOnlyList<(double, Vector3)>)s).ToList(), 0, 100 / 60.0);

        Assert.Equal(2, recorded.Strokes.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(run.Strokes[i].Wait, recorded.Strokes[i].Wait);
            Assert.Equal(run.Strokes[i].Frames, recorded.Strokes[i].Frames);
            Assert.Equal(run.Strokes[i].From, recorded.Strokes[i].From);
            Assert.Equal(run.Strokes[i].To, recorded.Strokes[i].To);
        }
        Assert.True(recorded.Frames >= StageRecorder.FramesMargin);

        // A bent stroke: out along x, then up. It is written as two pieces meeting at the corner.
        var bent = new List<(double, Vector3)>();
        // Eleven points run from (0, 0) to (1, 0) on frames 0 to 10. The second loop starts at 1,
        // so the corner is not entered twice and the times carry on from frame 11 to 20.
        for (int i = 0; i <= 10; i++) bent.Add((i / 60.0, new Vector3(i * 0.1f, 0, 0)));
        for (int i = 1; i <= 10; i++) bent.Add(((10 + i) / 60.0, new Vector3(1, i * 0.1f, 0)));
        var pieces = StageRecorder.ToRun(new[] { (IReadOnlyList<(double, Vector3)>)bent }, 0, 1).Strokes;
        Assert.Equal(2, pieces.Count);
        Assert.Equal(new[] { 1f, 0f }, pieces[0].To);
        Assert.Equal(pieces[0].To, pieces[1].From);
        Assert.Equal(new[] { 1f, 1f }, pieces[1].To);
    }

    [Fact]
    public void A_win_recorded_in_the_play_scene_is_written_as_the_stages_solution_and_wins_again_when_replayed()
    {
        var folder = Directory.CreateTempSubdirectory("lumek-record-").FullName;
        try
        {
            using (var run = new GameRun())
            {
                // The option takes a folder here; the recording is then found in it under the
                // stage's own name.
                run.Start(new LaunchOptions { RecordFile = folder });
                Assert.True(run.RunUntilScene(1));
                Assert.True(StageSolutions.EnterStage(run.Host, "Stage002"));
                var shipped = StageScript.Load(run.Host.Folders.AssetsPath, "Stage002")!.Win!;
                Assert.Equal(GameStatus.Complete, StageSolutions.Play(run.Host, shipped).Status);
                run.Host.StepFrames(2);
            }
            // Read only after the recording game has run two frames past Complete and been
            // disposed at the end of its block.
            var written = StageScript.LoadFile(Path.Combine(folder, "Stage002.json"));
            Assert.NotNull(written?.Win);
            Assert.Null(written!.Lose);
            Assert.Equal(2, written.Win!.Strokes.Count);

            using var again = new GameRun();
            StageSolutionTests.Open(again, "Stage002");
            Assert.Equal(GameStatus.Complete, StageSolutions.Play(again.Host, written.Win).Status);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_replay_opens_the_stage_its_file_is_named_after_and_plays_it_to_the_end()
    {
        using var run = new GameRun();
        var file = StageScript.PathOf(ContentFilesTests.SourceAssets(), "Stage003");
        // No stage is entered by hand, so the file name is what leads the game to Stage003.
        run.Start(new LaunchOptions { ReplayFile = file });
        Assert.True(run.RunUntilScene(1));
        Assert.True(run.Host.StepUntil(() => GameController.Instance?.Status == GameStatus.Complete, 900),
            $"the replay did not win; the status is {GameController.Instance?.Status}");
        Assert.Equal("Stage003", run.Host.FindFirst<Stage>()!.StageObject!.Name);
    }

    [Fact]
    public void The_check_reports_a_solution_that_no_longer_wins_and_the_fix_writes_a_repaired_one()
    {
        var folder = Directory.CreateTempSubdirectory("lumek-solutions-").FullName;
        try
        {
            var assets = ContentFilesTests.SourceAssets();
            var script = StageScript.Load(assets, "Stage003")!;
            // As after a physics change that made the human land later: the run ends before the stage is decided.
            script.Win!.Frames = 20;
            // The shortened script goes to the temporary folder, which is the one the checker is
            // given for solutions.
            StageScript.Save(script, Path.Combine(folder, "Stage003.json"));
            var lines = new List<string>();

            var failures = StageSolutions.Check(assets, folder, repair: false, lines.Add, only: new[] { "Stage003" });
            var failure = Assert.Single(failures);
            Assert.Equal(("Stage003", "win"), (failure.Stage, failure.Which));
            // Undecided is different from lost: the run stopped after its 20 frames with no
            // outcome.
            Assert.False(failure.Got.Decided);
            Assert.Contains(lines, l => l.Contains("Stage003 win: NO LONGER WINS"));

            // Checking with repair on returns failures that carry the mended runs; the file
            // changes through WriteRepairs, so both calls are needed before it is loaded again.
            failures = StageSolutions.Check(assets, folder, repair: true, lines.Add, only: new[] { "Stage003" });
            StageSolutions.WriteRepairs(folder, failures, lines.Add);
            var repaired = StageScript.LoadFile(Path.Combine(folder, "Stage003.json"))!;
            Assert.True(repaired.Win!.Frames > 20);
            Assert.Equal(script.Comment, repaired.Comment);
            // The last check replays the repaired file without repair, which proves it wins by
            // itself.
            Assert.Empty(StageSolutions.Check(assets, folder, repair: false, lines.Add, only: new[] { "Stage003" }));
        }
        finally { Directory.Delete(folder, true); }
    }
}
