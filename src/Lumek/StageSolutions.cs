using Engine;
using Engine.Content;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.App.Game;

namespace LumekGame;

/// <summary>
/// Plays the stage solutions headless, the way the stage test does: each run on a fresh host with a data folder of
/// its own, the play scene reloaded on the stage, ten frames to settle, then the run's pointer frame by frame. Used by
/// the program's --solutions (which reports every stage that no longer wins or loses and can look for a repair) and by
/// the tests.
/// </summary>
public static class StageSolutions
{
    /// <summary>How a run ended: the game status, and the frames it took (-1 when the stage stayed undecided).</summary>
    public readonly record struct Outcome(GameStatus Status, int Frames)
    {
        public bool Decided => Frames >= 0;
        public override string ToString() => Decided ? $"{Status} after {Frames} frames" : $"undecided ({Status}) at the end of the run";
    }

    /// <summary>One solution run that did not end as it should, and the repair found for it (if one was asked for and found).</summary>
    public sealed record Failure(string Stage, string Which, GameStatus Wanted, Outcome Got, StageScript.Run? Repair);

    /// <summary>Every shipped stage by name (of the current host's tables): the main ones in order, the bonus ones, then the Cat ones.</summary>
    public static IReadOnlyList<string> ShippedStages()
    {
        var t = GameTables.Shipped;
        return t.Stage.Order.Select(r => r.Name).Concat(t.Stage.Bonus.Select(r => r.Name)).Concat(t.StageCat.Order.Select(r => r.Name)).ToList();
    }

    /// <summary>The stage names of the tables in <paramref name="assetsFolder"/> (null: the default assets).</summary>
    public static IReadOnlyList<string> ShippedStages(string? assetsFolder)
    {
        using var host = new HeadlessHost();
        if (assetsFolder is not null) host.Folders.UseAssetsFolder(assetsFolder);
        host.MakeCurrent();
        DataTableLoader.RegisterGameTypes();
        return ShippedStages();
    }

    /// <summary>
    /// On a host whose game has reached the play scene: reloads it on the stage named <paramref name="name"/> and waits
    /// until it is in Play and settled. False when the stage is unknown or never got there.
    /// </summary>
    public static bool EnterStage(HeadlessHost host, string name)
    {
        if (SaveManager.Instance is not { } save || SceneManager.Instance is not { } scenes) return false;
        if (DevStage.Resolve(GameTables.Shipped, name) is not { } pick) return false;
        Stage.GameMode = GameMode.Undefined;
        DevStage.Choose(host, save.Game, pick, showNumber: false);
        GameController.Transition = GameController.TransitionType.None;
        var before = host.FindFirst<Stage>();
        scenes.Reload();
        if (!host.StepUntil(() => host.FindFirst<Stage>() is { StageObject: not null } s && s != before, 60)) return false;
        if (!host.StepUntil(() => GameController.Instance?.Status == GameStatus.Play, 60)) return false;
        host.StepFrames(StageScript.SettleFrames);
        return true;
    }

    /// <summary>Plays <paramref name="run"/> until the stage is decided or the run ends.</summary>
    public static Outcome Play(HeadlessHost host, StageScript.Run run, Action? eachFrame = null)
    {
        var game = GameController.Instance;
        int frames = StageScript.Play(host, run, () => game?.Status is GameStatus.Complete or GameStatus.GameOver, eachFrame);
        return new Outcome(game?.Status ?? GameStatus.Init, frames);
    }

