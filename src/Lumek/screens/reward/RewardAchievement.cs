using Engine;
using Engine.UI;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Utility;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// A skin whose condition has been met: granted when the popup opens (saved with the next save), with its condition
/// and the choice to wear it, which dances, or not, which closes. It can be opened again and again, for the next
/// skin of a queue.
/// </summary>
public class RewardAchievement : RewardBase
{
    /// <summary>The daily tables, for the wording of a daily skin's condition.</summary>
    public DataDailyBonus? _DataDailyBonus;
    public Button? _BtnUse;
    public Button? _BtnDontUse;
    public Text? _TextDesc;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        _DataDailyBonus ??= GameTables.Shipped.DailyBonus;
        OnOpen().Subscribe(_ => Opened()).AddTo(this);

        var throttle = TimeSpan.FromSeconds(0.1);
        _BtnUse?.OnClickAsObservable().ThrottleFirst(throttle, Host.Streams.Time).Where(_ => IsShow && IsPage1 && _Param?.Data is not null)
            .Subscribe(_ =>
            {
                var no = _Param!.Data!.No;
                Dance(skins => skins.EquipNo = no);
                GAUtility.SendAchievementSkin(no);
            }).AddTo(this);
        _BtnDontUse?.OnClickAsObservable().ThrottleFirst(throttle, Host.Streams.Time).Where(_ => IsShow && IsPage1 && _Param?.Data is not null)
            .Subscribe(_ =>
            {
                Save?.Save();
                GAUtility.SendAchievementSkin(_Param!.Data!.No);
                CloseEx();
            }).AddTo(this);
    }

    private void Opened()
    {
        if (_Param?.Data is not { } data)
        {
            Log.Error("RewardAchievement opened without a skin; it closes");
            CloseEx();
            return;
        }
        ShowModel(data)?.SetTrigger("Reward");
        ShowPage(1);
        if (Save is { } save) save.GetAvatarData(data.No).Status = SaveManager.SkinData.StatusType.Unlock;
        if (_TextDesc is not null) _TextDesc.Value = DataAvatar.LockDescText(_DataDailyBonus, data);
    }
}
