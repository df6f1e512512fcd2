using Engine;

namespace Vosk;

public sealed partial class GameCtrl
{
    /// <summary>
    /// The Back key, every frame in every scene: outside the hub scene it opens the hub scene; inside, the SDK's exit
    /// dialog when the SDK has one, else the game's own exit handlers.
    /// </summary>
    protected override void Update()
    {
        if (!Host.Input.BackPressed) return;
        Log.Info("按返回键 - 退出游戏");
        if (HubLink.Of(Host) is { IsInMiniMainScene: false } hub)
        {
            hub.EnterMainScene();
            return;
        }
        bool sdkExit;
        try { sdkExit = Platform.IsSupportExit(); }
        catch (InvalidOperationException e)
        {
            Log.Warn("the SDK's exit dialog is not reachable: " + e.Message);
            sdkExit = false;
        }
        if (sdkExit)
        {
            Log.Info("按返回键 - 原生退出游戏");
            Platform.OpenExitGame();
            return;
        }
        Log.Info("按返回键 - 游戏内退出");
        RaiseEscapeKey();
    }
}
