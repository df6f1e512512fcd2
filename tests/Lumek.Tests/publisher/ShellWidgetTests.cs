/*
 * Checks the shell's small helpers and widgets: weighted random picks, the version check, two
 * channel buttons, the Wechat login, token masking in logged addresses and the network clock. Most
 * tests prepare a simulator setting, call a static member and read its state back. Button tests
 * add the component to a canvas button and step a frame before looking at it. The stored login is
 * followed through three hosts that share one save folder, and the clock gets a canned web answer.
 */
using System.Net;
using WebClient = Engine.Net.WebClient;
using Engine;
using Engine.Net;
using Engine.UI;
using Lumek.Tests.Support;
using Vosk;
using Xunit;

namespace Lumek.Tests.Publisher;

public class ShellWidgetTests
{
    /// <summary>
    /// With weights 1 and 1 the running sums are 1 and 2. For r = 0 the first sum above it is 1,
    /// giving 7; for r = 1 it is 2, giving 8; for r = 2 no sum is above, and the result is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 8)]
    [InlineData(2, 0)]
    public void Weighted_picks_take_the_first_running_sum_above_r(int r, int expected) =>
        Assert.Equal(expected, Kadro.MathUtil.PickByWeight(new[] { 7, 8 }, new[] { 1, 1 }, r));

    [Fact]
    public void A_value_of_weight_0_is_never_picked_and_random_ints_include_both_ends()
    {
        using var host = new HeadlessHost();
        // A fixed seed makes the 200 draws the same on each run, so the set of seen values can't
        // fail by chance.
        host.Random.Seed(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            // The running sums are 2, 2 and 3. A weight of 0 repeats the sum before it, so 9 can
            // never be the first one above r.
            Assert.NotEqual(9, Kadro.MathUtil.randomArrayByValue(new[] { 7, 9, 8 }, new[] { 2, 0, 1 }));
            seen.Add(Kadro.MathUtil.GetRandomInt(1, 3));
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen.Order());
        var list = new List<int> { 4, 5 };
        // Puts 6 in the place of a random element and returns the one taken out, so the list keeps
        // its length.
        var taken = Kadro.MathUtil.randomExchange(list, 6);
        Assert.Equal(2, list.Count);
        Assert.Contains(6, list);
        Assert.DoesNotContain(taken, list);
    }

    /// <summary>
    /// Flag 1 forces the update, 2 offers it and 0 means there is none. Empty tips are replaced by
    /// the default description, and tips that come with flag 0 are dropped.
    /// </summary>
    [Theory]
    [InlineData("1", "", true, VersionUpdate.DefVersionDesc)]
    [InlineData("2", "fixes", false, "fixes")]
    [InlineData("0", "x", false, "")]
    public void The_version_check_reads_the_sdk_record(string flag, string tips, bool force, string desc)
    {
        using var s = new SdkHost(x => x.updateInfo = $$"""{"flag":"{{flag}}","version":"2.0","downurl":"https://example.invalid/a.apk","tips":"{{tips}}"}""");
        int called = 0;
        VersionUpdate.onVersionChecked += () => called++;
        VersionUpdate.CheckVersionUpdate();
        // No frame has been stepped, so the event is raised inside the check itself.
        Assert.Equal(1, called);
        Assert.Equal(flag != "0", VersionUpdate.haveNewVersion);
        Assert.Equal((force, desc, "1.0.0"), (VersionUpdate.forceUpdate, VersionUpdate.newVersionDesc, VersionUpdate.currVersion));
        Assert.False(VersionUpdate.isChecking);
    }

