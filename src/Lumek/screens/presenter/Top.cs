using System.Globalization;
using Engine;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Scene;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// The title screen over the first stage: start (on press), skins, the hub, the daily bonus and the mode menu. It
/// opens at every Top and closes at Play; its buttons act only once it has opened in this scene. The play scene builds
/// it at its first Top (<see cref="TopWatch"/> beside its slot); a load that never shows the title never builds it.
/// </summary>
public class Top : UIBase
{
    public const string AutoOpenSignKey = "auto_open_sign";

    /// <summary>The one stored form of the day the daily bonus last opened by itself.</summary>
    public const string DateFormat = "yyyy-MM-dd";

    public Button? _BtnStart, _BtnSkin, _BtnBack, _BtnSign, _BtnMenu;

    private bool isActive;
    private long _startPressedFrame = -1;

    /// <summary>Whether every guide step is done (the first-run guide answers; tests replace it).</summary>
    public static Func<bool> IsAllGuideDone { get => Run.IsAllGuideDone; set => Run.IsAllGuideDone = value; }

    /// <summary>Today's date; tests replace it.</summary>
    public static Func<DateTime> Today { get => Run.Today; set => Run.Today = value; }

    // Replaceable by tests, once per host.
    private sealed class Answers
    {
        public Func<bool> IsAllGuideDone = QuillonGUIDE.GuiStart.IsAllGuideDone;
        public Func<DateTime> Today = () => DateTime.Now;
    }

    private static Answers Run => HostState.Of<Answers>();

    public bool IsActive => isActive;

    public override bool IsEnableBg => false;

    protected override void OnStart()
    {
        var gc = GameController.Instance;
        OnOpen().Subscribe(_ => isActive = true).AddTo(this);
        gc?.OnStatusObservable().Subscribe(s =>
        {
            if (s == GameStatus.Top)
            {
                _BtnBack?.Node.SetActive(MiniGameHub.Of(Host).HaveSubGame);
                Open();
            }
            else if (s == GameStatus.Play && IsShow) Close();
        }).AddTo(this);

        // Start acts on the press itself, taken a frame later so the same touch does not also reach the stage.
        _BtnStart?.OnPointerDownAsObservable().Where(_ => isActive).Subscribe(_ => _startPressedFrame = Host.Time.FrameCount).AddTo(this);
        this.UpdateAsObservable().Where(_ => _startPressedFrame >= 0 && Host.Time.FrameCount > _startPressedFrame).Subscribe(_ =>
        {
            _startPressedFrame = -1;
            if (isActive) GameController.Instance?.SetStatus(GameStatus.Play);
        }).AddTo(this);

        _BtnSkin?.OnClickAsObservable().Where(_ => isActive).Subscribe(_ => SceneManager.Instance?.Change("Skin", false, null)).AddTo(this);
        _BtnBack?.OnClickAsObservable().Where(_ => isActive).Subscribe(_ => MiniGameHub.Of(Host).EnterMainScene()).AddTo(this);
        _BtnSign?.OnClickAsObservable().Where(_ => isActive).Subscribe(_ => OpenSign()).AddTo(this);
        _BtnMenu?.OnClickAsObservable().Where(_ => isActive).Subscribe(_ => SceneManager.Instance?.Change("Menu", true, null)).AddTo(this);
    }

    /// <summary>
    /// At each start of the play scene, once every guide step is done: opens the daily bonus the first time on a day
    /// (the title's watch asks, whether the title shows or not).
    /// </summary>
    public static void OpenSignOnNewDay(GameHost host)
    {
        if (!IsAllGuideDone()) return;
        var today = TodayText();
        var last = Vosk.GameData.GetString(AutoOpenSignKey, "");
        if (last == today) return;
        OpenSign(host);
        Vosk.GameData.SetString(AutoOpenSignKey, today);
    }

    public static string TodayText() => Today().ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Opens the scene's daily-bonus popup, when the scene holds one.</summary>
    public void OpenSign() => OpenSign(Host);

    private static void OpenSign(GameHost host)
    {
        PopupSlot.BuildAll(host, "DailyBonus");
        foreach (var s in host.LoadedScenes)
            foreach (var r in s.Roots)
                foreach (var ui in r.GetComponentsInChildren<UIBase>(includeInactive: true))
                    if (ui.GetType().Name == "DailyBonus")
                    {
                        ui.Open();
                        return;
                    }
        Log.Info("title: no daily bonus popup in the scene");
    }
}

/// <summary>
/// Beside the title's slot in the play scene: builds the title at the scene's first Top (the title, started as it is
/// built, hears the status and opens as it always did) and, at each start of the scene, opens the daily bonus the
/// first time on a day once the guides are done, as the title did when it was built with every scene.
/// </summary>
public class TopWatch : BuildOnStatus
{
    public TopWatch() => Status = GameStatus.Top;

    protected override void Wired(GameController gc) => Top.OpenSignOnNewDay(Host);
}
