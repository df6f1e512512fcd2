/*
 * Checks which statistics records reach the simulated SDK when the game reports through the TJ and
 * GameTJ facades. Each test makes its calls, turns the recorded list into text with Sent and
 * compares it in order, without stepping frames, as records are made inside the call. The facades
 * keep state between calls, namely the current level name and the app-show status, so the order of
 * calls decides what is sent.
 */
using Engine;
using Lumek.Tests.Support;
using Tesk;
using Vosk;
using Xunit;

namespace Lumek.Tests.Publisher;

public class StatisticsTests
{
    /// <summary>
    /// Writes the call and id, then the label if it is not null, then the map in braces. An empty
    /// label still adds its space, which is why failLevel and finishLevel lines end in one; a null
    /// label adds nothing.
    /// </summary>
    private static IEnumerable<string> Sent(SdkHost s) => s.Sdk.Statistics.Select(r =>
        $"{r.Call} {r.Id}" + (r.Label is { } l ? " " + l : "") + (r.Map is { } m ? " {" + string.Join(",", m.Select(p => p.Key + ":" + p.Value)) + "}" : ""));

    [Theory]
    [InlineData(12, TJ.LevelTypes.Cat, "C_12")]
    [InlineData(3, TJ.LevelTypes.Special, "S_3")]
    [InlineData(1, TJ.LevelTypes.Normal, "L_1")]
    [InlineData(7, (TJ.LevelTypes)9, "L_7")]
    public void Level_names_carry_the_type_prefix_and_fail_and_finish_report_the_last_start(int id, TJ.LevelTypes type, string name)
    {
        // A type outside the named ones gets the same "L_" prefix as Normal, so 7 with type 9
        // becomes "L_7".
        using var s = new SdkHost();
        using var log = Log.Capture();
        TJ.Level_Enter(id, type);
        // Fail and finish take no level: they use the name stored by Level_Enter. Failing does not
        // clear it, so a second fail and a finish still report the same level.
        TJ.Level_Fail();
        TJ.Level_Fail();
        TJ.Level_Succ();
        Assert.Equal((name, name), (TJ.currLevelName, GameTJ.currLevelName));
        Assert.Equal(new[] { "startLevel " + name, "failLevel " + name + " ", "failLevel " + name + " ", "finishLevel " + name + " " }, Sent(s));
        Assert.True(log.Contains("=======> Level_Enter " + name));
        Assert.True(log.Contains("=======> Level_Fail " + name));
        Assert.True(log.Contains("=======> Level_Succ " + name));
    }

    [Fact]
    public void Versus_level_play_events_and_map_rules()
    {
        using var s = new SdkHost();
        using var log = Log.Capture();
        // The three calls share one event name and differ in "from": 0 on entering, 1 on success,
        // -1 on failure.
        TJ.Level_Enter_Play();
        TJ.Level_Succ_Play();
        TJ.Level_Fail_Play();
        GameTJ.CustomEvent("kv", "a", "1", new[] { "b", "2", "a", "3", "c" }); // a later equal key overwrites, odd last ignored
        // A null value is sent as an empty one, but a blank key drops the whole event and logs it.
        // An empty map is dropped without a log line, while a blank label only loses the label.
        GameTJ.CustomEvent("missing", new Dictionary<string, string?> { ["k"] = null });
        GameTJ.CustomEvent("blank", new Dictionary<string, string?> { [" "] = "x" });
        GameTJ.CustomEvent("empty", new Dictionary<string, string?>());
        GameTJ.CustomEvent("label", "  ");
        Assert.Equal(new[]
        {
            "TJCustomEvent level_play {from:0}", "TJCustomEvent level_play {from:1}", "TJCustomEvent level_play {from:-1}",
            "TJCustomEvent kv {a:3,b:2}", "TJCustomEvent missing {k:}", "TJCustomEvent label",
        }, Sent(s));
        Assert.True(log.Contains("=======> CustomEvent missing - k:"));
        Assert.True(log.Contains("=======> [Invliad] CustomEvent blank -  :x"));
        Assert.False(log.Contains("CustomEvent empty"));
    }

    [Fact]
    public void A_failed_video_reports_its_finish_twice_in_two_shapes()
    {
        using var s = new SdkHost(x => x.ads.result = "failed");
        TJ.AppLoadingShow();
        // Clears what the loading event recorded, so that only the video's records are compared.
        s.Sdk.Statistics.Clear();
        GameTJ.VideoAD_Fail("pass_mfzs");
        // The same id goes out once as the label of onVideoFinish and once as a map value under
        // ad_video_cp1.
        Assert.Equal(new[] { "TJCustomEvent onVideoFinish pass_mfzs", "TJCustomEvent ad_video_cp1 {onVideoFinish:pass_mfzs}" }, Sent(s));
    }

    [Fact]
    public void The_app_show_events_go_out_once_and_in_order()
    {
        using var s = new SdkHost();
        TJ.AppHomeShow();
        // Reporting home before loading is ignored and leaves the status at None, so that home
        // event is lost, not kept for later.
        Assert.Equal(H5.TJ.AppShowStatus.None, H5.TJ.appShowStat);
        TJ.AppLoadingShow();
        TJ.AppLoadingShow();
        TJ.AppHomeShow();
        TJ.AppHomeShow();
        Assert.Equal(new[] { "TJCustomEvent app_loading_show", "TJCustomEvent app_home_show" }, Sent(s));
        Assert.Equal(H5.TJ.AppShowStatus.HomeShow, H5.TJ.appShowStat);
    }

    [Fact]
    public void Without_a_platform_implementation_statistics_only_log_and_never_throw()
    {
        using var s = new SdkHost();
        // With no implementation the manager writes the call to the log and records nothing.
        TjManager.Instance!.mInterface = null;
        using var log = Log.Capture();
        TJ.Level_Enter(4, TJ.LevelTypes.Normal);
        GameTJ.CustomEvent("x", "y");
        Assert.Empty(s.Sdk.Statistics);
        Assert.True(log.Contains("TjManager (no implementation): StartLevel L_4"));

        // After quit the manager is gone; the facades still only log.
        EngineObject.Destroy(TjManager.Instance.Node);
        s.Host.StepFrames(1);
        Assert.Null(TjManager.Instance);
        TJ.Level_Succ();
        GameTJ.VideoAD_Success("gift_mfzs");
        // The level is still L_4 although the manager is gone, because the name lives in the
        // facade and not in the manager.
        Assert.True(log.Contains("=======> Level_Succ L_4"));
    }
}
