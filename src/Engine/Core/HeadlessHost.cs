using System.Numerics;

namespace Engine;

/// <summary>
/// A host with no window, renderer or audio device, stepped by the caller. Tests create one each; the virtual
/// screen is 640 x 1136 unless given.
/// </summary>
public class HeadlessHost : GameHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public HeadlessHost(int width = 640, int height = 1136) : base(width, height) { }

    public override bool HasWindow => false;

    /// <summary>Length of one stepped frame.</summary>
    public float FrameSeconds { get; set; } = DefaultFrameSeconds;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/>.</summary>
    public void StepFrames(int frames = 1)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Tick(FrameSeconds);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);
        StepFrames(Math.Max(frames, 0));
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepFrames();
        }
        return condition();
    }

    protected override void PollInput() => Input.Apply();

    /// <summary>Resizes the virtual screen (layout tests).</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    // ---------------------------------------------------------------- pointer helpers for tests

    /// <summary>Presses, holds for <paramref name="holdFrames"/> frames and releases at one point.</summary>
    public void Tap(Vector2 at, int holdFrames = 1)
    {
        Input.SetPointer(true, at);
        StepFrames(Math.Max(1, holdFrames));
        Input.SetPointer(false, at);
        StepFrames();
    }

    /// <summary>Drags the pointer from <paramref name="from"/> to <paramref name="to"/> over <paramref name="frames"/> frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        frames = Math.Max(1, frames);
        for (int i = 0; i <= frames; i++)
        {
            Input.SetPointer(true, Vector2.Lerp(from, to, i / (float)frames));
            StepFrames();
        }
        Input.SetPointer(false, to);
        StepFrames();
    }
}
