/*
 * Checks how start-up builds the catalogue of games and where it goes with it: into the hub scene
 * (index 6) when more than one game is listed, otherwise into the game (index 1). Built-in assets,
 * online parameters, a pack server and a cached catalogue each feed that list, and the tests make
 * them fail one at a time. Start-up is expected to go on in each case. Time-outs of the network
 * run on real time, so those tests step with helpers that also wait for the web client.
 */
using Engine;
using Engine.Content;
using Engine.Net;
using H5;
using Lumek.Tests.Support;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Hub;

public class HubStartupTests
{
    /// <summary>
    /// The mixed case of "FenWa" and "Bubble" tests how names are normalised, and the "../evil"
    /// entry tests that a name which leaves the hub's folder is refused.
    /// </summary>
    private const string TwoGames = """
        { "gameId": "FenWa", "games": [
          { "name": "fenwa", "ver": "1", "zip": "", "image": "fenwa.png" },
          { "name": "Bubble", "ver": "3", "zip": "bubble.zip", "image": "fenwa.png" },
          { "name": "../evil", "ver": "1", "zip": "x.zip", "image": "fenwa.png" } ] }
        """;

    private static void WithTwoGames(string assets)
    {
        File.WriteAllText(Path.Combine(assets, "minigames", "mini_games_config.json"), TwoGames);
        File.WriteAllBytes(Path.Combine(assets, "minigames", "bubble.zip"), HubKit.GamePack("bubble"));
    }

    [Fact]
    public void Only_the_host_game_goes_straight_into_the_game_and_a_second_init_calls_back_at_once()
    {
        using var run = new GameRun();
        run.Start();
        Assert.True(run.RunUntilScene(1));
        Assert.True(MiniGameController.IsInited);
        Assert.True(MiniGameController.ShowTitleLogo);
        int called = 0;
        // The arguments differ from those of the first call on purpose: a second Init only calls
        // back, before it returns, and leaves the list as it was.
        MiniGameController.inst.Init(1, 0, "other", () => called++);
        Assert.Equal(1, called);
        Assert.Equal(new[] { "fenwa" }, MiniGameController.inst.GameInfos.Select(g => g.GameName));
        Assert.False(MiniGameController.IsInMiniMainScene);
        // The built-in icon is copied into the data folder, with a version file next to it.
        Assert.True(File.Exists(run.Data.File("hub/fenwa.png")));
        Assert.Equal("1.0.0", File.ReadAllText(run.Data.File("hub/fenwa_ver.txt")));
    }

    [Fact]
    public void A_second_game_opens_the_hub_scene_and_odd_names_are_refused()
    {
        using var run = new GameRun(editAssets: WithTwoGames);
        // Capturing starts before the run, because the refusal is logged while the catalogue is
        // being built.
        using var log = Log.Capture();
        run.Start();
        Assert.True(run.RunUntilScene(6));
        Assert.True(MiniGameController.IsInMiniMainScene);
        var hub = MiniGameController.inst;
        Assert.True(hub.HaveSubGame);
        Assert.Equal(new[] { "fenwa", "Bubble" }, hub.GameInfos.Select(g => g.GameName));
        Assert.Equal("fenwa", MiniGameController.CurrGameID); // lower-cased
        // The built-in pack was copied, and the background loop unpacks it.
        var bubble = hub.GameInfos[1];
        Assert.True(File.Exists(bubble.VerPath));
        Assert.True(HubKit.StepUntil(run.Host, () => bubble.State == EMiniGameState.Ready, maxFrames: 300));
        Assert.Contains("bubble", File.ReadAllText(bubble.StartIndex));
        Assert.True(log.Contains("hub: refused the built-in game \"../evil\""));
        // Joined to the hub's folder, "../evil.png" would land one level up, directly in the data
        // folder, so that is the place to look.
        Assert.False(File.Exists(Path.Combine(run.Data.Path, "evil.png")));
    }

    /// <summary>
    /// The yc list is split at commas, trimmed and compared without regard to case, so " BUBBLE ,
    /// ,x" hides Bubble, skips the blank part and finds nothing for "x". Alone, "all" hides even
    /// the host game. Only "0" hides the logo; an empty value leaves it on.
    /// </summary>
    [Theory]
    [InlineData("all", "0", new string[0], false)]
    [InlineData(" BUBBLE , ,x", "1", new[] { "fenwa" }, true)]
    [InlineData("all,bubble", "", new[] { "fenwa" }, true)]   // "all" among others hides only a game named "all"
    [InlineData("", "0", new[] { "fenwa", "Bubble" }, false)]
    public void Online_parameters_hide_games_and_the_logo(string yc, string logo, string[] expected, bool showLogo)
    {
        using var run = new GameRun(editAssets: WithTwoGames);
        run.Start(settings: s => { s.@params["yc"] = yc; s.@params["logo"] = logo; });
        Assert.True(run.Host.StepUntil(() => MiniGameController.InstanceOrNull is { } h && Scenes.Of(run.Host).ActiveScene?.BuildIndex is 1 or 6, 120));
        Assert.Equal(expected, MiniGameController.inst.GameInfos.Select(g => g.GameName));
        Assert.Equal(showLogo, MiniGameController.ShowTitleLogo);
        // An empty list counts like a single game: only two or more lead to the hub scene.
        Assert.Equal(expected.Length > 1 ? 6 : 1, Scenes.Of(run.Host).ActiveScene!.BuildIndex);
    }

