using Engine;
using Engine.Audio;

namespace Tesk.Extend;

/// <summary>
/// Audio guard of the ads: the first pause saves the listener's pause state, every restore puts the saved state back
/// and forgets it, so several pauses before one restore restore the state from before the first.
/// </summary>
public static class Sound
{
    private sealed class State
    {
        public bool saved;
        public bool hasSaved;
    }

    private static State S => HostState.Of<State>();

    // The pause of all game audio on the host (the engine's listener pause).
    private static bool ListenerPaused
    {
        get => AudioSystem.Of(GameHost.Current).Paused;
        set => AudioSystem.Of(GameHost.Current).Paused = value;
    }

    public static void Pause()
    {
        var s = S;
        if (!s.hasSaved)
        {
            s.saved = ListenerPaused;
            s.hasSaved = true;
        }
        ListenerPaused = true;
    }

    public static void Restore()
    {
        var s = S;
        if (!s.hasSaved) return;
        ListenerPaused = s.saved;
        s.hasSaved = false;
    }
}
