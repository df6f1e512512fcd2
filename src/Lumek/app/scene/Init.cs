using Engine;
using H5;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Utility;
using Vosk;

namespace LumekGame.App.Scene;

/// <summary>
/// The start-up component of the first scene: has the shell load the channel configuration, grants the channel's
/// first-login coins once, and hands over to the hub, which opens the hub scene or the game's first scene.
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

    protected override void OnStart()
    {
        TJ.AppLoadingShow();
        GAUtility.Initialize();
        GameCtrl.inst.LoadGame(OnGameLoaded);
    }

    /// <summary>Calls the analytics start-up hook; nothing calls it.</summary>
    public void SetupSdk() => GAUtility.Initialize();

    private void OnGameLoaded()
    {
        AudioListener.pause = GameData.GetBool("soundOff", false);
        var config = GameConfigs.channelConfig;
        GrantFirstLoginCoins(config.initCoin);
        MiniGameController.inst.Init(MasterSceneId, MainSceneId, config.contact_us, OnHubInited);
    }

    /// <summary>
    /// Adds the channel's first-login coins once. The preference is cleared only after the coins were saved; a failed
    /// save takes the coins back out of memory so that the next start grants them, once, instead of twice.
    /// </summary>
    private static void GrantFirstLoginCoins(int initCoin)
    {
        if (initCoin < 1 || !GameData.GetBool("isFirstLoginGame", true)) return;
        var save = SaveManager.Instance;
        if (save is null)
        {
            Log.Error("first-login coins not granted: no save manager is loaded");
            return;
        }
        save.Game.Coin += initCoin;
        if (save.Save())
        {
            GameData.SetBool("isFirstLoginGame", false);
            return;
        }
        save.Game.Coin -= initCoin;
        Log.Error("first-login coins not granted: the save failed; they are granted at the next start");
    }

    private static void OnHubInited()
    {
        if (MiniGameController.inst.HaveSubGame) MiniGameController.EnterMainScene();
        else MiniGameController.EnterMasterGame();
    }
}
