/*
 * Starts the whole game on many kinds of save folder and configuration, and checks what stands
 * once the first game scene is reached: channel settings, save, first login coins and statistics.
 * A GameRun makes its own save folder unless a test passes one in, which is how two runs share a
 * save. Saves are written by a background writer, so the tests call WaitForWrites before they
 * judge files or anything that depends on a finished write. Faults are injected through
 * SaveStepHook, which runs at named steps of a save, and through FaultyFiles, which stands in for
 * the file access.
 */
using Engine;
using Engine.Content;
using H5;
using Lumek.Tests.Support;
using LumekGame;
using LumekGame.App.Manager;
using LumekGame.Core;
using Vosk;
using Xunit;

namespace Lumek.Tests.App;

public class StartupTests
{
    /// <summary>
    /// Gives 100 coins at the first login on the default channel. The tests without it run on the
    /// shipped configuration, whose grant there is 0.
    /// </summary>
    private const string GrantConfig = """{ "configs": [ { "channel": "def", "language": "en", "initCoin": 100, "contact_us": "hi" } ] }""";

    [Fact]
    public void A_first_start_reaches_the_game_scene_with_the_shell_lines_and_statistics()
    {
        using var run = new GameRun();
        using var log = Log.Capture();
        run.Start();
        Assert.True(run.RunUntilScene(1));

        Assert.Equal("Game", Scenes.Of(run.Host).ActiveScene!.Name);
        // The background writer may be renaming a newer pair into place.
        SaveManager.Instance?.WaitForWrites();
        Assert.True(File.Exists(run.Data.File("game.bin")) && File.Exists(run.Data.File("system.bin")));
        Assert.NotNull(SaveManager.Instance);
        // The manager sits in the persistent scene, so the change from the boot scene to the game
        // scene does not destroy it.
        Assert.Same(run.Host.PersistentScene, SaveManager.Instance!.Node.Scene);

        Assert.True(log.Contains("@@@@@@@@@@@@@@@@@ onGameConfigLoaded "));
        Assert.True(log.Contains("@@@@@@@@@@@@ ProjectId:100001 GameTest.isEnabled:False"));
        // Only the beginning is compared, as the logged configuration goes on with further fields.
        Assert.Contains(log.Lines, l => l.Message.StartsWith("@@@@@@@ set current config: channel def config : {\"channel\":\"def\",\"language\":\"en\","));
        Assert.Equal("en", GameConfigs.channelConfig.language);

        Assert.Contains(run.Sdk.Statistics, s => s.Call == "TJCustomEvent" && s.Id == "app_loading_show");
        var lines = File.ReadAllLines(run.Data.File("statistics.log"));
        Assert.Contains(lines, l => l.Contains("\"id\":\"app_loading_show\""));

        var hub = MiniGameController.inst;
        Assert.Equal(new[] { "fenwa" }, hub.GameInfos.Select(g => g.GameName));
        Assert.Equal(EMiniGameState.Ready, hub.GameInfos[0].State);
        Assert.False(hub.HaveSubGame);
        // The error lines are passed as the failure message, so a failing run shows what went
        // wrong.
        Assert.False(log.Lines.Any(l => l.Level == LogLevel.Error), string.Join("\n", log.Lines.Where(l => l.Level == LogLevel.Error)));
    }

    [Fact]
    public void The_channel_option_picks_its_entry()
    {
        using var run = new GameRun();
        run.Start(new LumekGame.Core.LaunchOptions { Channel = "cn" });
        Assert.True(run.RunUntilScene(1));
        // Channel and language both read "cn" here, where a start without the option gives "en" as
        // its language.
        Assert.Equal(("cn", "cn"), (GameConfigs.channelConfig.channel, GameConfigs.channelConfig.language));
        Assert.Equal("", GameConfigs.channelConfig.contact_us);
    }

