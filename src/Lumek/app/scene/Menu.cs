using Engine;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Scene;

/// <summary>
/// The root of the mode menu "Menu": a button per play mode, back to the title, the skin gallery, the coin counter,
/// and the skins the unlock rules earned shown whenever the menu is usable again. One of its actions locks it until
/// the player is back: the Cat select closed, or the scene over it gone.
/// </summary>
public class Menu : Base
{
    public DataAvatar? _DataAvatar;
    public DataSystem? _DataSystem;
    public Button? _BtnBack, _BtnSkin;
    /// <summary>One button per mode; a button's place in the list is the mode it plays (empty places allowed).</summary>
    public List<Button?> _BtnModes = new();
    /// <summary>Where the coin counter shows.</summary>
    public Node? _Coin;

    /// <summary>The Cat stage select, a popup of this scene.</summary>
    public const string SelectName = "Select";

    private bool isTransition;
    private Subject<GameMode>? _modes;
    private Subject<Unit>? _returns;

    /// <summary>Whether an action of the menu is under way (its buttons do nothing until the player is back).</summary>
    public bool IsTransition => isTransition;

    protected override void OnStart()
    {
        var scenes = SceneManager.Instance;
        var popups = PopupSystem.Instance;
        var coins = Host.GetService<ICoinCounter>();
        _modes = new Subject<GameMode>();
        _returns = new Subject<Unit>();
        _modes.AddTo(this);
        _returns.AddTo(this);
        isTransition = false;

        _returns.Subscribe(_ =>
        {
            isTransition = false;
            coins?.Show(_Coin);
        }).AddTo(this);

        for (int i = 0; i < _BtnModes.Count; i++)
        {
            var mode = (GameMode)i;
            _BtnModes[i]?.OnClickAsObservable().Subscribe(_ => _modes.OnNext(mode)).AddTo(this);
        }

        _modes.Where(_ => !isTransition).Subscribe(mode =>
        {
            switch (mode)
            {
                case GameMode.Cat:
                    isTransition = true;
                    var shown = popups?.Show(SelectName, new PopupParam().SetClose(() => _returns.OnNext(Unit.Default)));
                    if (shown?.UIBase is null)
                    {
                        // No select answered: nothing would ever close and unlock the menu.
                        isTransition = false;
                        Log.Warn("mode menu: the Cat stage select is not in this scene; the Cat button does nothing");
                        return;
                    }
                    break;
                case GameMode.Multiple:
                    isTransition = true;
                    scenes?.Change("MultipleMenu", false, null);
                    break;
                case GameMode.Normal:
                    isTransition = true;
                    Game.Stage.GameMode = GameMode.Undefined;
                    GameController.Transition = GameController.TransitionType.None;
                    scenes?.Change("Game", true, null);
                    break;
                default:
                    // No button plays the bonus stages from here; the menu stays usable.
                    Log.Warn($"mode menu: no way to play mode {mode} from the menu; ignored");
                    return;
            }
            coins?.Hide(_Coin);
        }).AddTo(this);

        _BtnBack?.OnClickAsObservable().Where(_ => !isTransition).Subscribe(_ =>
        {
            isTransition = true;
            Game.Stage.GameMode = GameMode.Undefined;
            GameController.Transition = GameController.TransitionType.Top;
            coins?.Hide(_Coin);
            scenes?.Change("Game", true, null);
        }).AddTo(this);

        _BtnSkin?.OnClickAsObservable().Where(_ => !isTransition).Subscribe(_ =>
        {
            isTransition = true;
            coins?.Hide(_Coin);
            scenes?.Change("Skin", false, null);
        }).AddTo(this);

        // Back on top after the scene over the menu closed.
        _Stream?.Where(p => p.Event == SceneEvent.Hidden && p.Name == Node.Name)
            .Subscribe(_ => _returns.OnNext(Unit.Default)).AddTo(this);

        _Coin?.SetActive(false);
        coins?.Show(_Coin);

        var openSelect = _Param is GameMode.Cat;
        if (openSelect) _modes.OnNext(GameMode.Cat);

        (_DataAvatar ?? GameTables.Shipped.Avatar).CheckUnlock(this, true, _DataSystem ?? GameTables.Shipped.System);

        _returns.Where(_ => popups is { IsQueue: true })
            .Subscribe(_ => Host.Timers.AfterFrames(1, () =>
            {
                if (this.IsAlive() && popups.IsAlive() && popups!.IsQueue) popups.ShowQueue(null);
            }).AddTo(this)).AddTo(this);

        // With the select open at once, the queue waits for it to close.
        if (!openSelect || !isTransition) _returns.OnNext(Unit.Default);
    }

    protected override void OnDestroyed()
    {
        PopupSystem.Instance?.ClearQueue(this);
        base.OnDestroyed();
    }
}
