namespace Engine.Audio;

/// <summary>Which back end plays sound.</summary>
public enum AudioBackendKind
{
    /// <summary>Raylib when the host has a window, otherwise none.</summary>
    Auto,
    /// <summary>Silent: everything runs and reports as if it played.</summary>
    Null,
    /// <summary>Raylib's audio device; falls back to <see cref="Null"/> with a log line when there is no device.</summary>
    Raylib,
}

/// <summary>A device that plays clips. Sources keep their own timing; a voice only makes the sound.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    bool IsSilent { get; }
    IAudioVoice CreateVoice(AudioClip clip, bool loop);
    /// <summary>Called once per frame (streams refill here).</summary>
    void Update();
}

/// <summary>One playing copy of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    void SetVolume(float volume);
}

/// <summary>Plays nothing. For tests, CI and machines without a sound device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "null";
    public bool IsSilent => true;
    public int VoicesCreated { get; private set; }

    public IAudioVoice CreateVoice(AudioClip clip, bool loop)
    {
        VoicesCreated++;
        return NullVoice.Instance;
    }

    public void Update() { }
    public void Dispose() { }

    private sealed class NullVoice : IAudioVoice
    {
        public static readonly NullVoice Instance = new();
        public void Play() { }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public void SetVolume(float volume) { }
        public void Dispose() { }
    }
}
