using Engine;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Utility;

namespace LumekGame.App.Scene;

/// <summary>
/// The start-up component of the first scene: has the shell load the channel configuration, grants the channel's
/// first-login coins once, and hands over to the hub, which opens the hub scene or the game's first scene. The shell and
/// the hub are reached through the host (<see cref="PublisherShell"/>, <see cref="MiniGameHub"/>).
/// </summary>
/// <remarks>The save was loaded by the save manager's creation hook before this component first becomes active.</remarks>
public sealed class Init : Component
{
    /// <summary>Build index of the game's first scene.</summary>
    public const int MasterSceneId = 1;

    /// <summary>Build index of the hub scene.</summary>
    public const int MainSceneId = 6;

    protected override void OnCreate()
    {
        Log.Enabled = true;
        // The engine's input is one pointer at a time: multi-touch is off for the whole app.
    }

    private IPublisherShell Shell => PublisherShell.Of(Host);

    protected override void OnStart()
    {
        Shell.AppLoadingShow();
        GAUtility.Initialize();
        ShareBase.Prepare();
        Shell.LoadGame(OnGameLoaded);
    }

    /// <summary>Calls the analytics start-up hook; nothing calls it.</summary>
    public void SetupSdk() => GAUtility.Initialize();

    private void OnGameLoaded()
    {
        var shell = Shell;
        AudioListener.pause = shell.GetBool("soundOff", false);
        GrantFirstLoginCoins(shell, shell.InitCoin);
        var hub = MiniGameHub.Of(Host);
        hub.Init(MasterSceneId, MainSceneId, shell.ContactUs, () =>
        {
            if (hub.HaveSubGame) hub.EnterMainScene();
            else hub.EnterMasterGame();
        });
    }

    /// <summary>
    /// Adds the channel's first-login coins once. The preference is cleared only once the save with the coins is
    /// written; a save that fails, or that this run cannot make, takes the coins back out of memory so that the next
    /// start grants them, once, instead of twice.
    /// </summary>
    private static void GrantFirstLoginCoins(IPublisherShell shell, int initCoin)
    {
        if (initCoin < 1 || !shell.GetBool("isFirstLoginGame", true)) return;
        var save = SaveManager.Instance;
        if (save is null)
        {
            Log.Error("first-login coins not granted: no save manager is loaded");
            return;
        }
        save.Game.Coin += initCoin;
        void TakeBack()
        {
            save.Game.Coin -= initCoin;
            Log.Error("first-login coins not granted: the save failed; they are granted at the next start");
        }
        bool queued = save.Save(written =>
        {
            if (written) shell.SetBool("isFirstLoginGame", false);
            else TakeBack();
        });
        if (!queued) TakeBack();
    }
}
