using System.Numerics;
using Engine;
using Engine.UI;
using LumekGame.App.Scene;
using LumekGame.Core;
using R3;

namespace QuillonGUIDE;

/// <summary>Guide steps of the first-run overlay.</summary>
public enum GuideType
{
    Level = 0,
    Playingmethod = 1,
    Zavel = 2,
    Interest = 3,
}

/// <summary>
/// One first-run guide overlay, over everything on the guide layer. Level: a caption that the first touch anywhere
/// closes. With a target (the title's menu button, the menu's Cat and versus cards): a frame around the target and a
/// caption above it; the menu button also gets a tapping hand, and only a press inside the button closes it and
/// opens the mode menu; the cards close on any press, and the Cat card's close points at the versus card at once.
/// </summary>
public partial class GuideUI_Battle_Missile : BaseSprite
{
    public const string PackageName = "Quillon";
    public const string ItemName = "GuideUI_Battle_Switch";

    /// <summary>The guide's design size (its layout units).</summary>
    public static readonly Vector2 DesignSize = new(640, 1134);

    public const string InterestTargetPath = "Menu/Canvas/ModeSelect/Scroll View/Viewport/Content/Mode_SelectItemMulti";

    /// <summary>How far above the target the caption sits: the pointer's step leaves room for the hand.</summary>
    public const float CaptionRise = 200f, CaptionRiseWithHand = 400f;

    /// <summary>Seconds between two looks at the pointer.</summary>
    public const float PressCheckInterval = 0.01f;

    private sealed class Run
    {
        public int Created;
        public readonly HashSet<GuideType> Open = new();
        public readonly Queue<Action> Waiting = new();
        public bool LevelPending;
    }

    private static Run R => HostState.Of<Run>();

    /// <summary>Number of overlays built in this run (read by tests of the play scene).</summary>
    public static int Created => R.Created;

    /// <summary>Whether an overlay of this step is up in this run.</summary>
    public static bool IsOpen(GuideType type) => R.Open.Contains(type);

    /// <summary>Whether any overlay is up: there is one at a time, the next waits until it is done.</summary>
    public static bool AnyOpen => R.Open.Count > 0;

    /// <summary>Whether the cutting hint has been asked for in this run and the player has not yet cut or pressed.</summary>
    public static bool LevelPending { get => R.LevelPending; internal set => R.LevelPending = value; }

    /// <summary>Runs <paramref name="show"/> now when no overlay is up, else once the ones before it are done.</summary>
    internal static void WhenFree(Action show)
    {
        if (AnyOpen) R.Waiting.Enqueue(show);
        else show();
    }

    private static void NextWaiting()
    {
        while (!AnyOpen && R.Waiting.TryDequeue(out var show)) show();
    }

    public Node? Guide;
    public GuideType GuideTypes;
    public ViewObject? op;
    public ViewComponent? Text;
    private ViewObject? _pointer;
    private Rect _targetScreen;
    private (int W, int H) _placedFor;
    private bool _closed;
    private bool _suspended;
    private bool _blocking;
    private Scene? _scene;
    private Action<Scene>? _onUnloaded;

    public GuideUI_Battle_Missile(Node? guide, GuideType type)
    {
        R.Created++;
        Guide = guide;
        GuideTypes = type;
        Log.Info($"guide overlay {type}");
        R.Open.Add(type);
        EndWithScene(guide);
        LayerManager.getInst().SetDesignSize(DesignSize);
        createUIAsync(PackageName, ItemName, OnReady, false, "Guide", true);
        SetBlocking(Blocks && !_suspended && !_closed);
    }

    private void SetBlocking(bool on)
    {
        if (on == _blocking) return;
        _blocking = on;
        DispatchEvent(EventManager.RaycastTarget, on);
    }

    /// <summary>
    /// Whether the overlay keeps presses from the screens below. The cutting hint does not: it stands over a stage in
    /// play, its first press anywhere closes it and still acts (a swipe cuts, a button works), so no press is lost.
    /// </summary>
    public bool Blocks => GuideTypes != GuideType.Level;

    /// <summary>
    /// The overlay belongs to the scene it points into (the target's, else the active one): when that scene goes, the
    /// overlay goes with it, leading nowhere, so a caption never stands over another screen.
    /// </summary>
    private void EndWithScene(Node? guide)
    {
        var host = GameHost.Current;
        var director = Engine.Content.SceneDirector.Of(host);
        _scene = guide?.Scene ?? director.ActiveScene;
        if (_scene is null) return;
        _onUnloaded = s => { if (ReferenceEquals(s, _scene)) Close(leadOn: false); };
        director.SceneUnloaded += _onUnloaded;
    }

