using Engine;
using Engine.Tweens;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>The stage HUD of the Normal and Bonus modes: retry, home, the hub button and the stage label.</summary>
public class Hud : Component
{
    public Button? _BtnRetry, _BtnHome, _BtnBack;
    public CanvasGroup? _StageNumber;

    private CanvasGroup? _group;

    protected override void OnStart()
    {
        var gc = GameController.Instance;
        if (gc is null || gc.Mode is not (GameMode.Normal or GameMode.Bonus))
        {
            Node.SetActive(false);
            return;
        }
        _group = Node.GetComponent<CanvasGroup>();
        var hub = MiniGameHub.Of(Host).HaveSubGame;

        gc.OnStatusObservable().Subscribe(s =>
        {
            _BtnRetry?.Node.SetActive(s != GameStatus.Top);
            _BtnHome?.Node.SetActive(s != GameStatus.Top);
            _BtnBack?.Node.SetActive(s != GameStatus.Top && hub);
            if (_group is not null) _group.Interactable = s == GameStatus.Play;
        }).AddTo(this);

        gc.OnStatusObservable().Where(s => s == GameStatus.Complete).Subscribe(_ =>
        {
            foreach (var b in new[] { _BtnRetry, _BtnHome, _BtnBack })
            {
                if (b is null) continue;
                b.Interactable = false;
                AnimationUtil.ActionTrigger(b.Node);
            }
            _StageNumber?.FadeTo(0f, 0.2f, Host).SetLink(this);
            Host.Timers.After(1f, () => { if (_group is not null && this.IsAlive()) _group.Alpha = 0f; }).AddTo(this);
        }).AddTo(this);

        // On the very first stage only retry shows: home and the hub have nothing to offer yet.
        var showAll = gc.Mode == GameMode.Bonus || gc.StageDisplayNo > 1;
        foreach (var b in new[] { _BtnHome, _BtnBack })
            if (b is not null)
                foreach (var g in b.Node.GetComponentsInChildren<Graphic>(includeInactive: true))
                {
                    g.Enabled = showAll;
                }

        _BtnRetry?.OnClickAsObservable().Take(1).Subscribe(_ =>
        {
            ScreenAds.OpenPlaque("restart_game");
            StageActions.Reload();
        }).AddTo(this);
        _BtnHome?.OnClickAsObservable().Take(1).Subscribe(_ =>
        {
            GameController.Transition = GameController.TransitionType.Top;
            StageActions.Back();
            if (UIManager.Instance is { } ui) ui.ShowQueue(StageActions.Reload);
            else StageActions.Reload();
        }).AddTo(this);
        _BtnBack?.OnClickAsObservable().Take(1).Subscribe(_ => MiniGameHub.Of(Host).EnterMainScene()).AddTo(this);
    }
}

/// <summary>The stage label: "Stage N", or "Bonus" on a bonus stage.</summary>
public class StageNo : Component
{
    protected override void OnStart()
    {
        var gc = GameController.Instance;
        var text = Node.GetComponent<Text>();
        if (gc is null || text is null) return;
        if (gc.Mode == GameMode.Bonus)
        {
            text.Value = Core.TextData.Get("Bonus");
            text.FontSize = 32;
        }
        else text.Value = Core.TextData.Get("StageNo", gc.StageDisplayNo);
        Log.Info($"stage label: {text.Value}");
    }
}

/// <summary>A graphic shown from the second stage on, or on a bonus stage.</summary>
public class SkinUnlocker : Component
{
    protected override void OnStart()
    {
        var gc = GameController.Instance;
        var g = Node.GetComponent<Graphic>();
        if (g is null) return;
        g.Enabled = gc is not null && (gc.Mode == GameMode.Bonus || gc.StageDisplayNo > 1);
    }
}

/// <summary>Animator helpers for screen parts.</summary>
public static class AnimationUtil
{
    /// <summary>Fires the trigger "Action" on the object's animator; nothing when it has none.</summary>
    public static void ActionTrigger(Node? obj)
    {
        var animator = obj?.GetComponent<Engine.Animation.Animator>();
        animator?.SetTrigger("Action");
    }

    /// <summary>Fires once, in the first frame in which the object's animator plays that state to its end on the layer.</summary>
    public static Observable<Unit> Wait(Node obj, string stateName, int layerIndex)
    {
        var animator = obj.GetComponent<Engine.Animation.Animator>();
        if (animator is null) return Observable.Empty<Unit>();
        return animator.UpdateAsObservable()
            .Where(_ => animator.GetCurrentStateInfo(layerIndex) is var info && info.IsName(stateName) && info.NormalizedTime >= 1f)
            .Take(1);
    }
}
