using Engine;

namespace LumekGame.App.Game.Multiple;

/// <summary>The current versus match, kept across scene loads (once per host).</summary>
public static partial class Info
{
    private sealed class Record
    {
        public Mode Mode = Mode.Easy;
    }

    private static Record Current => HostState.Of<Record>();

    /// <summary>The current versus difficulty, set by the versus menu before the versus stage loads.</summary>
    public static Mode Mode { get => Current.Mode; set => Current.Mode = value; }

    /// <summary>The match as the app's managers read it (registered with the host by the game's wiring).</summary>
    public sealed class View : IVersusMatch
    {
        public Mode Mode => Info.Mode;
    }
}
