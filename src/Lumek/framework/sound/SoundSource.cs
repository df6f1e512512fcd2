using Engine;

namespace LumekGame.Core;

/// <summary>One playing voice of a clip, as the sound system uses it.</summary>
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

/// <summary>Makes sources for clips; the default keeps state only, for hosts without a sound device.</summary>
public static class SoundSources
{
    public static Func<GameHost, string, bool, ISoundSource> Create { get; set; } = (_, clip, loop) => new SilentSource(clip, loop);

    /// <summary>A source without sound: it plays until stopped, which is all the sound logic needs to know.</summary>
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