    [Fact]
    public void Ten_quick_taps_reach_the_marketing_switch_and_a_pause_restarts_the_count()
    {
        using var s = new SdkHost();
        // No configuration is loaded here, so the built-in default is what the button reads; it is
        // set before the component is added.
        GameConfigs.BuiltInDefault.yx_tap = 10;
        var button = Ui.AddButton(Ui.CreateCanvas(s.Host).Node, "Yx");
        var yx = button.Node.AddComponent<BtnYingXiao>();
        s.Host.StepFrames(1);
        Assert.Equal(10, yx.RequiredTapCount);
        Assert.True(button.Node.ActiveSelf);
        using var log = Log.Capture();
        // The loop ends with a step of 0.4 s and the next line adds 0.3 s. That pause is too long,
        // so the fourth tap counts as 1 and not as 4.
        for (int i = 0; i < 3; i++) { yx.Tap(); s.Host.StepSeconds(0.4); }
        s.Host.StepSeconds(0.3); // 0.7 s since the last tap
        yx.Tap();
        Assert.Equal(1, yx.TapCount);
        // Nine more taps, 0.4 s apart, bring the count from 1 to 10. That logs the message and
        // sets the count back to 0.
        for (int i = 0; i < 9; i++) { s.Host.StepSeconds(0.4); yx.Tap(); }
        Assert.Single(log.Lines, l => l.Message == "连续点击10次，需要打开营销模块");
        Assert.Equal(0, yx.TapCount);
        Assert.False(log.Contains("Android调用营销模块")); // the desktop is no Android device
    }

    [Fact]
    public void Channel_buttons_hide_without_their_setting()
    {
        using var s = new SdkHost(x => x.auditSwitch = true);
        // A required count of 0 hides the first button. The second one hides although oppoHutui is
        // on, so that setting alone is not enough to show it.
        GameConfigs.BuiltInDefault.yx_tap = 0;
        GameConfigs.BuiltInDefault.oppoHutui = true;
        var canvas = Ui.CreateCanvas(s.Host).Node;
        var yx = Ui.AddButton(canvas, "Yx");
        yx.Node.AddComponent<BtnYingXiao>();
        var oppoButton = Ui.AddButton(canvas, "Oppo");
        using var log = Log.Capture();
        oppoButton.Node.AddComponent<MyHutuiOppo>();
        s.Host.StepFrames(1);
        Assert.False(yx.Node.ActiveSelf);
        Assert.False(oppoButton.Node.ActiveSelf);
        Assert.True(log.Contains("MyHutuiOppo  SetVisible False"));
    }

