using Engine;
using Engine.Net;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.Core;
using R3;
using MatchInfo = LumekGame.App.Game.Multiple.Info;

namespace LumekGame.App.Scene;

public sealed partial class Multiple
{
    /// <summary>Real seconds between two checked frames that count as a stall.</summary>
    public const float StallSec = 3f;
    /// <summary>Real seconds after the matching past which the race may no longer come up.</summary>
    public const float LateStartSec = 20f;
    public const string MenuScene = "MultipleMenu";

    private bool _isPlayable;
    private double _realTime;
    private bool _isError;
    private int _winCount;

    /// <summary>The race was voided by the watchdog.</summary>
    public bool IsError => _isError;

    /// <summary>
    /// The watch over a match in progress: while the race is playable (countdown, skip or play), each frame checks the
    /// network and the real time since the frame before; when the race scene is switched in 20 s or more after the
    /// match was made, it is too late. Any of them voids the race once.
    /// </summary>
    private void SetupWatchdog()
    {
        _game!.OnStatusObservable().Subscribe(s =>
        {
            bool playable = s is GameStatus.Startup or GameStatus.Skip or GameStatus.Play;
            // The mark is set when the race becomes playable and refreshed every checked frame after.
            if (playable && !_isPlayable) _realTime = Host.Time.RealtimeSinceStartup;
            _isPlayable = playable;
        }).AddTo(this);

        _Stream?.Where(p => p.Event == SceneEvent.Hide && p.Name == Node.Name)
            .Subscribe(_ =>
            {
                var since = Host.Time.RealtimeSinceStartup - MatchInfo.MatchingTime;
                if (since < LateStartSec) return;
                Log.Warn($"race: shown {since:0.0} s after the matching");
                Error();
            }).AddTo(this);
    }

    protected override void Update()
    {
        base.Update();
        if (!_isPlayable || _isError) return;
        if (Check() is { } problem)
        {
            Log.Warn($"race: {problem}; the race is void");
            Error();
        }
    }

    /// <summary>The reason to void the race now, or null (and the mark moves to now).</summary>
    private string? Check()
    {
        if (!WebClient.Of(Host).IsReachable) return "the network is not reachable";
        var now = Host.Time.RealtimeSinceStartup;
        if (now - _realTime >= StallSec) return $"the game stood still for {now - _realTime:0.0} s";
        _realTime = now;
        return null;
    }

    /// <summary>
    /// Voids the race, once: play ends, the fee the matching took is given back and saved, the error box opens and,
    /// when it closes, the versus menu starts afresh.
    /// </summary>
    private void Error()
    {
        if (_isError) return;
        _isError = true;
        _game?.SetStatus(GameStatus.Top);
        var fee = MatchInfo.FeePaid;
        MatchInfo.FeePaid = 0;
        if (fee > 0 && _save is not null)
        {
            _save.Game.Coin += fee;
            _save.Save();
            Log.Info($"race: the fee of {fee} was given back");
        }
        void ToMenu() => SceneManager.Instance?.Change(MenuScene, true, null);
        var param = UIManager.Instance?.Show("Error", new PopupParam().SetClose(ToMenu));
        if (param?.UIBase is null)
        {
            Log.Warn("race: no error box answered; back to the versus menu");
            ToMenu();
        }
    }
}
