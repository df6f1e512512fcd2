/*
 * Calls the desktop SDK through the managers the game uses and checks what it leaves behind:
 * statistics in memory and on disk, ad answers, focus changes, the quit request and the text
 * panels. Most tests take a ready SdkHost. Those that need their own data folder or several runs
 * pair a SaveFolder with a HeadlessHost and install the simulator themselves, wiring the game
 * before they use the managers. Settings loading and page reading are also tested directly,
 * without going through a manager.
 */
using System.Text.Json;
using Engine;
using Lumek.Tests.Support;
using Tesk;
using Tesk.Desktop;
using Xunit;

namespace Lumek.Tests.Publisher;

public class DesktopSdkSimulatorTests
{
    [Fact]
    public void Statistics_are_json_lines_in_the_data_folder_and_kept_in_memory()
    {
        using var s = new SdkHost();
        var tj = TjManager.Instance!;
        tj.TJCustomEvent("a");
        tj.TJCustomEvent("b", "猫");
        tj.TJCustomEvent("c", new Dictionary<string, string> { ["from"] = "0", ["k"] = "v" });
        tj.StartLevel("L_1");
        tj.FinishLevel("L_1", "3");
        // One record per call, in call order; L_1 stands twice because starting and finishing a
        // level are separate records.
        Assert.Equal(new[] { "a", "b", "c", "L_1", "L_1" }, s.Sdk.Statistics.Select(r => r.Id));
        Assert.Equal(new[] { "from", "k" }, s.Sdk.Statistics[2].Map!.Select(p => p.Key));

        var lines = File.ReadAllLines(s.Folder.File(DesktopSdkSimulator.StatisticsFile));
        Assert.Equal(5, lines.Length);
        using var doc = JsonDocument.Parse(lines[1]);
        Assert.Equal(("TJCustomEvent", "b", "猫"), (doc.RootElement.GetProperty("call").GetString(), doc.RootElement.GetProperty("id").GetString(), doc.RootElement.GetProperty("label").GetString()));
        Assert.Contains("\"map\":{\"from\":\"0\",\"k\":\"v\"}", lines[2]);
        // The pattern spans the whole line, so a call without a label or map must not write those
        // fields at all.
        Assert.Matches("""^\{"time":"[^"]+","frame":\d+,"call":"startLevel","id":"L_1"\}$""", lines[3]);
        // Checked on the raw text, because the JSON parser above would accept an escaped form of
        // the character just as well.
        Assert.Contains("\"label\":\"猫\"", lines[1]);
    }

    [Fact]
    public void A_run_that_keeps_no_statistics_in_memory_still_writes_every_call()
    {
        using var s = new SdkHost();
        // The switch affects only the list in memory; both calls must still reach the file.
        s.Sdk.KeepsStatistics = false;
        TjManager.Instance!.TJCustomEvent("a");
        TjManager.Instance!.StartLevel("L_1");
        Assert.Empty(s.Sdk.Statistics);
        Assert.Equal(2, File.ReadAllLines(s.Folder.File(DesktopSdkSimulator.StatisticsFile)).Length);
    }

    [Fact]
    public void A_statistics_file_that_cannot_be_written_never_reaches_the_game()
    {
        using var s = new SdkHost();
        // A folder at that path makes the write fail. The call must not throw, and its record is
        // still kept in memory.
        Directory.CreateDirectory(s.Folder.File(DesktopSdkSimulator.StatisticsFile)); // a folder where the file would be
        using var log = Log.Capture();
        TjManager.Instance!.TJCustomEvent("x");
        Assert.Single(s.Sdk.Statistics);
        Assert.True(log.Contains("desktop SDK: could not write statistics.log"));
    }

