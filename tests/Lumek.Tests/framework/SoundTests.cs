/*
 * Checks the sound manager: music that cross-fades between two channels, and effects drawn from
 * small pools of sources. Make builds a manager from silent clips and adds it to the host, after
 * which tests call its play and stop methods and step time to let fades and clips run. Music is
 * observed through the current channel index, the playing id and the source volumes; effects
 * through the source index that PlaySe returns, where -1 means nothing was played. Several tests
 * also read the captured log for refused ids.
 */
using Engine;
using LumekGame.App.Manager;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Framework;

public class SoundTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SoundSystem.SoundPool Pool(string name, int num, float seconds)
        => new() { Clip = name, Num = num, ClipAsset = Engine.Audio.AudioClip.FromPcm16(name, new short[(int)(8000 * seconds)], 8000) };

    /// <summary>
    /// Music has one source for each track; "decide" has two sources and "cancel" one, with a clip
    /// of 0.2 seconds that can run out within a test. The static settings delegate is replaced only
    /// while the manager is added, as it is read then.
    /// </summary>
    private SoundManager Make(bool se = true, bool bgm = true)
    {
        var m = new SoundManager
        {
            _PoolBgm = new[] { Pool("a", 1, 10), Pool("b", 1, 10), Pool("c", 1, 10) },
            _PoolSe = new[] { Pool("decide", 2, 10), Pool("cancel", 1, 0.2f) },
        };
        var saved = SoundManager.SavedSettings;
        SoundManager.SavedSettings = () => (se, bgm);
        try { _host.CreateNode("Sound").AddComponent(m); }
        finally { SoundManager.SavedSettings = saved; }
        return m;
    }

    [Fact]
    public void Music_cross_fades_on_two_channels()
    {
        var m = Make();
        m.PlayBgm(SoundManager.Bgm.Stage, 1f);
        // The manager starts on channel 0 and each change moves to the other one, so the first
        // music lands on channel 1 and the next on channel 0.
        Assert.Equal(1, m.CurrentBgmIndex);
        var first = m.Channels[1].Source!;
        _host.StepSeconds(0.5);
        // A range, since the fade need not be linear: the shipped curve is already at 0.75 halfway
        // through.
        Assert.InRange(first.Volume, 0.5f, 0.9f);
        _host.StepSeconds(0.6);
        Assert.Equal(1f, first.Volume);

        m.PlayBgm(SoundManager.Bgm.Menu, 1f);
        Assert.Equal(0, m.CurrentBgmIndex);
        var second = m.Channels[0].Source!;
        var samples = new List<(float Old, float New)>();
        for (int i = 0; i < 4; i++)
        {
            _host.StepSeconds(0.25);
            samples.Add((first.Volume, second.Volume));
        }
        // Each step the old channel is quieter and the new one louder; at the end the old one has stopped.
        for (int i = 1; i < samples.Count; i++)
        {
            Assert.True(samples[i].Old <= samples[i - 1].Old);
            Assert.True(samples[i].New >= samples[i - 1].New);
        }
        // The four steps add up to exactly the one second of the fade; two more frames let it
        // finish and stop the old source.
        _host.StepFrames(2);
        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
        Assert.Equal(1f, second.Volume);
        Assert.Equal((int)SoundManager.Bgm.Menu, m.PlayingBgm);
    }

    /// <summary>
    /// Track 0 plays on channel 1 and track 1 on channel 0. Track 2 needs channel 1 again after 0.2
    /// of the 1 second fade, so track 0 is stopped at once instead of fading to its end.
    /// </summary>
    [Fact]
    public void A_third_change_during_the_fade_cuts_the_channel_still_fading_out()
    {
        var m = Make();
        m.PlayBgm(0, 1f);
        m.PlayBgm(1, 1f);
        var a = m.BgmSources(0)[0];
        _host.StepSeconds(0.2);
        Assert.True(a.IsPlaying);
        m.PlayBgm(2, 1f);
        Assert.False(a.IsPlaying);
        Assert.Equal(1, m.CurrentBgmIndex);
    }

    /// <summary>
    /// The channel index staying at 1 shows that no change was begun. Only 7, beyond the three
    /// tracks, is logged; -1 and the id already playing are passed over quietly.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(7)]
    public void Playing_no_id_the_same_id_or_an_unknown_id_changes_nothing(int id)
    {
        var m = Make();
        m.PlayBgm(0, 0f);
        using var log = LumekGame.Tests.LogLines.Capture();
        m.PlayBgm(id, 1f);
        Assert.Equal(0, m.PlayingBgm);
        Assert.Equal(1, m.CurrentBgmIndex);
        Assert.True(m.BgmSources(0)[0].IsPlaying);
        Assert.Equal(id == 7, log.Contains("no music with id 7"));
    }

    [Fact]
    public void An_unknown_channel_is_logged_and_stops_nothing()
    {
        var m = Make();
        m.PlayBgm(0, 0f);
        using var log = LumekGame.Tests.LogLines.Capture();
        m.StopBgm(2, 0f);
        Assert.True(m.BgmSources(0)[0].IsPlaying);
        Assert.True(log.Contains("no music channel 2"));
    }

    [Fact]
    public void Stop_of_the_current_channel_clears_the_id_so_it_can_start_again()
    {
        var m = Make();
        m.PlayBgm(0, 0f);
        // Channel -1 stands for the current one. The id has to be cleared with it, because a
        // request for the id already playing is ignored and the track could not be started again.
        m.StopBgm(-1, 0f);
        Assert.Equal(SoundSystem.InvalidId, m.PlayingBgm);
        Assert.False(m.BgmSources(0)[0].IsPlaying);
        m.PlayBgm(0, 0f);
        Assert.True(m.BgmSources(0)[0].IsPlaying);
    }

    /// <summary>
    /// The switch mutes the music rather than stopping it. The fade still runs to its end in 1.2
    /// seconds, so after switching on the volume goes straight to 1.
    /// </summary>
    [Fact]
    public void Switched_off_music_plays_silently_and_comes_back_on_the_next_frame()
    {
        var m = Make(bgm: false);
        m.PlayBgm(0, 1f);
        _host.StepSeconds(1.2);
        var src = m.BgmSources(0)[0];
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Volume);
        m.SetSoundSetting(true, true);
        _host.StepFrames();
        Assert.Equal(1f, src.Volume);
    }

    [Fact]
    public void Effects_take_the_first_idle_source_and_never_steal()
    {
        var m = Make();
        // Array elements are evaluated left to right, so the calls take source 0, then source 1,
        // then find both busy.
        Assert.Equal(new[] { 0, 1, -1 }, new[] { m.PlaySe(SoundManager.Se.Decide), m.PlaySe(SoundManager.Se.Decide), m.PlaySe(SoundManager.Se.Decide) });
        m.StopSe(SoundManager.Se.Decide, 0);
        Assert.False(m.IsPlayingSe(SoundManager.Se.Decide, 0));
        Assert.Equal(0, m.PlaySe(SoundManager.Se.Decide));
        Assert.Equal(-1, m.PlaySe(9));
        Assert.Equal(-1, m.PlaySe(-1));
        m.StopSe(9, 0);
        Assert.False(m.IsPlayingSe(9, 0));
        // The -1 from a refused PlaySe can be passed on as a source index and just reads as not
        // playing.
        Assert.False(m.IsPlayingSe(0, -1));
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_stop_does_nothing()
    {
        var m = Make(se: false);
        Assert.Equal(-1, m.PlaySe(SoundManager.Se.Cancel));
        m.SetSoundSetting(true, true);
        Assert.Equal(0, m.PlaySe(SoundManager.Se.Cancel));
        m.SetSoundSetting(false, true);
        m.StopSe(SoundManager.Se.Cancel, 0);
        // With effects off StopSe returns without acting, so the sound started while they were on
        // keeps playing. No time is stepped, so the short clip cannot have ended by itself.
        Assert.True(m.IsPlayingSe(SoundManager.Se.Cancel, 0));
    }

    [Fact]
    public void A_second_sound_manager_destroys_itself_and_the_first_persists()
    {
        var m = Make();
        Assert.Same(_host.PersistentScene, m.Node.Scene);
        var again = _host.CreateNode("again");
        // The whole node goes, not just the extra component.
        again.AddComponent<SoundManager>();
        _host.StepFrames();
        Assert.False(again.IsAlive());
    }

    [Fact]
    public void The_play_bgm_component_starts_its_music_a_frame_after_it_is_enabled()
    {
        var m = Make();
        var n = new Node("music");
        n.AddComponent(new LumekGame.Utility.PlayBgm { _Bgm = SoundManager.Bgm.Menu });
        _host.Spawn(n);
        // Nothing has started at spawn time; the music begins only once frames run.
        Assert.Equal(SoundSystem.InvalidId, m.PlayingBgm);
        _host.StepFrames(2);
        Assert.Equal((int)SoundManager.Bgm.Menu, m.PlayingBgm);
    }

    [Fact]
    public void A_short_effect_ends_by_itself_and_its_source_is_free_again()
    {
        var m = Make();
        Assert.Equal(0, m.PlaySe(SoundManager.Se.Cancel));
        Assert.Equal(-1, m.PlaySe(SoundManager.Se.Cancel));
        // 0.3 seconds outlasts the 0.2 second clip, which frees the pool's single source.
        _host.StepSeconds(0.3);
        Assert.False(m.IsPlayingSe(SoundManager.Se.Cancel, 0));
        Assert.Equal(0, m.PlaySe(SoundManager.Se.Cancel));
        Assert.IsType<SoundSources.Voice>(m.SeSources(1)[0]);
        // One component for each effect source: two for "decide" and one for "cancel".
        Assert.Equal(3, m.Node.Find("Se")!.Components.Count);
    }

    [Fact]
    public void The_shipped_sound_lists_cover_every_id()
    {
        var m = SoundManager.FromLists();
        // Ids are used as indexes into the pools, so an enum value without a list entry would be
        // refused as unknown when played.
        Assert.Equal(Enum.GetValues<SoundManager.Bgm>().Length, m._PoolBgm.Length);
        Assert.Equal(Enum.GetValues<SoundManager.Se>().Length, m._PoolSe.Length);
        Assert.All(m._PoolBgm.Concat(m._PoolSe), p => Assert.True(p.Num >= 1));
        Assert.Equal(0.75f, m._BgmCurve.Evaluate(0.5f));
        // Capture starts before the manager is added, so errors from setting up its sources are
        // caught.
        using var log = LumekGame.Tests.LogLines.Capture();
        _host.CreateNode("Sound").AddComponent(m);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        Assert.All(Enumerable.Range(0, m._PoolBgm.Length), i => Assert.IsType<SoundSources.Voice>(m.BgmSources(i)[0]));
    }
}
