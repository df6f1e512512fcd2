using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Hosting;

/// <summary>
/// The desktop host on Raylib: a resizable portrait window showing the virtual screen (640 x 1136 by default)
/// letterboxed, driven by our own paced loop at 60 frames a second.
/// </summary>
/// <remarks>
/// During <see cref="FramePhase.Render"/> the virtual screen is the bound render target: 3D cameras draw at order 0,
/// the UI toolkit at order 100 and the screen overlay (fades) at order 1000. The frame is then blitted into the window.
/// Input is read after every poll of the window, so a click shorter than a frame is not lost; it reaches the game as a
/// press in one frame and a release in the next.
/// </remarks>
public sealed class WindowHost : GameHost
{
    /// <summary>Render-phase orders of the standard passes.</summary>
    public const int CameraOrder = 0, UiOrder = 100, OverlayOrder = 1000;

    private readonly VirtualScreen _screen;
    private readonly WindowInput _input = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _closed;

    /// <param name="title">Window title (UTF-8 is fine).</param>
    /// <param name="windowSize">Window size in pixels; null fits a portrait window to the display.</param>
    /// <param name="hidden">Open the window hidden (off-screen rendering, benchmarks).</param>
    public WindowHost(string title, (int Width, int Height)? windowSize = null, bool hidden = false,
        int screenWidth = 640, int screenHeight = 1136) : base(screenWidth, screenHeight)
    {
        if (!CanOpenWindow(out var why)) throw new InvalidOperationException(why);

        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        var (w0, h0) = windowSize ?? (screenWidth / 2, screenHeight / 2);
        InitWindow(w0, h0, title);
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened (see the log above)");
        // Escape is the game's Back key, so raylib must not close the window on it.
        SetExitKey(KeyboardKey.Null);
        // We pace the loop ourselves and poll input while waiting; vertical sync stays off.
        SetTargetFPS(0);
        if (windowSize is null) FitToDisplay(screenWidth, screenHeight);
        SetWindowMinSize(screenWidth / 8, screenHeight / 8);

        _screen = new VirtualScreen(screenWidth, screenHeight);
        SetService(_screen);
        Rendering = RenderSystem.Attach(this);

        // The render phase brackets: bind the virtual screen first, present it last.
        AddPhaseHandler(FramePhase.Render, _screen.Begin, int.MinValue);
        AddPhaseHandler(FramePhase.Render, Present, int.MaxValue);
        Log.Info($"window {GetScreenWidth()}x{GetScreenHeight()}, virtual screen {screenWidth}x{screenHeight}, GL renderer: {GlInfo.Renderer}");
    }

    public override bool HasWindow => !_closed;

    /// <summary>What the GL driver calls itself (e.g. "llvmpipe" for Mesa's software renderer).</summary>
    public static string GlRenderer => GlInfo.Renderer;

    /// <summary>The engine's rendering service of this host.</summary>
    public RenderSystem Rendering { get; }

    /// <summary>Frames per second the loop aims at; 0 runs unpaced (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>The current window size in pixels.</summary>
    public (int Width, int Height) WindowSize => (GetScreenWidth(), GetScreenHeight());

