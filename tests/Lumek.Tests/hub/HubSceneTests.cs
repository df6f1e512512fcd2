/*
 * Drives the hub scene the way a player does, by taps, keys and stepped frames, mostly inside a
 * full headless run of the game. Frames advance only when a test steps them, so each test steps
 * until a condition holds and then asserts. The catalogue comes either from asset files edited
 * before the run starts or from a local pack server whose fault function can stall or cut a reply.
 * Scenes are told apart by build index: 0 is the boot scene, 1 the game and 6 the hub. The
 * controller is reached through statics, so a run has to be started before it is used.
 */
using Engine;
using Engine.Content;
using Engine.UI;
using H5;
using Lumek.Tests.Support;
using LumekGame.Core;
using Xunit;
using static Engine.Tests.Net.LocalHttpServer;

namespace Lumek.Tests.Hub;

/// <summary>The hub scene as a player meets it: its tiles and markers, the tap on a game, the banner, the spinner, the logo and the settings.</summary>
public sealed class HubSceneTests
{
    /// <summary>A catalogue of the host game and a built-in game whose pack does not unpack (it stays not ready).</summary>
    private static void WithBrokenGame(string assets)
    {
        // This replaces the shipped catalogue. Both entries name the icon that is already among
        // the assets, so no second image has to be written.
        File.WriteAllText(Path.Combine(assets, "minigames", "mini_games_config.json"), """
            { "games": [ { "name": "fenwa", "ver": "1", "zip": "", "image": "fenwa.png" },
                         { "name": "bubblepop", "ver": "1", "zip": "broken.zip", "image": "fenwa.png" } ] }
            """);
        // Four bytes are too few for a complete archive, so unpacking cannot succeed and the game
        // never reaches Ready.
        File.WriteAllBytes(Path.Combine(assets, "minigames", "broken.zip"), new byte[] { 0x50, 0x4B, 5, 6 });
    }

    /// <summary>
    /// Looks the hub up afresh at each call, so it also finds the hub of a newly loaded scene. Call
    /// it only once that scene is there: before that the result is null despite the non-null return
    /// type.
    /// </summary>
    private static H5.Main Hub(GameRun run) => run.Host.FindFirst<H5.Main>()!;

    /// <summary>Starts the game with the shipped catalogue and opens the hub scene from the game.</summary>
    private static H5.Main InHub(GameRun run)
    {
        // The run has to reach the game first. With only the host game listed, start-up goes there
        // by itself, and EnterMainScene loads nothing until the controller is initialised.
        run.Start();
        Assert.True(run.RunUntilScene(1));
        MiniGameController.EnterMainScene();
        Assert.True(run.RunUntilScene(6));
        run.Host.StepFrames(2);
        return Hub(run);
    }

    private static void TapTile(GameRun run, GameItem tile)
    {
        // The tap goes to the centre of the tile's screen rectangle, so the layout must be current
        // before it is read; a stale rectangle would send the tap elsewhere. The frame stepped
        // afterwards lets the tap be handled.
        Canvas.ForceUpdateCanvases(run.Host);
        run.Host.Tap(RectTransform.Of(tile.Node).ScreenRect.Center);
        run.Host.StepFrames(1);
    }

    /// <summary>
    /// Keeps the order in which the events were sent, which the is_new check below depends on.
    /// </summary>
    private static List<Tesk.Desktop.DesktopSdkSimulator.StatisticsRecord> GameOpens(GameRun run) =>
        run.Sdk.Statistics.Where(r => r.Id == "Home_gameopen").ToList();

