using Engine.Content;

namespace Engine.Audio;

/// <summary>
/// The host's audio: the back end, the listener (a pause for the whole game and a master volume) and the per-frame
/// clock of every source. Clips load as resources ("Sound/decide" is resources/Sound/decide.wav or .ogg).
/// </summary>
/// <remarks>
/// The back end is chosen when the system is made: <see cref="PreferredBackend"/> (set by the program before its host
/// starts), or a kind passed to the constructor by a host that sets the service itself. A Raylib back end that finds no
/// sound device falls back to the null one with a log line.
/// </remarks>
public sealed class AudioSystem : IDisposable
{
    private readonly GameHost _host;
    private readonly List<AudioSource> _sources = new();
    private readonly ListSnapshot<AudioSource> _walk = new();
    private readonly IDisposable _phase;

    static AudioSystem() => RegisterResourceLoader();

    /// <summary>The back end new audio systems use. A program setting; per host state lives in the system.</summary>
    public static AudioBackendKind PreferredBackend { get; set; } = AudioBackendKind.Auto;

    public AudioSystem(GameHost host, AudioBackendKind kind = AudioBackendKind.Auto) : this(host, Make(host, kind)) { }

    public AudioSystem(GameHost host, IAudioBackend backend)
    {
        _host = host;
        Backend = backend;
        _phase = host.AddPhaseHandler(FramePhase.Update, Tick, order: 50);
        Log.Info($"audio: {backend.Name} back end");
    }

    /// <summary>The host's audio system, made on first use with <see cref="PreferredBackend"/>.</summary>
    public static AudioSystem Of(GameHost host) => host.GetOrAddService(h => new AudioSystem(h, PreferredBackend));

    private static IAudioBackend Make(GameHost host, AudioBackendKind kind)
    {
        if (kind == AudioBackendKind.Auto) kind = host.HasWindow ? AudioBackendKind.Raylib : AudioBackendKind.Null;
        if (kind == AudioBackendKind.Null) return new NullAudioBackend();
        var raylib = RaylibAudioBackend.TryCreate();
        if (raylib is not null) return raylib;
        Log.Warn("audio: no sound device; sound runs silent (null back end)");
        return new NullAudioBackend();
    }

    /// <summary>Lets <see cref="Resources"/> load clips (".wav", ".ogg"); done by any use of this class, callable early.</summary>
    public static void RegisterResourceLoader() => Resources.RegisterLoader(new[] { ".wav", ".ogg" }, AudioClip.Load);

    public IAudioBackend Backend { get; }

    /// <summary>The listener pause: every source holds (except those that ignore it) until it is cleared.</summary>
    public bool Paused { get; set; }

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0, 1);
    }
    private float _volume = 1;

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>A clip by resource path; throws the content error when it cannot be loaded.</summary>
    public static AudioClip LoadClip(string resourcePath) => Resources.Load<AudioClip>(resourcePath);

    internal void Track(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.AddToRunList(s);
    }

    internal void Untrack(AudioSource s) => _sources.Remove(s);

    private void Tick()
    {
        var sources = _walk.Take(_sources);
        try
        {
            foreach (var s in sources)
            {
                if (s.IsDestroyed) { _sources.Remove(s); continue; }
                s.Advance(this, _host.Time);
            }
        }
        finally { _walk.Return(sources); }
        Backend.Update();
    }

    public void Dispose()
    {
        _phase.Dispose();
        foreach (var s in _sources) s.ReleaseVoice();
        _sources.Clear();
        Backend.Dispose();
    }
}
