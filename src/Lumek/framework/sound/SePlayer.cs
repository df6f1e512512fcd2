using Engine;
using Engine.Audio;
using Engine.Content;

namespace LumekGame.Core;

/// <summary>
/// Plays a sound effect where it happens: a clip on an audio source of its own node, silent while the player has
/// switched effects off. A template names its clip (and may play it on start); animation clips call
/// <see cref="PlaySe"/> with a resource path (<c>{"function": "PlaySe", "string": "Sound/growl"}</c>); code calls
/// <see cref="Play"/>.
/// </summary>
public class SePlayer : Component
{
    [Serialized] protected AudioClip? _Clip = null;
    [Serialized] protected bool _PlayOnStart = false;
    [Serialized] protected float _Volume = 1f;
    /// <summary>Plays its clip over and over (a running motor) until the object goes.</summary>
    [Serialized] protected bool _Loop = false;

    private AudioSource? _source;

    /// <summary>Sounds this player started (a muted one counts nothing).</summary>
    public int PlayCount { get; private set; }

    /// <summary>The clip it last started, or null.</summary>
    public AudioClip? LastClip { get; private set; }

    public AudioClip? Clip => _Clip;

    protected override void OnStart()
    {
        if (_PlayOnStart) Play();
    }

    /// <summary>Plays the template's clip from its start; nothing without one.</summary>
    public void Play() => PlayClip(_Clip);

    /// <summary>Plays the clip at <paramref name="clip"/> (a resource path); a path that does not load is logged and stays silent.</summary>
    public void PlaySe(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        AudioClip loaded;
        try { loaded = AudioSystem.LoadClip(clip); }
        catch (Exception e)
        {
            Log.Warn($"sound: \"{clip}\" asked by '{Node.PathFrom(null)}' could not be loaded ({e.Message})");
            return;
        }
        PlayClip(loaded);
    }

    private void PlayClip(AudioClip? clip)
    {
        if (clip is null || !this.IsAlive()) return;
        if (SoundSystem.Instance is { IsSeEnabled: false }) return;
        _source ??= Node.AddComponent<AudioSource>();
        _source.TimeMode = AudioTime.Game;
        _source.Volume = _Volume;
        _source.Loop = _Loop;
        _source.Clip = clip;
        _source.Play();
        PlayCount++;
        LastClip = clip;
    }
}