    public override void Dispose()
    {
        if (_onUnloaded is not null && GameHost.CurrentOrNull is { } host) Engine.Content.SceneDirector.Of(host).SceneUnloaded -= _onUnloaded;
        _onUnloaded = null;
        base.Dispose();
    }

    public Node? Target => Guide;
    public GuideType Type => GuideTypes;

    /// <summary>The frame's place and size, in the overlay's units from its centre.</summary>
    public Vector2 FramePosition => op?.Position ?? Vector2.Zero;
    public Vector2 FrameSize => op?.Size ?? Vector2.Zero;

    /// <summary>
    /// Whether the overlay may stand now: its scene is the top of the scene stack and no popup is open (a popup that
    /// opens over a pointer hides it until the popups are closed); the cutting hint also only while the stage is in play.
    /// </summary>
    private bool MayShow()
    {
        var host = GameHost.Current;
        if (GuideRules.PopupShown(host) || !GuideRules.OnTop(_scene)) return false;
        return GuideTypes != GuideType.Level || GuideRules.InPlay();
    }

    /// <summary>Each frame: the cutting hint closes when it may not stand (it comes back at the next play); a pointer waits hidden.</summary>
    private void Watch()
    {
        if (_closed || mainView is null) return;
        bool may = MayShow();
        if (GuideTypes == GuideType.Level)
        {
            if (!may) Close(leadOn: false);
            return;
        }
        if (may == !_suspended) return;
        _suspended = !may;
        mainView.Visible = may;
        SetBlocking(Blocks && may);
        if (may) PointAtTarget();
        Log.Info($"guide overlay {GuideTypes} {(may ? "shows again" : "waits behind a popup or another scene")}");
    }

    private void OnReady()
    {
        Log.Info("加载引导场景");
        op = GetChild("op");
        Text = GetChild("n3") as ViewComponent;
        _pointer = GetChild("n5");
        if (_pointer is not null) _pointer.Visible = false;
        switch (GuideTypes)
        {
            case GuideType.Level:
                Vosk.GameData.SetInt(GuideKeys.Level, 1);
                if (op is not null) op.Visible = false;
                Caption("Guide_Cut");
                if (mainView?.Node.GetComponent<Graphic>() is { } blocker) blocker.RaycastTarget = false;
                doLoop(PressCheckInterval, CheckPress);
                break;
            case GuideType.Playingmethod:
            case GuideType.Zavel:
            case GuideType.Interest:
                PointAtTarget();
                doLoop(PressCheckInterval, CheckPress);
                break;
            default:
                CloseOnFirstTouch();
                break;
        }
        if (GuideTypes == GuideType.Level) CloseOnFirstCut();
        doFrame(Watch);
        Watch();
    }

    /// <summary>A rope cut by anything (a swipe, a replayed stroke) does what a press does: the hint has been followed.</summary>
    private void CloseOnFirstCut()
    {
        foreach (var cutter in GuideRules.Cutters(GameHost.Current))
            cutter.OnLinkCut().Take(1).Subscribe(_ => doClose()).AddTo(cutter);
    }

    private void CloseOnFirstTouch()
    {
        mainView?.OnTouchBegin.Take(1).Subscribe(_ => doClose());
    }

    private void Caption(string key)
    {
        if (Text?.GetChild("n2") is ViewTextField t) t.Text = TextData.Get(key);
    }

    private void PointAtTarget()
    {
        var rect = Guide?.GetComponent<RectTransform>();
        if (mainView is null || rect is null) return;
        var host = GameHost.Current;
        Canvas.ForceUpdateCanvases(host);
        _placedFor = (host.ScreenWidth, host.ScreenHeight);
        _targetScreen = rect.ScreenRect;
        var point = mainView.ScreenToLocal(_targetScreen.Center);
        Log.Info($"guide point {point}");
        Log.Info("当前引导位置坐标：" + Guide!.Position);
        if (op is not null)
        {
            op.Position = point;
            op.Size = mainView.ScreenSizeToLocal(_targetScreen.Size);
        }
        switch (GuideTypes)
        {
            case GuideType.Interest:
                Caption("Guide_Battle");
                PlaceCaption(point + new Vector2(0, RiseOver(CaptionRise)));
                break;
            case GuideType.Zavel:
                Caption("Guide_Cat");
                PlaceCaption(point + new Vector2(0, RiseOver(CaptionRise)));
                break;
            case GuideType.Playingmethod:
                if (_pointer is not null)
                {
                    _pointer.Visible = true;
                    var tap = (_pointer as ViewComponent)?.GetTransition("t0");
                    tap?.Stop();
                    _pointer.Position = point;
                    tap?.Play();
                }
                PlaceCaption(point + new Vector2(0, RiseOver(CaptionRiseWithHand)));
                Caption("Guide_More");
                break;
        }
    }