    /// <summary>Plays one run of one stage on a host of its own over <paramref name="assetsFolder"/> (null: the default).</summary>
    public static Outcome PlayFresh(string? assetsFolder, string stage, StageScript.Run run)
    {
        var data = Path.Combine(Path.GetTempPath(), "lumek-solution-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost();
            if (assetsFolder is not null) host.Folders.UseAssetsFolder(assetsFolder);
            host.Folders.UseDataFolder(data);
            GameApp.Start(host, new LaunchOptions());
            if (!host.StepUntil(() => Scenes.Of(host).ActiveScene?.BuildIndex == 1 && Scenes.Of(host).PendingCount == 0, 120)
                || !EnterStage(host, stage))
                return new Outcome(GameStatus.Init, -1);
            return Play(host, run);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Replays every run of every shipped stage's solution in <paramref name="solutionsFolder"/> and returns those that
    /// did not end as they should (the win in Complete, the loss in GameOver). With <paramref name="repair"/> each failure
    /// is given a nearby run that does (see <see cref="Repair"/>) when one exists. <paramref name="report"/> hears one
    /// line per run; <paramref name="only"/> limits the check to those stages.
    /// </summary>
    public static List<Failure> Check(string? assetsFolder, string solutionsFolder, bool repair, Action<string> report,
        IReadOnlyCollection<string>? only = null)
    {
        var failures = new List<Failure>();
        foreach (var stage in ShippedStages(assetsFolder))
        {
            if (only is not null && !only.Contains(stage)) continue;
            var path = Path.Combine(solutionsFolder, stage + ".json");
            var script = StageScript.LoadFile(path);
            if (script?.Win is null)
            {
                report($"{stage}: no winning solution in {path}");
                failures.Add(new Failure(stage, "win", GameStatus.Complete, new Outcome(GameStatus.Init, -1), null));
                continue;
            }
            foreach (var (which, run, wanted) in new[] { ("win", script.Win, GameStatus.Complete), ("lose", script.Lose, GameStatus.GameOver) })
            {
                if (run is null) continue;
                var got = PlayFresh(assetsFolder, stage, run);
                if (got.Status == wanted && got.Decided)
                {
                    report($"{stage} {which}: {got}");
                    continue;
                }
                report($"{stage} {which}: NO LONGER {(wanted == GameStatus.Complete ? "WINS" : "LOSES")}: {got}");
                var fix = repair ? Repair(assetsFolder, stage, run, wanted, report) : null;
                failures.Add(new Failure(stage, which, wanted, got, fix));
            }
        }
        return failures;
    }

    /// <summary>
    /// Looks for a run close to <paramref name="run"/> that ends in <paramref name="wanted"/>: a longer wait for the
    /// decision, then the strokes a little higher or lower, then the strokes a little earlier or later. Null when
    /// none of those does.
    /// </summary>
    public static StageScript.Run? Repair(string? assetsFolder, string stage, StageScript.Run run, GameStatus wanted, Action<string> report)
    {
        foreach (var (what, candidate) in Candidates(run))
        {
            var got = PlayFresh(assetsFolder, stage, candidate);
            if (got.Status != wanted || !got.Decided) continue;
            report($"{stage}: {what} makes it {wanted} again ({got})");
            return candidate;
        }
        report($"{stage}: no nearby run ends in {wanted}; record it again with --record");
        return null;
    }

    private static IEnumerable<(string What, StageScript.Run Run)> Candidates(StageScript.Run run)
    {
        yield return ("a longer wait for the decision", With(run, frames: run.Frames * 2 + 300));
        foreach (var dy in new[] { 0.15f, -0.15f, 0.3f, -0.3f, 0.5f, -0.5f })
            yield return ($"strokes {MathF.Abs(dy):0.##} m {(dy > 0 ? "higher" : "lower")}", With(run, dy: dy, frames: run.Frames * 2 + 300));
        foreach (var dw in new[] { 6, -6, 15, -15, 30 })
            yield return ($"strokes {Math.Abs(dw)} frames {(dw > 0 ? "later" : "earlier")}", With(run, dWait: dw, frames: run.Frames * 2 + 300));
    }

    private static StageScript.Run With(StageScript.Run run, float dy = 0, int dWait = 0, int? frames = null)
    {
        var copy = new StageScript.Run { Frames = frames ?? run.Frames };
        foreach (var s in run.Strokes)
            copy.Strokes.Add(new StageScript.Stroke
            {
                Wait = Math.Max(0, s.Wait + dWait),
                From = new[] { s.From[0], s.From[1] + dy },
                To = new[] { s.To[0], s.To[1] + dy },
                Frames = s.Frames,
            });
        return copy;
    }

    /// <summary>Writes the repairs found into their solution files.</summary>
    public static void WriteRepairs(string solutionsFolder, IEnumerable<Failure> failures, Action<string> report)
    {
        foreach (var f in failures)
        {
            if (f.Repair is null) continue;
            var path = Path.Combine(solutionsFolder, f.Stage + ".json");
            var script = StageScript.LoadFile(path) ?? new StageScript();
            if (f.Which == "lose") script.Lose = f.Repair; else script.Win = f.Repair;
            StageScript.Save(script, path);
            report($"{f.Stage} {f.Which}: repaired solution written to {path}");
        }
    }
}
