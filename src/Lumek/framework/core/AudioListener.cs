namespace LumekGame.Core;

/// <summary>
/// The global pause of all game audio (the phone engine's listener pause): the start-up's sound-off preference and
/// the ads' audio guard set it. Held per host; the audio system reads it.
/// </summary>
public static class AudioListener
{
    private sealed class State
    {
        public bool paused;
    }

    public static bool pause
    {
        get => ProcessState.Of<State>().paused;
        set => ProcessState.Of<State>().paused = value;
    }
}
