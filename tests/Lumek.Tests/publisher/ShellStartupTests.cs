using System.Text.Json;
using Engine;
using Lumek.Tests.Support;
using Vosk;
using Xunit;

namespace Lumek.Tests.Publisher;

public class ShellStartupTests
{
    private static GameConfigs Parse(string json) => JsonSerializer.Deserialize<GameConfigs>(json, new JsonSerializerOptions { IncludeFields = true })!;

    [Theory]
    [InlineData("xm", """[{"channel":"def","initCoin":1},{"channel":"xm","initCoin":2}]""", 2)]
    [InlineData("xm", """[{"channel":"def","initCoin":1}]""", 1)]
    [InlineData("xm", """[{"channel":"XM","initCoin":2}]""", 0)]       // names match case-sensitively
    [InlineData("xm", """[{"channel":" ","initCoin":5},{"channel":"xm","initCoin":2},{"channel":"xm","initCoin":3}]""", 3)] // the later one wins
    [InlineData("", """[{"channel":"def","initCoin":1},{"channel":"","initCoin":9}]""", 1)] // a blank channel finds no entry
    [InlineData("xm", "[]", 0)]
    public void The_pick_is_the_channel_entry_else_def_else_the_built_in_default(string channel, string entries, int coins)
    {
        using var sdk = new SdkHost(s => s.channel = channel);
        var configs = Parse($$"""{"configs":{{entries}}}""");
        using var log = Log.Capture();
        var pick = configs.GetConfigOfChannel();
        Assert.Equal(coins, pick.initCoin);
        Assert.Same(pick, configs.GetConfigOfChannel());
        Assert.Single(log.Lines, l => l.Message.StartsWith("@@@@@@@ set current config: channel " + channel + " config : {"));
        if (coins == 0) Assert.Same(GameConfigs.BuiltInDefault, pick);
    }

    [Fact]
    public void Before_the_load_the_built_in_default_is_answered_and_logged_each_time()
    {
        using var sdk = new SdkHost();
        using var log = Log.Capture();
        var a = GameConfigs.channelConfig;
        var b = GameConfigs.channelConfig;
        Assert.Same(a, b);
        Assert.Equal(2, log.Lines.Count(l => l.Message.StartsWith("@@@@@@@ use default config: {\"channel\":\"\",\"language\":\"cn\"")));
        Assert.NotNull(GameCtrl.InstanceOrNull); // reading it made the controller
    }

    [Fact]
    public void Only_the_last_callback_before_the_load_runs_once_and_a_later_one_runs_inside_the_call()
    {
        using var run = new GameRun();
        run.Start();
        var host = run.Host;
        int a = 0, b = 0, c = 0;
        GameCtrl.inst.LoadGame(() => a++);
        GameCtrl.inst.LoadGame(() => b++);
        host.StepUntil(() => GameCtrl.isFirstLoaded, 30);
        host.StepFrames(3);
        Assert.Equal((0, 1), (a, b));
        GameCtrl.inst.LoadGame(() => c++);
        Assert.Equal(1, c);
    }

    [Fact]
    public void A_test_project_id_turns_test_mode_on_and_skip_ad_alone_does_not()
    {
        using (var run = new GameRun())
        {
            run.Start(settings: s => s.prjid = "580746");
            Assert.True(run.RunUntilScene(1));
            Assert.True(GameTest.isEnabled);
            Assert.False(AdDebug.InstanceOrNull is { } d && d.IsAlive()); // removed on its first frame
        }
        using (var run = new GameRun(editAssets: a => GameRun.WriteGameConfig(a, """{"configs":[{"channel":"def","skipAd":true}]}""")))
        {
            run.Start();
            Assert.True(run.RunUntilScene(1));
            Assert.True(GameTest.isSkipVideoAd);
            Assert.False(GameTest.isEnabled);
            Assert.False(GameTest.isSkipPlaqueAd);
        }
    }

    [Fact]
    public void Preference_booleans_are_one_or_zero()
    {
        using var sdk = new SdkHost();
        GameData.SetInt("two", 2);
        Assert.False(GameData.GetBool("two", true));
        Assert.True(GameData.GetBool("missing", true));
        GameData.SetBool("flag", true);
        Assert.Equal(1, GameData.GetInt("flag"));
        GameData.Delete("flag");
        Assert.False(GameData.GetBool("flag"));
        GameData.SaveData("rec", new Tesk.SocialUserInfo { nickname = "猫" });
        Assert.Equal("猫", GameData.LoadData<Tesk.SocialUserInfo>("rec").nickname);
        GameData.SetString("bad", "{not json");
        Assert.Equal("", GameData.LoadData<Tesk.SocialUserInfo>("bad").nickname);
    }

    [Theory]
    [InlineData("en", LumekGame.App.SystemLanguage.English)]
    [InlineData("EN", LumekGame.App.SystemLanguage.ChineseSimplified)]
    [InlineData("cn", LumekGame.App.SystemLanguage.ChineseSimplified)]
    public void The_language_is_english_only_for_exactly_en(string language, LumekGame.App.SystemLanguage expected)
    {
        using var sdk = new SdkHost();
        Parse($$"""{"configs":[{"channel":"def","language":"{{language}}"}]}""").GetConfigOfChannel();
        Assert.Equal(expected, LumekGame.App.AppLanguage.Language);
    }

    [Theory]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 2159, false)]
    public void Tall_screens(int w, int h, bool tall)
    {
        using var host = new HeadlessHost(w, h);
        Assert.Equal(tall, GameCtrl.isTallScreen);
    }
}
