/*
 * Drives FadeManager through a headless host by stepping simulated time and reading its alpha, its
 * flags and the callback counts. Most tests start a second fade during or after the first, to pin
 * which callback survives. Counters are used instead of booleans so that a callback running twice
 * is caught.
 */
using Engine;
using Engine.Rendering;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Framework;

public class FadeManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FadeManager _fade;

    public FadeManagerTests() => _fade = _host.CreateNode("Fade").AddComponent<FadeManager>();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_repeated_black_out_runs_its_callback_at_once_and_the_first_ran_once()
    {
        int f = 0, g = 0;
        _fade.BlackOut(1f, () => f++);
        // The flag reads false once a fade-out has begun; the next test sees it true after a
        // finished fade-in.
        Assert.False(_fade.IsTransition);
        _host.StepSeconds(0.5);
        Assert.InRange(_fade.Alpha, 0.4f, 0.6f);
        // 0.5 + 0.55 = 1.05 s, just past the one-second fade.
        _host.StepSeconds(0.55);
        Assert.Equal(1, f);
        _fade.BlackOut(1f, () => g++);
        Assert.Equal(1, g);
        _host.StepFrames(5);
        Assert.Equal((1, 1, 1f), (f, g, _fade.Alpha));
        Assert.Equal(new Color(0, 0, 0, 1), ScreenOverlay.Of(_host).LastFrame.Single().Color);
    }

    [Fact]
    public void Black_in_during_a_fade_out_starts_from_black_and_drops_the_fade_out_callback()
    {
        var outs = 0;
        var ins = 0;
        _fade.BlackOut(1f, () => outs++);
        _host.StepSeconds(0.3);
        _fade.BlackIn(1f, () => ins++);
        _host.StepFrames();
        Assert.True(_fade.Alpha > 0.95f);
        _host.StepSeconds(1.1);
        Assert.Equal((0, 1), (outs, ins));
        Assert.Equal(0f, _fade.Alpha);
        Assert.True(_fade.IsTransition);
    }

    [Fact]
    public void A_zero_second_fade_ends_on_its_first_frame_and_white_is_white()
    {
        var done = 0;
        _fade.WhiteOut(0f, () => done++);
        _host.StepFrames();
        Assert.Equal((1, 1f, 1f), (done, _fade.Alpha, _fade.Grey));
        Assert.False(_fade.IsFading);
    }

    [Fact]
    public void A_callback_that_starts_a_new_fade_keeps_it()
    {
        var second = 0;
        // Two fades of 0.2 s fit into 0.5 s. Clearing the stored callback after running it would
        // wipe the one set here.
        _fade.BlackOut(0.2f, () => _fade.BlackIn(0.2f, () => second++));
        _host.StepSeconds(0.5);
        Assert.Equal(1, second);
        Assert.Equal(FadeManager.Fade.FadeIn, _fade.State);
    }
}