    [Fact]
    public void An_empty_catalogue_sends_Back_through_the_hub_scene_straight_back_to_the_game()
    {
        using var run = new GameRun();
        // The value "all" hides every game, so the catalogue is empty while start-up still ends in
        // the game.
        run.Start(settings: s => s.@params["yc"] = "all");
        Assert.True(run.RunUntilScene(1));
        // Capturing starts only now, so the lines checked below come from the visit to the hub and
        // not from start-up.
        using var log = Log.Capture();
        run.Host.Input.TapKey(Key.Back);
        // The run is already in scene 1 when Back is pressed, so waiting for the scene alone would
        // pass without any visit to the hub. The log line is what proves the hub was opened.
        Assert.True(run.Host.StepUntil(() => log.Contains("hub: the catalogue holds 0 game(s)"), 30));
        Assert.True(run.RunUntilScene(1));
        Assert.True(log.Contains("hub: opening the game's first scene (build index 1)"));
    }

    [Fact]
    public void The_games_own_tile_goes_back_to_the_game_without_a_statistics_event()
    {
        using var run = new GameRun();
        // The shipped catalogue lists just the host game, so one tile is expected, and with its
        // game at hand it shows neither marker.
        var tile = Assert.Single(InHub(run).games);
        Assert.Equal("fenwa", tile.gameInfo!.GameName);
        Assert.False(tile.waiting!.ActiveSelf);
        Assert.False(tile.loading!.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(tile.title!.Value));
        TapTile(run, tile);
        Assert.True(run.RunUntilScene(1));
        Assert.Empty(GameOpens(run));
    }

    /// <summary>
    /// Five states fold into two markers: NotReady and DownLoaded wait, DownLoading and UnZipping
    /// show work going on, and Ready shows neither. The two markers are never on together.
    /// </summary>
    [Theory]
    [InlineData(EMiniGameState.NotReady, true, false)]
    [InlineData(EMiniGameState.DownLoading, false, true)]
    [InlineData(EMiniGameState.DownLoaded, true, false)]
    [InlineData(EMiniGameState.UnZipping, false, true)]
    [InlineData(EMiniGameState.Ready, false, false)]
    public void A_tile_marks_its_games_state_and_follows_a_change_at_once(EMiniGameState state, bool waiting, bool loading)
    {
        // No game run is needed here: the tile is instantiated alone and given a hand-made game,
        // so nothing but the test changes its state.
        using var sdk = new SdkHost();
        var game = new MiniGameInfo(false, new GameConfig { name = "bubblepop", ver = "1", zip = "", image = "" });
        var tile = Resources.Instantiate("Hub/GameItem").GetComponent<GameItem>()!;
        sdk.Host.StepFrames(1);
        tile.SetGame(game, null);
        Assert.True(tile.waiting!.ActiveSelf);   // a game without files waits
        Assert.True(tile.defIcon!.Node.ActiveSelf);
        Assert.False(tile.img!.Node.ActiveSelf); // no icon file: the default one stays
        // No frame is stepped between this change and the check, so the tile has to react to the
        // change itself; polling once a frame would fail here.
        game.State = state;
        Assert.Equal((waiting, loading), (tile.waiting.ActiveSelf, tile.loading!.ActiveSelf));
        // The frame after Destroy lets the destruction finish before the state changes again. The
        // tile must have let go of its game by then, or the change would reach a dead object.
        EngineObject.Destroy(tile.Node);
        sdk.Host.StepFrames(1);
        game.State = EMiniGameState.NotReady; // a destroyed tile follows its game no more
        Assert.Null(tile.gameInfo);
    }