    [Fact]
    public void The_first_login_grant_happens_once_and_the_preference_is_cleared_only_once_it_is_written()
    {
        using var run = new GameRun(editAssets: a => GameRun.WriteGameConfig(a, GrantConfig));
        using var writing = new ManualResetEventSlim(false);
        // The writer is held inside every write until released, so the game goes on while the grant is not on disk.
        SaveSystem.SaveStepHook = step => { if (step == "system.bin") writing.Wait(TimeSpan.FromSeconds(20)); };
        run.Start();
        Assert.True(run.RunUntilScene(1));
        Assert.Equal(100, SaveManager.Instance!.Game.Coin);
        // The coins are in memory but not on disk, so the preference must still say "first login".
        // Were it cleared now, a crash before the write would lose the grant for good.
        Assert.True(GameData.GetBool("isFirstLoginGame", true));
        // Lets the held write finish; only after it may the preference change.
        writing.Set();
        Assert.True(SaveManager.Instance.WaitForWrites());
        Assert.False(GameData.GetBool("isFirstLoginGame", true));
        Assert.Equal(100, SaveReadBack.Game(run.Data).Coin);

        // A second start on the same folder: the balance stays 100 and does not become 200.
        run.Start();
        Assert.True(run.RunUntilScene(1));
        Assert.Equal(100, SaveManager.Instance!.Game.Coin);
    }

    [Fact]
    public void No_coins_leave_the_preference_alone_so_a_later_channel_still_grants_once()
    {
        // Made outside the runs so that the second one finds the save and preference of the first;
        // the test therefore disposes it itself.
        var data = new SaveFolder();
        using (var run = new GameRun(data))
        {
            run.Start();
            Assert.True(run.RunUntilScene(1));
            Assert.Equal(0, SaveManager.Instance!.Game.Coin);
            // A grant of 0 coins does not count as given, which leaves the preference set for the
            // run below.
            Assert.True(GameData.GetBool("isFirstLoginGame", true));
        }
        using (var run = new GameRun(data, a => GameRun.WriteGameConfig(a, GrantConfig)))
        {
            run.Start();
            Assert.True(run.RunUntilScene(1));
            Assert.Equal(100, SaveManager.Instance!.Game.Coin);
        }
        data.Dispose();
    }

    [Fact]
    public void A_failed_save_still_reaches_the_game_and_grants_at_the_next_start()
    {
        var data = new SaveFolder();
        using (var run = new GameRun(data, a => GameRun.WriteGameConfig(a, GrantConfig)))
        {
            using var log = Log.Capture();
            var files = new FaultyFiles();
            SaveFiles.Use(run.Host, files);
            run.Start();
            run.Host.StepFrames(1); // the boot scene is in and its save manager has loaded
            SaveManager.Instance!.WaitForWrites();
            // Set only after the boot scene has loaded its save, so the fault hits the grant and
            // not the first load. Only writes fail; the other operations go through.
            files.Fault = (op, _) => op == "write" ? FaultyFiles.DiskFull() : null; // every later save fails
            Assert.True(run.RunUntilScene(1));
            SaveManager.Instance!.WaitForWrites();
            Assert.Contains(log.Lines, l => l.Message.StartsWith("save failed: IOException: No space left on device", StringComparison.Ordinal));
            // The coins must not stay in memory when their write failed: balance and preference
            // both stand as before the grant, so the next start can repeat it.
            Assert.Equal(0, SaveManager.Instance!.Game.Coin);
            Assert.True(GameData.GetBool("isFirstLoginGame", true));
        }
        // Same folder, but without the faulty files, so this time the grant is written and the
        // preference cleared.
        using (var run = new GameRun(data, a => GameRun.WriteGameConfig(a, GrantConfig)))
        {
            run.Start();
            Assert.True(run.RunUntilScene(1));
            SaveManager.Instance!.WaitForWrites();
            Assert.Equal(100, SaveManager.Instance!.Game.Coin);
            Assert.False(GameData.GetBool("isFirstLoginGame", true));
        }
        data.Dispose();
    }

