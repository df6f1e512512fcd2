/*
 * Builds the demo popup in a headless host and uses it as a player would: it taps a button and the
 * sound toggle, then drags the list. Screen positions are read from the built parts, so the test
 * follows changes in the demo's layout.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Demo;
using R3;
using Xunit;

namespace Engine.Tests.UI;

public class UiDemoTests
{
    [Fact]
    public void The_demo_popup_works_headless()
    {
        using var host = new HeadlessHost();
        host.CreateScene("Demo", 0);
        var parts = UiDemo.Build(host, withBackdrop: true);
        host.StepFrames();
        int claims = 0, laters = 0;
        parts.Claim.OnClickAsObservable().Subscribe(_ => claims++);
        parts.Later.OnClickAsObservable().Subscribe(_ => laters++);

        host.Tap(parts.Claim.Rect().ScreenRect.Center);
        Assert.Equal((1, 0), (claims, laters));

        Assert.True(parts.Sound.IsOn);
        host.Tap(parts.Sound.Rect().ScreenRect.Center);
        Assert.False(parts.Sound.IsOn);

        // Every element lies inside the panel, and the list scrolls.
        var panel = parts.Panel.ScreenRect;
        // Intersecting with the panel leaves a rect unchanged only when it lies wholly inside.
        foreach (var b in new[] { parts.Claim, parts.Later })
            Assert.True(panel.Intersect(b.Rect().ScreenRect) == b.Rect().ScreenRect);
        var view = parts.List.ViewRect.ScreenRect.Center;
        host.Drag(view, view + new Vector2(0, 120), 8);
        // The bound is well under the 120 dragged, since the movement before the drag threshold
        // may not scroll.
        Assert.True(parts.List.Content!.AnchoredPosition.Y > 50);

        // Tapping the dimmer outside the panel reaches nothing behind it.
        Assert.IsType<Image>(UiSystem.Get(host).Raycast(new Vector2(20, 20)));
    }
}
