using System.Numerics;
using Engine;

namespace Tesk.Desktop;

/// <summary>
/// The desktop stand-in's own full-screen panels over the game (a page such as the privacy policy, or the note that a
/// mini-game opened in the web browser), as state that runs headless: one panel at a time with a title, a body, an
/// address line and one button. The window draws it with <see cref="DesktopSheetView"/>; tests drive it directly.
/// </summary>
/// <remarks>
/// While a panel shows, the game sees no pointer and no keys (<see cref="InputState.Blocked"/>), as under the SDK's own
/// activity. The button, or the Back key, closes it; the block lasts until that pointer or key is released, so the
/// closing press never reaches the game.
/// </remarks>
public sealed class DesktopSheets
{
    public const int ButtonWidth = 420, ButtonHeight = 96;

    /// <summary>One panel.</summary>
    public sealed class Sheet
    {
        public required string Title { get; init; }
        public required string Body { get; set; }
        /// <summary>An address shown on a line of its own ("" for none).</summary>
        public string Address { get; init; } = "";
        public required string Button { get; init; }
        /// <summary>Runs once when the panel goes (its button, Back, or another panel in its place).</summary>
        public Action? Closed { get; init; }
    }

    private readonly GameHost _host;
    private bool _holdBlockUntilRelease;
    private bool _rawWasPressed;

    private DesktopSheets(GameHost host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.Input, ReadInput, -900);
        if (host.HasWindow) DesktopSheetView.Attach(host, this);
    }

    /// <summary>The host's panels (drawn when the host has a window).</summary>
    public static DesktopSheets Of(GameHost host) => host.GetOrAddService(h => new DesktopSheets(h));

    /// <summary>The panel on show, or null.</summary>
    public Sheet? Current { get; private set; }

    /// <summary>Raised every frame a panel shows, after the input was read (the web view watches its browser there).</summary>
    internal event Action? Watch;

    /// <summary>The button in screen pixels, y up from the bottom-left (the input's space).</summary>
    public Engine.UI.Rect ButtonRect
    {
        get
        {
            float w = Math.Min(ButtonWidth, _host.ScreenWidth - 40);
            return new(((float)_host.ScreenWidth - w) / 2, _host.ScreenHeight * 0.18f, w, ButtonHeight);
        }
    }

    public Vector2 ButtonCentre => ButtonRect.Center;

    /// <summary>Shows <paramref name="sheet"/>; a panel already on show goes first (its close runs).</summary>
    public void Show(Sheet sheet)
    {
        if (Current is not null) Close();
        Current = sheet;
        _host.Input.Blocked = true;
        Log.Info($"desktop SDK: panel \"{sheet.Title}\"");
    }

    /// <summary>Takes the panel down as its button does; false when none shows.</summary>
    public bool Close()
    {
        var sheet = Current;
        if (sheet is null) return false;
        Current = null;
        _holdBlockUntilRelease = true;
        try { sheet.Closed?.Invoke(); }
        catch (Exception e) { Log.Error($"desktop SDK: closing the panel \"{sheet.Title}\" threw: {e}"); }
        return true;
    }

    private void ReadInput()
    {
        var input = _host.Input;
        bool pressed = input.RawPointerPressed;
        bool down = pressed && !_rawWasPressed;
        _rawWasPressed = pressed;
        if (Current is not null)
        {
            input.Blocked = true;
            if ((down && ButtonRect.Contains(input.RawPointerPosition)) || input.GetRawKeyDown(Key.Back)) Close();
            else Watch?.Invoke();
            return;
        }
        if (_holdBlockUntilRelease)
        {
            if (pressed || input.GetRawKey(Key.Back)) return;
            _holdBlockUntilRelease = false;
            // An ad panel on show keeps its own block.
            if (_host.GetService<DesktopSdkSimulator>()?.Ads.Top is null) input.Blocked = false;
        }
    }
}
