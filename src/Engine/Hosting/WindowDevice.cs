using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Hosting;

/// <summary>
/// The window system as the window host's loop sees it: what one poll of its events left behind. Raylib keeps one
/// state per poll, so whatever is read here must be read after every poll, or the next poll overwrites it.
/// </summary>
internal interface IWindowDevice
{
    /// <summary>Reads the window system's events.</summary>
    void Poll();

    /// <summary>Reads what a poll made elsewhere (the one at the end of a drawn frame) left behind.</summary>
    void AfterPoll();

    /// <summary>The player asked the window to close (its close button) in the last poll.</summary>
    bool CloseRequested { get; }

    bool Minimised { get; }

    /// <summary>Hidden, or unmapped by the window system (no one can see it).</summary>
    bool Hidden { get; }

    bool Focused { get; }

    /// <summary>Adds the left button's presses (true) and releases (false) since the last poll, oldest first.</summary>
    void TakePointerEdges(List<bool> into);

    /// <summary>Whether the left button is held now.</summary>
    bool PointerHeld { get; }

    /// <summary>The pointer in window pixels, y down from the top-left.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>The wheel's movement in the last poll.</summary>
    float Wheel { get; }

    /// <summary>The next key pressed in the last poll (0 when none is left), in raylib's key codes.</summary>
    int NextKeyPressed();

    /// <summary>The next character typed in the last poll (0 when none is left).</summary>
    int NextCharTyped();

    bool IsKeyDown(KeyboardKey key);
}

/// <summary>
/// Raylib's window, with the X server's own button events when they can be read: a click whose press and release
/// both arrive inside one poll leaves no trace in raylib's per-poll state, but the X server reports both.
/// </summary>
internal sealed class RaylibWindowDevice : IWindowDevice, IDisposable
{
    private readonly X11WindowEvents? _x11;
    private readonly bool _openedHidden;
    private bool _pressedSeen, _releasedSeen;

    /// <param name="openedHidden">The window was opened hidden on purpose (off-screen rendering): it never idles.</param>
    public RaylibWindowDevice(X11WindowEvents? x11, bool openedHidden)
    {
        _x11 = x11;
        _openedHidden = openedHidden;
    }

    /// <summary>Whether short clicks come from the X server's button events (false: raylib's per-poll state).</summary>
    public bool ReadsButtonEvents => _x11 is { Active: true };

    public void Poll()
    {
        PollInputEvents();
        AfterPoll();
    }

    public void AfterPoll()
    {
        CloseRequested = WindowShouldClose();
        _pressedSeen = IsMouseButtonPressed(MouseButton.Left);
        _releasedSeen = IsMouseButtonReleased(MouseButton.Left);
        _x11?.Drain();
    }

    public bool CloseRequested { get; private set; }

    public bool Minimised => !_openedHidden && IsWindowMinimized();

    public bool Hidden => !_openedHidden && (IsWindowHidden() || _x11 is { Unmapped: true });

    public bool Focused => IsWindowFocused();

    public void TakePointerEdges(List<bool> into)
    {
        if (_x11 is { Active: true } x)
        {
            x.TakeEdges(into);
            return;
        }
        if (_pressedSeen) into.Add(true);
        if (_releasedSeen) into.Add(false);
        _pressedSeen = _releasedSeen = false;
    }

    public bool PointerHeld => _x11 is { Active: true } x ? x.Held : IsMouseButtonDown(MouseButton.Left);

    public Vector2 PointerPosition => GetMousePosition();

    public float Wheel => GetMouseWheelMove();

    public int NextKeyPressed() => GetKeyPressed();

    public int NextCharTyped() => GetCharPressed();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public void Dispose() => _x11?.Dispose();
}
