using Engine;
using Engine.Hosting;

namespace Lumek.Desktop;

/// <summary>The draw-cost benchmark: a heavy scene in a window, timed per frame.</summary>
internal static class RenderBench
{
    public static int Run(GameOptions o)
    {
        Log.Error("--bench-render is not built yet");
        return 1;
    }
}
