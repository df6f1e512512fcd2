using H5;
using LumekGame.App;

namespace LumekGame.Wiring;

/// <summary>The app flow's and the screens' view of the mini-game hub, forwarded to the hub controller.</summary>
public sealed class MiniGameHubLink : IMiniGameHub
{
    public void Init(int masterSceneId, int mainSceneId, string customer, Action onInited)
    {
        // The desktop settings may name a pack server; the developer option "--dev pack=" (set by the wiring) goes first.
        var settings = MiniGameController.Settings;
        if (string.IsNullOrWhiteSpace(settings.PackServerHost) && Tesk.Desktop.DesktopSdkSimulator.Current?.Settings.packServer is { Length: > 0 } pack)
            settings.PackServerHost = pack;
        MiniGameController.inst.Init(masterSceneId, mainSceneId, customer, onInited);
    }

    // Asking never makes the hub: a game whose start-up has not reached the hub has no other game to offer.
    public bool HaveSubGame => MiniGameController.InstanceOrNull?.HaveSubGame ?? false;

    public void EnterMainScene() => MiniGameController.EnterMainScene();

    public void EnterMasterGame() => MiniGameController.EnterMasterGame();
}
