using Engine;
using LumekGame.App.Game;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>The banner of a cleared stage: opens at Complete and closes 2 s later.</summary>
public class Excellect : UIBase
{
    public const float ShowSec = 2f;

    public override bool IsEnableBg => false;

    protected override void OnStart()
    {
        GameController.Instance?.OnStatusObservable().Where(s => s == GameStatus.Complete).Subscribe(_ =>
        {
            Open();
            Host.Timers.After(ShowSec, () => { if (this.IsAlive() && IsShow) Close(); }).AddTo(this);
        }).AddTo(this);
    }
}

/// <summary>An error box shown by name "Error"; its buttons close it.</summary>
public class Error : UIBase { }

/// <summary>Marks the stages at which a review is due; no prompt is shown.</summary>
public class Review : Component
{
    public LumekGame.Data.DataSystem? _DataSystem;

    protected override void OnStart()
    {
        var gc = GameController.Instance;
        if (gc is null || gc.Mode != Scene.GameMode.Normal) return;
        var ui = Manager.UIManager.Instance;
        if (ui is null) return;
        ui.IsShowReview = _DataSystem?.ReviewStageNo.Contains(gc.StageDisplayNo) ?? false;
        gc.OnStatusObservable().Where(s => s == GameStatus.Complete && ui.IsShowReview).Subscribe(_ => Log.Info("Open Review")).AddTo(this);
    }
}

/// <summary>Counts the saved interstitial counter down on every clear (placed in a scene only when wanted).</summary>
public class AdInterstitial : Component
{
    public LumekGame.Data.DataSystem? _DataSystem;

    protected override void OnStart()
    {
        GameController.Instance?.OnStatusObservable().Where(s => s == GameStatus.Complete).Subscribe(_ =>
        {
            if (Manager.SaveManager.Instance is not { } save) return;
            save.Game.Ad.InterstitialCount -= 1;
            if (save.Game.Ad.InterstitialCount <= 0)
            {
                save.Game.Ad.InterstitialCount = _DataSystem?.AdInterstitialInterval ?? 0;
                save.Save();
            }
        }).AddTo(this);
    }
}
