using Engine;
using Engine.Audio;

namespace LumekGame.Core;

/// <summary>
/// The global pause of all game audio (the listener pause of the host's audio system): the start-up's sound-off
/// preference and the ads' audio guard set it.
/// </summary>
public static class AudioListener
{
    public static bool pause
    {
        get => AudioSystem.Of(GameHost.Current).Paused;
        set => AudioSystem.Of(GameHost.Current).Paused = value;
    }
}
