using System.Numerics;
using Engine;

namespace Tesk.Desktop;

/// <summary>
/// The visible side of the simulated ads, as state that runs headless: the full-screen panels of rewarded videos and
/// interstitials (countdown, close button), the banner strip and the native boxes. The window draws
/// it with <see cref="DesktopAdLayerView"/>; tests drive it directly.
/// </summary>
/// <remarks>
/// While a panel shows, the game's pointer and keys are swallowed (<see cref="InputState.Blocked"/>), as the SDK's own
/// activity would take them; the block lasts until the pointer that closed the panel is released. Countdowns run on
/// unscaled time, so a paused game still sees its video end.
/// </remarks>
public sealed class DesktopAdLayer
{
    public const int BannerHeight = 100;
    public const int CloseButtonWidth = 150, CloseButtonHeight = 70, CloseButtonMargin = 24;

    public enum PanelKind { Video, Interstitial }

    /// <summary>One full-screen ad on show.</summary>
    public sealed class Panel
    {
        public required string Name { get; init; }
        public required PanelKind Kind { get; init; }
        public required float Seconds { get; init; }
        /// <summary>The answer when it runs to its end: "success" or "failed".</summary>
        public required string Result { get; init; }
        public float Remaining { get; internal set; }
        public int SecondsLeftShown => (int)MathF.Ceiling(Math.Max(0, Remaining));
    }

    private readonly GameHost _host;
    private readonly Action<string, string> _answer;
    private readonly List<Panel> _panels = new();
    private bool _holdBlockUntilRelease;
    private bool _rawWasPressed;

    internal DesktopAdLayer(GameHost host, Action<string, string> answer)
    {
        _host = host;
        _answer = answer;
        host.AddPhaseHandler(FramePhase.Input, ReadInput, -1000);
        host.AddPhaseHandler(FramePhase.Update, Tick, 1000);
    }

    /// <summary>Panels on show, the newest (drawn on top) last.</summary>
    public IReadOnlyList<Panel> Panels => _panels;

    public Panel? Top => _panels.Count > 0 ? _panels[^1] : null;

    /// <summary>Native boxes and the banner now open, by position, with their pixel geometry (y from the top).</summary>
    public Dictionary<string, (int W, int H, int X, int Y)> Boxes { get; } = new(StringComparer.Ordinal);

    public bool BannerShown => Boxes.ContainsKey("banner");

    /// <summary>
    /// Whether the panels and boxes name the placement the game opened ("level_win_mfzs"); off for players, on with
    /// the developer setting.
    /// </summary>
    public bool ShowsPlacementNames { get; set; }

    /// <summary>Close button of the top panel in screen pixels, y up from the bottom-left (the input's space).</summary>
    public Engine.UI.Rect CloseButtonRect =>
        new(_host.ScreenWidth - CloseButtonWidth - CloseButtonMargin, _host.ScreenHeight - CloseButtonHeight - CloseButtonMargin,
            CloseButtonWidth, CloseButtonHeight);

    internal void Show(Panel p)
    {
        // The same position opened again while showing shows once and answers once (the SDK keeps one per position).
        _panels.RemoveAll(x => x.Name == p.Name);
        p.Remaining = p.Seconds;
        _panels.Add(p);
        _host.Input.Blocked = true;
    }

    internal void ShowBanner() => Boxes["banner"] = (_host.ScreenWidth, BannerHeight, 0, _host.ScreenHeight - BannerHeight);

    /// <summary>Closes the top panel as the player's close button does: a video closed before its end answers failed.</summary>
    public bool CloseTop()
    {
        var p = Top;
        if (p is null) return false;
        var result = p.Kind == PanelKind.Video && p.Remaining > 0 ? "failed" : p.Result;
        Log.Info($"desktop SDK: {p.Name} closed with {Math.Max(0, p.Remaining):0.0} s left -> {result}");
        Finish(p, result);
        return true;
    }

    /// <summary>Answers every panel still showing (quit): nothing is left waiting.</summary>
    internal void AnswerAll(string result)
    {
        foreach (var p in _panels.ToArray()) Finish(p, result);
    }

    /// <summary>Takes a panel down with the given answer (the SDK's own close, or the end of its time).</summary>
    internal void Close(Panel p, string result) => Finish(p, result);

    private void Finish(Panel p, string result)
    {
        _panels.Remove(p);
        if (_panels.Count == 0) _holdBlockUntilRelease = true;
        _answer(p.Name, result);
    }

    private void ReadInput()
    {
        var input = _host.Input;
        bool pressed = input.RawPointerPressed;
        bool down = pressed && !_rawWasPressed;
        _rawWasPressed = pressed;
        if (_panels.Count > 0)
        {
            input.Blocked = true;
            if (down && CloseButtonRect.Contains(input.RawPointerPosition)) CloseTop();
            return;
        }
        if (_holdBlockUntilRelease)
        {
            if (pressed) return;
            _holdBlockUntilRelease = false;
            input.Blocked = false;
        }
    }

    private void Tick()
    {
        if (_panels.Count == 0) return;
        float dt = _host.Time.UnscaledDeltaTime;
        // A copy of the panels (one may close, or open another, as it finishes), kept between frames.
        _walk.AddRange(_panels);
        try
        {
            foreach (var p in _walk)
            {
                if (p.Remaining <= 0) continue;
                p.Remaining -= dt;
                // A panel that ran its time closes itself with its configured answer.
                if (p.Remaining <= 1e-4f)
                {
                    p.Remaining = 0;
                    Finish(p, p.Result);
                }
            }
        }
        finally { _walk.Clear(); }
    }

    private readonly List<Panel> _walk = new();

    public Vector2 CloseButtonCentre => CloseButtonRect.Center;
}
