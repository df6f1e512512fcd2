namespace Engine;

/// <summary>
/// A custom wait for a routine: the routine resumes in the first routine pass in which <see cref="KeepWaiting"/> is
/// false. Web requests and other operations implement it.
/// </summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits for seconds of scaled game time; it makes no progress at a time scale of 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for seconds of unscaled time.</summary>
public sealed class WaitForSecondsUnscaled(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for a number of frames (1 is the same as yielding null).</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = frames;
}

/// <summary>Waits until the predicate holds (checked once per frame, first in the frame after the yield).</summary>
public sealed class WaitUntil(Func<bool> predicate) : IRoutineWait
{
    public bool KeepWaiting => !predicate();
}

/// <summary>Waits while the predicate holds (checked once per frame, first in the frame after the yield).</summary>
public sealed class WaitWhile(Func<bool> predicate) : IRoutineWait
{
    public bool KeepWaiting => predicate();
}

/// <summary>
/// Short names for the yield values a routine understands:
/// <list type="bullet">
/// <item><c>null</c>: the next frame;</item>
/// <item><see cref="Wait.Seconds"/>, <see cref="Wait.Unscaled"/>: seconds of game or unscaled time;</item>
/// <item><see cref="Wait.Frames"/>: that many frames;</item>
/// <item><see cref="FramePhase.EndOfFrame"/> (or <see cref="Wait.EndOfFrame"/>): the end of this frame, after
/// rendering and before deferred destruction;</item>
/// <item><see cref="Wait.Until"/>, <see cref="Wait.While"/>, any <see cref="IRoutineWait"/>: a condition;</item>
/// <item>a <see cref="Routine"/>: until it has ended; a nested <see cref="System.Collections.IEnumerator"/>: runs it
/// inside this routine, at once, and goes on when it ends.</item>
/// </list>
/// </summary>
public static class Wait
{
    public static object EndOfFrame => FramePhase.EndOfFrame;
    public static WaitForSeconds Seconds(float seconds) => new(seconds);
    public static WaitForSecondsUnscaled Unscaled(float seconds) => new(seconds);
    public static WaitForFrames Frames(int frames) => new(frames);
    public static WaitUntil Until(Func<bool> predicate) => new(predicate);
    public static WaitWhile While(Func<bool> predicate) => new(predicate);
}
