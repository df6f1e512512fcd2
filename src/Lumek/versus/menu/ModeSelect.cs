using Engine;
using Engine.UI;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>
/// One difficulty's card on the versus menu: its wins, prize and fee, and a lock until enough races are won in all
/// (Easy never locks; the channel's unlock-all opens every card). An open card can be played only while the coins
/// cover its fee.
/// </summary>
public class ModeSelect : Component
{
    public DataSystem? _DataSystem;
    public DataMultipleSystem? _DataMultipleSystem;
    public Mode _Mode = Mode.Easy;
    /// <summary>The card's play button; the card's canvas group decides whether it can be pressed.</summary>
    public Button? _BtnPlay;
    public Text? _TextWin, _TextAddCoin, _TextCostCoin;
    public Node? _Lock;
    public Text? _TextLock;

    private int _fee;

    /// <summary>Whether the card is locked by the wins.</summary>
    public bool IsLocked => _Lock is { } l && l.ActiveSelf;

    protected override void OnStart()
    {
        var save = SaveManager.Instance?.Game;
        var record = save?.Multiple;
        var data = _DataSystem;
        int i = (int)_Mode;
        int modeWins = record?.Modes is { } modes && i < modes.Count && modes[i] is { } m ? m.WinCount : 0;
        if (_TextWin is { } w) w.Value = modeWins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int prize = data?.CoinGetMultiple is { } get && i < get.Length ? get[i] : 0;
        _fee = data?.CoinCostMultiple is { } cost && i < cost.Length ? cost[i] : 0;
        if (_TextAddCoin is { } a) a.Value = "+" + prize;
        if (_TextCostCoin is { } c) c.Value = Info.GetCostText(_fee);

        // The card's own button stands behind the play button.
        if (GetComponent<Button>() is { } own) own.Enabled = false;

        int total = record?.WinCount ?? 0;
        bool allUnlock = PublisherShell.Current.AllUnlock;
        int need = _Mode switch
        {
            Mode.Normal => allUnlock ? 0 : _DataMultipleSystem?.UnlockWinNumLv2 ?? 0,
            Mode.Hard => allUnlock ? 0 : _DataMultipleSystem?.UnlockWinNumLv3 ?? 0,
            _ => 0,
        };
        bool locked = _Mode != Mode.Easy && total < need;
        _Lock?.SetActive(locked);
        if (_Mode != Mode.Easy && _TextLock is { } l) l.Value = $"{total}/{need}";

        var group = GetComponent<CanvasGroup>();
        UpdateAsObservable().Select(_ => SaveManager.Instance?.Game.Coin ?? 0).Prepend(save?.Coin ?? 0).DistinctUntilChanged()
            .Subscribe(coins =>
            {
                if (group is not null && !IsLocked) group.Interactable = coins >= _fee;
            }).AddTo(this);
    }
}
