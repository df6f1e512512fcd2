using Engine;

namespace LumekGame.Core;

/// <summary>Runs an action in the per-frame phase of a later frame (never inside the caller).</summary>
internal static class FrameDelay
{
    public static IDisposable Next(GameHost host, Action action, int frames = 1)
    {
        var due = host.Time.FrameCount + Math.Max(1, frames);
        IDisposable? handle = null;
        bool done = false;
        handle = host.AddPhaseHandler(FramePhase.Update, () =>
        {
            if (done || host.Time.FrameCount < due) return;
            done = true;
            handle?.Dispose();
            action();
        });
        return R3.Disposable.Create(() => { done = true; handle.Dispose(); });
    }
}
