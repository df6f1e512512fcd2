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
/// press in one frame and a release in the next. Under X the button events come from the X server itself
/// (<see cref="X11WindowEvents"/>), so even a click shorter than one poll counts. The close button (and SIGTERM)
/// quits at the next frame whatever the game shows; a minimised or hidden window is not drawn (<see cref="IdlePolicy"/>).
/// </remarks>
public sealed class WindowHost : GameHost
{
    /// <summary>Render-phase orders of the standard passes.</summary>
    public const int CameraOrder = 0, UiOrder = 100, OverlayOrder = 1000;

    private readonly VirtualScreen _screen;
    private readonly RaylibWindowDevice _device;
    private readonly WindowInput _input;
    private readonly WindowLoop _loop;
    private readonly PosixSignalRegistration? _terminate;
    private volatile bool _terminateRequested;
    private bool _closed, _drawThisFrame = true;

    /// <param name="title">Window title (UTF-8 is fine).</param>
    /// <param name="windowSize">Window size in pixels; null fits a portrait window to the display.</param>
    /// <param name="hidden">Open the window hidden (off-screen rendering, benchmarks).</param>
    public WindowHost(string title, (int Width, int Height)? windowSize = null, bool hidden = false,
        int screenWidth = 640, int screenHeight = 1136) : base(screenWidth, screenHeight)
    {
        if (!CanOpenWindow(out var why)) throw new InvalidOperationException(why);

        RaylibLog.Install();
        // Always run: raylib would otherwise block in its poll while the window is minimised; the loop idles itself.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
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

        _device = new RaylibWindowDevice(hidden ? null : X11WindowEvents.TryOpen(), hidden);
        _input = new WindowInput(_device);
        _loop = new WindowLoop(_device, _input, new StopwatchClock());
        // SIGTERM asks to quit as the close button does (the signal's thread only sets a flag); a second one, for a
        // game that did not get to its next frame, ends the process the usual way.
        if (!OperatingSystem.IsWindows())
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = !_terminateRequested;
                _terminateRequested = true;
            });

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

    /// <summary>Frames per second the loop aims at while the window shows; 0 runs unpaced (benchmarks).</summary>
    public int TargetFps { get => _loop.TargetFps; set => _loop.TargetFps = value; }

    /// <summary>Whether the window can be seen (not minimised or hidden): frames are drawn only then.</summary>
    public bool IsVisible => !_loop.Idle.Idle;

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
    public void Run(int? maxFrames = null, Action? beforeLastFrame = null) =>
        _loop.Run(() => QuitRequested || _closed, (dt, draw) =>
        {
            _drawThisFrame = draw;
            Tick(dt);
        }, maxFrames, beforeLastFrame);

    /// <summary>Runs exactly one frame of <paramref name="deltaSeconds"/> (tests and benchmarks).</summary>
    public void Step(float deltaSeconds = 1f / 60f) => Tick(deltaSeconds);

    protected override bool DrawsFrame => !_closed && _drawThisFrame;

    protected override void PollInput()
    {
        // Every poll since the last frame was read as it happened (the end of a drawn frame, the waits); hand one
        // frame's worth to the game.
        if (_input.CloseRequested || _terminateRequested) Quit();
        bool focused = _device.Focused;
        if (focused != IsFocused) Log.Info(focused ? "window focused" : "window lost focus");
        SetFocus(focused);
        _loop.UpdateVisibility();
        SetPaused(!IsVisible);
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
        _device.AfterPoll();
        _input.Drain();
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
            _terminate?.Dispose();
            _device.Dispose();
            CloseWindow();
            _closed = true;
        }
    }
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
