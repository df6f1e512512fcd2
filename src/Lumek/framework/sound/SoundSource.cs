using Engine;
using Engine.Audio;

namespace LumekGame.Core;

/// <summary>One voice of a clip as the sound system uses it: an audio source on the sound object's "Bgm" or "Se" node.</summary>
public interface ISoundSource
{
    string Clip { get; }
    bool Loop { get; set; }
    float Volume { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
    void Pause();
    void Resume();
}

/// <summary>Makes the sources of one pool entry under a node.</summary>
public static class SoundSources
{
    /// <summary>
    /// An audio source on <paramref name="parent"/> for the pool's clip (a resource path, or the entry's own clip).
    /// A clip that cannot be loaded is logged and gives a silent source, so the ids of the list stay valid.
    /// </summary>
    public static ISoundSource Create(Node parent, SoundSystem.SoundPool pool, bool loop)
    {
        var clip = pool.ClipAsset;
        if (clip is null && !string.IsNullOrEmpty(pool.Clip))
        {
            try
            {
                AudioSystem.RegisterResourceLoader();
                clip = AudioSystem.LoadClip(pool.Clip);
            }
            catch (Exception e)
            {
                Log.Error($"sound: clip \"{pool.Clip}\" could not be loaded ({e.Message}); it stays silent");
            }
        }
        if (clip is null) return new SilentSource(pool.Clip, loop);
        var src = parent.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        return new Voice(src, pool.Clip);
    }

    /// <summary>A sound system voice on an engine audio source.</summary>
    public sealed class Voice : ISoundSource
    {
        public Voice(AudioSource source, string clip)
        {
            Source = source;
            Clip = clip;
        }

        public AudioSource Source { get; }
        public string Clip { get; }
        public bool Loop { get => Source.Loop; set => Source.Loop = value; }
        public float Volume { get => Source.Volume; set => Source.Volume = value; }
        public bool IsPlaying => Source.IsAlive() && Source.IsPlaying;
        public void Play() { if (Source.IsAlive()) Source.Play(); }
        public void Stop() { if (Source.IsAlive()) Source.Stop(); }
        public void Pause() { if (Source.IsAlive()) Source.Pause(); }
        public void Resume() { if (Source.IsAlive()) Source.UnPause(); }
    }

    /// <summary>A voice without a clip: it plays until stopped, which is all the sound logic needs to know.</summary>
    public sealed class SilentSource : ISoundSource
    {
        private bool _paused;

        public SilentSource(string clip, bool loop)
        {
            Clip = clip;
            Loop = loop;
        }

        public string Clip { get; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;
        public bool IsPlaying { get; private set; }
        public void Play() { IsPlaying = true; _paused = false; }
        public void Stop() { IsPlaying = false; _paused = false; }
        public void Pause() { if (IsPlaying) { IsPlaying = false; _paused = true; } }
        public void Resume() { if (_paused) { IsPlaying = true; _paused = false; } }
    }
}

/// <summary>A piecewise linear curve over keys (time, value), clamped at both ends.</summary>
public sealed class FadeCurve
{
    public List<System.Numerics.Vector2> Keys = new() { new(0, 0), new(1, 1) };

    public float Evaluate(float t)
    {
        if (Keys.Count == 0) return t;
        if (t <= Keys[0].X) return Keys[0].Y;
        for (int i = 1; i < Keys.Count; i++)
        {
            var a = Keys[i - 1];
            var b = Keys[i];
            if (t <= b.X) return b.X <= a.X ? b.Y : a.Y + (b.Y - a.Y) * (t - a.X) / (b.X - a.X);
        }
        return Keys[^1].Y;
    }
}
