using Engine;
using Engine.Tweens;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Scene;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>
/// The race's countdown: it opens when the race is held at Startup, counts down from at most 3, sets Play at 0 and
/// shows "GO!" for half a second before fading it out and closing. An error while it counts (the race set back to
/// Top) stops it: that race never starts. While the race is loaded behind another scene (the versus splash), the
/// count waits until the race is the scene shown.
/// </summary>
public class Startup : UIBase
{
    /// <summary>The highest number shown; a longer countdown shows it until the last three seconds.</summary>
    public const int MaxShown = 3;
    /// <summary>How long "GO!" stays opaque after Play, and how long it then fades.</summary>
    public const float GoHoldSec = 0.5f, GoFadeSec = 0.5f;

    /// <summary>The countdown display, hidden when the count ends.</summary>
    public List<Node> _CountdownList = new();
    public Text? _TextCountdown;
    /// <summary>The "GO!" display.</summary>
    public List<CanvasGroup> _CgGo = new();
    public float _CountdownSec = 3f;
    /// <summary>The tick of each number shown and the sound of the start.</summary>
    public string _SeCount = "Sound/countdown", _SeGo = "Sound/go";

    private SePlayer? _se;
    private string _lastShown = "";

    public override bool IsEnableBg => false;

    private float _t;
    private bool _counting;
    private bool _begun;

    /// <summary>Whether the count is running.</summary>
    public bool IsCounting => _counting;

    protected override void OnStart()
    {
        var gc = GameController.Instance;
        if (gc is null)
        {
            Log.Warn("countdown: no play-scene controller; it never opens");
            return;
        }
        _se = GetComponent<SePlayer>();
        OnOpen().Where(_ => !_begun).Subscribe(_ => Begin()).AddTo(this);
        gc.OnStatusObservable().Subscribe(s =>
        {
            if (s == GameStatus.Startup) Open();
            else if (s == GameStatus.Top && _counting)
            {
                _counting = false;
                Log.Info("countdown: the race was called off while counting");
            }
        }).AddTo(this);
        UpdateAsObservable().Where(_ => _counting).Subscribe(_ => Count()).AddTo(this);
    }

    private void Begin()
    {
        _begun = true;
        foreach (var g in _CgGo) if (g.IsAlive()) g.Alpha = 0;
        _t = _CountdownSec;
        _counting = true;
        Show();
    }

    private void Count()
    {
        // A race loaded behind the versus splash holds its count until the race is the scene shown.
        if (!IsShownScene()) return;
        _t -= Host.Time.DeltaTime;
        Show();
        if (_t > 0) return;
        _counting = false;
        GameController.Instance?.SetStatus(GameStatus.Play);
        _se?.PlaySe(_SeGo);
        foreach (var n in _CountdownList) if (n.IsAlive()) n.SetActive(false);
        for (int i = 0; i < _CgGo.Count; i++)
        {
            var g = _CgGo[i];
            if (!g.IsAlive()) continue;
            g.Alpha = 1;
            var fade = g.FadeTo(0f, GoFadeSec, Host).SetDelay(GoHoldSec).SetLink(this);
            if (i == 0) fade.OnComplete(Close);
        }
        if (_CgGo.Count == 0) Close();
    }

    private bool IsShownScene()
    {
        if (SceneManager.Instance is not { } scenes || Node.Scene is not { } mine) return true;
        return string.IsNullOrEmpty(scenes.ActiveName) || scenes.ActiveName == mine.Name;
    }

    private void Show()
    {
        if (_TextCountdown is null) return;
        int n = Math.Min((int)MathF.Ceiling(Math.Max(_t, 0)), MaxShown);
        var shown = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _TextCountdown.Value = shown;
        if (shown == _lastShown) return;
        _lastShown = shown;
        if (n > 0) _se?.PlaySe(_SeCount);
    }
}
