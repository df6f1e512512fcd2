using System.Numerics;

namespace Engine;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None, Back, Enter, Space, Left, Right, Up, Down, F1, F2, F3, F12, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Backspace, Delete, Home, End, F11,
}

/// <summary>
/// The primary pointer and keys for the current frame. Positions are in screen pixels with y upward from the
/// bottom-left corner: the one place that converts from a window's top-left origin is the window host.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly List<char> _typed = new();

    // Raw state written by the host (or a test) before the frame; read by everything after.
    private bool _rawPointer;
    private Vector2 _rawPosition;
    private readonly Queue<Action<InputState>> _script = new();

    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float WheelDelta { get; private set; }
    public IReadOnlyList<char> TypedChars => _typed;

    /// <summary>True while input is swallowed by an overlay (an ad panel); the game then sees no pointer and no keys.</summary>
    public bool Blocked { get; set; }

    /// <summary>The pointer as the host last reported it, also while <see cref="Blocked"/> (for the overlay that blocks).</summary>
    public bool RawPointerPressed => _rawPointer;

    /// <summary>The pointer position as the host last reported it (y up from the bottom-left).</summary>
    public Vector2 RawPointerPosition => _rawPosition;

    /// <summary>Whether the key is held as the host last reported it, also while <see cref="Blocked"/> (for the overlay that blocks).</summary>
    public bool GetRawKey(Key k) => _rawHeld.Contains(k);

    /// <summary>Whether the key went down in this frame as the host reported it, also while <see cref="Blocked"/>.</summary>
    public bool GetRawKeyDown(Key k) => _rawDown.Contains(k);

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool BackPressed => _down.Contains(Key.Back);

    // ---------------------------------------------------------------- writers (hosts and tests)

    /// <summary>Sets the pointer for the next frame (y up from the bottom-left).</summary>
    public void SetPointer(bool pressed, Vector2 position)
    {
        _rawPointer = pressed;
        _rawPosition = position;
    }

    private readonly HashSet<Key> _rawKeys = new();
    public void SetKey(Key k, bool pressed)
    {
        if (pressed) _rawKeys.Add(k); else _rawKeys.Remove(k);
    }

    /// <summary>Presses a key for exactly one frame.</summary>
    public void TapKey(Key k) => _pulse.Add(k);
    private readonly HashSet<Key> _pulse = new();
    private readonly HashSet<Key> _now = new();   // scratch of Apply, kept to spare a set per frame
    private readonly HashSet<Key> _rawHeld = new();
    private readonly HashSet<Key> _rawDown = new();

    private float _rawWheel;
    public void AddWheel(float delta) => _rawWheel += delta;
    private readonly List<char> _rawTyped = new();
    public void Type(string text) => _rawTyped.AddRange(text);

    /// <summary>Applies the raw state written since the last frame; called by the host at frame start.</summary>
    internal void Apply()
    {
        var blocked = Blocked;
        var pressed = _rawPointer && !blocked;
        PointerDown = pressed && !PointerHeld;
        PointerUp = !pressed && PointerHeld;
        PointerHeld = pressed;
        PointerDelta = _rawPosition - PointerPosition;
        PointerPosition = _rawPosition;

        _down.Clear(); _up.Clear();
        var now = _now;
        now.Clear();
        // Plain loops over the sets: UnionWith takes an interface and would box an enumerator every frame.
        foreach (var k in _rawKeys) now.Add(k);
        foreach (var k in _pulse) now.Add(k);
        _pulse.Clear();
        // What the host reported, before a block swallows it.
        _rawDown.Clear();
        foreach (var k in now) if (!_rawHeld.Contains(k)) _rawDown.Add(k);
        _rawHeld.Clear();
        foreach (var k in now) _rawHeld.Add(k);
        if (blocked) now.Clear();
        foreach (var k in now) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!now.Contains(k)) _up.Add(k);
        _held.Clear();
        foreach (var k in now) _held.Add(k);

        WheelDelta = _rawWheel; _rawWheel = 0;
        _typed.Clear(); _typed.AddRange(_rawTyped); _rawTyped.Clear();
    }

    internal void EndFrame() { }
}
