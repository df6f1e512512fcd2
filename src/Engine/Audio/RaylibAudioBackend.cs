/*
 * Opens the machine's sound device and hands out voices that play clips through it. A non-looping
 * voice owns a sound made from a decoded wave that is cached per clip, while a looping voice
 * streams from its own pinned copy of the clip's bytes. Streams decode as they play, so Update has
 * to run regularly while music is on; sounds need no such call. A clip that does not load yields a
 * voice that does nothing, so callers need no null check. Dispose unloads the streams and waves
 * before it closes the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Plays through Raylib's audio device: one-shot sources as sounds, looping sources as music streams (gapless).
/// Made with <see cref="TryCreate"/>, which answers null when the machine has no sound device.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly List<MusicVoice> _music = new();
    /// <summary>
    /// Keyed by clip instance, not content: each clip is decoded once, and its wave stays in memory
    /// until Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, Wave> _waves = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    private RaylibAudioBackend() { }

    public string Name => "raylib";
    public bool IsSilent => false;

    /// <summary>Opens the audio device; null (and the device closed again) when it is not ready.</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A missing or mismatched native library ends in null, just as a missing device does,
            // so the caller has one fallback to handle.
            Log.Warn($"audio: raylib could not be loaded: {e.Message}");
        }
        return null;
    }

    public IAudioVoice CreateVoice(AudioClip clip, bool loop) => loop ? NewMusic(clip) : NewSound(clip);

    private IAudioVoice NewSound(AudioClip clip)
    {
        if (!_waves.TryGetValue(clip, out var wave))
        {
            wave = Raylib.LoadWaveFromMemory(clip.FileType, clip.Bytes);
            _waves[clip] = wave;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warn($"audio: clip '{clip.Name}' could not be loaded as a sound; it stays silent");
            return new SilentVoice();
        }
        return new SoundVoice(sound);
    }

    private IAudioVoice NewMusic(AudioClip clip)
    {
        // The decoder reads from this buffer for as long as the stream lives, so it must stay pinned.
        var buffer = GC.AllocateArray<byte>(clip.Bytes.Length, pinned: true);
        clip.Bytes.CopyTo(buffer, 0);
        // The native call expects a zero-terminated string, so ".ogg" becomes five bytes. It is
        // pinned only for the call, unlike the clip's data.
        var type = System.Text.Encoding.ASCII.GetBytes(clip.FileType + "\0");
        Music music;
        fixed (byte* t = type)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(buffer, 0), buffer.Length);
        }
        if (!Raylib.IsMusicValid(music) || !Raylib.IsAudioStreamValid(music.Stream))
        {
            Log.Warn($"audio: clip '{clip.Name}' could not be loaded as music; it stays silent");
            return new SilentVoice();
        }
        // Set before the voice is made, because Music is a struct and the voice keeps its own
        // copy.
        music.Looping = true;
        var v = new MusicVoice(this, music, buffer);
        _music.Add(v);
        return v;
    }

    public void Update()
    {
        foreach (var m in _music) m.Update();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Each voice removes itself from _music when disposed, so the loop runs over a copy;
        // changing the list while enumerating it would throw.
        foreach (var m in _music.ToArray()) m.Dispose();
        foreach (var w in _waves.Values) Raylib.UnloadWave(w);
        _waves.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public void Play() { }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public void SetVolume(float volume) { }
        public void Dispose() { }
    }

    private sealed class SoundVoice(Sound sound) : IAudioVoice
    {
        /// <summary>
        /// Once set, every call does nothing, so a late Stop cannot reach an unloaded sound and a
        /// second Dispose does not unload twice.
        /// </summary>
        private bool _gone;
        public void Play() { if (!_gone) Raylib.PlaySound(sound); }
        public void Stop() { if (!_gone) Raylib.StopSound(sound); }
        public void Pause() { if (!_gone) Raylib.PauseSound(sound); }
        public void Resume() { if (!_gone) Raylib.ResumeSound(sound); }
        public void SetVolume(float volume) { if (!_gone) Raylib.SetSoundVolume(sound, volume); }
        public void Dispose()
        {
            if (_gone) return;
            _gone = true;
            Raylib.UnloadSound(sound);
        }
    }

    private sealed class MusicVoice(RaylibAudioBackend owner, Music music, byte[] buffer) : IAudioVoice
    {
        private bool _gone, _playing;
        /// <summary>
        /// Pinning stops the buffer from moving, not from being collected; this reference keeps it
        /// reachable while native code reads it.
        /// </summary>
        private readonly byte[] _keepAlive = buffer;
        /// <summary>
        /// Stopping first rewinds the stream, so Play starts from the beginning even when it is
        /// already playing.
        /// </summary>
        public void Play() { if (_gone) return; Raylib.StopMusicStream(music); Raylib.PlayMusicStream(music); _playing = true; }
        public void Stop() { if (_gone) return; Raylib.StopMusicStream(music); _playing = false; }
        /// <summary>
        /// Leaves _playing set, so Resume needs only the native call; after Stop, only Play gets
        /// Update feeding the stream again.
        /// </summary>
        public void Pause() { if (!_gone) Raylib.PauseMusicStream(music); }
        public void Resume() { if (!_gone) Raylib.ResumeMusicStream(music); }
        public void SetVolume(float volume) { if (!_gone) Raylib.SetMusicVolume(music, volume); }
        public void Update() { if (!_gone && _playing) Raylib.UpdateMusicStream(music); }
        public void Dispose()
        {
            if (_gone) return;
            _gone = true;
            Raylib.UnloadMusicStream(music);
            owner._music.Remove(this);
            // Holds the buffer until the unload above has finished with it.
            GC.KeepAlive(_keepAlive);
        }
    }
}
