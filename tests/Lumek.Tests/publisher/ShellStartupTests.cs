/*
 * Checks what the shell does from its first configuration read to the running game: choosing the
 * channel's entry, running load callbacks, opening the banner, keeping traces out of the default
 * log, and test mode. Tests of a single rule use SdkHost and call the static members directly.
 * Tests of the whole start use GameRun, which starts the game and steps its host until scene 1.
 * Settings and asset edits are handed over before or at Start, since start-up reads them.
 */
using System.Text.Json;
using Engine;
using Lumek.Tests.Support;
using Vosk;
using Xunit;

namespace Lumek.Tests.Publisher;

public class ShellStartupTests
{
    /// <summary>
    /// The serializer skips public fields by default; without IncludeFields, values held in fields
    /// would silently keep their defaults.
    /// </summary>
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
        // The channel comes from the SDK settings, not from the configuration text. With "xm" and
        // only a "def" entry the pick falls back to def and gives 1 coin; with "XM" alone nothing
        // matches and there is no def, so the built-in default gives 0.
        using var sdk = new SdkHost(s => s.channel = channel);
        var configs = Parse($$"""{"configs":{{entries}}}""");
        using var log = Log.Capture();
        var pick = configs.GetConfigOfChannel();
        Assert.Equal(coins, pick.initCoin);
        // The second call returns the kept pick without choosing again, which is why the log below
        // still holds a single line.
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
        // One line for each read: the fallback is not stored as the pick, so a later load can
        // still set the real one.
        Assert.Equal(2, log.Lines.Count(l => l.Message.StartsWith("@@@@@@@ use default config: {\"channel\":\"\",\"language\":\"cn\"")));
        Assert.NotNull(GameCtrl.InstanceOrNull); // reading it made the controller
    }

    [Fact]
    public void Every_callback_before_the_load_runs_once_in_order_and_a_later_one_runs_inside_the_call()
    {
        using var run = new GameRun();
        run.Start();
        var host = run.Host;
        var calls = new List<string>();
        GameCtrl.inst.LoadGame(() => calls.Add("a"));
        // A null callback is accepted and does not disturb the order of the others.
        GameCtrl.inst.LoadGame(null);
        GameCtrl.inst.LoadGame(() => calls.Add("b"));
        host.StepUntil(() => GameCtrl.isFirstLoaded, 30);
        // A few more frames, so that a callback run a second time would be noticed.
        host.StepFrames(3);
        // Start-up's own callback came first; it and both of ours each ran once.
        Assert.Equal(new[] { "a", "b" }, calls);
        // Once loading is done the callback runs before LoadGame returns, so callers can't rely on
        // it being deferred.
        GameCtrl.inst.LoadGame(() => calls.Add("c"));
        Assert.Equal(new[] { "a", "b", "c" }, calls);
        Assert.True(run.RunUntilScene(1), "start-up's own callback still ran");
    }

    [Fact]
    public void The_banner_opens_five_seconds_after_the_popup_manager_starts_and_once()
    {
        using var run = new GameRun();
        run.Start();
        Assert.True(run.RunUntilScene(1));
        var started = run.Host.Time.UnscaledSeconds;
        // Stops one second short of the delay, when the banner must still be hidden.
        run.Host.StepSeconds(LumekGame.App.Manager.UIManager.BannerDelaySec - 1);
        Assert.False(run.Sdk.Ads.BannerShown);
        Assert.True(run.Host.StepUntil(() => run.Sdk.Ads.BannerShown, 200));
        // The start was read on reaching scene 1, which need not be the very frame the manager
        // began to count, hence the slack on both sides.
        Assert.InRange(run.Host.Time.UnscaledSeconds - started, LumekGame.App.Manager.UIManager.BannerDelaySec - 1, LumekGame.App.Manager.UIManager.BannerDelaySec + 0.5);
        Assert.True(AD.isBannerShowing);
    }

    [Fact]
    public void The_default_log_leaves_out_the_shell_traces_and_a_debug_capture_keeps_their_texts()
    {
        using var run = new GameRun();
        // Two captures listen at once: this one sees what a default log would show, the next one
        // also takes debug lines. Both open before Start because traces are written during
        // start-up.
        using var user = Log.Capture(LogLevel.Info);
        using var all = Log.Capture();
        run.Start();
        Assert.True(run.RunUntilScene(1));
        run.Host.StepFrames(600);
        string[] traces = { "@@@@", "AssemblyCreate", "Instance Name: ", "new Instance()", "get gameconfig text: ", "=======>", "loading streaming asset",
            "当前解锁Cat ：", "当前解锁Multiple ：", "TJCustomEvent: ", "desktop SDK statistics: ", "copyLocalGameFile:", "loadTextResource:" };
        // Collects the offending messages rather than a count, so that a failure prints them.
        var shown = user.Lines.Where(l => traces.Any(t => l.Message.Contains(t, StringComparison.Ordinal))).Select(l => l.Message).ToList();
        Assert.True(shown.Count == 0, string.Join("\n", shown));
        // The other half of the check: a trace that was removed or reworded fails here instead of
        // passing as "not shown".
        foreach (var t in traces)
            Assert.Contains(all.Lines, l => l.Level == LogLevel.Debug && l.Message.Contains(t, StringComparison.Ordinal));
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
        // A second run with its own host, so test mode from the first can't carry over. The
        // configuration's skipAd skips video ads only.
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
        // The default serves only a missing key. A stored 2 is present but is not 1, so it reads
        // as false even with a default of true.
        Assert.False(GameData.GetBool("two", true));
        Assert.True(GameData.GetBool("missing", true));
        GameData.SetBool("flag", true);
        Assert.Equal(1, GameData.GetInt("flag"));
        GameData.Delete("flag");
        Assert.False(GameData.GetBool("flag"));
        GameData.SaveData("rec", new Tesk.SocialUserInfo { nickname = "猫" });
        Assert.Equal("猫", GameData.LoadData<Tesk.SocialUserInfo>("rec").nickname);
        GameData.SetString("bad", "{not json");
        // Text that can't be parsed gives an empty record instead of an exception, so callers get
        // an object either way.
        Assert.Equal("", GameData.LoadData<Tesk.SocialUserInfo>("bad").nickname);
    }

    [Theory]
    [InlineData("en", LumekGame.App.SystemLanguage.English)]
    [InlineData("EN", LumekGame.App.SystemLanguage.ChineseSimplified)]
    [InlineData("cn", LumekGame.App.SystemLanguage.ChineseSimplified)]
    public void The_language_is_english_only_for_exactly_en(string language, LumekGame.App.SystemLanguage expected)
    {
        using var sdk = new SdkHost();
        // Called for its effect, not its result: picking the entry is what sets the language that
        // AppLanguage then reports.
        Parse($$"""{"configs":[{"channel":"def","language":"{{language}}"}]}""").GetConfigOfChannel();
        Assert.Equal(expected, LumekGame.App.AppLanguage.Language);
    }

    [Theory]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 2159, false)]
    public void Tall_screens(int w, int h, bool tall)
    {
        using var host = new HeadlessHost(w, h);
        // The limit is a height of twice the width, inclusive: 2160 / 1080 is exactly 2 and counts
        // as tall, 2159 / 1080 falls just short.
        Assert.Equal(tall, GameCtrl.isTallScreen);
    }
}