    /// <summary>Margin the caption box keeps from the screen's edges.</summary>
    public const float CaptionMargin = 16f;

    /// <summary>The caption's rise over the target's centre: <paramref name="rise"/>, or more for a tall target, so the box never covers the frame.</summary>
    private float RiseOver(float rise)
    {
        var clear = FrameSize.Y * 0.5f + (Text?.Size.Y ?? 0) * 0.5f + CaptionMargin;
        return MathF.Max(rise, clear);
    }

    /// <summary>Puts the caption box at <paramref name="at"/>, moved in as far as it takes to stand whole on the screen.</summary>
    private void PlaceCaption(Vector2 at)
    {
        if (Text is null || mainView is null) return;
        var screen = mainView.Rect.Rect;
        var half = Text.Size * 0.5f + new Vector2(CaptionMargin);
        float x = Math.Clamp(at.X, screen.XMin + half.X, MathF.Max(screen.XMin + half.X, screen.XMax - half.X));
        float y = Math.Clamp(at.Y, screen.YMin + half.Y, MathF.Max(screen.YMin + half.Y, screen.YMax - half.Y));
        Text.Position = new Vector2(x, y);
    }

    private void CheckPress()
    {
        var host = GameHost.Current;
        // A window resized while a pointer is up: the target moved on the screen, the frame follows it.
        if (GuideTypes != GuideType.Level && !_closed && (host.ScreenWidth, host.ScreenHeight) != _placedFor) PointAtTarget();
        var input = host.Input;
        if (_closed || _suspended || !input.PointerDown || mainView is null) return;
        if (GuideTypes != GuideType.Playingmethod)
        {
            doClose();
            return;
        }
        var press = mainView.ScreenToLocal(input.PointerPosition);
        Log.Info($"guide press {press}, frame at {FramePosition}");
        var half = FrameSize * 0.5f;
        if (MathF.Abs(press.X - FramePosition.X) < half.X && MathF.Abs(press.Y - FramePosition.Y) < half.Y)
        {
            Log.Info("点中按钮");
            doClose();
        }
    }

    /// <summary>
    /// Closes the overlay: the view goes, the blocker lifts, and the step leads on (the Cat card to the versus card,
    /// the menu button to the mode menu). The game's time scale is left as it is: the guide never changed it, and
    /// setting it would unpause a paused game.
    /// </summary>
    public void doClose() => Close(leadOn: true);

    private void Close(bool leadOn)
    {
        if (_closed) return;
        _closed = true;
        var host = GameHost.Current;
        R.Open.Remove(GuideTypes);
        Dispose();
        SetBlocking(false);
        if (!leadOn)
        {
            Log.Info($"guide overlay {GuideTypes} closed, not followed");
            NextWaiting();
            return;
        }
        if (GuideTypes == GuideType.Level) LevelPending = false;
        switch (GuideTypes)
        {
            case GuideType.Zavel:
                GuidePaths.Show(InterestTargetPath, GuideType.Interest);
                Vosk.GameData.SetInt(GuideKeys.Zavel, 1);
                break;
            case GuideType.Playingmethod:
                Log.Info("进入Menu场景");
                if (BuiltScenes.SceneBuilt(host, "Menu", "Menu")) SceneManager.Instance?.Change("Menu", true, null);
                else Log.Info("guide: the mode menu is not built, staying on the title");
                break;
        }
        NextWaiting();
    }
}

/// <summary>The guide of the first play, as the play scene asks for it (registered with the host by the game's wiring).</summary>
public sealed class FirstRunGuide : LumekGame.App.Game.IFirstRunGuide
{
    public void ShowLevelGuide()
    {
        GuideUI_Battle_Missile.LevelPending = true;
        TryShowLevel();
    }

    /// <summary>Shows the pending cutting hint when nothing else is up and the stage is in play, on top, under no popup.</summary>
    public static void TryShowLevel()
    {
        var host = GameHost.Current;
        if (!GuideUI_Battle_Missile.LevelPending || GuideUI_Battle_Missile.AnyOpen) return;
        if (!GuideRules.InPlay() || GuideRules.PopupShown(host) || !GuideRules.OnTop(Engine.Content.SceneDirector.Of(host).ActiveScene)) return;
        _ = new GuideUI_Battle_Missile(null, GuideType.Level);
    }
}
