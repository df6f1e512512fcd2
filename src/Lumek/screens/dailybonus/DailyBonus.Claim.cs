/*
 * Turns clicks on the daily bonus popup's buttons into claims. BindButtons subscribes them: the
 * plain button calls accepted directly, while the two video buttons go through AskVideo, which
 * runs the claim only from the video's reward callback. accepted pays the selected day, advances
 * selected and showDay, saves, and then writes the claim date that haveSignedToday and
 * haveSignedTomorrow read. The callers turn the page or close only after it returns true, because
 * both steps depend on state it has just set.
 */
using System.Numerics;
using Engine;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Utility;
using R3;

namespace LumekGame.App.Presenter.DailyBonus;

public partial class DailyBonus
{
    private static readonly TimeSpan Throttle = TimeSpan.FromSeconds(0.1);

    private void BindButtons()
    {
        _BtnGetx1?.OnClickAsObservable().Where(_ => IsShow && IsPage1).Subscribe(_ =>
        {
            if (haveSignedToday()) return;
            // Read before accepted, which adds 1 to showDay: claiming day 4 reports 4, while
            // setPage2 then titles the page with 5.
            var day = showDay;
            if (!accepted(true, 1)) return;
            setPage2();
            GAUtility.SendDailyGet(day);
        }).AddTo(this);

        _BtnGetx2?.OnClickAsObservable().ThrottleFirst(Throttle, Host.Streams.Time).Where(_ => IsShow && IsPage1).Subscribe(_ =>
        {
            Log.Info("点击双倍按钮");
            AskVideo(_videoDouble, VideoDouble, () => !haveSignedToday(), () =>
            {
                var day = showDay;
                // A table rate below 1 counts as 1, so the video pays no less than the plain
                // button.
                if (!accepted(true, Math.Max(1, Tables.RewardRate))) return;
                setPage2();
                GAUtility.SendDailyDouble(day);
            });
        }).AddTo(this);

        _BtnGet?.OnClickAsObservable().ThrottleFirst(Throttle, Host.Streams.Time).Where(_ => IsShow && IsPage2).Subscribe(_ =>
        {
            Log.Info("<<<<<领取");
            AskVideo(_videoTomorrow, VideoTomorrow, () => haveSignedToday() && !haveSignedTomorrow(), () =>
            {
                var day = showDay;
                if (!accepted(false, 1)) return;
                Close();
                GAUtility.SendDailyReward(day);
            });
        }).AddTo(this);

        _BtnHome?.OnClickAsObservable().Where(_ => IsShow).Subscribe(_ => Close()).AddTo(this);
        _BtnNoThx?.OnClickAsObservable().Where(_ => IsShow).Subscribe(_ => Close()).AddTo(this);
    }

    /// <summary>
    /// One rewarded video for one button: a request at a time; the reward runs once, only while this opening shows
    /// and only when its day can still be claimed.
    /// </summary>
    private void AskVideo(VideoOnce video, string name, Func<bool> stillClaimable, Action reward)
    {
        if (!video.TryAsk(Host)) return;
        var ticket = video.Ticket;
        var opening = _opening;
        void Failed()
        {
            Log.Info("打开视频失败");
            video.Answered(ticket);
        }
        ScreenAds.OpenVideo(name,
            () =>
            {
                // Opened raises _opening, so a video asked in opening 3 grants nothing once the
                // popup has been reopened as 4. TakeReward stands last, so it is reached only when
                // the other checks pass.
                if (!this.IsAlive() || !IsShow || opening != _opening || !video.TakeReward(ticket)) return;
                // Checked when the reward arrives, not at the click: the plain button can claim
                // the same day while the request is pending.
                if (!stillClaimable())
                {
                    Log.Info($"daily bonus: the video {name} played, but its day is already claimed; nothing is granted");
                    return;
                }
                reward();
            },
            Failed, Failed, null);
    }

    /// <summary>
    /// Grants the selected day, <paramref name="rate"/> times for coins, moves the selection to the entry right after
    /// it and saves. <paramref name="next"/>: today's reward (the cells refresh and page 2 follows), else tomorrow's in
    /// advance (the caller closes the popup).
    /// </summary>
    public bool accepted(bool next, int rate)
    {
        isShowUI = false;
        var save = Save;
        if (selected is not { } granted || save is null)
        {
            Log.Error("daily bonus: nothing to claim");
            return false;
        }

        if (!granted.IsSkin)
        {
            Coin.SetDelay(CoinDelaySec);
            // An Amount of 50 at rate 3 adds 150; on a skin day the rate has no effect.
            var amount = (int)Math.Floor((double)granted.Data.Amount * rate);
            save.Game.Coin = Math.Max(0, save.Game.Coin + amount);
            var at = granted.Instance?.Node.Position ?? Node.Position;
            CoinUnit.Create(new Vector2(at.X, at.Y), granted.Data.Amount >= Tables.LargeCoinAmount || rate > 1 ? BurstLarge : BurstSmall);
            Log.Info($"daily bonus: day {granted.Day} gives {amount} coins");
        }
        else GrantSkin(granted);

        var index = items.IndexOf(granted);
        // Null past the last entry (index 14 of 15): selected then becomes null, and a further
        // claim returns false until BuildStrip selects again.
        var after = index >= 0 && index + 1 < items.Count ? items[index + 1] : null;
        showDay += 1;
        DailyStrip.Claimed(save.Game.Daily, granted, after);
        selected = after;
        save.Save();

        if (next)
        {
            saveSignToday();
            // Each bound cell redraws against the new selection; an advance claim skips this
            // because its caller closes the popup.
            if (after is not null) stream.OnNext(after);
        }
        else saveSignTomorrow();
        return true;
    }

    private void GrantSkin(ItemData granted)
    {
        var row = Avatar.Find(granted.Data.Amount);
        if (row is null)
        {
            Log.Error($"daily bonus: day {granted.Day} names skin {granted.Data.Amount}, which is not in the catalogue; no skin is given");
            return;
        }
        var param = new PopupParam().SetParam(new RewardBase.Param { Data = row, IsGot = false, IsClose = true });
        // Only page 2 activates _BtnGet, and today's claim gets here before setPage2, so an active
        // button means tomorrow's claim. That caller closes the popup next, and isShowUI makes
        // Closed leave the result held.
        var advance = _BtnGet is { Node.ActiveSelf: true };
        if (advance && _holdsResult)
        {
            // The reward popup outlives this one: it gives the result screen back when it closes.
            isShowUI = true;
            param.SetClose(ReleaseResult);
        }
        var popups = PopupSystem.Instance;
        popups?.Show("RewardAchievement", param);
        if (param.UIBase is null)
        {
            Log.Error("daily bonus: no reward popup answered; the skin is recorded without it");
            GrantWithoutPopup(row);
            // With no reward popup to call ReleaseResult, clearing the flag lets Closed release
            // the result when this popup closes.
            if (isShowUI)
            {
                isShowUI = false;
                param.SetClose(null);
            }
        }
    }

    private static void GrantWithoutPopup(DataAvatar.SkinData row)
    {
        if (Save is { } save) save.GetAvatarData(row.No).Status = SaveManager.SkinData.StatusType.Unlock;
    }
}
