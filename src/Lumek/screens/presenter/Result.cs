using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.Rendering;
using Engine.UI;
using LumekGame.Data;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// The result of the stage just cleared, shown over the next stage at Startup: the coins the stage gave, a rewarded
/// video that multiplies them, continue, skins, home (or the Cat stage list), and a rain of confetti.
/// </summary>
public class Result : UIBase
{
    public const string VideoName = "level_win_mfzs";
    public const float RainSec = 2f;
    public const float BurstDelaySec = 0.2f;
    public const int BurstCount = 10;
    public const float CoinLabelSec = 0.5f;

    public DataSystem? _DataSystem;
    public Button? _BtnStart, _BtnSkin, _BtnVideo, _BtnHome, _BtnMore, _BtnStage;
    public Text? _TextVideoRate, _TextCoin;

    private int coin;
    private float videoCoinRate = 1f;
    private GameMode _mode = GameMode.Undefined;
    private readonly Subject<Unit> _stopRain = new();
    private readonly VideoOnce _video = new();

    /// <summary>The coins the stage gave and the video's rate, fixed when the screen first became active.</summary>
    public int CoinValue => coin;
    public float VideoCoinRate => videoCoinRate;

    protected override void OnCreate()
    {
        base.OnCreate();
        _stopRain.AddTo(this);
        // The screen opens at the next stage's start, a frame that has enough to do: its ways in are looked up now.
        EntryGate.ReadAhead(Node);
    }

    protected override void OnStart()
    {
        var gc = GameController.Instance;
        _mode = gc?.Mode ?? GameMode.Undefined;
        _BtnMore?.Node.SetActive(SafePlatform.Ask(Vosk.Platform.IsMoreGameBtn, "more games button"));
        _BtnHome?.Node.SetActive(false);
        _BtnStage?.Node.SetActive(false);
        var data = _DataSystem;
        switch (_mode)
        {
            case GameMode.Normal or GameMode.Bonus:
                coin = data?.CoinGetNormal ?? 0;
                videoCoinRate = data?.CoinGetNormalRewardRate ?? 1;
                _BtnHome?.Node.SetActive(true);
                break;
            case GameMode.Cat:
                coin = data?.CoinGetCat ?? 0;
                videoCoinRate = data?.CoinGetCatRewardRate ?? 1;
                _BtnStage?.Node.SetActive(true);
                break;
            default:
                coin = 0;
                videoCoinRate = 1;
                break;
        }
        if (_mode is GameMode.Normal or GameMode.Bonus or GameMode.Cat)
        {
            _TextCoin?.SetFormat("+{0}", coin);
            _TextVideoRate?.SetFormat("{0}{1}", RateText(videoCoinRate), TextData.Get("Cat_Result_AD"));
        }

        OnOpen().Subscribe(_ => Opened()).AddTo(this);
        // Startup is set in the first frame of the stage, the frame that starts the whole scene: the screen opens
        // in the next one (its fade starts from clear, so the frame without it looks the same).
        gc?.OnStatusObservable().Where(s => s == GameStatus.Startup).DelayFrame(1, Host.Streams.Update)
            .Where(_ => gc.Status == GameStatus.Startup).Subscribe(_ => Open()).AddTo(this);

        _BtnStart?.OnClickAsObservable().Where(_ => IsShow).Subscribe(_ =>
        {
            _stopRain.OnNext(Unit.Default);
            GameController.Instance?.SetStatus(GameStatus.Play);
            Close();
        }).AddTo(this);

        _BtnVideo?.OnClickAsObservable().Where(_ => IsShow).ThrottleFirst(TimeSpan.FromSeconds(0.1), Host.Streams.Time)
            .Subscribe(_ => AskVideo()).AddTo(this);

        _BtnSkin?.OnClickAsObservable().Where(_ => IsShow).Subscribe(_ =>
        {
            _stopRain.OnNext(Unit.Default);
            SceneManager.Instance?.Change("Skin", false, null);
        }).AddTo(this);

        _BtnHome?.OnClickAsObservable().Where(_ => IsShow).Take(1).Subscribe(_ =>
        {
            GameController.Transition = GameController.TransitionType.Top;
            StageActions.Back();
            RunQueue(StageActions.Reload);
        }).AddTo(this);

        _BtnStage?.OnClickAsObservable().Where(_ => IsShow).Take(1).Subscribe(_ =>
        {
            StageActions.Back();
            RunQueue(() => SceneManager.Instance?.Change("Menu", true, GameMode.Cat));
        }).AddTo(this);

        _BtnMore?.OnClickAsObservable().Where(_ => IsShow).Subscribe(_ => SafePlatform.Do(Vosk.Platform.OpenMoreGame, "more games")).AddTo(this);
    }

