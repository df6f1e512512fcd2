using Engine;
using Engine.Net;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Utility;
using R3;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>
/// The end of a versus race: the prize, paid and saved the moment the race is won; the interstitial of the outcome;
/// then a little exchange with the invented rival, who may offer (after a win) or accept (after a loss) a rematch and
/// leaves after a while. Next races the same rival again for the full fee while the rival stays; Revenge goes back to
/// the versus menu for a new match at the lowered revenge fee, charged there. Any other close returns to the menu.
/// </summary>
public class Result : UIBase
{
    /// <summary>The delay before the coin counter follows the prize.</summary>
    public const float CoinDelaySec = 0.2f;
    /// <summary>The versus menu's argument that re-matches at the same difficulty.</summary>
    public const string RetryParam = "Retry";

    public DataMultipleSystem? _DataMultipleSystem;
    public DataSystem? _DataSystem;
    public Node? _Win, _Lose;
    public Text? _TextGetCoin;
    public Button? _BtnRevenge, _BtnNext;
    public Text? _TextRevengeCost, _TextNextCost;
    public Node? _RevengeOff, _NextOff;
    public Text? _TextState;
    /// <summary>Kept for the layout; nothing reads it.</summary>
    public Node? _Waiting;

    private int _coin, _cost, _costRevenge;
    private bool _isWin, _isError, _leaved, _opened, _chosen;
    private string _param = "";
    private readonly CompositeDisposable _offer = new();

    public int Prize => _coin;
    /// <summary>Whether the rival has left (Next is closed for good).</summary>
    public bool RivalLeft => _leaved;
    public bool IsError => _isError;
    public string Param => _param;

    private static SaveManager.GameData? Save => SaveManager.Instance?.Game;
    private static int Coins => Save?.Coin ?? 0;

    protected override void OnStart()
    {
        _offer.AddTo(this);
        var data = _DataSystem;
        _coin = data is null ? 0 : Info.Prize(data);
        _cost = data is null ? 0 : Info.Cost(data);
        _costRevenge = data is null ? 0 : Info.CostRevenge(data);
        if (_TextNextCost is { } nc) nc.Value = Info.GetCostText(_cost);
        if (_TextRevengeCost is { } rc) rc.Value = Info.GetCostText(_costRevenge);

        var gc = GameController.Instance;
        gc?.OnStatusObservable().Where(s => s == GameStatus.Complete).Take(1).Subscribe(_ => Won()).AddTo(this);
        gc?.OnStatusObservable().Where(s => s == GameStatus.GameOver).Take(1).Subscribe(_ => Lost()).AddTo(this);

        OnClose().Subscribe(_ => SceneManager.Instance?.Change("MultipleMenu", true, _param.Length > 0 ? _param : null)).AddTo(this);
        OnDecideObservable().Subscribe(_ => _param = RetryParam).AddTo(this);
        OnOpen().Subscribe(_ => Opened()).AddTo(this);

        // The coins can change while the popup stands (the counter's bursts, a video elsewhere): Next follows them.
        UpdateAsObservable().Select(_ => Coins).Prepend(Coins).DistinctUntilChanged().Subscribe(_ => RefreshNext()).AddTo(this);
        if (_TextState is { } st) st.Value = "";

        _BtnNext?.OnClickAsObservable().Where(_ => IsShow && !_chosen).Subscribe(_ => ReloadNext()).AddTo(this);
        _BtnRevenge?.OnClickAsObservable().Where(_ => IsShow && !_chosen).Subscribe(_ => ReloadRevenge()).AddTo(this);
    }

    private void Won()
    {
        _isWin = true;
        if (_TextGetCoin is { } t) t.Value = "+" + _coin;
        _Win?.SetActive(true);
        _Lose?.SetActive(false);
        Coin.SetDelay(CoinDelaySec);
        if (Save is { } save)
        {
            save.Coin += _coin;
            SaveManager.Instance!.Save();
        }
        ScreenAds.OpenPlaque("level_win");
    }

    private void Lost()
    {
        if (_TextGetCoin is { } t) t.Value = "+0";
        _Win?.SetActive(false);
        _Lose?.SetActive(true);
        ScreenAds.OpenPlaque("level_fail");
    }