    /// <summary>Where the virtual screen sits in the window now.</summary>
    public Letterbox Letterbox => Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), ScreenWidth, ScreenHeight);

    /// <summary>Checks that a window can be opened here: without a display, raylib's window setup crashes the process.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display to open a window on (DISPLAY is not set): run with --headless, or under xvfb-run -a";
        return false;
    }

    private static void FitToDisplay(int vw, int vh)
    {
        int m = GetCurrentMonitor();
        int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) { Raylib.SetWindowSize(vw / 2, vh / 2); return; }
        // Leave room for panels and the title bar; never larger than the virtual screen itself.
        int h = Math.Min(vh, (int)(mh * 0.88f));
        int w = (int)MathF.Round(h * vw / (float)vh);
        if (w > mw * 0.95f) { w = (int)(mw * 0.95f); h = (int)MathF.Round(w * vh / (float)vw); }
        Raylib.SetWindowSize(w, h);
        var mp = GetMonitorPosition(m);
        SetWindowPosition((int)mp.X + (mw - w) / 2, (int)mp.Y + (mh - h) / 2);
    }

    // ------------------------------------------------------------------ the loop

    /// <summary>Runs frames until the game quits, the window closes or <paramref name="maxFrames"/> ran.</summary>
    /// <param name="beforeLastFrame">Called before the last of <paramref name="maxFrames"/> frames (e.g. to ask for a capture).</param>
    public void Run(int? maxFrames = null, Action? beforeLastFrame = null)
    {
        double last = _clock.Elapsed.TotalSeconds;
        long ran = 0;
        while (!QuitRequested && !_closed)
        {
            if (maxFrames is { } max && ran >= max) break;
            if (maxFrames is { } m2 && ran == m2 - 1) beforeLastFrame?.Invoke();
            double now = _clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            Tick(dt);
            ran++;
            WaitForNextFrame(now);
        }
    }

    /// <summary>Runs exactly one frame of <paramref name="deltaSeconds"/> (tests and benchmarks).</summary>
    public void Step(float deltaSeconds = 1f / 60f) => Tick(deltaSeconds);

    private void WaitForNextFrame(double frameStart)
    {
        if (TargetFps <= 0) return;
        double deadline = frameStart + 1.0 / TargetFps;
        // Poll while waiting: raylib keeps only one state per poll, so short clicks and key taps would be lost
        // between frames otherwise.
        while (_clock.Elapsed.TotalSeconds < deadline - 0.0012)
        {
            Thread.Sleep(1);
            PollInputEvents();
            _input.MarkPolled();
            _input.Drain();
        }
        while (_clock.Elapsed.TotalSeconds < deadline) Thread.SpinWait(50);
    }

    protected override void PollInput()
    {
        // EndDrawing polled at the end of the last frame; read what it saw, then hand one frame's worth to the game.
        _input.Drain();
        if (WindowShouldClose()) Quit();
        bool focused = IsWindowFocused(), minimised = IsWindowMinimized();
        if (focused != IsFocused) Log.Info(focused ? "window focused" : "window lost focus");
        SetFocus(focused);
        SetPaused(minimised);
        _input.ApplyTo(Input, Letterbox);
        Input.Apply();
        // F11 switches full screen, as desktop players expect.
        if (Input.GetKeyDown(Key.F11)) FullScreen = !FullScreen;
    }

    private void Present()
    {
        _screen.End();
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        _screen.Blit(Letterbox);
        if (_pendingWindowCapture is { } path)
        {
            _pendingWindowCapture = null;
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            try { ImageCodec.SavePng(img, path); Log.Info($"window screenshot saved: {path}"); }
            catch (Exception e) { Log.Error($"window screenshot to {path} failed: {e.Message}"); }
            finally { UnloadImage(img); }
        }
        // EndDrawing swaps and polls the window's events.
        EndDrawing();
        _input.MarkPolled();
    }

    private string? _pendingWindowCapture;

    /// <summary>Saves the window as shown (letterboxed) at the end of the next frame.</summary>
    public void CaptureWindowNextFrame(string path) => _pendingWindowCapture = path;

    /// <summary>Saves the last rendered frame of the virtual screen as PNG; false (and a log line) on failure.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            _screen.SavePng(path);
            Log.Info($"screenshot saved: {path}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot to {path} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Borderless full-screen on the current display; the letterbox keeps the portrait picture whole.</summary>
    public bool FullScreen
    {
        get => IsWindowState(ConfigFlags.BorderlessWindowMode);
        set { if (value != FullScreen) ToggleBorderlessWindowed(); }
    }

    /// <summary>Resizes the window (tests of the letterbox; the player resizes with the mouse).</summary>
    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public override void Dispose()
    {
        if (!_closed)
        {
            base.Dispose();
            _screen.Dispose();
            GpuResources.ContextClosing();
            CloseWindow();
            _closed = true;
        }
    }
}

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

/// <summary>What the window saw between two frames, fed to <see cref="InputState"/> one frame at a time.</summary>
internal sealed class WindowInput
{
    private readonly PointerEdges _pointerEdges = new();
    private bool _pointer;
    private Vector2 _windowPos;
    private float _wheel;
    private readonly List<Key> _tapped = new();
    private readonly System.Text.StringBuilder _typed = new();

    private bool _fresh;

    /// <summary>Raylib's per-poll states may be read once per poll; reading twice would count a press twice.</summary>
    public void MarkPolled() => _fresh = true;

    public void Drain()
    {
        if (!_fresh) return;
        _fresh = false;
        if (IsMouseButtonPressed(MouseButton.Left)) _pointerEdges.Add(true);
        if (IsMouseButtonReleased(MouseButton.Left)) _pointerEdges.Add(false);
        _windowPos = GetMousePosition();
        _wheel += GetMouseWheelMove();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            var key = KeyMap.FromRaylib((KeyboardKey)k);
            if (key != Key.None) _tapped.Add(key);
        }
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c is >= 32 and not 127) _typed.Append(char.ConvertFromUtf32(c));
    }

    public void ApplyTo(InputState input, Letterbox box)
    {
        // One pointer transition per frame, so a press and release seen inside one frame both reach the game.
        _pointer = _pointerEdges.Next(IsMouseButtonDown(MouseButton.Left));
        input.SetPointer(_pointer, box.WindowToVirtual(_windowPos));

        foreach (var (rk, key) in KeyMap.All) input.SetKey(key, IsKeyDown(rk));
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

/// <summary>Sends raylib's own log lines to ours, warnings and up.</summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var msg = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var l = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            Engine.Log.Write(l, "raylib: " + msg);
        }
        catch
        {
            // Never let an exception cross back into native code.
        }
    }
}

/// <summary>What the GL driver says it is (llvmpipe under Xvfb).</summary>
internal static unsafe class GlInfo
{
    private const int GL_RENDERER = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern byte* GlGetStringLinux(int name);

    public static string Renderer
    {
        get
        {
            try
            {
                if (!OperatingSystem.IsLinux()) return "unknown";
                var p = GlGetStringLinux(GL_RENDERER);
                return p is null ? "unknown" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "unknown";
            }
            catch
            {
                return "unknown";
            }
        }
    }
}
