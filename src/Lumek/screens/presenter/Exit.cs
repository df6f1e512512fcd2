using Engine;
using Engine.Content;
using Engine.UI;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>The in-game exit question on the Back key: game time stops while it asks; yes ends the app, no plays on.</summary>
public class Exit : Component
{
    public Button? _BtnYes, _BtnNo;
    public Node? root;

    private bool _registered;

    public bool IsAsking => root is not null && root.ActiveSelf;

    protected override void OnStart()
    {
        _BtnYes?.OnClickAsObservable().Where(_ => IsAsking).Subscribe(_ => SafeExit()).AddTo(this);
        _BtnNo?.OnClickAsObservable().Where(_ => IsAsking).Subscribe(_ =>
        {
            root?.SetActive(false);
            Host.Time.TimeScale = 1f;
        }).AddTo(this);
    }

    protected override void OnEnable()
    {
        if (_registered) return;
        _registered = true;
        Vosk.GameCtrl.OnEscapeKey += OnEscape;
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        Vosk.GameCtrl.OnEscapeKey -= OnEscape;
    }

    protected override void OnDestroyed() => OnDisable();

    /// <summary>The Back key: ask, unless in the boot scene or already asking.</summary>
    public void OnEscape()
    {
        if (!this.IsAlive() || root is null) return;
        if (SceneDirector.Of(Host).ActiveScene?.BuildIndex == 0 || root.ActiveSelf) return;
        Log.Info("按返回键 - UI退出");
        ScreenAds.CloseLoadMsg();
        root.SetActive(true);
        Host.Time.TimeScale = 0f;
        ScreenAds.OpenPlaque("exit_game");
    }

    private static void SafeExit()
    {
        SafePlatform.Do(Vosk.Platform.ApplicationExit, "exit");
    }
}

/// <summary>A native ad slot: opens the shell's native ad a moment after it comes into view, closes it when it goes.</summary>
public class MyLoadMsgAD : Component
{
    public bool autoOpen = true;
    public float delayOpen;

    private bool isOpened;
    private RectTransform? rect;
    private Image? img;

    /// <summary>Set by the stage flow when a stage starts: a mode unlock is due, so Normal stages show no native ad.</summary>
    public static bool dontShow
    {
        get => Game.Stage.LoadMsgAdSuppressed;
        set => Game.Stage.LoadMsgAdSuppressed = value;
    }

    public bool IsOpened => isOpened;

    protected override void OnCreate()
    {
        rect = RectTransform.Of(Node);
        img = Node.GetComponent<Image>() ?? Node.AddComponent<Image>();
        img.Enabled = false;
    }

    protected override void OnStart()
    {
        if (!autoOpen) return;
        if (delayOpen > 0f) Host.Timers.After(delayOpen, () => { if (this.IsAlive() && !isOpened) ShowAd(); }).AddTo(this);
        else if (!isOpened) ShowAd();
    }

    public void ShowAd()
    {
        Log.Info($"原生广告 当前关卡：{Game.GameController.Instance?.StageDisplayNo ?? 0}");
        if (StageActions.CurrentMode() == Scene.GameMode.Normal && dontShow) return;
        dontShow = false;
        isOpened = true;
        Log.Info("调用原生广告");
        ScreenAds.OpenLoadMsg(0.92f, true);
    }

    public void CloseAd()
    {
        if (isOpened)
        {
            Log.Info("关闭原生广告");
            ScreenAds.CloseLoadMsg();
        }
        isOpened = true;
        if (img is not null) img.Enabled = false;
    }

    protected override void OnDisable() => CloseAd();
}
