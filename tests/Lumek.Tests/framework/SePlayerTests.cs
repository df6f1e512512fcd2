/*
 * Checks the component that plays a sound effect from its own node, both on start and by a clip
 * path. Each test adds a Player, which fills the inherited settings through its constructor, then
 * steps frames and reads the play count and the node's audio source. Where the effects switch
 * matters, a sound manager with that setting is added first.
 */
using Engine;
using Engine.Audio;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Tests;
using Xunit;

namespace Lumek.Tests.Framework;

/// <summary>Sounds played where they happen: on start, by name from an animation clip, and never while effects are off.</summary>
public sealed class SePlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SePlayerTests() => _host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());

    public void Dispose() => _host.Dispose();

    private sealed class Player : SePlayer
    {
        public Player(AudioClip? clip, bool onStart)
        {
            _Clip = clip;
            _PlayOnStart = onStart;
            _Volume = 0.5f;
        }
    }

    /// <summary>
    /// 8000 samples at 8000 per second last one second, so the clip is still playing when the
    /// source is checked two frames later.
    /// </summary>
    private static AudioClip Clip() => AudioClip.FromPcm16("beep", new short[8000], 8000);

    private void Effects(bool on)
    {
        var m = new SoundManager();
        var saved = SoundManager.SavedSettings;
        // The manager reads its settings while being added, so the static delegate is swapped only
        // around that call and put back even if it throws.
        SoundManager.SavedSettings = () => (on, true);
        try { _host.CreateNode("Sound").AddComponent(m); }
        finally { SoundManager.SavedSettings = saved; }
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]   // effects switched off: silent
    [InlineData(false, true, 0)]   // not asked to play on start
    public void A_player_set_to_play_on_start_plays_its_clip_once_unless_effects_are_off(bool onStart, bool effects, int plays)
    {
        Effects(effects);
        var clip = Clip();
        var p = (Player)_host.CreateNode("Blast").AddComponent(new Player(clip, onStart));
        _host.StepFrames(2);
        Assert.Equal(plays, p.PlayCount);
        var source = p.Node.GetComponent<AudioSource>();
        // A player that never played may have no source at all; the pattern counts null as not
        // playing.
        Assert.Equal(plays > 0, source is { IsPlaying: true });
        if (plays > 0) Assert.Equal((clip, 0.5f), (source!.Clip, source.Volume));
    }

    [Fact]
    public void A_clip_named_by_path_plays_and_a_missing_one_is_logged_and_silent()
    {
        var p = (Player)_host.CreateNode("Part").AddComponent(new Player(null, onStart: false));
        _host.StepFrames(1);
        p.Play();
        Assert.Equal(0, p.PlayCount);

        p.PlaySe("Sound/explode");
        Assert.Equal(1, p.PlayCount);
        Assert.Equal(AudioSystem.LoadClip("Sound/explode"), p.LastClip);

        using var log = LogLines.Capture();
        // No sound manager exists in this test, yet the path above played; a missing file leaves
        // the count at 1.
        p.PlaySe("Sound/no_such_sound");
        Assert.Equal(1, p.PlayCount);
        Assert.True(log.Contains("Sound/no_such_sound"));
    }
}