    private void Opened()
    {
        if (!_opened)
        {
            _opened = true;
            if (_BtnRevenge is { } r) r.Interactable = !_isWin;
            _RevengeOff?.SetActive(!_isWin);
            if (Save is { } save)
            {
                var ad = save.Ad;
                ad.MultipleInterstitialCount--;
                if (ad.MultipleInterstitialCount <= 0) ad.MultipleInterstitialCount = _DataSystem?.AdInterstitialIntervalMultiple ?? 1;
            }
        }
        Offer();
        if (_coin == 0) _TextGetCoin?.Node.Parent?.SetActive(false);
    }

    /// <summary>The rival's answer: willing at once or after a wait, then gone after its stay; the network watched throughout.</summary>
    private void Offer()
    {
        _offer.Clear();
        _leaved = false;
        if (_TextState is { } st) st.Value = "";
        SetState(false);

        var d = _DataMultipleSystem ?? new DataMultipleSystem();
        List<int> weights;
        float wait, stay;
        if (_isWin)
        {
            TJ.Level_Succ_Play();
            weights = d.RevengeWinReqProb;
            wait = Draw(d.RevengeWinReqDelay);
            stay = Draw(d.RevengeWinTimeout);
        }
        else
        {
            TJ.Level_Fail_Play();
            weights = d.RevengeLoseReqProb;
            wait = Draw(d.RevengeLoseResponseDelay);
            stay = Draw(d.RevengeLoseTimeout);
        }
        bool willing = Utility.Utility.Random(weights) == 0;
        Log.Info(_isWin ? $"Revenge Win req:{willing}" : $"Revenge Lose res:{willing}");

        if (!willing) Leave();
        else
        {
            Host.Timers.After(wait, () =>
            {
                if (_TextState is { } s) s.Value = TextData.Get("Multiple_Revenge_Success");
                Host.Timers.After(stay, Leave).AddTo(_offer);
            }).AddTo(_offer);
        }

        var web = WebClient.Of(Host);
        UpdateAsObservable().Where(_ => !_isError && !web.IsReachable).Take(1).Subscribe(_ =>
        {
            _isError = true;
            Log.Info("versus result: the network is gone; next and revenge are closed");
            SetState(true);
        }).AddTo(_offer);
    }

    private void Leave()
    {
        if (_TextState is { } s) s.Value = TextData.Get("Multiple_Revenge_Leave");
        SetState(true);
    }

    private float Draw(MinMaxDataFloat range) => Host.Random.Range(range.Min, range.Max);

    private void SetState(bool leaved)
    {
        if (leaved) _leaved = true;
        bool revenge = Coins >= _costRevenge && !_isError && !_chosen;
        if (_BtnRevenge is { } r) r.Interactable = revenge;
        _RevengeOff?.SetActive(!revenge);
        RefreshNext();
    }

    /// <summary>The one place Next is opened or closed: coins cover the fee, the rival is still there, the network is.</summary>
    private void RefreshNext()
    {
        bool next = Coins >= _cost && !_leaved && !_isError && !_chosen;
        if (_BtnNext is { } n) n.Interactable = next;
        _NextOff?.SetActive(!next);
    }

    /// <summary>The same rival again, for the full fee, saved now; the race reloads with its countdown.</summary>
    private void ReloadNext()
    {
        if (Coins < _cost || _leaved || _isError) return;
        _chosen = true;
        SetState(_leaved);
        if (Save is { } save)
        {
            int paid = Math.Min(save.Coin, _cost);
            save.Coin -= paid;
            Info.FeePaid = paid;
            SaveManager.Instance!.Save();
        }
        Info.MatchingTime = (float)Host.Time.RealtimeSinceStartup;
        GameController.Transition = GameController.TransitionType.Startup;
        StageActions.Reload();
    }

    /// <summary>Back to the menu for a new match at this difficulty; the lowered fee is charged by that matching.</summary>
    private void ReloadRevenge()
    {
        if (_isError) return;
        _chosen = true;
        Info.IsRevenge = true;
        SetState(_leaved);
        OnDecide();
    }
}