    [Fact]
    public void A_game_downloading_shows_how_far_it_has_come_and_its_icon_when_it_arrives()
    {
        using var site = new PackSite();
        var pack = HubKit.Bytes(40_000, 3);
        site.Catalogue(site.Host_(), site.Game("bubblepop", "1", pack));
        // Half the pack comes, then the server stalls.
        site.Fault = r => r.Path.EndsWith("bubblepop.zip") ? new Reply(200, pack) { SendBytes = 20_000, Then = Ending.Stall } : null;
        // The fault matches only the pack's path, so the catalogue and the icon are served as
        // usual while the pack hangs.
        using var run = new GameRun();
        run.Start(new LaunchOptions { Dev = { ["pack"] = site.Host } });
        Assert.True(HubKit.StepUntil(run.Host, () => Scenes.Of(run.Host).ActiveScene?.BuildIndex == 6 && run.Host.FindFirst<H5.Main>() is { games.Count: 2 }));
        var tile = Hub(run).games[1];
        // 20,000 of 40,000 bytes have come, which gives 50%. The stall holds the progress there,
        // so the wait does not have to catch a passing value.
        Assert.True(HubKit.StepUntil(run.Host, () => tile.progress!.Value == "50%"));
        Assert.True(tile.loading!.ActiveSelf);
        Assert.False(tile.waiting!.ActiveSelf);
        // The icon travels separately from the pack, so it replaces the default one although the
        // download is stuck.
        Assert.True(HubKit.StepUntil(run.Host, () => tile.img!.Node.ActiveSelf));
        Assert.False(tile.defIcon!.Node.ActiveSelf);
        Assert.NotNull(tile.img!.Sprite);
    }

    [Fact]
    public void Tapping_a_game_that_is_not_ready_says_so_and_counts_the_choice_new_only_the_first_time()
    {
        using var run = new GameRun(editAssets: WithBrokenGame);
        run.Start();
        Assert.True(HubKit.StepUntil(run.Host, () => run.Host.FindFirst<H5.Main>() is { games.Count: 2 }));
        var tile = Hub(run).games[1];
        Assert.True(HubKit.StepUntil(run.Host, () => tile.gameInfo!.State == EMiniGameState.NotReady && tile.waiting!.ActiveSelf));
        TapTile(run, tile);
        TapTile(run, tile);
        // The text depends on the language of the run, so it is looked up by its key and may be
        // either of the two translations.
        var toast = Vosk.ShellTexts.Get(run.Host, "Hub_NotReady", "");
        Assert.Contains(toast, new[] { "游戏未准备好，请稍候", "The game is not ready yet, please wait" });
        Assert.Equal(new[] { toast, toast }, run.Sdk.Toasts);
        // Both taps are counted although the game did not open: the first choice carries "1" and
        // the repeated one "0".
        Assert.Equal(new[] { "1", "0" }, GameOpens(run).Select(r => r.Map!.Single(p => p.Key == "is_new").Value));
        Assert.Equal(6, Scenes.Of(run.Host).ActiveScene!.BuildIndex);
        Assert.Empty(((Tesk.Desktop.RecordingWebView)run.Sdk.WebView).Opened);
    }

    [Fact]
    public void Opening_a_ready_game_closes_the_banner_and_coming_back_leaves_it_closed_until_the_hub_opens_anew()
    {
        using var site = new PackSite();
        site.Catalogue(site.Host_(), site.Game("bubblepop", "1", HubKit.GamePack("bubblepop")));
        using var run = new GameRun();
        run.Start(new LaunchOptions { Dev = { ["pack"] = site.Host } });
        Assert.True(HubKit.StepUntil(run.Host, () => run.Host.FindFirst<H5.Main>() is { games.Count: 2 }));
        var tile = Hub(run).games[1];
        // Only a Ready game opens on a tap, so download and unpacking must both be over before the
        // banner is looked at.
        Assert.True(HubKit.StepUntil(run.Host, () => tile.gameInfo!.State == EMiniGameState.Ready));
        Assert.True(run.Sdk.Ads.BannerShown);
        Assert.Equal(1, run.Sdk.Statistics.Count(r => r.Id == "Home_pageloaded"));

        TapTile(run, tile);
        var web = (Tesk.Desktop.RecordingWebView)run.Sdk.WebView;
        // The web view gets the unpacked start page as a file address, exactly once.
        Assert.Equal(new[] { "file://" + tile.gameInfo!.StartIndex }, web.Opened);
        Assert.False(run.Sdk.Ads.BannerShown);
        // The web view hands back a frame later: the game's record ends, the hub stays without its banner.
        Assert.True(HubKit.StepUntil(run.Host, () => MiniGameController.inst.CurrOpenedGame is null, maxFrames: 10));
        // Five more frames give a late reopening of the banner the chance to show itself.
        run.Host.StepFrames(5);
        Assert.False(run.Sdk.Ads.BannerShown);
        Assert.Equal(6, Scenes.Of(run.Host).ActiveScene!.BuildIndex);

        // The hub loaded anew opens it again.
        MiniGameController.EnterMainScene();
        // The banner was off in the old scene, so seeing it shown means that the newly loaded hub
        // opened it.
        Assert.True(HubKit.StepUntil(run.Host, () => run.Host.FindFirst<H5.Main>() is { } m && m != null && run.Sdk.Ads.BannerShown, maxFrames: 20));
        Assert.Equal(2, run.Sdk.Statistics.Count(r => r.Id == "Home_pageloaded"));
    }

