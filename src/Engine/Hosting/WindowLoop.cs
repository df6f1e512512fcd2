using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>The clock the window loop paces itself by (a stepped one in tests).</summary>
internal interface IFrameClock
{
    double Now { get; }

    void Sleep(double seconds);

    /// <summary>Waits a moment without giving up the thread (the last fraction of a millisecond before a frame).</summary>
    void Spin();
}

internal sealed class StopwatchClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void Sleep(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0.001, seconds)));

    public void Spin() => Thread.SpinWait(50);
}

/// <summary>
/// The window host's frame loop: runs a frame, then polls the window until the next one is due. Every poll is read
/// at once (raylib keeps one state per poll), a close request ends the wait, and a window that cannot be seen is
/// not drawn and paced slowly (<see cref="IdlePolicy"/>).
/// </summary>
internal sealed class WindowLoop
{
    private readonly IWindowDevice _device;
    private readonly WindowInput _input;
    private readonly IFrameClock _clock;

    public WindowLoop(IWindowDevice device, WindowInput input, IFrameClock clock)
    {
        _device = device;
        _input = input;
        _clock = clock;
    }

    public IdlePolicy Idle { get; } = new();

    /// <summary>Frames per second the loop aims at while the window shows; 0 runs unpaced (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Runs frames until <paramref name="stop"/> holds or <paramref name="maxFrames"/> ran. <paramref name="frame"/>
    /// runs one frame of the given length, drawn or not.
    /// </summary>
    public long Run(Func<bool> stop, Action<float, bool> frame, int? maxFrames = null, Action? beforeLastFrame = null)
    {
        double last = _clock.Now;
        long ran = 0;
        while (!stop())
        {
            if (maxFrames is { } max && ran >= max) break;
            if (maxFrames is { } m2 && ran == m2 - 1) beforeLastFrame?.Invoke();
            double now = _clock.Now;
            float dt = (float)(now - last);
            last = now;
            frame(dt, !Idle.Idle);
            ran++;
            WaitForNextFrame(now);
        }
        return ran;
    }

    /// <summary>Takes the window's visibility; true when it just showed again.</summary>
    public bool UpdateVisibility() => Idle.Update(_device.Minimised, _device.Hidden);

    private void PollOnce()
    {
        _device.Poll();
        _input.Drain();
    }

    private void WaitForNextFrame(double frameStart)
    {
        double length = Idle.FrameSeconds(TargetFps);
        if (length <= 0) return;
        bool idle = Idle.Idle;
        double deadline = frameStart + length;
        while (_clock.Now < deadline - 0.0012)
        {
            _clock.Sleep(Math.Min(Idle.PollEvery, deadline - _clock.Now));
            PollOnce();
            // Quit at once; draw at once when the window shows again.
            if (_input.CloseRequested || UpdateVisibility()) return;
        }
        if (idle) return;
        while (_clock.Now < deadline) _clock.Spin();
    }
}
