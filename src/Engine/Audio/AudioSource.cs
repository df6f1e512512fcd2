namespace Engine.Audio;

/// <summary>Which clock a source's playback follows.</summary>
public enum AudioTime
{
    /// <summary>Unscaled frame time: a sound device plays on whatever the game's time scale is.</summary>
    Real,
    /// <summary>Scaled game time: the sound stands still while game time is frozen.</summary>
    Game,
}

/// <summary>
/// Plays one clip on its node. Several sources may share a clip. A non-looping source ends by itself once its
/// clip's length has passed on its clock; pausing (the source's own or the listener's) stops that clock.
/// </summary>
/// <remarks>
/// The source keeps its own timing, so <see cref="IsPlaying"/> answers the same with the null back end as with a
/// sound device. <see cref="IsPlaying"/> is false while the source itself is paused, and stays true during a
/// listener pause. A disabled source stops.
/// </remarks>
public class AudioSource : Component
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private bool _voiceLoops;
    private bool _playing, _paused, _voicePaused;
    private double _time;
    private float _volume = 1;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            DropVoice();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0, 1);
    }

    /// <summary>Starts playing when the source becomes enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Plays on through a listener pause (a pause menu's own sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    public AudioTime TimeMode { get; set; } = AudioTime.Real;

    /// <summary>True from <see cref="Play"/> until it is stopped, paused or (not looping) the clip ended.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)_time;

    private AudioSystem System => AudioSystem.Of(Host);

    /// <summary>Plays the clip from its start (a playing source restarts).</summary>
    public void Play()
    {
        if (_clip is null) return;
        var sys = System;
        sys.Track(this);
        if (_voice is null || _voiceLoops != Loop)
        {
            DropVoice();
            _voice = sys.Backend.CreateVoice(_clip, Loop);
            _voiceLoops = Loop;
        }
        _time = 0;
        _playing = true;
        _paused = false;
        _voicePaused = false;
        _voice.SetVolume(EffectiveVolume(sys));
        _voice.Play();
        if (sys.Paused && !IgnoreListenerPause) PauseVoice();
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        _time = 0;
        _voice?.Stop();
        _voicePaused = false;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        PauseVoice();
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        if (!(System.Paused && !IgnoreListenerPause)) ResumeVoice();
    }

    private float EffectiveVolume(AudioSystem sys) => _volume * sys.Volume;

    private void PauseVoice()
    {
        if (_voicePaused) return;
        _voicePaused = true;
        _voice?.Pause();
    }

    private void ResumeVoice()
    {
        if (!_voicePaused) return;
        _voicePaused = false;
        _voice?.Resume();
    }

    /// <summary>Advances the clock; called once per frame by the audio system.</summary>
    internal void Advance(AudioSystem sys, GameTime time)
    {
        if (!_playing || _clip is null) return;
        bool held = _paused || (sys.Paused && !IgnoreListenerPause);
        if (held) { PauseVoice(); return; }
        ResumeVoice();
        _voice?.SetVolume(EffectiveVolume(sys));
        _time += TimeMode == AudioTime.Real ? time.UnscaledDeltaTime : time.DeltaTime;
        float len = _clip.Length;
        if (_time < len) return;
        if (Loop && len > 0) _time %= len;
        else Stop();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed()
    {
        DropVoice();
        if (Node.Host is { } h) h.GetService<AudioSystem>()?.Untrack(this);
    }

    private void DropVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }

    /// <summary>Releases the device voice (the back end is going away).</summary>
    internal void ReleaseVoice() => DropVoice();
}
