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
    private const string GrantConfig = """{ "configs": [ { "channel": "def", "language": "en", "initCoin": 100, "contact_us": "hi" } ] }""";

    [Fact]
    public void A_first_start_reaches_the_game_scene_with_the_shell_lines_and_statistics()
    {
        using var run = new GameRun();
        using var log = Log.Capture();
        run.Start();
        Assert.True(run.RunUntilScene(1));

        Assert.Equal("Game", Scenes.Of(run.Host).ActiveScene!.Name);
        Assert.True(File.Exists(run.Data.File("game.bin")) && File.Exists(run.Data.File("system.bin")));
        Assert.NotNull(SaveManager.Instance);
        Assert.Same(run.Host.PersistentScene, SaveManager.Instance!.Node.Scene);

        Assert.True(log.Contains("@@@@@@@@@@@@@@@@@ onGameConfigLoaded "));
        Assert.True(log.Contains("@@@@@@@@@@@@ ProjectId:100001 GameTest.isEnabled:False"));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("@@@@@@@ set current config: channel def config : {\"channel\":\"def\",\"language\":\"en\","));
        Assert.Equal("en", GameConfigs.channelConfig.language);

        Assert.Contains(run.Sdk.Statistics, s => s.Call == "TJCustomEvent" && s.Id == "app_loading_show");
        var lines = File.ReadAllLines(run.Data.File("statistics.log"));
        Assert.Contains(lines, l => l.Contains("\"id\":\"app_loading_show\""));

        var hub = MiniGameController.inst;
        Assert.Equal(new[] { "fenwa" }, hub.GameInfos.Select(g => g.GameName));
        Assert.Equal(EMiniGameState.Ready, hub.GameInfos[0].State);
        Assert.False(hub.HaveSubGame);
        Assert.False(log.Lines.Any(l => l.Level == LogLevel.Error), string.Join("\n", log.Lines.Where(l => l.Level == LogLevel.Error)));
    }

    [Fact]
    public void The_channel_option_picks_its_entry()
    {
        using var run = new GameRun();
        run.Start(new LumekGame.Core.LaunchOptions { Channel = "cn" });
        Assert.True(run.RunUntilScene(1));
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
        Assert.True(GameData.GetBool("isFirstLoginGame", true));
        writing.Set();
        Assert.True(SaveManager.Instance.WaitForWrites());
        Assert.False(GameData.GetBool("isFirstLoginGame", true));
        Assert.Equal(100, SaveReadBack.Game(run.Data).Coin);

        run.Start();
        Assert.True(run.RunUntilScene(1));
        Assert.Equal(100, SaveManager.Instance!.Game.Coin);
    }

    [Fact]
    public void No_coins_leave_the_preference_alone_so_a_later_channel_still_grants_once()
    {
        var data = new SaveFolder();
        using (var run = new GameRun(data))
        {
            run.Start();
            Assert.True(run.RunUntilScene(1));
            Assert.Equal(0, SaveManager.Instance!.Game.Coin);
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
            files.Fault = (op, _) => op == "write" ? FaultyFiles.DiskFull() : null; // every later save fails
            Assert.True(run.RunUntilScene(1));
            SaveManager.Instance!.WaitForWrites();
            Assert.Contains(log.Lines, l => l.Message.StartsWith("save failed: IOException: No space left on device", StringComparison.Ordinal));
            Assert.Equal(0, SaveManager.Instance!.Game.Coin);
            Assert.True(GameData.GetBool("isFirstLoginGame", true));
        }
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
        Assert.Equal(("", "cn", 0, true, true, false, ""), (c.channel, c.language, c.initCoin, c.iap, c.notify, c.allUnlock, c.contact_us));
    }

    [Fact]
    public void Sound_off_pauses_the_listener_at_start_up()
    {
        var data = new SaveFolder();
        using var run = new GameRun(data);
        run.Start();
        GameData.SetBool("soundOff", true);
        Assert.True(run.RunUntilScene(1));
        Assert.True(AudioListener.pause);
        data.Dispose();
    }
}
