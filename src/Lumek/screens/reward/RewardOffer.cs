using Engine;
using Engine.Rendering;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// A skin offered for a rewarded video (<see cref="Reward"/>, <see cref="RewardSpecial"/>). The offer shows the model
/// in its offer pose with the video button, and the no-thanks button after a delay; a played video grants and wears
/// the skin and starts the dance. Opened with the skin already granted (bought in the gallery) it goes straight to
/// the dance. Without a ready video the offer closes itself on the next frame.
/// </summary>
/// <remarks>
/// One video request at a time and one grant per opening; a "played" that comes after the popup closed or reopened
/// grants nothing.
/// </remarks>
public abstract class RewardOffer : RewardBase
{
    public Button? _BtnGet;
    public Button? _BtnNoThx;

    private readonly Subject<Unit> _completedVideo = new();
    private readonly VideoOnce _video = new();
    private readonly List<(Renderer Renderer, Material[] Own)> _ownMaterials = new();
    private int _opening;
    private bool _closeLogged;

    /// <summary>The rewarded-video placement of the offer.</summary>
    protected abstract string VideoName { get; }

    /// <summary>The model wears the placeholder's material until the video has played.</summary>
    protected abstract bool HidesTheSkin { get; }

    /// <summary>Fires when the offer's video has played (the skin is granted by then).</summary>
    public Observable<Unit> OnCompletedVideo() => _completedVideo;

    public bool IsVideoPending => _video.IsPending;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        _completedVideo.AddTo(this);
        OnOpen().Where(_ => _Param is { IsGot: false, Data: not null }).Subscribe(_ => Offer()).AddTo(this);
        OnOpen().Where(_ => _Param is { IsGot: true, Data: not null }).Subscribe(_ => GotPage()).AddTo(this);

        var throttle = TimeSpan.FromSeconds(0.1);
        _BtnGet?.OnClickAsObservable().ThrottleFirst(throttle, Host.Streams.Time).Where(_ => IsShow && IsPage1)
            .Subscribe(_ => AskVideo()).AddTo(this);
        _BtnNoThx?.OnClickAsObservable().ThrottleFirst(throttle, Host.Streams.Time).Where(_ => IsShow && IsPage1)
            .Subscribe(_ => CloseEx()).AddTo(this);

        // No video to offer: the popup gives up on the next frame (as the last of a stage's queue it hands back).
        UpdateAsObservable().Where(_ => IsShow && IsPage1 && _Param is { IsGot: false } && _BtnGet is { Node.ActiveSelf: false })
            .Subscribe(_ =>
            {
                if (!_closeLogged)
                {
                    _closeLogged = true;
                    OnNoVideo();
                }
                CloseEx();
            }).AddTo(this);
    }

    private void Offer()
    {
        var data = _Param!.Data!;
        var opening = ++_opening;
        _closeLogged = false;
        _video.Begin();
        var anim = ShowModel(data);
        anim?.SetTrigger("Reward");
        _ownMaterials.Clear();
        if (HidesTheSkin && PlaceholderMaterial() is { } mystery && _Model is not null)
            foreach (var r in _Model.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                _ownMaterials.Add((r, r.SharedMaterials));
                r.SharedMaterials = Enumerable.Repeat(mystery, Math.Max(1, r.SharedMaterials.Length)).ToArray();
            }
        ShowPage(1);

        _BtnNoThx?.Node.SetActive(false);
        Host.Timers.After(System.SkinRewardNoThxDelaySec, () =>
        {
            if (IsShow && opening == _opening) _BtnNoThx?.Node.SetActive(true);
        }).AddTo(this);

        _completedVideo.Take(1).Where(_ => opening == _opening).Subscribe(_ =>
        {
            foreach (var (r, own) in _ownMaterials)
                if (r.IsAlive()) r.SharedMaterials = own;
            _ownMaterials.Clear();
            Dance();
        }).AddTo(this);

        OfferOpened();
        _BtnGet?.Node.SetActive(ScreenAds.IsVideoReady(VideoName, true));
    }

    private void GotPage()
    {
        ++_opening;
        _video.Begin();
        ShowModel(_Param!.Data!);
        DanceModel();
        ShowPage(2);
        SlowParticles();
    }

    private void AskVideo()
    {
        if (!_video.TryAsk(Host)) return;
        var ticket = _video.Ticket;
        var opening = _opening;
        ScreenAds.OpenVideo(VideoName,
            () =>
            {
                if (!this.IsAlive() || !IsShow || opening != _opening || !_video.TakeReward(ticket)) return;
                onAdPlayed();
            },
            () => _video.Answered(ticket),
            () => _video.Answered(ticket),
            null);
    }

    /// <summary>The ad facade's answer that the video has played: grant, wear and dance.</summary>
    public void onAdPlayed()
    {
        Log.Info("onADPlayed - " + GetType().Name);
        _BtnGet?.Node.SetActive(false);
        Grant();
        _completedVideo.OnNext(Unit.Default);
        AfterVideo();
        ShowPage(2);
    }

    private void Grant()
    {
        var save = Save;
        if (save is null || _Param?.Data is not { } data) return;
        save.GetAvatarData(data.No).Status = SaveManager.SkinData.StatusType.Unlock;
        save.Game.AvatarSkin.EquipNo = data.No;
        save.Save();
    }

    /// <summary>The offer has opened (after its model and page are set, before the video button is decided).</summary>
    protected virtual void OfferOpened() { }

    /// <summary>A played video has granted the skin.</summary>
    protected virtual void AfterVideo() { }

    /// <summary>The offer closes itself for want of a video (once per opening).</summary>
    protected virtual void OnNoVideo() { }
}
