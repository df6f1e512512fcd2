using Engine;
using Engine.UI;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.SkinScene;

/// <summary>
/// A locked skin of the gallery, up close in its caught idle: a bought skin (video and special kinds) shows its price
/// and is bought with the decide button when the coins suffice; a skin won by a condition shows the condition. A
/// purchase wears the skin and shows it dancing in "Reward" (or "RewardSpecial").
/// </summary>
public class SkinPopup : UIBase
{
    public enum BgType { Normal = 0, Special = 1, Achievement = 2 }

    public DataDailyBonus? _DataDailyBonus;
    /// <summary>What hides while the popup is up (the gallery behind it).</summary>
    public Node? _Mask;
    /// <summary>The placeholder of the preview model.</summary>
    public Node? _Mesh;
    public Node? _Price;
    public Node? _Desc;
    public List<Node> _Bgs = new();
    public Button? _Bg;
    public Text? _TextPrice, _TextDesc, _TextName;

    private DataAvatar.SkinData? _row;
    private Node? _preview;
    private int cost;
    private CaughtIdle? _idle;
    private Button? _decide;
    private bool _bought;

    public DataAvatar.SkinData? Row => _row;
    public Node? Preview => _preview;
    public int Cost => cost;
    public Button? Decide => _decide;
    public CaughtIdle? Idle => _idle;

    protected override void OnStart()
    {
        _DataDailyBonus ??= GameTables.Shipped.DailyBonus;
        _decide = _UI is null ? null : FindObject(_UI, "ButtonDecide")?.GetComponent<Button>();
        OnOpen().Subscribe(_ => Opened()).AddTo(this);
        OnDecideObservable().Subscribe(_ => Buy()).AddTo(this);
        OnCancelObservable().Subscribe(_ => _Mask?.SetActive(true)).AddTo(this);
        OnClose().Subscribe(_ => Closed()).AddTo(this);
        _Bg?.OnClickAsObservable().Where(_ => IsShow && !IsTransition).Subscribe(_ => OnCancel()).AddTo(this);
        UpdateAsObservable().Where(_ => IsShow && _idle is not null).Subscribe(_ => _idle!.Tick(Host.Time.DeltaTime, Host.Random)).AddTo(this);
    }

    private void Opened()
    {
        _row = _PopupParam?.GetParam<DataAvatar.SkinData>();
        _bought = false;
        if (_row is null)
        {
            Log.Error("SkinPopup opened without a skin; it closes");
            Close();
            return;
        }
        if (_preview.IsAlive()) EngineObject.Destroy(_preview!);
        _preview = _Mesh is null ? null : SkinModel.MakeAt(_row, _Mesh);
        _Mesh?.SetActive(false);
        var bg = _row.Lock switch
        {
            DataAvatar.LockType.Special => BgType.Special,
            DataAvatar.LockType.Video => BgType.Normal,
            _ => BgType.Achievement,
        };
        for (int i = 0; i < _Bgs.Count; i++) _Bgs[i].SetActive(i == (int)bg);
        _Price?.SetActive(false);
        _Desc?.SetActive(false);
        if (_TextName is not null) _TextName.Value = TextData.Get("Skin_Name_" + _row.Name);

        if (_row.Lock is DataAvatar.LockType.Video or DataAvatar.LockType.Special)
        {
            _Price?.SetActive(true);
            _TextPrice?.SetFormat("{0}", _row.Coin);
            if (_decide is not null) _decide.Interactable = Coins >= _row.Coin;
            cost = _row.Coin;
        }
        else
        {
            _Desc?.SetActive(true);
            if (_TextDesc is not null) _TextDesc.Value = DataAvatar.LockDescText(_DataDailyBonus, _row);
            if (_decide is not null) _decide.Interactable = false;
            cost = 0;
        }
        _Mask?.SetActive(false);
        var anim = SkinModel.AnimatorOf(_preview);
        if (anim is not null) anim.KeepStateOnDisable = true;
        _idle = new CaughtIdle(anim);
    }

    private static int Coins => SaveManager.Instance?.Game.Coin ?? 0;

    private void Buy()
    {
        // One purchase per opening, whatever taps come before the close.
        if (_bought || _row is not { } row || cost <= 0 || Coins < cost || SaveManager.Instance is not { } save) return;
        _bought = true;
        save.Game.Coin -= cost;
        save.GetAvatarData(row.No).Status = SaveManager.SkinData.StatusType.Unlock;
        save.Game.AvatarSkin.EquipNo = row.No;
        save.Save();
        _preview?.SetActive(false);
        var name = row.Lock == DataAvatar.LockType.Special ? nameof(RewardSpecial) : nameof(Reward);
        var mask = _Mask;
        PopupSystem.Instance?.Show(name, SkinRewards.Of(Host).MakeParam(row, isGot: true, isClose: false))
            .SetClose(() => mask?.SetActive(true));
    }

    private void Closed()
    {
        // Without a purchase the gallery comes back with the close; after one, when the dance closes.
        if (!_bought) _Mask?.SetActive(true);
        _row = null;
        if (_preview.IsAlive()) EngineObject.Destroy(_preview!);
        _preview = null;
        _idle = null;
    }
}
