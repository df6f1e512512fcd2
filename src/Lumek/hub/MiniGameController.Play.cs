using Engine;
using Engine.UI;
using Tesk;
using Vosk;

namespace H5;

public sealed partial class MiniGameController
{
    private bool _quitHooked;

    protected override void OnInstanceCreated()
    {
        base.OnInstanceCreated();
        if (_quitHooked) return;
        _quitHooked = true;
        Host.Quitting += OnWantsToQuit;
    }

    protected override void OnDestroyed()
    {
        if (_quitHooked) Host.Quitting -= OnWantsToQuit;
        base.OnDestroyed();
    }

    /// <summary>
    /// Opens the game when it is Ready (callback true); any other state starts nothing, the background loop looks
    /// after the game (callback false). The choice is counted either way ("Home_gameopen").
    /// </summary>
    public void PlayMiniGame(MiniGameInfo game, Action<bool>? callback)
    {
        TJ.Home_gameopen(game.GameName);
        game.CheckGameState();
        bool ready = game.State == EMiniGameState.Ready;
        if (ready) PlayTheGame(game);
        callback?.Invoke(ready);
    }

    /// <summary>Hands the game's start page to the SDK's web view; its end is noticed when the app regains focus.</summary>
    public void PlayTheGame(MiniGameInfo game)
    {
        if (Platform.IsEditor) return;
        TJ.SetCurrSubGame(game.GameName);
        TJ.SetLoadStartTime();
        TJ.app_staytimeplus(TJ.StayTimeReason.OpenSubGame);
        TjManager.Instance?.SetCommonParameter(new Dictionary<string, string> { ["game_id"] = game.GameName });
        CurrOpenedGame = game;
        var url = "file://" + game.StartIndex;
        Log.Info("Enter Sub Game: " + game.GameName + ", StartPath: " + url);
        CoreManager.Instance?.OpenWebGLGame(url);
    }

    /// <summary>Ends the record of the open game (the first regain of focus after it was opened).</summary>
    public void OnSubGameExit()
    {
        var game = CurrOpenedGame;
        if (game is null) return;
        CurrOpenedGame = null;
        Log.Info("Exit Sub Game: " + game.GameName);
        TJ.app_staytimeplus(TJ.StayTimeReason.SubGameQuit);
        TJ.SetStartTime();
        TJ.SetCurrSubGame(null);
        TjManager.Instance?.SetCommonParameter(new Dictionary<string, string> { ["game_id"] = "" });
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            TJ.app_staytimeplus(TJ.StayTimeReason.ToBackground);
            return;
        }
        OnSubGameExit();
        TJ.app_gameTime();
    }

    /// <summary>The application's quit hook: the last stay-time and game-time reports; quitting goes on.</summary>
    private void OnWantsToQuit()
    {
        TJ.app_staytimeplus(TJ.StayTimeReason.KillProcess);
        TJ.app_gameTime();
    }

    /// <summary>The hub's title logo (the downloaded or built-in copy in the hub's folder) as a sprite, or null.</summary>
    public static UiSprite? GetTitleLogo()
    {
        var path = Engine.Storage.Storage.DataPath + "/" + HubFolder + "/" + TitleLogoFile;
        return HubIcons.Of(GameHost.Current).Now(path);
    }

    /// <summary>How far the game's pack has downloaded (0 to 1), or null when no download of it runs.</summary>
    public static float? DownloadProgress(MiniGameInfo game) =>
        DownloadFile.InstanceOrNull is { } d && d.IsDownloading(game.Url, out var h) && h is not null ? h.Progress : null;
}
