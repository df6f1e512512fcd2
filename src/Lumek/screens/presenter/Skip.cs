using Engine;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// The skip offer after repeated failures: a rewarded video clears the stage; "no thanks" clears the retry count and
/// plays on. A video that never answers is treated as not ready after <see cref="VideoOnce.TimeoutSec"/>, so the
/// stage is never left waiting in Skip.
/// </summary>
public class Skip : UIBase
{
    public const string VideoName = "pass_mfzs";

    private readonly VideoOnce _video = new();
    private bool _opened;

    protected override void OnStart()
    {
        var gc = GameController.Instance;
        gc?.OnStatusObservable().Where(s => s == GameStatus.Skip && !_opened).Subscribe(_ =>
        {
            _opened = true;
            _video.Begin();
            Open();
        }).AddTo(this);

        OnDecideObservable().Subscribe(_ =>
        {
            if (!_video.TryAsk(Host, NotPlayed)) return;
            var ticket = _video.Ticket;
            ScreenAds.OpenVideo(VideoName,
                () =>
                {
                    if (_video.TakeReward(ticket)) SetStatus(GameStatus.Complete);
                },
                () => { if (Take(ticket)) NotPlayed(); },
                () => { if (Take(ticket)) NotPlayed(); },
                null);
        }).AddTo(this);

        OnCancelObservable().Subscribe(_ =>
        {
            if (SaveManager.Instance is { } save)
            {
                save.Game.RetryCount = 0;
                save.Save();
            }
            GameController.Transition = GameController.TransitionType.None;
            SetStatus(GameStatus.Play);
        }).AddTo(this);
    }

    private bool Take(int ticket)
    {
        if (ticket != _video.Ticket || !_video.IsPending) return false;
        _video.Answered(ticket);
        return true;
    }

    private static void NotPlayed()
    {
        Log.Info("打开视频失败");
        SetStatus(GameStatus.Play);
    }

    private static void SetStatus(GameStatus s)
    {
        var gc = GameController.Instance;
        // Only from Skip: an answer that comes after the player moved on changes nothing.
        if (gc is not null && gc.Status == GameStatus.Skip) gc.SetStatus(s);
    }
}