    [Fact]
    public void A_login_test_stores_the_token_encrypted_never_logs_it_and_reads_it_back()
    {
        using var folder = new SaveFolder();
        // Each host on the same folder acts as one run of the game, so the later ones see only
        // what was saved.
        using (var host = folder.Use(new HeadlessHost()))
        {
            Tesk.Desktop.DesktopSdkSimulator.Install(host);
            GameTest.isEnabled = true;
            using var log = Log.Capture();
            int done = 0;
            Wechat.Login_Test(() => done++);
            Assert.Equal(1, done);
            Assert.True(Wechat.isLogined);
            Assert.Equal("我的昵称", Wechat.UserInfo!.nickname);
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("test-token-0001"));
            Assert.DoesNotContain("test-token-0001", Wechat.strUserInfo);
            Assert.DoesNotContain("test-token-0001", Wechat.UserInfo.ToString());
            // Looks on disk while the host is still open, picking the one save file that holds the
            // login record by its key.
            Assert.DoesNotContain("test-token-0001", File.ReadAllText(Directory.GetFiles(folder.Path, "*.json", SearchOption.AllDirectories).Single(f => File.ReadAllText(f).Contains("wechat_userinfo"))));
        }
        using (var host = folder.Use(new HeadlessHost()))
        {
            Assert.Equal("test-token-0001", Wechat.UserInfo!.accesstoken); // read back in a later run
            // A record stored before encryption is still read.
            GameData.SetString(Wechat.PrefKey, """{"openid":"o","accesstoken":"plain","nickname":"n","headimgUrl":""}""");
        }
        using (var host = folder.Use(new HeadlessHost()))
        {
            // Written as plain text in the run before, the way an older save would be met.
            Assert.Equal("plain", Wechat.UserInfo!.accesstoken);
        }
    }

    [Fact]
    public void A_refused_login_finishes_once_without_a_user()
    {
        using var s = new SdkHost();
        int done = 0;
        Wechat.Login(() => done++);
        s.Host.StepFrames(3);
        // The callback runs on refusal too, so waiting code must look at isLogined and not take
        // the callback for success.
        Assert.Equal(1, done);
        Assert.False(Wechat.isLogined);
        Assert.Null(Wechat.UserInfo);
    }

    /// <summary>
    /// The value is masked up to the next "&amp;" or "#", and the parameter name is matched in any
    /// case, so "Token=z#f" becomes "Token=***#f". The rest of the address is kept for the log.
    /// </summary>
    [Theory]
    [InlineData("https://h/x?access_token=abc&size=1", "https://h/x?access_token=***&size=1")]
    [InlineData("https://h/x?a=1&Token=z#f", "https://h/x?a=1&Token=***#f")]
    [InlineData("https://h/img.png", "https://h/img.png")]
    public void Logged_addresses_hide_tokens(string url, string logged) => Assert.Equal(logged, LogRedact.Url(url));

    /// <summary>
    /// Answers in place of a server. A null date leaves the header out, and the text is added
    /// without validation so that a malformed one could be tried as well. The counter is
    /// interlocked because requests may come from other threads.
    /// </summary>
    private sealed class DateHandler(string? date, HttpStatusCode code = HttpStatusCode.OK) : HttpMessageHandler
    {
        public int Calls;
        protected override System.Threading.Tasks.Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Calls);
            var r = new HttpResponseMessage(code) { Content = new StringContent("ok") };
            if (date is not null) r.Headers.TryAddWithoutValidation("Date", date);
            return System.Threading.Tasks.Task.FromResult(r);
        }
    }

    [Fact]
    public void The_network_clock_takes_the_first_good_date_header()
    {
        using var s = new SdkHost();
        var handler = new DateHandler("Tue, 15 Nov 1994 08:12:31 GMT");
        var client = new WebClient(s.Host, handler) { ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork };
        // Installed before the first request, so that the clock goes through this handler. The
        // reachability override keeps the machine's own network state out of the test.
        s.Host.SetService(client);
        Assert.False(GameCtrl.TryGetTimeNow(out _));
        GameCtrl.TimeServerHost = "config.example.invalid";
        Assert.Equal(new[] { "https://config.example.invalid/getTime" }, GameCtrl.dateUrls);
        GameCtrl.GetDateTimeFromNet();
        // Asking again while the first request is under way sends no second one; the call count at
        // the end proves it.
        GameCtrl.GetDateTimeFromNet();
        Assert.True(RunUntilDetected(client, s.Host));
        Assert.True(GameCtrl.TryGetTimeNow(out var now));
        // The header is in GMT while the clock answers in local time, so the expected value is
        // converted.
        var expected = new DateTimeOffset(1994, 11, 15, 8, 12, 31, TimeSpan.Zero).LocalDateTime;
        // The clock runs on from the header's time, so it may be a little ahead but never behind.
        Assert.InRange((now - expected).TotalSeconds, 0, 30);
        Assert.Equal(expected.Date, GameCtrl.GetTimeToday());
        Assert.Equal(1, handler.Calls);
    }

    private static bool RunUntilDetected(WebClient client, HeadlessHost host)
    {
        // Each round steps a frame, then waits for the client's background work, whose result a
        // later frame picks up. The bound of 30 makes a lost answer fail the test instead of
        // hanging it.
        for (int i = 0; i < 30 && !GameCtrl.hasDetectDateTime; i++)
        {
            host.StepFrames(1);
            client.WaitForWork(TimeSpan.FromSeconds(5));
        }
        return GameCtrl.hasDetectDateTime;
    }
}
