/*
 * Runs the edge services on a headless host and checks what they send out, publish or write to
 * disk. xUnit makes a new instance of the class for each test case, so a case gets its own host,
 * made current before its body and disposed after it. Add puts a component on the host and steps
 * one frame; the tests then move time by stepping and read the calls that DesktopPlugins recorded.
 * The developer menu test starts whole game runs of its own instead.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Net;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Develop;
using LumekGame.Utility;
using R3;
using Xunit;

namespace Lumek.Tests.Framework;

/// <summary>The services at the edge of the game: sharing, the daily reminder, the network time, the developer menu.</summary>
public class EdgeServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public EdgeServicesTests() => _host.MakeCurrent();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The component is attached before its node is spawned and has had one frame when it is
    /// returned. Whatever it reads on starting, such as the time service's address, must therefore
    /// be set before this call.
    /// </summary>
    private T Add<T>() where T : Component, new()
    {
        var node = new Node(typeof(T).Name);
        var c = node.AddComponent<T>();
        _host.Spawn(node);
        _host.StepFrames(1);
        return c;
    }

    [Fact]
    public void The_reminder_exists_only_while_the_game_is_in_the_background_and_comes_due_once_per_day()
    {
        var plugins = DesktopPlugins.Of(_host);
        var shown = new List<DesktopPlugins.Notification>();
        plugins.Notifier = shown.Add;
        Add<LocalNotificationController>();
        // Starting up clears reminder 1 before one was scheduled, so a reminder left from an
        // earlier session would go too.
        Assert.Equal("localNotification.clearNotification(1)", plugins.Calls.Single());

        _host.SetPaused(true);
        var sent = plugins.Scheduled[1];
        // A time of 0 makes the reminder due at once, and 86400000 ms is one day (24 * 60 * 60 *
        // 1000). The two frames below therefore show it once, and the next would be a day away.
        Assert.Equal((0L, 1, "Lumek", TextData.Get("LocalNotification"), 86400000), (sent.Time, sent.No, sent.Title, sent.Comment, sent.RepeatMs));
        _host.StepFrames(2);
        Assert.Single(shown);

        _host.SetPaused(false);
        Assert.Equal("localNotification.clearNotification(1)", plugins.Calls[^1]);
        Assert.Empty(plugins.Scheduled);
        // Coming back has emptied the schedule, so two more seconds in the foreground add nothing
        // to the one already shown.
        _host.StepSeconds(2);
        Assert.Single(shown);
    }

    [Fact]
    public void A_reminder_with_a_delay_repeats_until_it_is_cleared()
    {
        var plugins = DesktopPlugins.Of(_host);
        var shown = 0;
        plugins.Notifier = _ => shown++;
        var bridge = (DesktopPlatformBridge)PlatformBridge.Of(_host);
        using var n = bridge.New(Plugins.PackageNameNotification, Array.Empty<object?>());
        // The arguments are the delay in seconds, the number, the title, the text and the repeat
        // in milliseconds. The reminder is due at 2 s and again at 5 s: none by 1.9 s, one by 2.1
        // s, two by 5.2 s. Cleared there by its number, it misses its turns at 8 s and 11 s.
        bridge.CallInstance(n, "sendNotification", new object?[] { 2L, 7, "T", "c", 3000 });
        _host.StepSeconds(1.9);
        Assert.Equal(0, shown);
        _host.StepSeconds(0.2);
        Assert.Equal(1, shown);
        _host.StepSeconds(3.1);
        Assert.Equal(2, shown);
        bridge.CallInstance(n, "clearNotification", new object?[] { 7 });
        _host.StepSeconds(7);
        Assert.Equal(2, shown);
    }

    [Fact]
    public void The_share_button_shares_once_per_double_click_and_ends_when_the_player_comes_back()
    {
        var plugins = DesktopPlugins.Of(_host);
        var told = new List<string>();
        plugins.Shared = told.Add;
        var canvas = Ui.CreateCanvas(_host);
        var button = Ui.AddButton(canvas.Node, "Share", "share");
        button.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var share = button.Node.AddComponent<Share>();
        _host.StepFrames(2);

        using var log = Log.Capture(LogLevel.Info);
        var at = button.Rect().ScreenRect.Center;
        _host.Tap(at);
        // No frames are stepped by the test between the taps or before the check, so this one
        // meets the share that the first tap began and must not add a second text.
        _host.Tap(at);
        Assert.Equal(new[] { TextData.Get(Share.TextId) }, plugins.Shares);
        Assert.Equal(plugins.Shares, told);

        _host.StepFrames(4);
        // The share ends here without a change of focus from the test; the log line shows that its
        // completion ran and did not merely lose the flag.
        Assert.False(share.IsOpenShare);
        Assert.Contains(log.Lines, l => l.Message.Contains("OnCompleteShare "));
        Assert.Equal(Utility.GetPath(ShareBase.Path), ShareBase.SharePath);
        Assert.True(Directory.Exists(Utility.GetPath(ShareBase.PathDirectory)));
    }

    [Fact]
    public void A_share_that_never_opened_ends_at_the_next_regained_focus_with_its_callback_once()
    {
        var share = Add<ShareBase>();
        // The replaced bridge only stands in for the platform, so no share screen opens and the
        // share stays open until the focus comes back. It must be in place before Twitter is
        // called.
        _host.SetService<IPlatformBridge>(new RecordingPlatformBridge());
        int done = 0;
        share.Twitter("hi", false, () => done++);
        Assert.True(share.IsOpenShare);
        _host.SetFocus(false);
        _host.SetFocus(true);
        // The second loss and return of focus would raise the count to 2 if the callback were kept
        // after its first run.
        _host.SetFocus(false);
        _host.SetFocus(true);
        Assert.Equal(1, done);
        Assert.False(share.IsOpenShare);
    }

    [Fact]
    public void A_screenshot_leaves_out_the_bottom_band_and_the_share_picture_replaces_it_at_one_path()
    {
        _host.SetScreenSize(1080, 1920);
        // The band depends on the screen size, which is why that is set first: 170 becomes 287 on
        // a screen 1920 high, and 1920 - 287 leaves the 1633 rows expected below.
        Assert.Equal(287, ScreenUtility.ScalingHeight(170));
        var cropped = ShareBase.CropBottom(new Texture2D(1080, 1920), ScreenUtility.ScalingHeight(170));
        Assert.Equal((1080, 1633), (cropped.Width, cropped.Height));

        var share = Add<ShareBase>();
        Sprite? got = null;
        share.CreateScreenShot(s => got = s);
        _host.StepFrames(2);
        Assert.NotNull(got);
        // LoadImage gives the texture the size of the picture it reads, so the 1 x 1 here is only
        // a start and the size checked below is that of the file.
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(ShareBase.SharePath)));
        Assert.Equal((1080, 1633), (shot.Width, shot.Height));

        // The template brings its own camera and an item with a sprite renderer, so the share
        // picture is drawn from these objects and not from the game's screen.
        share._BlueprintCanvasShareRender = Template.FromJson("""
            { "name": "ShareRender", "children": [
              { "name": "Camera", "components": [ { "$type": "Camera", "BackgroundColor": "#3366CC", "ClearFlags": "SolidColor" } ] },
              { "name": "Item", "components": [ "SpriteRenderer" ] } ] }
            """);
        bool made = false;
        share.CreateShareImage(null, () => made = true);
        _host.StepFrames(2);
        Assert.True(made);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(ShareBase.SharePath)));
        // The size tells the two pictures apart: 512 x 512 in the file that held 1080 x 1633
        // proves that it was overwritten. The objects made for the drawing must be gone from the
        // share's node afterwards.
        Assert.Equal((512, 512), (picture.Width, picture.Height));
        Assert.Empty(share.Node.Children);

        share.SavePicture();
        _host.StepFrames(2);
        Assert.True(File.Exists(Utility.GetPath("save.png")));
        Assert.Contains(DesktopPlugins.Of(_host).Calls, c => c.StartsWith("utility.SavePicture(", StringComparison.Ordinal));
    }

    /// <summary>
    /// The "O" format prints seven decimals, and a Z only for a time marked as UTC, so the text
    /// checks the fraction and the kind together. The last row is 20814 whole days of 86400 s plus
    /// a quarter of a second.
    /// </summary>
    [Theory]
    [InlineData(0.0, "1970-01-01T00:00:00.0000000Z")]
    [InlineData(1.5, "1970-01-01T00:00:01.5000000Z")]
    [InlineData(1798329600.25, "2026-12-27T00:00:00.2500000Z")]
    public void Network_seconds_count_from_1970_utc(double st, string expected) =>
        Assert.Equal(expected, GetTimeFromNICT.FromSeconds(st).ToString("O"));

    [Theory]
    [InlineData("")]
    [InlineData("http://time.example/cgi-bin/json")]
    [InlineData("file:///etc/passwd")]
    public void Without_an_https_time_service_no_request_is_made_and_the_device_clock_stands(string url)
    {
        GetTimeFromNICT.Setting.Url = url;
        var time = Add<GetTimeFromNICT>();
        Assert.Equal(GetTimeFromNICT.WWWStatus.Error, time.Current.Status);
        GetTimeFromNICT.DateTime? seen = null;
        using var sub = time.OnStream().Subscribe(d => seen = d);
        // No time reaches a subscriber, yet Now still answers, from the device clock; the five
        // seconds below leave room for reading the two clocks one after the other.
        Assert.Null(seen);
        Assert.InRange((time.Now - DateTime.UtcNow).Duration().TotalSeconds, 0, 5);
    }

    [Fact]
    public void Offline_the_time_request_fails_at_once()
    {
        WebClient.Of(_host).ReachabilityOverride = NetworkReachability.NotReachable;
        // The address is a well-formed https one, so the unreachable network alone causes the
        // error, and it is there after the single frame that Add steps.
        GetTimeFromNICT.Setting.Url = "https://time.example/cgi-bin/json";
        var time = Add<GetTimeFromNICT>();
        Assert.Equal(GetTimeFromNICT.WWWStatus.Error, time.Current.Status);
    }

    [Fact]
    public void A_read_answer_is_published_and_moves_on_with_real_time_and_a_bad_one_changes_nothing()
    {
        var time = Add<GetTimeFromNICT>();
        var seen = new List<GetTimeFromNICT.DateTime?>();
        using var sub = time.OnStream().Subscribe(seen.Add);
        time.Read("""{"id":"ntp-a1.nict.go.jp","it":0.0,"st":1798329600.0,"leap":37,"next":1483228800,"step":1}""");
        // The last entry is taken because the stream may already have given a value on
        // subscribing, before the answer was read.
        Assert.Equal(new DateTime(2026, 12, 27, 0, 0, 0, DateTimeKind.Utc), seen[^1]!.NowDate);
        _host.StepSeconds(2);
        Assert.InRange((time.Now - seen[^1]!.NowDate).TotalSeconds, 1.9, 2.1);
        // The count is compared and not the last time, so publishing the same time again would
        // fail too. The first bad answer is not JSON; the second is, but its "st" is a text.
        int count = seen.Count;
        time.Read("<html>not json</html>");
        time.Read("""{"st":"soon"}""");
        Assert.Equal(count, seen.Count);
    }

    /// <summary>
    /// The limit is exclusive: with a max of 2 the values go 0, 1, 0. A max of 0 sets no limit, so
    /// 5 steps to 6, and a max of -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(1, 2, 0)]
    [InlineData(2, 3, 0)]
    [InlineData(5, 0, 6)]
    [InlineData(5, -1, 0)]
    public void A_developer_switch_steps_to_its_next_value(int value, int max, int next) =>
        Assert.Equal(next, DevelopSystem.Next(value, max));

    [Fact]
    public void The_developer_menu_exists_only_with_its_option_and_only_its_coin_switch_touches_the_save()
    {
        // Instance is reached through the type and not through a run, so the run without the
        // option is closed in its own block before the other one starts.
        using (var plain = new GameRun())
        {
            plain.Start();
            plain.Host.StepFrames(3);
            Assert.Null(DevelopSystem.Instance);
            Assert.Null(plain.Host.FindAll<DevelopSystem>(includeInactive: true).FirstOrDefault());
        }

        using var run = new GameRun();
        var options = new LaunchOptions();
        options.Dev[DevelopSystem.DevKey] = "1";
        run.Start(options);
        run.Host.StepUntil(() => SaveManager.Instance is not null && DevelopSystem.Instance is not null, 300);
        run.Host.StepFrames(2);
        var menu = DevelopSystem.Instance!;
        int coins = SaveManager.Instance!.Game.Coin;
        // The coin switch works as a push button: setting it to 1 pays 10000 coins at once, and it
        // reads 0 again straight after.
        DevelopSystem.SetValue(DevelopSystem.ContentId.Coin, 1);
        Assert.Equal(coins + 10000, SaveManager.Instance.Game.Coin);
        Assert.Equal(0, DevelopSystem.GetValue(DevelopSystem.ContentId.Coin));

        menu.Toggle();
        Assert.True(menu.IsMenuOpen);
        // An open menu stops the game through the time scale, and closing it must bring the scale
        // back to 1.
        Assert.Equal(0f, run.Host.Time.TimeScale);
        menu.Toggle();
        Assert.Equal(1f, run.Host.Time.TimeScale);
    }
}