    [Fact]
    public void A_statistics_file_in_the_way_is_tried_again_at_the_next_call_and_a_later_run_appends_after_it()
    {
        // Declared outside both hosts, so the folder outlives the first run and the second finds
        // its file.
        using var folder = new SaveFolder();
        var file = folder.File(DesktopSdkSimulator.StatisticsFile);
        using (var host = folder.Use(new HeadlessHost()))
        {
            DesktopSdkSimulator.Install(host);
            LumekGame.Wiring.GameWiring.Wire(host);
            Directory.CreateDirectory(file);
            using (var log = Log.Capture())
            {
                TjManager.Instance!.TJCustomEvent("lost");
                Assert.True(log.Contains("desktop SDK: could not write statistics.log"));
            }
            // From here writing works again. The lost record is not written later: the file holds
            // just the two level calls, and the ids at the end begin with L_1.
            Directory.Delete(file);
            TjManager.Instance!.StartLevel("L_1");
            TjManager.Instance!.FinishLevel("L_1", "3");
            // Each line is in the file as soon as the call is made, while the run goes on.
            Assert.Equal(2, File.ReadAllLines(file).Length);
        }
        // The first host is disposed by now. The new run must add its line after the two existing
        // ones, not start the file afresh.
        using (var host = folder.Use(new HeadlessHost()))
        {
            DesktopSdkSimulator.Install(host);
            LumekGame.Wiring.GameWiring.Wire(host);
            TjManager.Instance!.StartLevel("L_2");
        }
        var ids = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString());
        Assert.Equal(new[] { "L_1", "L_1", "L_2" }, ids);
    }

    [Fact]
    public void Settings_come_from_the_data_folder_and_the_channel_option_wins()
    {
        using var folder = new SaveFolder();
        // The note inside the JSON is deliberate: a settings file with comments must load.
        File.WriteAllText(folder.File(DesktopSdkSettings.FileName), """{ "channel": "xm", "prjid": "7", /* a note */ "isSupportExit": true }""");
        using var host = folder.Use(new HeadlessHost());
        DesktopSdkSimulator.Install(host);
        Assert.Equal(("xm", "7"), (Vosk.Platform.GetChannel(), Vosk.Platform.GetPrjid()));
        Assert.True(Vosk.Platform.IsSupportExit());

        using var host2 = new HeadlessHost();
        Assert.Equal("cn", DesktopSdkSimulator.Install(host2, channel: "cn").Settings.channel);

        // Broken JSON must not throw; loading falls back to the default channel.
        File.WriteAllText(folder.File(DesktopSdkSettings.FileName), "{ broken");
        Assert.Equal("def", DesktopSdkSettings.Load(folder.Path).channel);
    }

    [Fact]
    public void Without_a_data_copy_the_shipped_settings_give_each_placement_its_time()
    {
        using var folder = new SaveFolder();
        using var host = new HeadlessHost();
        // Must come before the load, which is given only the data folder. That folder has no
        // settings file here, so the values come from these assets.
        host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        var s = DesktopSdkSettings.Load(folder.Path);
        // The names overlap, yet each has its own time: level_win_mfzs gets 4, neither the 1.5 of
        // level_win nor the 3 of pass_mfzs.
        Assert.Equal((1.5f, 3f, 4f), (s.Ad("level_win").seconds, s.Ad("pass_mfzs").seconds, s.Ad("level_win_mfzs").seconds));
        Assert.True(s.Ad("level_win").ready);
        Assert.False(s.isSupportExit);
    }

    [Fact]
    public void Every_opened_ad_is_answered_at_quit()
    {
        // At 600 seconds the ad cannot finish within the five frames, so only the quit can bring
        // the answer, and it must be a failure.
        using var s = new SdkHost(x => x.ads.seconds = 600);
        ADResult? got = null;
        ADManager.Instance!.OpenAd("video", (r, _) => got = r);
        s.Host.StepFrames(5);
        Assert.Null(got);
        s.Host.Quit();
        // The answer is a message; a host that still delivers it hands it over on the next frame.
        s.Host.Tick(1f / 60);
        Assert.Equal(ADResult.Failed, got);
    }

    [Fact]
    public void The_web_view_hands_back_with_a_focus_pair_and_exit_quits_after_the_frame()
    {
        using var s = new SdkHost();
        var focus = new List<bool>();
        // The probe writes into the test's own list, in the order the changes arrive: focus lost,
        // then regained.
        s.Host.CreateNode("probe").AddComponent<FocusProbe>().Seen = focus;
        CoreManager.Instance!.OpenWebGLGame("file:///x/index.html");
        s.Host.StepFrames(3);
        Assert.Equal(new[] { false, true }, focus);

        ToolManager.Instance!.ApplicationExit();
        // The exit call itself must not request the quit yet; the request shows only after further
        // frames.
        Assert.False(s.Host.QuitRequested);
        s.Host.StepFrames(2);
        Assert.True(s.Host.QuitRequested);
    }

    /// <summary>
    /// Fixes the language for a test. Registered as a host service, it decides which section of a
    /// page is shown.
    /// </summary>
    private sealed class Language(bool chinese) : Vosk.IShellTexts
    {
        public bool IsChinese => chinese;
        public string Get(string key, object? arg = null) => "";
    }

    private sealed class FocusProbe : Component
    {
        public List<bool> Seen = new();
        protected override void OnApplicationFocus(bool focused) => Seen.Add(focused);
    }

    [Fact]
    public void The_privacy_policy_and_the_user_agreement_show_our_pages_in_the_players_language()
    {
        using var s = new SdkHost();
        s.Host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        var sheets = DesktopSheets.Of(s.Host);
        s.Host.SetService<Vosk.IShellTexts>(new Language(chinese: false));
        CoreManager.Instance!.OpenPrivacyPolicy();
        Assert.Equal("Privacy policy", sheets.Current!.Title);
        Assert.Contains("save file", sheets.Current.Body);
        // The panel shows plain text, so no tag may be left in the body.
        Assert.DoesNotContain("<", sheets.Current.Body);
        Assert.Equal("Close", sheets.Current.Button);
        CoreManager.Instance!.OpenUserAgreementByWeb();
        Assert.Equal("User agreement", sheets.Current!.Title); // one panel at a time
        Assert.True(sheets.Close());
        Assert.Null(sheets.Current);

        // Takes the place of the English service; the next page opened follows it.
        s.Host.SetService<Vosk.IShellTexts>(new Language(chinese: true));
        CoreManager.Instance!.OpenUserAgreementByWeb();
        Assert.Equal("用户协议", sheets.Current!.Title);
        Assert.Contains("金币", sheets.Current.Body);
    }

    /// <summary>
    /// The rows cover the reading rules. Entities are decoded, and a br splits like a paragraph, so
    /// c and d end up a blank line apart. A line break inside a paragraph, with its indent, becomes
    /// one space. The section is picked by language wherever it stands, and zh-CN counts as Chinese
    /// just as zh does. Without a heading the title is empty, and the contents of style and script
    /// are dropped.
    /// </summary>
    [Theory]
    [InlineData("<h1>T</h1><p>a &amp; b</p><p>c<br>d</p>", false, "T", "a & b\n\nc\n\nd")]
    [InlineData("<h1>Two\nlines</h1>\n<p>one paragraph\n  over two lines</p>\n<p>next</p>", false, "Two lines", "one paragraph over two lines\n\nnext")]
    [InlineData("<section lang=\"en\"><h1>E</h1><p>e</p></section><section lang=\"zh-CN\"><h1>Z</h1><p>z</p></section>", true, "Z", "z")]
    [InlineData("<section lang=\"zh\"><h1>Z</h1><p>z</p></section><section lang=\"en\"><h1>E</h1><p>e</p></section>", false, "E", "e")]
    [InlineData("<section lang=\"en\"><h1>E</h1><p>e</p></section>", true, "E", "e")]          // no Chinese: English
    [InlineData("<head><style>p{}</style></head><p>only <b>text</b></p><script>x()</script>", false, "", "only text")]
    public void A_page_reads_as_its_title_and_paragraphs(string html, bool chinese, string title, string body)
    {
        var page = DesktopPages.Read(html, chinese);
        Assert.Equal((title, body.Replace("\\n", "\n")), page);
    }

    [Fact]
    public void A_page_that_is_not_there_is_logged_and_shows_nothing()
    {
        using var s = new SdkHost();
        // A new empty folder serves as the assets, so the page is surely missing.
        s.Host.Folders.UseAssetsFolder(Directory.CreateTempSubdirectory("lumek-nopages-").FullName);
        using var log = Log.Capture();
        CoreManager.Instance!.OpenPrivacyPolicy();
        // No panel may open for a missing page; the log line is the only trace.
        Assert.Null(DesktopSheets.Of(s.Host).Current);
        Assert.True(log.Contains("desktop SDK: the page pages/privacy.html is not there"));
    }
}
