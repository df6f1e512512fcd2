using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Storage;

namespace Lumek.Desktop;

/// <summary>The desktop program: parses the options, opens a window (or runs headless) and starts the game.</summary>
public static class Program
{
    /// <summary>The exit status of a start refused because another copy runs with the same data folder.</summary>
    public const int AlreadyRunningExitCode = 5;

    public static string AlreadyRunning(string dataFolder) =>
        $"{ProgramOptions.WindowTitle} is already running with the data folder {dataFolder}; close it first, or start this one with another --data folder";

    public static int Main(string[] args)
    {
        ProgramOptions options;
        try
        {
            options = ProgramOptionsParser.Parse(args, out var help);
            if (help)
            {
                Console.WriteLine(ProgramOptionsParser.Usage);
                return 0;
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ProgramOptionsParser.Usage);
            return 2;
        }
        string dataFolder;
        DataFolderLock folderLock;
        try
        {
            dataFolder = options.ResolveDataFolder();
            Directory.CreateDirectory(dataFolder);
            // Taken before the log opens, so that a second copy neither moves the running one's log nor writes its saves.
            folderLock = DataFolderLock.Take(dataFolder, ProgramOptions.LockFileName);
            if (folderLock.Status == DataFolderLockStatus.HeldElsewhere)
            {
                Console.Error.WriteLine(AlreadyRunning(dataFolder));
                return AlreadyRunningExitCode;
            }
            Log.OpenFile(Path.Combine(dataFolder, ProgramOptions.LogFileName));
            Log.Info($"data folder: {dataFolder}");
            Log.Info(CollectorMode.Describe());
            if (folderLock.Status == DataFolderLockStatus.Unavailable)
                Log.Warn($"the data folder cannot be locked ({folderLock.Error}); progress may not be saved there");
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot use the data folder: {e.Message}");
            return 2;
        }
        using var heldForTheRun = folderLock;

        if (options.BenchRender) return RenderBench.Run(options);
        if (options.Solutions is not null) return SolutionsCommand.Run(options);

        GameHost host;
        try
        {
            host = CreateHost(options);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 3;
        }

        using (host)
        {
            host.Folders.UseDataFolder(dataFolder);
            if (options.Demo is { } demo)
            {
                if (!Demos.Start(host, demo, options)) return 2;
            }
            else
            {
                if (host is WindowHost) DesktopServices.Attach(host);
                if (!StartGame(host, options)) return 2;
            }
            if (options.DebugPhysics && host is WindowHost window)
                window.Rendering.AddDebugDrawer(segment => host.GetService<Engine.Physics.PhysicsWorld>()?.DrawDebug(segment));
            return Run(host, options);
        }
    }

    private static GameHost CreateHost(ProgramOptions o)
    {
        if (!o.Headless && !WindowHost.CanOpenWindow(out var why))
        {
            if (o.Screenshot is not null || o.WindowScreenshot is not null || o.Frames is null)
                throw new InvalidOperationException(why);
            // A bounded run (CI's smoke run) still proves the game starts without a display.
            Log.Warn(why + "; running headless");
            o.Headless = true;
        }
        if (o.Headless) return new HeadlessHost();
        return new WindowHost(ProgramOptions.WindowTitle, o.WindowSize);
    }

    /// <summary>The one seam to the game: its entry point loads the start scene; a bad --scene ends the run.</summary>
    private static bool StartGame(GameHost host, ProgramOptions o)
    {
        try
        {
            var launch = o.ToLaunch();
            if (launch.PaceCollections) Engine.CollectionPacer.PreferBackgroundCollections();
            LumekGame.GameApp.Start(host, launch);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ContentException)
        {
            Log.Error($"cannot start the game in scene \"{o.Scene ?? "0"}\": {e.Message}");
            return false;
        }
    }

    private static int Run(GameHost host, ProgramOptions o)
    {
        // Ctrl+C comes on a thread of its own while a frame may be running: the host quits at its next frame, on its
        // own thread. A second Ctrl+C, for a game that did not get to its next frame, ends the process the usual way.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = !host.QuitAsked;
            host.RequestQuit();
        };
        if (host is WindowHost wh)
        {
            wh.Run(o.Frames, () => { if (o.WindowScreenshot is { } ws) wh.CaptureWindowNextFrame(ws); });
            if (o.Screenshot is { } shot && !wh.SaveScreenshot(shot)) return 4;
            Log.Info($"ran {host.Time.FrameCount} frames");
            return 0;
        }

        var headless = (HeadlessHost)host;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long ran = 0;
        while (!host.QuitRequested && (o.Frames is not { } max || ran < max))
        {
            headless.StepFrames(1);
            ran++;
            // An unbounded headless run keeps real time; a bounded one runs as fast as it can.
            if (o.Frames is null)
            {
                var wait = TimeSpan.FromSeconds(ran * headless.FrameSeconds) - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }
        Log.Info($"ran {ran} frames headless");
        return 0;
    }
}