    [Fact]
    public void An_sdk_that_never_answers_the_online_parameters_does_not_hold_up_start_up()
    {
        using var run = new GameRun();
        using var log = Log.Capture();
        // The delay is far longer than the test runs, so the answer never comes within it.
        run.Start(settings: s => s.paramsDelayFrames = 1_000_000);
        // The second call goes on where the first stopped, so together they allow up to 400
        // frames, enough to pass the 5 s limit that the first 200 do not reach.
        Assert.False(run.RunUntilScene(1, maxFrames: 200));           // still waiting after 3 s
        Assert.True(run.RunUntilScene(1, maxFrames: 200));            // gone on after 5 s
        Assert.True(log.Contains("hub: no online parameters within 5 s"));
        // With no parameters at all the logo is shown.
        Assert.True(MiniGameController.ShowTitleLogo);
    }

    [Fact]
    public void An_unreachable_pack_server_falls_back_to_the_cached_catalogue_and_calls_back()
    {
        using var run = new GameRun();
        // A catalogue cached by an earlier start, with an icon already in place.
        Directory.CreateDirectory(run.Data.File("hub"));
        // The cached pack and icon addresses use the same dead port, so nothing can be fetched.
        // The game is listed all the same but cannot become Ready.
        File.WriteAllText(run.Data.File("hub/mini_games_config.json"),
            """{"games":[{"name":"cached","ver":"2","zip":"http://127.0.0.1:9/MiniPack/fenwa/cached.zip","image":"http://127.0.0.1:9/MiniPack/fenwa/cached.png"}]}""");
        File.Copy(Path.Combine(ContentFilesTests.SourceAssets(), "minigames", "fenwa.png"), run.Data.File("hub/cached.png"));
        using var log = Log.Capture();
        run.Start(new LaunchOptions { Dev = { ["pack"] = "127.0.0.1:9" } }); // nothing listens there
        var web = WebClient.Of(run.Host);
        bool reached = false;
        for (int i = 0; i < 200 && !reached; i++)
        {
            // Frames are stepped faster than a network request fails. Each round therefore first
            // waits for the web client, for at most 5 s, or the 200 frames could run out too
            // early.
            web.WaitForWork(TimeSpan.FromSeconds(5));
            run.Host.StepFrames(1);
            reached = Scenes.Of(run.Host).ActiveScene?.BuildIndex == 6;
        }
        Assert.True(reached);
        Assert.Equal(new[] { "fenwa", "cached" }, MiniGameController.inst.GameInfos.Select(g => g.GameName));
        Assert.NotEqual(EMiniGameState.Ready, MiniGameController.inst.GameInfos[1].State);
        // The address is checked only up to "t=", and what follows it is left open.
        Assert.True(log.Contains("request failed from url : http://127.0.0.1:9/MiniPack/fenwa/mini_games_config.json?t="));
    }

    [Fact]
    public void Scene_changes_before_init_log_their_errors_and_load_nothing()
    {
        // This host comes without a game run, so nothing has called Init and both scene indexes
        // are still invalid.
        using var sdk = new SdkHost();
        using var log = Log.Capture();
        MiniGameController.EnterMainScene();
        MiniGameController.EnterMasterGame();
        Assert.True(log.Contains("未初始化：合集主场景ID无效"));
        Assert.True(log.Contains("未初始化：宿主主场景ID无效"));
        // No scene load may be left in the queue, since it would take effect in a later frame.
        Assert.Equal(0, Scenes.Of(sdk.Host).PendingCount);
    }

    [Fact]
    public void A_stalled_pack_server_shows_a_spinner_over_start_up_until_the_catalogue_is_built()
    {
        using var site = new PackSite { Fault = _ => Engine.Tests.Net.LocalHttpServer.Reply.Stall() };
        using var run = new GameRun();
        run.Start(new LaunchOptions { Dev = { ["pack"] = site.Host } });
        // One second keeps the test short, yet is long enough for the ring to appear before the
        // catalogue is built.
        MiniGameController.Settings.RequestTimeoutSeconds = 1;
        Assert.True(HubKit.StepUntil(run.Host, () => run.Host.FindFirst<HubWaitSpinner>() is not null));
        var spinner = run.Host.FindFirst<HubWaitSpinner>()!;
        var ring = spinner.Node.Children.Single(c => c.Name == "Ring");
        Assert.False(ring.ActiveSelf); // not for a quick start
        // The wait also ends once the catalogue is built, so a ring that never shows fails at the
        // next line without running out the whole wait.
        Assert.True(HubKit.StepUntil(run.Host, () => ring.ActiveSelf || MiniGameController.IsCatalogueBuilt));
        Assert.True(ring.ActiveSelf);
        Assert.Equal(0, Scenes.Of(run.Host).ActiveScene!.BuildIndex);
        Assert.True(HubKit.StepUntil(run.Host, () => Scenes.Of(run.Host).ActiveScene?.BuildIndex == 1));
        run.Host.StepFrames(2);
        Assert.Null(run.Host.FindFirst<HubWaitSpinner>());
    }

    [Fact]
    public void A_data_folder_where_the_hub_cannot_make_its_folder_still_reaches_the_game()
    {
        using var run = new GameRun();
        // A file of that name makes it impossible to create the folder.
        File.WriteAllText(run.Data.File("hub"), "a file where the hub's folder would go");
        using var log = Log.Capture();
        run.Start();
        Assert.True(run.RunUntilScene(1));
        Assert.True(MiniGameController.IsCatalogueBuilt);
        // Without its folder the hub lists nothing, not even the host game, and start-up still
        // ends in the game.
        Assert.Empty(MiniGameController.inst.GameInfos);
        Assert.True(log.Contains("hub: its folder"));
        Assert.Equal("a file where the hub's folder would go", File.ReadAllText(run.Data.File("hub")));
    }
}
