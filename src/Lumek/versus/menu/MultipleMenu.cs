using Engine;
using Engine.Net;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.Core;
using LumekGame.Data;
using R3;
using MatchInfo = LumekGame.App.Game.Multiple.Info;

namespace LumekGame.App.Scene;

/// <summary>
/// The versus menu, over the mode menu or alone after a race: the player's versus name and wins, a card per
/// difficulty, the players online. A card starts the matching while the network holds (else the error box); "Retry"
/// as the scene's argument re-matches at the stored difficulty, for the lowered revenge fee. One action at a time:
/// while a matching runs, or leads on to the race, the buttons are dead.
/// </summary>
public class MultipleMenu : Base
{
    public enum Transition
    {
        Easy = 0,
        Normal = 1,
        Hard = 2,
        Back = 3,
        Name = 4,
        Retry = 5,
    }

    /// <summary>The scene argument that re-matches at the stored difficulty.</summary>
    public const string RetryParam = "Retry";

    public DataAvatar? _DataAvatar;
    /// <summary>The menu's buttons; a button's index is its action. Entry 4 is the name button, its text the name.</summary>
    public List<Button?> _Btns = new();
    /// <summary>Where the coin counter shows.</summary>
    public RectTransform? _Coin;
    public Text? _TextWinNum;

    private readonly Subject<Transition> _action = new();
    private readonly Subject<Unit> _reward = new();
    private bool _busy;
    private bool _started;

    /// <summary>Whether an action is under way (its buttons are dead).</summary>
    public bool IsBusy => _busy;

    protected override void Init()
    {
        _action.AddTo(this);
        _reward.AddTo(this);
    }

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        var save = SaveManager.Instance?.Game;
        var popups = UIManager.Instance;
        RefreshName();
        if (_TextWinNum is { } wins) wins.Value = (save?.Multiple.WinCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

        for (int i = 0; i < _Btns.Count; i++)
        {
            var t = (Transition)i;
            _Btns[i]?.OnClickAsObservable().Subscribe(_ => _action.OnNext(t)).AddTo(this);
        }
        _action.Where(_ => !_busy).Subscribe(Act).AddTo(this);

        bool reentry = Param is string p && p == RetryParam;
        if (reentry) Host.Timers.AfterFrames(1, () => _action.OnNext(Transition.Retry)).AddTo(this);

        _DataAvatar?.CheckUnlock(this, true, null);
        _reward.Where(_ => UIManager.Instance is { IsQueue: true }).Subscribe(_ =>
            Host.Timers.AfterFrames(1, () => UIManager.Instance?.ShowQueue(() => { })).AddTo(this)).AddTo(this);
        if (!reentry) _reward.OnNext(Unit.Default);

        AvatarIconController.Clear();
        if (!reentry) MatchInfo.Clear();

        if (_Coin is { } coin)
        {
            coin.Node.SetActive(false);
            Coin.Show(coin);
        }
        if (popups is null) Log.Warn("versus menu: no popup manager; matching cannot open");
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        UIManager.Instance?.ClearQueue(this);
        if (_Coin is { } coin) Coin.Hide(coin);
    }

    /// <summary>The name button shows the saved versus name, masked when the filter refuses it.</summary>
    public void RefreshName()
    {
        if (_Btns.Count <= (int)Transition.Name || _Btns[(int)Transition.Name] is not { } nameBtn) return;
        if (nameBtn.Node.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            label.Value = DisplayName();
    }

    /// <summary>
    /// The player's versus name as others see it: the saved one, "****" when the filter refuses it, and a default
    /// name of the game's until the player picks one.
    /// </summary>
    public static string DisplayName()
    {
        var name = ForbiddenWords.CheckedName(SaveManager.Instance?.Game.Multiple.Name);
        return name.Length > 0 ? name : TextData.Get("Multiple_DefaultName");
    }

    private void Act(Transition t)
    {
        _busy = true;
        switch (t)
        {
            case Transition.Easy or Transition.Normal or Transition.Hard or Transition.Retry:
                Play(t);
                break;
            case Transition.Back:
                SceneManager.Instance?.Change("Menu", false, null);
                _busy = false;
                break;
            case Transition.Name:
                // The name entry is the name button's own popup.
                UIManager.Instance?.Show("NameSetting", new PopupParam().SetClose(RefreshName));
                _busy = false;
                break;
            default:
                _busy = false;
                break;
        }
    }

    private void Play(Transition t)
    {
        var popups = UIManager.Instance;
        if (!WebClient.Of(Host).IsReachable || popups is null)
        {
            Log.Info("versus menu: no network; no matching");
            if (t == Transition.Retry) MatchInfo.IsRevenge = false;
            popups?.Show("Error", new PopupParam().SetClose(() => _reward.OnNext(Unit.Default)));
            _busy = false;
            return;
        }
        if (t != Transition.Retry)
        {
            MatchInfo.Mode = (Game.Multiple.Mode)(int)t;
            // A difficulty chosen by hand is a new match, not a revenge.
            MatchInfo.IsRevenge = false;
        }
        GameController.Transition = GameController.TransitionType.Startup;
        popups.Show("Matching", new PopupParam()
            .SetCancel(() =>
            {
                MatchInfo.IsRevenge = false;
                _reward.OnNext(Unit.Default);
            })
            // A made match leads on to the race: the menu stays busy until the scene changes.
            .SetClose(() => { if (!MatchMade) _busy = false; }));
    }

    private bool MatchMade => Host.FindFirst<Presenter.Multiple.Matching>(includeInactive: true)?.Matched ?? false;
}
