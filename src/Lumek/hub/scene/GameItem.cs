using System.Globalization;
using Engine;
using Engine.UI;
using R3;

namespace H5;

/// <summary>
/// One tile of the hub: the game's icon (a default one until it is there), its name, and whether it is waiting,
/// loading (with how far its pack has come) or ready; a tap opens it.
/// </summary>
public sealed class GameItem : Component
{
    /// <summary>Shown while the game has no icon.</summary>
    public Image? defIcon;

    /// <summary>The game's icon.</summary>
    public Image? img;

    /// <summary>The tile's button; when unset, the first button among the tile's children.</summary>
    public Button? btn;

    /// <summary>The markers: waiting to be fetched or unpacked, and fetching or unpacking now.</summary>
    public Node? waiting, loading;

    /// <summary>How far the pack has downloaded ("42%"), or that it is being unpacked; on the loading marker.</summary>
    public Text? progress;

    /// <summary>The game's name.</summary>
    public Text? title;

    public MiniGameInfo? gameInfo;

    private Action<GameItem>? _opened;
    private IDisposable? _click;

    /// <summary>Raised with the tile when its game opened; <see cref="SetGame"/> replaces the handlers.</summary>
    public event Action<GameItem>? OnOpened
    {
        add => _opened += value;
        remove => _opened -= value;
    }

    public void SetGame(MiniGameInfo game, Action<GameItem>? onopened)
    {
        if (gameInfo is not null) gameInfo.OnStateChanged -= onGameStateChanged;
        gameInfo = game;
        _opened = onopened;
        img?.Node.SetActive(false);
        defIcon?.Node.SetActive(true);
        // The icon is decoded off the frame; the default one shows until then.
        HubIcons.Get(game.ImagePath, sprite =>
        {
            if (!this.IsAlive() || gameInfo != game || sprite is null || img is null) return;
            img.Sprite = sprite;
            img.Node.SetActive(true);
            defIcon?.Node.SetActive(false);
        });
        if (title is not null) title.Value = Vosk.ShellTexts.Get(Host, "Hub_Game_" + game.GameName, game.GameName);
        Refresh();
        game.OnStateChanged += onGameStateChanged;
        btn ??= Node.GetComponentInChildren<Button>(includeInactive: true);
        _click?.Dispose();
        _click = btn?.OnClickAsObservable().Subscribe(_ => onClickGame()).AddTo(this);
    }

    /// <summary>The markers from the game's state.</summary>
    public void Refresh()
    {
        var state = gameInfo?.State ?? EMiniGameState.NotReady;
        waiting?.SetActive(state is EMiniGameState.NotReady or EMiniGameState.DownLoaded);
        loading?.SetActive(state is EMiniGameState.DownLoading or EMiniGameState.UnZipping);
        ShowProgress();
    }

    public void onGameStateChanged(MiniGameInfo game)
    {
        Refresh();
        // Once more a little later, for changes made in the same frame (on real time: the exit question stops game time).
        Host.Timers.After(0.1, () => { if (this.IsAlive()) Refresh(); }, unscaled: true).AddTo(this);
    }

    protected override void Update()
    {
        if (loading is { ActiveSelf: true }) ShowProgress();
    }

    private void ShowProgress()
    {
        if (progress is null || gameInfo is null) return;
        progress.Value = gameInfo.State switch
        {
            EMiniGameState.DownLoading => MiniGameController.DownloadProgress(gameInfo) is { } p
                ? ((int)MathF.Floor(Math.Clamp(p, 0f, 1f) * 100)).ToString(CultureInfo.InvariantCulture) + "%"
                : "0%",
            EMiniGameState.UnZipping => Vosk.ShellTexts.Get(Host, "Hub_Unpacking", "Unpacking"),
            _ => "",
        };
    }

    /// <summary>The host game goes back to the game; any other opens when ready, else says it is not ready yet.</summary>
    public void onClickGame()
    {
        var game = gameInfo;
        if (game is null) return;
        if (game.IsHostGame)
        {
            MiniGameController.EnterMasterGame();
            return;
        }
        MiniGameController.inst.PlayMiniGame(game, opened =>
        {
            if (opened) _opened?.Invoke(this);
            else Tesk.ToolManager.Instance?.ShowToast(Vosk.ShellTexts.Get(Host, "Hub_NotReady", "游戏未准备好，请稍候"));
        });
    }

    protected override void OnDestroyed()
    {
        if (gameInfo is not null) gameInfo.OnStateChanged -= onGameStateChanged;
        gameInfo = null;
        _opened = null;
    }
}
