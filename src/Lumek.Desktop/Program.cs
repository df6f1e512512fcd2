using Engine;

namespace Lumek.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 300;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
        using var host = new HeadlessHost();
        host.CreateScene("Boot", 0);
        host.StepFrames(frames);
        Log.Info($"ran {frames} frames");
        return 0;
    }
}