    /// <summary>A whole rate prints without decimals.</summary>
    public static string RateText(float rate) => rate.ToString(rate == MathF.Floor(rate) ? "0" : "0.##", System.Globalization.CultureInfo.InvariantCulture);

    private void Opened()
    {
        WatchRain();
        _video.Begin();
        _BtnVideo?.Node.SetActive(ScreenAds.IsVideoReady(VideoName, true));
        GameController.Transition = GameController.TransitionType.None;
        switch (_mode)
        {
            case GameMode.Normal or GameMode.Bonus:
                ScreenAds.OpenPlaqueByLevel("level_win", (SaveManager.Instance?.Game.StageDisplayNo ?? 1) - 1);
                break;
            case GameMode.Cat:
                ScreenAds.OpenPlaque("level_win");
                break;
        }
    }

    private void AskVideo()
    {
        if (!_video.TryAsk(Host)) return;
        var ticket = _video.Ticket;
        ScreenAds.OpenVideo(VideoName,
            () => { if (_video.TakeReward(ticket)) GrantVideoBonus(); },
            () => _video.Answered(ticket),
            () => _video.Answered(ticket),
            () => _video.Answered(ticket));
    }

    /// <summary>The video bonus: the stage's coins once more times the rate less one, counted up on the label.</summary>
    private void GrantVideoBonus()
    {
        if (!this.IsAlive()) return;
        Coin.SetDelay(0.7f);
        var extra = (int)MathF.Floor(videoCoinRate * coin - coin);
        if (SaveManager.Instance is { } save)
        {
            save.Game.Coin = Math.Max(0, save.Game.Coin + extra);
            save.Save();
        }
        Log.Info($"result: video bonus +{extra} coins");
        var from = _BtnVideo?.Node.Position ?? Node.Position;
        _BtnVideo?.Node.SetActive(false);
        Host.Timers.After(BurstDelaySec, () => { if (this.IsAlive()) CoinUnit.Create(new Vector2(from.X, from.Y), BurstCount); }).AddTo(this);
        var start = coin;
        TweenRunner.Of(Host).Float(start, start + extra, CoinLabelSec, v => _TextCoin?.SetFormat("+{0}", (int)MathF.Floor(v))).SetLink(this);
    }

    private void WatchRain()
    {
        if (!IsShow) return;
        // The wait outlives the screen's closing: a rain held back by an announcement may start after the result left.
        this.UpdateAsObservable().Prepend(Unit.Default)
            .Where(_ => (UIManager.Instance?.ResultPopup ?? 0) <= 0)
            .Take(1)
            .Subscribe(_ => StartRain())
            .AddTo(this);
    }

    /// <summary>The last rain started, for tests and the stop signal.</summary>
    public Node? Rain { get; private set; }

    private void StartRain()
    {
        var effects = EffectManager.Instance;
        var node = effects?.Activate(EffectManager.EffectType.Rain, Vector3.Zero, Quaternion.Identity, null);
        if (node is null)
        {
            Log.Info("result: no rain effect in the scene");
            return;
        }
        Rain = node;
        var ps = node.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        Host.Timers.After(RainSec, () =>
        {
            if (ps is not null && ps.Node.ActiveInHierarchy) ps.Stop(true, ParticleStopBehavior.StopEmitting);
        }).AddTo(this);
        _stopRain.Take(1).Subscribe(_ =>
        {
            var target = ps?.Node ?? node;
            if (!target.ActiveInHierarchy) return;
            node.GetComponent<EffectBase>()?.OnFinished?.Invoke();
            node.SetActive(false);
        }).AddTo(this);
    }

    private static void RunQueue(Action then)
    {
        if (UIManager.Instance is { } ui) ui.ShowQueue(then);
        else then();
    }
}
