using Engine;

namespace Vosk;

/// <summary>
/// What the shell asks of the mini-game hub: whether the hub scene is showing and the way into it (the Back key), and
/// the hub's start-up statistics (the statistics facade forwards the loading and home events). The hub implements it
/// and the game's wiring registers it with the host; without a hub the Back key goes straight to the exit handlers
/// and the two events are not sent.
/// </summary>
public interface IHubLink
{
    /// <summary>The active scene is the hub scene.</summary>
    bool IsInMiniMainScene { get; }

    /// <summary>Loads the hub scene.</summary>
    void EnterMainScene();

    /// <summary>The "app_loading_show" event (once per run).</summary>
    void AppLoadingShow();

    /// <summary>The "app_home_show" event (once per run, after the loading one).</summary>
    void AppHomeShow();
}

/// <summary>The host's hub link, or none.</summary>
public static class HubLink
{
    public static IHubLink? Of(GameHost host) => host.GetService<IHubLink>();
}