    [Fact]
    public void Without_gameconfig_the_built_in_defaults_stand_and_start_up_goes_on()
    {
        using var run = new GameRun(editAssets: a => File.Delete(Path.Combine(a, "gameconfig.json")));
        using var log = Log.Capture();
        run.Start();
        Assert.True(run.RunUntilScene(1));
        Assert.True(log.Contains("get gameconfig fail"));
        var c = GameConfigs.channelConfig;
        // With the file gone the channel is empty, the language "cn" and the grant 0, so no coins
        // are given either.
        Assert.Equal(("", "cn", 0, true, true, false, ""), (c.channel, c.language, c.initCoin, c.iap, c.notify, c.allUnlock, c.contact_us));
    }

    [Fact]
    public void Sound_off_pauses_the_listener_at_start_up()
    {
        var data = new SaveFolder();
        using var run = new GameRun(data);
        run.Start();
        // Set after the start but before scene 1, in time for the start-up step that pauses the
        // listener.
        GameData.SetBool("soundOff", true);
        Assert.True(run.RunUntilScene(1));
        Assert.True(AudioListener.pause);
        data.Dispose();
    }

    /// <summary>
    /// Folders a start may meet. Each one reaches the game's first scene within 120 frames (two seconds of game time);
    /// a start that blocks (a FIFO opened, a device hashed for ever) is caught by the thread's bound instead of hanging.
    /// </summary>
    [Theory]
    [InlineData("an empty folder")]
    [InlineData("a save written with another key")]
    [InlineData("game.bin a link to /dev/zero")]
    [InlineData("game.bin a FIFO")]
    [InlineData("system.bin a FIFO")]
    [InlineData("game.bin a 2 GB sparse file")]
    [InlineData("system.bin with a trailing byte")]
    [InlineData("a rename torn between the two files")]
    [InlineData("game.bin that cannot be read")]
    [InlineData("a read-only folder")]
    [InlineData("hub a file in the way")]
    [InlineData("desktop settings with null params")]
    [InlineData("desktop settings with null ads and adPositions")]
    public void Every_start_reaches_the_game(string folder)
    {
        using var data = new SaveFolder();
        // All but two cases begin with two saves, 10 coins and then 20, so that an older save is
        // there to fall back on. The two exceptions start with nothing in the folder.
        if (folder is not ("an empty folder" or "a save written with another key")) Framework.SaveSystemTests.SaveCoins(data, 10, 20);
        // Passed to Prepare, which sets a fault for the cases that need one, and handed to the
        // host below before the game starts.
        var files = new FaultyFiles();
        Prepare(data, folder, files);
        using var run = new GameRun(data);
        SaveFiles.Use(run.Host, files);
        using var log = Log.Capture();

        bool reached = false;
        // Runs on its own thread because a blocking file call cannot be stepped past; the Join
        // bounds it at 60 seconds of real time. The flag is read only after the Join, so its value
        // is settled by then.
        var start = new Thread(() =>
        {
            run.Start();
            reached = run.RunUntilScene(1, maxFrames: 120);
        });
        start.Start();
        Assert.True(start.Join(TimeSpan.FromSeconds(60)), $"the start on {folder} does not end");
        // The game ran on the other thread; the host is made current here again before this thread
        // reads the game's state.
        run.Host.MakeCurrent();
        Assert.True(reached, $"the start on {folder} did not reach the game within 120 frames");
        Assert.Equal("Game", Scenes.Of(run.Host).ActiveScene!.Name);
        Assert.NotNull(LumekGame.App.Game.GameController.Instance);
        // Ads still answer, whatever the settings said.
        Assert.NotNull(run.Sdk.Settings.Ad("any_position"));
        SaveManager.Instance!.WaitForWrites();
        Assert.Equal(Expected(folder), SaveManager.Instance.Game.Coin);
        if (folder.StartsWith("desktop settings", StringComparison.Ordinal))
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(folder.EndsWith("params") ? "\"params\" is null" : "\"adPositions\" is null"));
    }

    /// <summary>
    /// The coins show which save was loaded: 20 is the newest, 10 the one before it when either
    /// file of the newest pair cannot be used, 30 a newer save whose renames were cut short, and 0
    /// a fresh start.
    /// </summary>
    private static int Expected(string folder) => folder switch
    {
        "an empty folder" or "a save written with another key" => 0,
        "game.bin a link to /dev/zero" or "game.bin a FIFO" or "system.bin a FIFO" or "game.bin a 2 GB sparse file"
            or "system.bin with a trailing byte" or "game.bin that cannot be read" => 10,
        "a rename torn between the two files" => 30,
        _ => 20,
    };

    private static void Prepare(SaveFolder data, string folder, FaultyFiles files)
    {
        // Deletes the file first, since a link or FIFO cannot be made under a name already taken.
        void Replace(string name, Action<string> make)
        {
            File.Delete(data.File(name));
            make(data.File(name));
        }
        switch (folder)
        {
            case "a save written with another key":
                // Writes a proper save of 20 coins under another key; the game reads with its own
                // settings, cannot use it and starts at 0.
                var other = data.Start(h => h.SetService(new SaveCipherSettings("0123456789ABCDEF", SaveCipherSettings.DefaultIV)));
                other.Game.Coin = 20;
                other.Save();
                data.Stop();
                break;
            case "game.bin a link to /dev/zero": Replace("game.bin", p => File.CreateSymbolicLink(p, "/dev/zero")); break;
            case "game.bin a FIFO": Replace("game.bin", Framework.SaveSystemTests.MakeFifo); break;
            case "system.bin a FIFO": Replace("system.bin", Framework.SaveSystemTests.MakeFifo); break;
            // Sets the length without writing data, so a file system with sparse files spends
            // almost no space. The long operand matters: 2L << 30 is 2,147,483,648, one above
            // int.MaxValue, while the same shift on an int would turn negative.
            case "game.bin a 2 GB sparse file": Replace("game.bin", p => { using var fs = File.Create(p); fs.SetLength(2L << 30); }); break;
            case "system.bin with a trailing byte": File.AppendAllText(data.File("system.bin"), "x"); break;
            case "a rename torn between the two files":
                var save = data.Start();
                save.Game.Coin = 30;
                // Stops the writer at the "game.bin" step, which leaves system.bin under its
                // temporary name. The expected 30 coins mean that the next start takes up this
                // newer pair instead of going back to 20.
                SaveSystem.SaveStepHook = step => { if (step == "game.bin") throw new IOException("killed"); };
                save.Save();
                save.WaitForWrites();
                data.Stop();
                // Makes sure the torn state really exists; without it the case would test an
                // ordinary folder.
                Assert.True(File.Exists(data.File("system.bin.tmp")));
                break;
            case "game.bin that cannot be read":
                // Only reads of game.bin are denied. The file itself is intact, and the start has
                // to go on with the older save.
                files.Fault = (op, name) => op == "read" && name == "game.bin" ? FaultyFiles.Denied(name) : null;
                break;
            case "a read-only folder":
                files.Fault = FaultyFiles.ReadOnlyFolder;
                // An empty file also takes the name "hub", so no folder of that name can be made
                // there.
                File.WriteAllText(data.File("hub"), "");
                break;
            case "hub a file in the way": File.WriteAllText(data.File("hub"), "not a folder"); break;
            case "desktop settings with null params": File.WriteAllText(data.File("desktop_sdk.json"), """{ "params": null }"""); break;
            case "desktop settings with null ads and adPositions": File.WriteAllText(data.File("desktop_sdk.json"), """{ "ads": null, "adPositions": null, "channel": null }"""); break;
        }
    }
}
