using Engine;
using LumekGame.App.Scene;

namespace LumekGame.App;

/// <summary>
/// What the app flow asks of the publisher shell: the channel configuration, the player-preference helpers, the
/// statistics events of start-up and stages, the rewarded video's readiness and the banner. The game's wiring forwards each call
/// to the shell and registers it with the host (<see cref="PublisherShell.Of"/>).
/// </summary>
public interface IPublisherShell
{
    /// <summary>Loads the channel configuration once and calls <paramref name="onLoaded"/> when it is there (at once on later calls).</summary>
    void LoadGame(Action onLoaded);

    /// <summary>Coins granted on the first start.</summary>
    int InitCoin { get; }

    /// <summary>The contact text handed to the hub.</summary>
    string ContactUs { get; }

    /// <summary>The channel's language: "en" selects English, every other value Chinese Simplified.</summary>
    string Language { get; }

    /// <summary>Every mode unlocked at once.</summary>
    bool AllUnlock { get; }

    /// <summary>Blood effects off.</summary>
    bool NoBlood { get; }

    /// <summary>A boolean player preference (stored as 1 or 0); <paramref name="defaultValue"/> when it is absent.</summary>
    bool GetBool(string name, bool defaultValue);

    /// <summary>Stores a boolean player preference and writes the preferences at once.</summary>
    void SetBool(string name, bool value);

    /// <summary>The statistics event of the loading screen (once per run).</summary>
    void AppLoadingShow();

    /// <summary>The statistics event of the home screen (once per run).</summary>
    void AppHomeShow();

    /// <summary>The level-enter event: the 1-based position of the stage in its list, and its mode.</summary>
    void LevelEnter(int no, GameMode mode);

    void LevelSucc();

    void LevelFail();

    /// <summary>Whether the rewarded video of that placement can be shown now (asked for a button).</summary>
    bool IsVideoReady(string placement);

    /// <summary>Opens the banner ad (unless the player removed ads or one shows already).</summary>
    void OpenBanner();
}

/// <summary>The host's publisher shell, or the built-in defaults of a game that runs without one.</summary>
public static class PublisherShell
{
    private static readonly IPublisherShell Without = new BuiltIn();

    public static IPublisherShell Of(GameHost host) => host.GetService<IPublisherShell>() ?? Without;

    /// <summary>The current host's shell.</summary>
    public static IPublisherShell Current => Of(GameHost.Current);

    // The channel defaults, no statistics, no video, preferences of the host's data folder.
    private sealed class BuiltIn : IPublisherShell
    {
        public void LoadGame(Action onLoaded) => onLoaded();
        public int InitCoin => 0;
        public string ContactUs => "";
        public string Language => "cn";
        public bool AllUnlock => false;
        public bool NoBlood => false;
        public bool GetBool(string name, bool defaultValue) => Engine.Storage.Prefs.GetInt(name, defaultValue ? 1 : 0) == 1;
        public void SetBool(string name, bool value) => Engine.Storage.Prefs.SetInt(name, value ? 1 : 0);
        public void AppLoadingShow() { }
        public void AppHomeShow() { }
        public void LevelEnter(int no, GameMode mode) { }
        public void LevelSucc() { }
        public void LevelFail() { }
        public bool IsVideoReady(string placement) => false;
        public void OpenBanner() { }
    }
}
