using System.Numerics;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// Pointer presses and releases seen between frames, handed out one per frame: a press and a release seen inside one
/// frame become a press in that frame and a release in the next, so the game never misses a click.
/// </summary>
internal sealed class PointerEdges
{
    private readonly Queue<bool> _edges = new();

    public void Add(bool pressed) => _edges.Enqueue(pressed);

    /// <summary>The pointer state for the next frame: the oldest unseen change, else what the device says now.</summary>
    public bool Next(bool heldNow) => _edges.Count > 0 ? _edges.Dequeue() : heldNow;

    public int Pending => _edges.Count;
}

/// <summary>
/// What the window saw between two frames, read after every poll of the window (<see cref="Drain"/>, once per poll:
/// the next poll overwrites what raylib keeps) and fed to <see cref="InputState"/> one frame at a time. A close
/// request seen by any poll is kept until the frame acts on it.
/// </summary>
internal sealed class WindowInput
{
    private readonly IWindowDevice _device;
    private readonly PointerEdges _pointerEdges = new();
    private readonly List<bool> _polledEdges = new();
    private Vector2 _windowPos;
    private float _wheel;
    private readonly List<Key> _tapped = new();
    private readonly System.Text.StringBuilder _typed = new();

    public WindowInput(IWindowDevice device) => _device = device;

    /// <summary>The window's close button was pressed since the window opened (it stays true).</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Reads what the last poll left behind; call it once after every poll.</summary>
    public void Drain()
    {
        if (_device.CloseRequested) CloseRequested = true;
        _polledEdges.Clear();
        _device.TakePointerEdges(_polledEdges);
        foreach (var e in _polledEdges) _pointerEdges.Add(e);
        _windowPos = _device.PointerPosition;
        _wheel += _device.Wheel;
        for (int k = _device.NextKeyPressed(); k != 0; k = _device.NextKeyPressed())
        {
            var key = KeyMap.FromRaylib((KeyboardKey)k);
            if (key != Key.None) _tapped.Add(key);
        }
        for (int c = _device.NextCharTyped(); c != 0; c = _device.NextCharTyped())
            if (c is >= 32 and not 127) _typed.Append(char.ConvertFromUtf32(c));
    }

    public void ApplyTo(InputState input, Letterbox box)
    {
        // One pointer transition per frame, so a press and release seen inside one frame both reach the game.
        input.SetPointer(_pointerEdges.Next(_device.PointerHeld), box.WindowToVirtual(_windowPos));

        foreach (var (rk, key) in KeyMap.All) input.SetKey(key, _device.IsKeyDown(rk));
        foreach (var k in _tapped) input.TapKey(k);
        _tapped.Clear();
        if (_wheel != 0) input.AddWheel(_wheel);
        _wheel = 0;
        if (_typed.Length > 0) input.Type(_typed.ToString());
        _typed.Clear();
    }
}

/// <summary>Raylib keys to the keys the game reads.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Raylib, Key Key)[] All = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Back), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        return list.ToArray();
    }

    private static readonly Dictionary<KeyboardKey, Key> Lookup = All.ToDictionary(p => p.Raylib, p => p.Key);

    public static Key FromRaylib(KeyboardKey k) => Lookup.TryGetValue(k, out var key) ? key : Key.None;
}
