using Engine;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter.Cat;

/// <summary>
/// One pooled Cat stage button: open (play it), offered for a video (open it after the video), or locked (a tip says
/// how to open it), with the stage's number. The select binds it to the stage in view.
/// </summary>
public class SelectItem : Component
{
    public Button? _Off, _On, _Video, _Locked;

    /// <summary>The refresh, set when the item is created.</summary>
    private Action<SelectItemParam>? _ApplyUI;
    private Action<SelectItemParam>? onUnlocked;
    private Node? tipLocked;
    private SelectItemParam? _param;
    private readonly List<Text> _texts = new();

    /// <summary>The select whose pool holds the item.</summary>
    internal Select? Owner { get; set; }

    public SelectItemParam? Param => _param;

    public bool Active
    {
        get => Node.ActiveSelf;
        set => Node.SetActive(value);
    }

    /// <summary>The look shown now (null before the first binding).</summary>
    public Button? Shown => new[] { _On, _Video, _Locked, _Off }.FirstOrDefault(b => b is not null && b.Node.ActiveSelf);

    protected override void OnCreate()
    {
        _texts.AddRange(Node.GetComponentsInChildren<Text>(includeInactive: true));

        _Locked?.OnClickAsObservable().Subscribe(_ => tipLocked?.SetActive(true)).AddTo(this);
        _Video?.OnClickAsObservable().Where(_ => onUnlocked is not null && _param is not null).Subscribe(_ => AskVideo()).AddTo(this);
        _On?.OnClickAsObservable().Where(_ => _param is not null).Subscribe(_ => Play(_param!)).AddTo(this);

        _ApplyUI = Apply;
        // Waits hidden until the select binds it to a stage.
        Active = false;
    }

    /// <summary>Binds the item to a stage: moves it there and shows the stage's look and number.</summary>
    public void ApplyUI(SelectItemParam param, Action<SelectItemParam>? unlocked, Node? obj)
    {
        onUnlocked = unlocked;
        tipLocked = obj;
        _param = param;
        RectTransform.Of(Node).AnchoredPosition = param.Center;
        _ApplyUI?.Invoke(param);
    }

    internal void Unbind() => _param = null;

    /// <summary>Shows the bound stage's look again (after its record changed).</summary>
    public void Refresh()
    {
        if (_param is not null) _ApplyUI?.Invoke(_param);
    }

    private void Apply(SelectItemParam p)
    {
        foreach (var b in new[] { _Off, _On, _Video, _Locked }) b?.Node.SetActive(false);
        Button? look;
        if (PublisherShell.Of(Host).AllUnlock || p.StageIndex <= p.CurrentStageIndex) look = _On;
        else if (p.StageIndex == p.CurrentStageIndex + 1 && ScreenAds.IsVideoReady(Select.VideoName, true)) look = _Video;
        else look = _Locked;
        look?.Node.SetActive(true);
        var label = string.Format("{0:00}", p.StageIndex + 1);
        foreach (var t in _texts) t.Value = label;
    }

    private void Play(SelectItemParam p)
    {
        // The first tap of the select's opening leaves; any other is ignored.
        if (Owner is not null && !Owner.TryLeave()) return;
        Game.Stage.GameMode = GameMode.Cat;
        if (SaveManager.Instance is { } save)
        {
            save.Game.CatStageNo = p.Order.StageNo;
            save.Save();
        }
        GameController.Transition = GameController.TransitionType.None;
        SceneManager.Instance?.Change("Game", true, null);
    }

    private void AskVideo()
    {
        var video = Owner?.Video;
        if (video is not null && !video.TryAsk(Host)) return;
        var ticket = video?.Ticket ?? 0;
        var p = _param!;
        var unlocked = onUnlocked;
        ScreenAds.OpenVideo(Select.VideoName,
            () =>
            {
                if (video is not null)
                {
                    if (!video.TakeReward(ticket)) return;
                    // The next stage may be opened by its own video.
                    video.Begin();
                }
                unlocked?.Invoke(p);
            },
            () => { video?.Answered(ticket); Log.Info("播放视频失败"); },
            () => { video?.Answered(ticket); Log.Info("播放视频失败"); },
            null);
    }
}
