/*
 * Attaches a DesktopAdLayerView to a headless SDK host, opens ads through AD and toasts through
 * Platform, and checks the texts, order and opacity the view reports. The view is read only after
 * frames have been stepped since the last call.
 */
using Lumek.Tests.Support;
using Tesk.Desktop;
using Vosk;
using Xunit;

namespace Lumek.Tests.Publisher;

/// <summary>What a player sees of the simulated ads and toasts in the window.</summary>
public class DesktopAdLayerTests
{
    /// <summary>
    /// Opens the video before the interstitial, so the interstitial lies on top. Five seconds per
    /// ad outlast the three frames stepped here, so nothing ends by itself. The caller must dispose
    /// the returned host.
    /// </summary>
    private static (SdkHost Sdk, DesktopAdLayerView View) Shown(bool names)
    {
        var s = new SdkHost(x => x.ads.seconds = 5);
        s.Sdk.Ads.ShowsPlacementNames = names;
        var view = DesktopAdLayerView.Attach(s.Host, s.Sdk.Ads);
        AD.OpenVideo("level_win_mfzs", null);
        AD.OpenPlaque("restart_game", null);
        AD.OpenBanner();
        AD.OpenLoadMsg(0.2f);
        s.Host.StepFrames(3);
        return (s, view);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_panels_and_boxes_name_their_placement_only_with_the_developer_setting(bool names)
    {
        var (s, view) = Shown(names);
        using var _ = s;
        Assert.True(view.PanelShown);
        var texts = view.ShownTexts.ToList();
        Assert.Contains("Ad", texts);                       // the interstitial on top
        Assert.Contains(texts, t => t.Contains("Close", StringComparison.Ordinal));
        Assert.Contains(view.CountdownText, texts);
        // Comparing with the flag covers both rows: the name must be there with true and absent
        // with false.
        Assert.Equal(names, texts.Any(t => t.Contains("restart_game", StringComparison.Ordinal)));
        Assert.Equal(names, texts.Any(t => t.Contains("load_msg", StringComparison.Ordinal)));
        Assert.Equal(names, texts.Any(t => t.Contains("banner", StringComparison.Ordinal)));
        Assert.DoesNotContain(texts, t => t.Contains("mfzs", StringComparison.Ordinal)); // the video lies below, unseen

        // Closing the interstitial shows the video under it.
        s.Sdk.Ads.CloseTop();
        s.Host.StepFrames(1);
        texts = view.ShownTexts.ToList();
        Assert.Contains("Video", texts);
        Assert.Equal(names, texts.Any(t => t.Contains("level_win_mfzs", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_toast_shows_at_once_fades_at_its_end_and_goes_and_the_newest_is_listed_first()
    {
        using var s = new SdkHost();
        var view = DesktopAdLayerView.Attach(s.Host, s.Sdk.Ads);
        Platform.ShowToast("first");
        s.Host.StepFrames(1);
        Assert.Equal(new[] { ("first", 0.85f) }, view.ShownToasts);

        // The first toast is about 1 s old when the second appears, 2.25 s when it is seen fading
        // below 0.85, and gone by 2.75 s. The second is then about 1.75 s old and still listed;
        // another 1.5 s removes it too.
        s.Host.StepSeconds(1);
        Platform.ShowToast("second");
        s.Host.StepFrames(1);
        Assert.Equal(new[] { "second", "first" }, view.ShownToasts.Select(t => t.Text));

        // The first is in its last half second: fading, still shown.
        s.Host.StepSeconds(1.25);
        var first = view.ShownToasts.Single(t => t.Text == "first");
        Assert.InRange(first.Alpha, 0.01f, 0.84f);
        s.Host.StepSeconds(0.5);
        Assert.Equal(new[] { "second" }, view.ShownToasts.Select(t => t.Text));
        s.Host.StepSeconds(1.5);
        Assert.Empty(view.ShownToasts);

        // A burst keeps only the newest few on screen.
        for (int i = 0; i < DesktopAdLayerView.MaxToasts + 2; i++) Platform.ShowToast("burst " + i);
        s.Host.StepFrames(1);
        Assert.Equal(Enumerable.Range(2, DesktopAdLayerView.MaxToasts).Reverse().Select(i => "burst " + i), view.ShownToasts.Select(t => t.Text));
    }
}
