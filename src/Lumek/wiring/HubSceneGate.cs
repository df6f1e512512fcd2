using Engine;
using Engine.Content;
using LumekGame.App.Scene;

namespace LumekGame.Wiring;

/// <summary>
/// The shell's view of the hub while the hub scene is still a stand-in. Back outside the hub scene loads it; an empty
/// stand-in scene would leave the player on a blank screen with nothing to press. So until the hub scene carries its
/// root component, Back counts as pressed inside the hub: it asks the exit question (or the SDK's exit dialog) where
/// the player is. Once the hub scene is built this forwards unchanged and Back reaches the hub.
/// </summary>
public sealed class HubSceneGate : Vosk.IHubLink
{
    /// <summary>The short class name of the built hub scene's root component.</summary>
    public const string HubRoot = "Main";

    private readonly GameHost _host;
    private readonly Vosk.IHubLink _hub;

    public HubSceneGate(GameHost host, Vosk.IHubLink hub)
    {
        _host = host;
        _hub = hub;
    }

    /// <summary>Whether the hub scene (build index <see cref="Init.MainSceneId"/>) of <paramref name="host"/> is built.</summary>
    public static bool IsBuilt(GameHost host) =>
        SceneCatalog.NameOf(Init.MainSceneId) is { } scene && BuiltScenes.SceneBuilt(host, scene, HubRoot);

    public bool IsHubSceneBuilt => IsBuilt(_host);

    public bool IsInMiniMainScene => _hub.IsInMiniMainScene || !IsHubSceneBuilt;

    public void EnterMainScene()
    {
        if (IsHubSceneBuilt) _hub.EnterMainScene();
        else Log.Info("hub: its scene is not built yet; staying in the game");
    }

    public void AppLoadingShow() => _hub.AppLoadingShow();

    public void AppHomeShow() => _hub.AppHomeShow();
}
