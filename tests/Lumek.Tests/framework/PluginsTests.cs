/*
 * Checks what the static Plugins calls send over the platform bridge of the host. Some tests use
 * the desktop plugins, which keep schedules, calls and started intents for inspection. Others use
 * a recording bridge that answers only what the test has prepared. Each test puts its bridge in
 * place before its first Plugins call.
 */
using Engine;
using Engine.Platform;
using LumekGame.Utility;
using Xunit;

namespace Lumek.Tests.Framework;

public class PluginsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Replaces the host's bridge and returns the new one, so that answers can be chained onto it.
    /// </summary>
    private RecordingPlatformBridge Recording()
    {
        var r = new RecordingPlatformBridge();
        _host.SetService<IPlatformBridge>(r);
        return r;
    }

    [Fact]
    public void Notifications_reach_the_plugin_with_a_one_day_repeat_and_vibration_passes_time_first()
    {
        var plugins = DesktopPlugins.Of(_host);
        Plugins.SendLocalNotification(0, 1, "Lumek", "come back", 1);
        // The final argument 1 becomes a repeat of 1 x 24 x 60 x 60 x 1000 = 86400000 ms. The
        // schedule is keyed by the second argument, the id that the cancel call takes.
        Assert.Equal(new DesktopPlugins.Notification(0, 1, "Lumek", "come back", 86400000), plugins.Scheduled[1]);
        Plugins.CancelLocalNotification(1);
        Assert.Empty(plugins.Scheduled);
        Plugins.Taptic(120, 40L);
        Assert.Equal("utility.Vibration(40, 120)", plugins.Calls[^1]);
    }

    [Theory]
    [InlineData("", "text/plain")]
    [InlineData("https://example.org/a.png", "text/plain")]
    [InlineData("/tmp/share.png", "image/*")]
    public void Twitter_shares_text_alone_for_an_empty_or_web_path(string path, string type)
    {
        // The result is not needed here, but the cast on the next line requires the host's bridge
        // to be the desktop one.
        DesktopPlugins.Of(_host);
        var bridge = (DesktopPlatformBridge)PlatformBridge.Of(_host);
        Plugins.ShareTwitter("look", path);
        var intent = bridge.StartedIntents.Single();
        Assert.Equal(("com.twitter.android", "android.intent.action.SEND", type), (intent.Package, intent.Action, intent.Type));
        Assert.Equal("look", intent.Extras["android.intent.extra.TEXT"]);
        // Only the local file path adds a picture stream; the empty path and the web address go
        // out as text without that key.
        Assert.Equal(type == "image/*", intent.Extras.ContainsKey("android.intent.extra.STREAM"));
    }

    [Fact]
    public void A_failing_twitter_share_is_swallowed_and_a_nav_bar_failure_gives_0()
    {
        // No answer is prepared, so all three calls fail in the bridge: the share hides the
        // failure, the nav bar height turns it into 0, and the density lets the exception through.
        Recording();
        Plugins.ShareTwitter("x", "/tmp/a.png");
        Assert.Equal(0, Plugins.GetNavBarHeight());
        Assert.Throws<PlatformException>(() => Plugins.GetDensity());
    }

    [Fact]
    public void Density_and_screen_scale_are_one_value_and_follow_the_window_by_default()
    {
        var plugins = DesktopPlugins.Of(_host);
        Assert.Equal(Plugins.GetDensity(), Plugins.GetScreenScale());
        // 640 / 360 is about 1.7778. Setting Density on the plugin replaces this value for both
        // getters.
        Assert.Equal(640f / 360f, Plugins.GetDensity(), 4);
        plugins.Density = 2.5f;
        Assert.Equal(2.5f, Plugins.GetScreenScale());
    }

    [Fact]
    public void Calls_reach_their_java_classes_by_name_with_their_arguments_in_order()
    {
        // Each of the five calls needs a prepared answer, for which null is enough.
        var r = Recording()
            .Answer(Plugins.PackageNameUtility, "SavePicture", (object?)null)
            .Answer(Plugins.PackageNameSocial, "ShareText", (object?)null)
            .Answer(Plugins.PackageNameUtility, "ShowReviewPage", (object?)null)
            .Answer(Plugins.PackageNameAlert, "ShowAlert", (object?)null)
            .Answer(Plugins.PackageNamePlusOne, "ShowPlusOneAndReview", (object?)null);
        Plugins.SaveImage("save.png");
        Plugins.ShareText("hi");
        Plugins.ShowReviewPage("12345");
        Plugins.ShowAlert("t", "m", "c", "o", "Receiver", "OnAlert");
        Plugins.ShowReviewAndPlusOne("c", "d", "x", "n");
        var calls = r.Calls.Select(c => c.ToString()).ToList();
        Assert.Equal(5, calls.Count);
        Assert.Contains("com.app.lumekandroidplugins.utility", calls[0]);
        Assert.Contains("SavePicture", calls[0]);
        Assert.Contains("ShowReviewPage", calls[2]);
        // The id given to ShowReviewPage is not passed on to the Java side.
        Assert.DoesNotContain("12345", calls[2]);
        Assert.Contains("com.app.lumekandroidplugins.googlePlusOne", calls[4]);
    }

    [Fact]
    public void A_saved_picture_is_copied_into_the_gallery_folder_only()
    {
        var dir = Directory.CreateTempSubdirectory("lumek-gallery-");
        try
        {
            var plugins = DesktopPlugins.Of(_host);
            // This folder is not created by the test, so saving has to work without that
            // preparation.
            plugins.GalleryFolder = Path.Combine(dir.FullName, "gallery");
            var pic = Path.Combine(dir.FullName, "save.png");
            File.WriteAllBytes(pic, new byte[] { 1, 2, 3 });
            Plugins.SaveImage(pic);
            Assert.True(File.Exists(Path.Combine(plugins.GalleryFolder, "save.png")));
        }
        finally { dir.Delete(true); }
    }
}
