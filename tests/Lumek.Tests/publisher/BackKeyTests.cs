/*
 * Plays a headless game, presses Back and checks which way out each press takes: the hub scene,
 * the exit question, the OnEscapeKey handlers or a platform quit. A test builds a GameRun, whose
 * asset edits go in at construction, starts it, and runs until scene 1 (the game) or scene 6 (the
 * hub) before pressing. Results are read from the log, the active scene, handler lists and quit
 * probes. GameCtrl.OnEscapeKey and ScreenAds.OpenPlaque are static, so a handler added to the
 * event is taken off again at the end of its test.
 */
using Engine;
using Engine.Content;
using Lumek.Tests.Support;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using Vosk;
using Xunit;

namespace Lumek.Tests.Publisher;

public class BackKeyTests
{
    /// <summary>
    /// Adds a second game beside fenwa. Runs with this config are awaited in scene 6 right after
    /// the start, while runs without it are awaited in scene 1 first. The zip is only four bytes
    /// long, so it serves as a file that is present, not as a game to open.
    /// </summary>
    private static void WithTwoGames(string assets)
    {
        File.WriteAllText(Path.Combine(assets, "minigames", "mini_games_config.json"), """
            { "gameId": "FenWa", "games": [
              { "name": "fenwa", "ver": "1", "zip": "", "image": "fenwa.png" },
              { "name": "Bubble", "ver": "3", "zip": "bubble.zip", "image": "fenwa.png" } ] }
            """);
        File.WriteAllBytes(Path.Combine(assets, "minigames", "bubble.zip"), new byte[] { 0x50, 0x4B, 5, 6 });
    }

    /// <summary>
    /// Leaves the key up again, so two calls in a row count as two separate presses.
    /// </summary>
    private static void Back(HeadlessHost host)
    {
        host.Input.TapKey(Key.Back);
        host.StepFrames(2); // pressed in one frame, released in the next

    }

    // Interstitials are recorded only: the desktop SDK's full-screen ad would hold the next key press.
    private static List<string> RecordPlaques(GameRun run)
    {
        // The caller gets the same list that the callback fills, so it can be read after each
        // step.
        var plaques = new List<string>();
        ScreenAds.OpenPlaque = name => plaques.Add(name);
        return plaques;
    }

    [Fact]
    public void Back_in_the_game_opens_the_hub_scene_with_the_games_own_tile_and_Back_there_asks_the_exit_question()
    {
        using var run = new GameRun();
        var plaques = RecordPlaques(run);
        run.Start();
        Assert.True(run.RunUntilScene(1));
        Back(run.Host);
        Assert.True(run.RunUntilScene(6));
        run.Host.StepFrames(2);
        var hub = run.Host.FindFirst<H5.Main>()!;
        // With the unedited config the hub holds one tile, that of the game just left.
        Assert.Equal(new[] { "fenwa" }, hub.games.Select(t => t.gameInfo!.GameName));

        // Capturing starts only once the hub is open, so the line found below comes from the
        // second press.
        using var log = Log.Capture();
        Back(run.Host);
        run.Host.StepFrames(10);
        Assert.Equal(6, SceneDirector.Of(run.Host).ActiveScene?.BuildIndex);
        Assert.True(log.Contains("按返回键 - 游戏内退出"));
        var exit = run.Host.FindFirst<Exit>(includeInactive: true)!;
        Assert.True(exit.IsAsking);
        Assert.Equal(new[] { "exit_game" }, plaques);

        // "No" stays in the hub.
        Engine.UI.Canvas.ForceUpdateCanvases(run.Host);
        // The canvases are laid out just before this, because the tap needs the button's current
        // screen position to hit it.
        run.Host.Tap(Engine.UI.RectTransform.Of(exit._BtnNo!.Node).ScreenRect.Center);
        run.Host.StepFrames(2);
        Assert.False(exit.IsAsking);
        // The game must run at normal speed again once the question is closed.
        Assert.Equal(1f, run.Host.Time.TimeScale);
        Assert.Equal(6, SceneDirector.Of(run.Host).ActiveScene?.BuildIndex);
    }

