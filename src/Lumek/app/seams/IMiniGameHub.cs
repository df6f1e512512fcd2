using Engine;
using Engine.Content;

namespace LumekGame.App;

/// <summary>
/// The mini-game hub as the app flow and the screens see it: start-up hands over to it, and the title screen and the
/// HUD offer the way into it. The game's wiring forwards to the hub and registers it with the host
/// (<see cref="MiniGameHub.Of"/>).
/// </summary>
public interface IMiniGameHub
{
    /// <summary>
    /// Stores the build indexes of the game's first scene and of the hub scene and the contact text, builds the
    /// catalogue and calls <paramref name="onInited"/> once it is built (at once on later calls).
    /// </summary>
    void Init(int masterSceneId, int mainSceneId, string customer, Action onInited);

    /// <summary>The hub exists and its catalogue holds a game other than this one.</summary>
    bool HaveSubGame { get; }

    /// <summary>Loads the hub scene.</summary>
    void EnterMainScene();

    /// <summary>Loads the game's first scene.</summary>
    void EnterMasterGame();
}

/// <summary>The host's hub, or, for a game that runs without one, a stand-in that goes straight into the game.</summary>
public static class MiniGameHub
{
    public static IMiniGameHub Of(GameHost host) => host.GetService<IMiniGameHub>() ?? host.GetOrAddService(_ => new Without());

    private sealed class Without : IMiniGameHub
    {
        private int _master = -1;

        public void Init(int masterSceneId, int mainSceneId, string customer, Action onInited)
        {
            _master = masterSceneId;
            onInited();
        }

        public bool HaveSubGame => false;

        public void EnterMainScene() { }

        public void EnterMasterGame()
        {
            if (_master >= 0) Scenes.LoadAsync(_master);
        }
    }
}