    [Fact]
    public void A_hub_opened_while_start_up_waits_for_the_pack_server_spins_until_the_catalogue_is_built()
    {
        using var site = new PackSite();
        site.Catalogue(site.Host_(), site.Game("bubblepop", "1", HubKit.GamePack("bubblepop")));
        // While this event is unset, each read of the catalogue stalls. It is set only at the very
        // end, so within the test the server never delivers one.
        var hold = new ManualResetEventSlim(false);
        site.Fault = r => r.Path.EndsWith("mini_games_config.json") && !hold.IsSet ? Reply.Stall() : null;
        using var run = new GameRun();
        run.Start(new LaunchOptions { Dev = { ["pack"] = site.Host } });
        // The short time-out lets the stalled read end by itself, with no need for the server to
        // answer.
        MiniGameController.Settings.RequestTimeoutSeconds = 4;
        // Back can open the hub scene only after initialisation, because before it the controller
        // has no valid scene index to load.
        Assert.True(HubKit.StepUntil(run.Host, () => MiniGameController.IsInited));
        // Back during start-up opens the hub scene: a spinner, no tiles yet.
        run.Host.Input.TapKey(Key.Back);
        Assert.True(HubKit.StepUntil(run.Host, () => run.Host.FindFirst<H5.Main>() is not null, maxFrames: 10));
        var hub = Hub(run);
        // Guards the checks that follow: if the read had already timed out, a missing spinner or a
        // filled list would say nothing about waiting.
        Assert.False(MiniGameController.IsCatalogueBuilt);
        Assert.True(hub.Spinner!.ActiveSelf);
        Assert.Empty(hub.games);
        // The read times out: the hub lists what start-up has (the built-in part) and the spinner goes; start-up
        // then goes where it goes with that catalogue, into the game.
        Assert.True(HubKit.StepUntil(run.Host, () => MiniGameController.IsCatalogueBuilt));
        // No frame is stepped after the catalogue is reported built, so the spinner must be gone
        // and the tiles there by that same frame. The server's game is absent because its
        // catalogue never arrived.
        Assert.False(hub.Spinner.ActiveSelf);
        Assert.Equal(new[] { "fenwa" }, hub.games.Select(t => t.gameInfo!.GameName));
        Assert.True(run.RunUntilScene(1));
        hold.Set();
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void The_title_logo_shows_as_the_online_parameter_says(string logo, bool shown)
    {
        using var run = new GameRun();
        run.Start(settings: s => s.@params["logo"] = logo);
        Assert.True(run.RunUntilScene(1));
        // The hub's logo has to be in the data folder already, before the scene that shows it
        // opens.
        Assert.True(File.Exists(run.Data.File("hub/title_logo.png")));
        MiniGameController.EnterMainScene();
        Assert.True(run.RunUntilScene(6));
        run.Host.StepFrames(1);
        var image = Hub(run).TitleLogo!;
        // The parameter switches the image's node on or off; the sprite is set regardless of it.
        Assert.Equal(shown, image.Node.ActiveSelf);
        Assert.NotNull(image.Sprite); // the hub's logo is on it either way
    }

    [Fact]
    public void The_settings_show_the_channels_contact_text_and_open_our_pages()
    {
        using var run = new GameRun();
        var hub = InHub(run);
        var setting = hub.Setting!;
        Assert.False(setting.IsShown);
        Canvas.ForceUpdateCanvases(run.Host);
        run.Host.Tap(RectTransform.Of(hub._BtnSetting!.Node).ScreenRect.Center);
        run.Host.StepFrames(2);
        Assert.True(setting.IsShown);
        Assert.Equal(run.Host.GetService<LumekGame.App.IPublisherShell>()!.ContactUs, setting.customer!.Value);
        // The equality above would also hold for two empty texts, so this makes sure that there is
        // a contact text at all.
        Assert.NotEqual("", setting.customer.Value);

        // The settings have only just appeared, so the layout is brought up to date again before
        // their button's position is read.
        Canvas.ForceUpdateCanvases(run.Host);
        run.Host.Tap(RectTransform.Of(setting._BtnPrivacy!.Node).ScreenRect.Center);
        run.Host.StepFrames(2);
        var sheets = Tesk.Desktop.DesktopSheets.Of(run.Host);
        Assert.Contains(sheets.Current!.Title, new[] { "Privacy policy", "隐私政策" });
        Assert.Contains("save", sheets.Current.Body + "存档");
        // Back closes the page, not the hub; the settings are still there.
        run.Host.Input.TapKey(Key.Back);
        run.Host.StepFrames(3);
        Assert.Null(sheets.Current);
        Assert.Equal(6, Scenes.Of(run.Host).ActiveScene!.BuildIndex);
        // Back was used up by the open page, so the exit question must not have come up as well.
        // Inactive objects are searched too, since a question that is not being asked may be
        // hidden.
        Assert.False(run.Host.FindFirst<LumekGame.App.Presenter.Exit>(includeInactive: true)!.IsAsking);
        Assert.True(setting.IsShown);
        setting.Hide();
        Assert.False(setting.IsShown);
    }

    [Fact]
    public void A_hub_scene_that_is_the_first_scene_builds_the_catalogue_itself_with_its_own_index_and_no_contact_text()
    {
        using var run = new GameRun();
        // Starting directly in the hub scene skips the boot scene, so the hub has to initialise
        // the controller and build the catalogue itself.
        run.Start(new LaunchOptions { Scene = "Main" });
        Assert.True(run.RunUntilScene(6));
        Assert.True(HubKit.StepUntil(run.Host, () => MiniGameController.IsCatalogueBuilt));
        run.Host.StepFrames(1);
        Assert.True(MiniGameController.IsInMiniMainScene);
        Assert.False(MiniGameController.IamFirstScene); // index 6, not 0: the boot scene is 0
        Assert.Equal("", MiniGameController.Customer);
        Assert.Single(Hub(run).games);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_desktop_settings_name_the_pack_server_and_the_developer_option_goes_first(bool devOption)
    {
        using var site = new PackSite();
        site.Catalogue(site.Host_(), site.Game("bubblepop", "1", HubKit.GamePack("bubblepop")));
        using var run = new GameRun();
        var options = new LaunchOptions();
        if (devOption) options.Dev["pack"] = "127.0.0.1:9"; // nothing listens there
        run.Start(options, settings: s => s.packServer = site.Host);
        Assert.True(HubKit.StepUntil(run.Host, () => MiniGameController.IsCatalogueBuilt));
        Assert.Equal(devOption ? "127.0.0.1:9" : site.Host, MiniGameController.Settings.PackServerHost);
        // The list shows which server was really asked and not just which one was set. With the
        // developer option the connection fails and only the built-in game is left; without it the
        // site's game joins.
        Assert.Equal(devOption ? new[] { "fenwa" } : new[] { "fenwa", "bubblepop" }, MiniGameController.inst.GameInfos.Select(g => g.GameName));
    }
}
