using Engine;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>The failure screen at GameOver: the coins the stage would have given and a retry that fades to black and reloads.</summary>
public class Failed : UIBase
{
    public const float BlackOutSec = 1f;

    public DataSystem? _DataSystem;
    public Button? _BtnRestart;
    public Text? _TextCoin;

    private GameMode _mode;

    protected override void OnStart()
    {
        var gc = GameController.Instance;
        _mode = gc?.Mode ?? GameMode.Normal;
        var coins = _mode == GameMode.Cat ? _DataSystem?.CoinGetCat ?? 0 : _DataSystem?.CoinGetNormal ?? 0;
        _TextCoin?.SetFormat("+{0}", coins);

        OnOpen().Subscribe(_ =>
        {
            GameController.Transition = GameController.TransitionType.None;
            if (_mode == GameMode.Cat) ScreenAds.OpenPlaque("level_fail");
            else if (_mode is GameMode.Normal or GameMode.Bonus)
                ScreenAds.OpenPlaqueByLevel("level_fail", SaveManager.Instance?.Game.StageDisplayNo ?? 1);
        }).AddTo(this);

        // The black-out starts with the closing, not after its fade.
        OnPreClose().Subscribe(_ =>
        {
            if (FadeManager.Instance is { } fade) fade.BlackOut(BlackOutSec, StageActions.Reload);
            else StageActions.Reload();
        }).AddTo(this);

        gc?.OnStatusObservable().Where(s => s == GameStatus.GameOver).Subscribe(_ => Open()).AddTo(this);

        _BtnRestart?.OnClickAsObservable().Where(_ => IsShow).Take(1).Subscribe(_ =>
        {
            // A Cat stage is only reloaded: back in Play its living cats would walk on with the dead one still
            // counted, and the stage could never be won.
            if (_mode != GameMode.Cat) GameController.Instance?.SetStatus(GameStatus.Play);
            Close();
        }).AddTo(this);
    }
}
