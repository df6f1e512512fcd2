/*
 * Checks the statistics events that the hub sends through the desktop SDK, which records each call
 * so that a test can read it back. The events depend on state kept between calls: the games chosen
 * before, how far the app-show sequence has come and the time stamps of the last opened game. The
 * order of calls in each test is therefore part of what it checks.
 */
using Engine;
using Xunit;
using HubTJ = H5.TJ;

namespace Lumek.Tests.Hub;

/// <summary>The hub's statistics events and the "is_new" preference.</summary>
public class HubStatisticsTests
{
    /// <summary>
    /// Turns each custom event into one line such as "Home_gameopen game_id=bubble,is_new=1", in
    /// sending order. Other SDK calls, such as setCommonParameter, are left out.
    /// </summary>
    private static List<string> Sent(HubRig rig) =>
        rig.Sdk.Statistics.Where(r => r.Call == "TJCustomEvent").Select(r => r.Id + (r.Map is null ? "" : " " + string.Join(",", r.Map.Select(kv => kv.Key + "=" + kv.Value)))).ToList();

    [Fact]
    public void Home_gameopen_says_is_new_1_for_the_first_choice_and_0_afterwards_also_in_later_runs()
    {
        using var rig = new HubRig();
        HubTJ.Home_gameopen("bubble");
        HubTJ.Home_gameopen("bubble");
        HubTJ.Home_gameopen("stars");
        // An empty or null name sends nothing, so five calls leave three events.
        HubTJ.Home_gameopen("");
        HubTJ.Home_gameopen(null);
        Assert.Equal(new[] { "Home_gameopen game_id=bubble,is_new=1", "Home_gameopen game_id=bubble,is_new=0", "Home_gameopen game_id=stars,is_new=1" }, Sent(rig));

        // The restart begins a new record of events, but the preference is kept on disk, so
        // "bubble" is still not new.
        rig.Restart();
        HubTJ.Home_gameopen("bubble");
        Assert.Equal(new[] { "Home_gameopen game_id=bubble,is_new=0" }, Sent(rig));
        // The statistics log of the desktop SDK holds them too.
        var lines = File.ReadAllLines(rig.Folder.File("statistics.log"));
        Assert.Contains(lines, l => l.Contains("Home_gameopen") && l.Contains("\"is_new\"") && l.Contains("\"bubble\""));
    }

    [Fact]
    public void App_home_show_waits_for_app_loading_show_and_each_goes_out_once()
    {
        using var rig = new HubRig();
        // Before the loading event this call sends nothing and leaves the status at None.
        HubTJ.AppHomeShow();
        Assert.Equal(HubTJ.AppShowStatus.None, HubTJ.appShowStat);
        HubTJ.AppLoadingShow();
        HubTJ.AppLoadingShow();
        HubTJ.AppHomeShow();
        HubTJ.AppHomeShow();
        HubTJ.Home_pageloaded();
        Assert.Equal(new[] { "app_loading_show", "app_home_show", "Home_pageloaded" }, Sent(rig));
        Assert.Equal(HubTJ.AppShowStatus.HomeShow, HubTJ.appShowStat);
    }

    [Fact]
    public void Opening_and_leaving_a_game_stamp_the_times_and_the_common_game_id()
    {
        using var rig = new HubRig(m =>
        {
            File.WriteAllText(Path.Combine(m, "mini_games_config.json"),
                """{"games":[{"name":"fenwa","ver":"1","zip":"","image":"fenwa.png"},{"name":"bubble","ver":"1","zip":"bubble.zip","image":"fenwa.png"}]}""");
            File.WriteAllBytes(Path.Combine(m, "bubble.zip"), HubKit.GamePack("bubble"));
        });
        // Long frames put a clear gap between opening and leaving, so the two time stamps cannot
        // coincide.
        rig.Host.FrameSeconds = 0.5f;
        rig.Init();
        var bubble = rig.Game("bubble");
        Assert.True(rig.StepUntil(() => bubble.State == H5.EMiniGameState.Ready));
        rig.Hub.PlayMiniGame(bubble, null);
        // Read before another frame is stepped, so the clock still stands where PlayMiniGame
        // stamped it.
        var opened = rig.Host.Time.RealtimeSinceStartup;
        Assert.Equal((float)opened, HubTJ.LoadStartTime, 3);
        Assert.True(rig.StepUntil(() => rig.Hub.CurrOpenedGame is null, maxFrames: 10));
        Assert.True(HubTJ.StartTime > HubTJ.LoadStartTime);
        var common = rig.Sdk.Statistics.Where(r => r.Call == "setCommonParameter").Select(r => r.Id).ToList();
        // One call on opening sets the game's id and one on leaving replaces it with a value that
        // no longer names the game.
        Assert.Equal(2, common.Count);
        Assert.Contains("bubble", common[0]);
        Assert.DoesNotContain("bubble", common[1]);
    }
}
