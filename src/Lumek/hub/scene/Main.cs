using Engine;
using Engine.Content;
using Engine.UI;
using R3;

namespace H5;

/// <summary>
/// The hub scene's root: the title logo, one tile per catalogue entry, the settings panel, the way back to the game and
/// the banner. Until the catalogue is built (a slow pack server at start-up) a spinner shows in the tiles' place.
/// </summary>
public sealed class Main : Component
{
    /// <summary>The settings panel.</summary>
    public SettingView? Setting;

    /// <summary>The title logo's image; it keeps the scene's picture when the hub has no logo of its own.</summary>
    public Image? TitleLogo;

    /// <summary>The tile template (its root carries a <see cref="GameItem"/>).</summary>
    public Template? ItemBlueprint;

    /// <summary>The node that holds the tiles.</summary>
    public Node? ItemContent;

    /// <summary>Shown until the catalogue is built.</summary>
    public Node? Spinner;

    public Button? _BtnBack, _BtnSetting;

    /// <summary>The tiles made, in catalogue order.</summary>
    public List<GameItem> games = new();

    protected override void OnCreate()
    {
        Setting?.Hide();
        TJ.AppLoadingShow();
        TitleLogo?.Node.SetActive(false);
        ShowTitleLogo();
        clearItemContent();
        _BtnBack?.OnClickAsObservable().Subscribe(_ => OnClick_BackMainGame()).AddTo(this);
        _BtnSetting?.OnClickAsObservable().Subscribe(_ => OnClick_Setting()).AddTo(this);
        Spinner?.SetActive(!MiniGameController.IsCatalogueBuilt);
        if (!MiniGameController.IsInited)
        {
            // The hub scene opened first (a developer's start scene): the game's first scene is build index 1, this
            // one is the scene's own, and there is no contact text.
            MiniGameController.inst.Init(1, Node.Scene?.BuildIndex ?? 0, "", null);
        }
        MiniGameController.WhenCatalogueBuilt(() =>
        {
            if (this.IsAlive()) onInited();
        });
    }

    protected override void OnStart()
    {
        TJ.AppHomeShow();
        TJ.Home_pageloaded();
        TJ.SetStartTime();
        TJ.SetCurrSubGame(null);
        AD.OpenBanner();
    }

    /// <summary>The catalogue is built: the logo as the online parameters say, and a tile per game (none: back to the game).</summary>
    public void onInited()
    {
        Spinner?.SetActive(false);
        // Shown as the online parameter says; an image without any picture (no logo and none in the scene) stays hidden.
        ShowTitleLogo();
        TitleLogo?.Node.SetActive(MiniGameController.ShowTitleLogo && TitleLogo.Sprite is not null);
        var infos = MiniGameController.inst.GameInfos;
        Log.Info($"hub: the catalogue holds {infos.Count} game(s)");
        if (infos.Count == 0)
        {
            OnClick_BackMainGame();
            return;
        }
        if (ItemBlueprint is null || ItemContent is null)
        {
            Log.Error("hub scene: no tile template or no place for the tiles");
            return;
        }
        foreach (var game in infos)
        {
            var node = ItemBlueprint.Instantiate(ItemContent);
            var tile = node.GetComponent<GameItem>();
            if (tile is null)
            {
                Log.Error($"hub scene: the tile template {ItemBlueprint.Path} has no GameItem");
                EngineObject.Destroy(node);
                return;
            }
            tile.SetGame(game, onGameItemOpened);
            games.Add(tile);
        }
    }

    /// <summary>The hub's own logo on the title image, when it has one.</summary>
    public void ShowTitleLogo()
    {
        if (TitleLogo is not null && MiniGameController.GetTitleLogo() is { } logo) TitleLogo.Sprite = logo;
    }

    public void clearItemContent()
    {
        if (ItemContent is not null)
            for (int i = ItemContent.Children.Count - 1; i >= 0; i--) EngineObject.Destroy(ItemContent.Children[i]);
        games.Clear();
    }

    public void onGameItemOpened(GameItem tile) => AD.CloseBanner();

    public void OnClick_BackMainGame() => MiniGameController.EnterMasterGame();

    public void OnClick_Setting() => Setting?.Show();
}
