namespace Engine.Hosting;

/// <summary>
/// How the window host paces its loop by whether anyone can see the window: a minimised or hidden window is not
/// drawn, and the loop runs ten frames a second (timers, downloads and ads go on) and looks at the window fifty
/// times a second, so it is drawn again at once when it shows.
/// </summary>
internal sealed class IdlePolicy
{
    /// <summary>Frame length while the window cannot be seen.</summary>
    public const double IdleFrameSeconds = 0.1;

    /// <summary>How often the window is polled between frames: often while it shows (short clicks), less while not.</summary>
    public const double PollSeconds = 0.001, IdlePollSeconds = 0.02;

    /// <summary>The window cannot be seen: frames are not drawn.</summary>
    public bool Idle { get; private set; }

    /// <summary>Takes the window's state; true when it just became visible again.</summary>
    public bool Update(bool minimised, bool hidden)
    {
        bool was = Idle;
        Idle = minimised || hidden;
        if (was != Idle) Log.Info(Idle ? "window cannot be seen: not drawing" : "window shows again: drawing");
        return was && !Idle;
    }

    /// <summary>The length of a frame; 0 runs unpaced (only while the window shows).</summary>
    public double FrameSeconds(int targetFps) => Idle ? IdleFrameSeconds : targetFps > 0 ? 1.0 / targetFps : 0;

    public double PollEvery => Idle ? IdlePollSeconds : PollSeconds;
}
