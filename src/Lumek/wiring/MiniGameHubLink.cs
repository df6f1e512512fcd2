using H5;
using LumekGame.App;

namespace LumekGame.Wiring;

/// <summary>The app flow's and the screens' view of the mini-game hub, forwarded to the hub controller.</summary>
public sealed class MiniGameHubLink : IMiniGameHub
{
    public void Init(int masterSceneId, int mainSceneId, string customer, Action onInited) =>
        MiniGameController.inst.Init(masterSceneId, mainSceneId, customer, onInited);

    // Asking never makes the hub: a game whose start-up has not reached the hub has no other game to offer.
    public bool HaveSubGame => MiniGameController.InstanceOrNull?.HaveSubGame ?? false;

    // Until the hub scene is built, a catalogue with other games (a pack server given with "--dev pack=") still starts
    // in the game rather than on the empty stand-in scene.
    public void EnterMainScene()
    {
        if (HubSceneGate.IsBuilt(Engine.GameHost.Current)) MiniGameController.EnterMainScene();
        else MiniGameController.EnterMasterGame();
    }

    public void EnterMasterGame() => MiniGameController.EnterMasterGame();
}
