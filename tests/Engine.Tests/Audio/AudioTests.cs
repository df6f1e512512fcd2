/*
 * Checks audio playback, clip decoding and animation curves without a sound device. Playback tests
 * take a headless host and its audio system from one helper, attach sources to nodes, then step
 * frames by hand, so a source's clock moves only by simulated time. The caller owns the host and
 * disposes it when the test ends. Decoding tests build WAV and Ogg bytes in memory, and curve
 * tests compare evaluated values with figures worked out by hand.
 */
using Engine.Animation;
using Engine.Audio;
using Xunit;

namespace Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>A clip of exactly <paramref name="seconds"/> at 8 kHz.</summary>
    private static AudioClip Clip(float seconds, string name = "beep") =>
        AudioClip.FromPcm16(name, new short[(int)(seconds * 8000)], 8000);

    private static (HeadlessHost Host, AudioSystem Audio) Host()
    {
        // An eighth of a second is exact in binary floating point, so summed frame times can be
        // compared for equality without a tolerance.
        var host = new HeadlessHost { FrameSeconds = 0.125f };
        return (host, AudioSystem.Of(host));
    }

    [Fact]
    public void The_headless_host_gets_the_null_back_end_and_a_one_shot_source_ends_after_its_clip_length()
    {
        var (host, audio) = Host();
        using var _ = host;
        Assert.True(audio.Backend.IsSilent);
        var src = host.CreateNode("se").AddComponent<AudioSource>();
        src.Clip = Clip(0.5f);
        src.Play();
        Assert.True(src.IsPlaying);
        host.StepFrames(3);
        Assert.True(src.IsPlaying);
        // Three frames of 0.125 s give 0.375 s of a 0.5 s clip; the fourth reaches the end and
        // stops the source.
        Assert.Equal(0.375f, src.Time);
        host.StepFrames(1);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        // Twenty frames are 2.5 s, five lengths of the clip, so only looping can keep the source
        // playing.
        host.StepFrames(20);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Pauses_hold_the_clock_the_listener_pause_holds_every_source_and_real_time_ignores_the_time_scale()
    {
        var (host, audio) = Host();
        using var _ = host;
        var clip = Clip(1f);
        var node = host.CreateNode("se");
        var a = node.AddComponent<AudioSource>();
        var b = node.AddComponent<AudioSource>();
        var menu = node.AddComponent<AudioSource>();
        foreach (var s in new[] { a, b, menu }) { s.Clip = clip; s.Play(); }
        menu.IgnoreListenerPause = true;

        a.Pause();
        Assert.False(a.IsPlaying);
        Assert.True(a.IsPaused);
        audio.Paused = true;
        host.StepFrames(4);
        // After four frames a is held by its own pause and b by the listener's, while menu ignores
        // the latter and reaches 4 × 0.125 = 0.5 s.
        Assert.Equal((0f, 0f, 0.5f), (a.Time, b.Time, menu.Time));
        Assert.True(b.IsPlaying);                  // a listener pause is not the source's own pause
        audio.Paused = false;
        a.UnPause();
        host.StepFrames(2);
        Assert.Equal((0.25f, 0.25f), (a.Time, b.Time));

        host.Time.TimeScale = 0;
        b.TimeMode = AudioTime.Game;
        host.StepFrames(2);
        // With the time scale at 0, a still gains 0.25 s because its default clock is real time,
        // while b, switched to game time, stands still.
        Assert.Equal((0.5f, 0.25f), (a.Time, b.Time));
    }

    [Fact]
    public void Several_sources_share_a_clip_and_a_disabled_source_stops()
    {
        var (host, _) = Host();
        using var __ = host;
        var clip = Clip(1f);
        var node = host.CreateNode("pool");
        var sources = Enumerable.Range(0, 3).Select(_ => node.AddComponent<AudioSource>()).ToArray();
        foreach (var s in sources) s.Clip = clip;
        sources[0].Play();
        host.StepFrames(2);
        sources[1].Play();
        Assert.Equal(new[] { true, true, false }, sources.Select(s => s.IsPlaying));
        host.StepFrames(6); // the first ends at 1 s, the second plays on
        Assert.Equal(new[] { false, true, false }, sources.Select(s => s.IsPlaying));
        sources[1].Enabled = false;
        Assert.False(sources[1].IsPlaying);
    }

    [Fact]
    public void Wav_and_ogg_headers_give_the_clip_length_and_bad_files_are_refused()
    {
        // The samples are interleaved: 22050 × 2 values over two channels make 22050 frames, one
        // second at this rate.
        var wav = AudioClip.FromBytes("w", WavFile.Encode(new short[22050 * 2], 22050, 2), ".wav");
        Assert.Equal((22050, 2, 1f), (wav.SampleRate, wav.Channels, wav.Length));

        // A minimal Ogg: the identification page, then a last page whose granule position is 44100.
        var ogg = new byte[27 + 1 + 30 + 27];
        "OggS"u8.CopyTo(ogg);
        // One segment of 30 bytes follows the 27-byte page header and its one-entry table, so the
        // payload starts at 28 and the next page at 58.
        ogg[26] = 1; ogg[27] = 30;
        ogg[28] = 1; "vorbis"u8.CopyTo(ogg.AsSpan(29));
        ogg[28 + 11] = 1;
        // The sample rate follows the channel count in the identification header, which starts at
        // 28.
        BitConverter.GetBytes(44100).CopyTo(ogg, 28 + 12);
        "OggS"u8.CopyTo(ogg.AsSpan(58));
        // The granule position is a 64-bit value 6 bytes into the page; 44100 samples at 44100 Hz
        // give a length of 1 s.
        BitConverter.GetBytes(44100L).CopyTo(ogg, 58 + 6);
        var clip = AudioClip.FromBytes("o", ogg, ".ogg");
        Assert.Equal((44100, 1, 1f), (clip.SampleRate, clip.Channels, clip.Length));

        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", new byte[50], ".wav"));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", new byte[80], ".ogg"));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", new byte[80], ".mp3"));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void A_linear_curve_maps_fade_progress_and_holds_its_ends(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void Curves_follow_their_tangents_between_keys()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.True(ease.Evaluate(0.1f) < 0.1f && ease.Evaluate(0.9f) > 0.9f); // flat ends
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));
        // With slope 2 leaving the first key and 0 entering the second, this is 0.256 + 0.104 =
        // 0.36.
        Assert.Equal(0.2f * 2 * 0.64f + 3 * 0.04f - 2 * 0.008f, curve.Evaluate(0.2f), 4); // h10·slope + h01
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(0.25f, AnimationCurve.Polyline(new[] { (0f, 0f), (1f, 0.5f), (2f, 0f) }).Evaluate(0.5f), 5);
    }
}