    [Fact]
    public void Back_in_the_game_asks_the_hub_for_its_scene_even_without_other_games()
    {
        using var run = new GameRun();
        run.Start();
        Assert.True(run.RunUntilScene(1));
        int escapes = 0;
        Action h = () => escapes++;
        GameCtrl.OnEscapeKey += h;
        using var log = Log.Capture();
        Back(run.Host);
        Assert.True(log.Contains("按返回键 - 退出游戏"));
        Assert.True(log.Contains("hub: opening the hub scene (build index 6)"));
        // Back in scene 1 goes straight to the hub, so handlers on the event must not hear of it.
        Assert.Equal(0, escapes);
        GameCtrl.OnEscapeKey -= h;
    }

    [Fact]
    public void Back_in_the_hub_calls_the_exit_handlers_and_a_throwing_one_is_dropped()
    {
        using var run = new GameRun(editAssets: WithTwoGames);
        var plaques = RecordPlaques(run);
        run.Start();
        Assert.True(run.RunUntilScene(6));
        var calls = new List<string>();
        Action bad = () => { calls.Add("bad"); throw new InvalidOperationException("popup gone"); };
        Action good = () => calls.Add("good");
        GameCtrl.OnEscapeKey += bad;
        GameCtrl.OnEscapeKey += good;
        using var log = Log.Capture();
        // The first press calls bad, which throws, and still goes on to good. The second finds
        // only good, which gives bad, good, good.
        Back(run.Host);
        Back(run.Host);
        Assert.Equal(new[] { "bad", "good", "good" }, calls);
        Assert.True(log.Contains("按返回键 - 游戏内退出"));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("EscapeKey ACTION: ["));
        Assert.Single(log.Lines, l => l.Message.StartsWith("OnEscapeKey event invoke exception, Please REMOVE the action rightly. ACTION: ["));
        // The exit question of the boot scene's persistent canvas is one of the handlers: it asks once, however often.
        Assert.True(run.Host.FindFirst<Exit>(includeInactive: true)!.IsAsking);
        Assert.Equal(new[] { "exit_game" }, plaques);
        // Only good needs removing here, since bad was dropped when it threw.
        GameCtrl.OnEscapeKey -= good;
    }

    [Fact]
    public void Back_in_the_hub_with_an_sdk_exit_dialog_quits_cleanly_without_the_handlers()
    {
        using var run = new GameRun(editAssets: WithTwoGames);
        // With this setting on, Back in the hub asks the platform to quit, so neither the counter
        // nor the exit question is involved.
        run.Start(settings: s => s.isSupportExit = true);
        Assert.True(run.RunUntilScene(6));
        int escapes = 0;
        Action h = () => escapes++;
        GameCtrl.OnEscapeKey += h;
        var quit = run.Host.CreateNode("probe").AddComponent<QuitProbe>();
        using var log = Log.Capture();
        Back(run.Host);
        Assert.True(log.Contains("按返回键 - 原生退出游戏"));
        run.Host.StepFrames(2);
        Assert.Equal(0, escapes);
        Assert.True(run.Host.QuitRequested);
        Assert.True(quit.Quit); // the same path as the window's close button: quit hooks run
        GameCtrl.OnEscapeKey -= h;
    }

    [Fact]
    public void The_window_close_path_runs_the_quit_hooks_once()
    {
        using var host = new HeadlessHost();
        var quit = host.CreateNode("probe").AddComponent<QuitProbe>();
        int raised = 0;
        host.Quitting += () => raised++;
        // The second call must change nothing: hook and event both stay at one.
        host.Quit();
        host.Quit();
        Assert.Equal((1, 1), (quit.Count, raised));
    }

    private sealed class QuitProbe : Component
    {
        /// <summary>
        /// A count rather than a flag, so that a hook run twice would show.
        /// </summary>
        public int Count;
        public bool Quit => Count > 0;
        protected override void OnApplicationQuit() => Count++;
    }
}
