using LumekGame.Core;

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

    private static State S => ProcessState.Of<State>();

    public static void Pause()
    {
        var s = S;
        if (!s.hasSaved)
        {
            s.saved = AudioListener.pause;
            s.hasSaved = true;
        }
        AudioListener.pause = true;
    }

    public static void Restore()
    {
        var s = S;
        if (!s.hasSaved) return;
        AudioListener.pause = s.saved;
        s.hasSaved = false;
    }
}
