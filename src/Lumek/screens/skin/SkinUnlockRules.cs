using Engine;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// The rules that hand out earned skins: each puts a reward popup per skin on the popup queue, to be shown later by
/// its caller (the play scene's <see cref="RewardController"/> after a clear, the menus when they start).
/// </summary>
/// <remarks>
/// In a play scene the stage and Cat rules wait for the clear; their lists, and what the Cat rule reads of the save,
/// are taken when the check runs, so the stage flow's own bookkeeping at the clear cannot change what they give.
/// </remarks>
public sealed class SkinUnlockRules : ISkinRewards
{
    public const string Achievement = "RewardAchievement";
    public const string Interval = "Reward";

    /// <summary>Index of the Hard difficulty in the save's per-difficulty versus records.</summary>
    public const int HardMode = 2;

    public PopupParam MakeParam(DataAvatar.SkinData data, bool isGot, bool isClose)
        => new PopupParam().SetParam(new RewardBase.Param { Data = data, IsGot = isGot, IsClose = isClose });

    public void CheckUnlock(DataAvatar avatar, Component addTo, bool isClose, DataSystem? system)
    {
        var save = SaveManager.Instance;
        var popups = PopupSystem.Instance;
        if (save is null || popups is null) return;
        var g = save.Game;

        void Queue(DataAvatar.SkinData row, string name)
            => popups.AddQueue(name, MakeParam(row, false, isClose), avatar.Skins.IndexOf(row), addTo);

        bool Owned(DataAvatar.SkinData row) => save.FindAvatarData(row.No) is { Status: SaveManager.SkinData.StatusType.Unlock };

        List<DataAvatar.SkinData> Reached(DataAvatar.LockType type, int count)
            => avatar.Skins.Where(s => s.Lock == type && !Owned(s) && count >= s.Amount).ToList();

        // The versus totals; a Hard play or win counts for the total and for Hard.
        var hard = g.Multiple.Modes is { Count: > HardMode } modes ? modes[HardMode] : null;
        foreach (var (type, count) in new[]
                 {
                     (DataAvatar.LockType.MultiplePlay, g.Multiple.PlayCount),
                     (DataAvatar.LockType.MultipleHardPlay, hard?.PlayCount ?? 0),
                     (DataAvatar.LockType.MultipleWin, g.Multiple.WinCount),
                     (DataAvatar.LockType.MultipleHardWin, hard?.WinCount ?? 0),
                 })
            foreach (var row in Reached(type, count)) Queue(row, Achievement);

        var game = GameController.Instance;

        void DeathRule()
        {
            foreach (var row in Reached(DataAvatar.LockType.Death, g.DeathCount)) Queue(row, Achievement);
        }
        DeathRule();
        // Going home from a stage drops what was queued for the clear and gives the deaths counted so far.
        if (game is not null && addTo.Node.GetComponentInParent<IBack>() is { } back)
        {
            // Ends with the play scene's root, not with the owner.
            var sub = back.OnObservable().Subscribe(_ =>
            {
                popups.ClearQueue(addTo);
                DeathRule();
            });
            sub.AddTo(back as Component ?? addTo);
        }

        if (game is { Mode: GameMode.Normal } && system is not null && g.AvatarSkin.RewardCount + 1 >= system.SkinRewardInterval)
        {
            var first = g.AvatarSkin.IsFirstInvitation ? null : avatar.Find(system.SkinRewardFirstUnlockNo);
            if (first is not null) Queue(first, Interval);
            else
            {
                var offer = avatar.Skins.Where(s => s.Lock == DataAvatar.LockType.Video && save.FindAvatarData(s.No) is null).ToList();
                if (offer.Count > 0) Queue(offer[addTo.Host.Random.Next(offer.Count)], Interval);
            }
        }

        var stageList = Reached(DataAvatar.LockType.Stage, g.StageDisplayNo);
        if (game is null)
        {
            foreach (var row in stageList) Queue(row, Achievement);
        }
        else if (stageList.Count > 0)
        {
            game.OnStatusObservable().Where(s => s == GameStatus.Complete && game.Mode == GameMode.Normal).Take(1)
                .Subscribe(_ => { foreach (var row in stageList) Queue(row, Achievement); })
                .AddTo(addTo);
        }

        var catList = avatar.Skins.Where(s => s.Lock == DataAvatar.LockType.Cat && !Owned(s)).ToList();
        // Read now: the stage flow marks this stage cleared and moves on to the next Cat stage at the clear.
        var catCleared = FindStage(g, GameMode.Cat, g.CatStageNo)?.IsClear ?? false;
        var clearNum = g.Stages.Count(s => s.Mode == GameMode.Cat && s.IsClear);
        void CatRule()
        {
            if (catCleared) return;
            foreach (var row in catList)
                if (clearNum + 1 >= row.Amount) Queue(row, Achievement);
        }
        if (game is null) CatRule();
        else if (catList.Count > 0)
        {
            game.OnStatusObservable().Where(s => s == GameStatus.Complete && game.Mode == GameMode.Cat).Take(1)
                .Subscribe(_ => CatRule())
                .AddTo(addTo);
        }
    }

    // Only reads: a missing record is a stage never cleared, and no record is added for it.
    private static SaveManager.StageData? FindStage(SaveManager.GameData g, GameMode mode, int no)
    {
        foreach (var s in g.Stages)
            if (s.Mode == mode && s.StageNo == no) return s;
        return null;
    }
}
