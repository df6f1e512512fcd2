using Engine;
using Engine.Content;
using LumekGame.App.Game;
using LumekGame.Core;
using Tesk.Desktop;

namespace LumekGame;

/// <summary>The game's entry point: the program creates a host and calls <see cref="Start"/> once.</summary>
public static class GameApp
{
    /// <summary>Developer setting "log=debug": the log keeps its debug lines too.</summary>
    public const string LogLevelKey = "log";

    /// <summary>Developer setting "ad-names=1": the simulated ads name their placement.</summary>
    public const string AdNamesKey = "ad-names";

    /// <summary>
    /// Registers the game's types and layer names with the content loader, registers the implementation of every seam
    /// with the host (<see cref="Wiring.GameWiring"/>), installs the desktop SDK simulator (with the
    /// program's channel) and asks for build index 0, the boot scene holding the start-up component; the scene loads
    /// at the end of the next frame. A developer's --scene starts elsewhere instead.
    /// </summary>
    public static void Start(GameHost host, LaunchOptions options)
    {
        host.MakeCurrent();
        host.SetService(options);
        CollectionPacer.Of(host).Enabled = options.PaceCollections;
        CollectionPlacer.Of(host).Enabled = options.PlaceCollections;
        ContentTypes.Register(typeof(GameApp).Assembly);
        Layer.Register();
        Wiring.GameWiring.Wire(host);
        App.Presenter.IconSprites.Of(host).PaintAhead();
        if (options.WarmUp) CodeWarmup.Start(host);
        if (options.Dev.GetValueOrDefault(LogLevelKey) == "debug") Log.Level = LogLevel.Debug;
        var sdk = DesktopSdkSimulator.Install(host, channel: options.Channel);
        sdk.KeepsStatistics = options.KeepStatistics;
        sdk.Ads.ShowsPlacementNames = options.Dev.GetValueOrDefault(AdNamesKey) is "1" or "true";
        if (options.ReplayFile is { } replay)
        {
            // A replay opens the stage its file is named after, straight into play.
            options.Dev.TryAdd(App.Game.DevStage.OptionKey, Path.GetFileNameWithoutExtension(replay));
            options.Dev.TryAdd("status", "Play");
        }
        if (options.RecordFile is { } record) App.Game.StageRecorder.Install(host, record);
        App.Presenter.DevScreens.Apply(host, options.Dev);
        App.Presenter.Multiple.DevVersus.Apply(host, options.Dev);
        App.Game.DevStage.Apply(host, options.Dev);
        App.Game.Multiple.DevRace.Apply(host, options.Dev);
        var director = SceneDirector.Of(host);
        if (options.CollectAfterStartUp) CollectAfterStartUp(host, director);
        var op = options.Scene is null ? director.LoadAsync(0)
            : int.TryParse(options.Scene, out var index) ? director.LoadAsync(index)
            : director.LoadAsync(options.Scene);
        op.OnCompleted(done => Log.Info(done.Error is null ? $"started in scene \"{done.SceneName}\"" : $"start scene \"{done.SceneName}\" failed to load"));
    }

    /// <summary>Frames after the first scene past the boot one is in before start-up's collection: its first starts ran by then.</summary>
    public const int StartUpCollectionFrames = 2;

    /// <summary>
    /// Start-up is over once the first scene past the boot one (build index 0) is in and its first frames have run:
    /// then what play uses is compiled (<see cref="StartUpContent"/>) and the host collects everything once and makes
    /// what lives old, so that what start-up keeps for the run is in the old generation before a stage is played.
    /// </summary>
    private static void CollectAfterStartUp(GameHost host, SceneDirector director)
    {
        void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            if (scene.BuildIndex == 0) return;
            director.SceneLoaded -= OnLoaded;
            host.Timers.AfterFrames(StartUpCollectionFrames, () =>
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                int files = StartUpContent.CompileAll(host);
                var compiled = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                CollectionPacer.Of(host).CollectAll();
                Log.Debug($"start-up over: what play uses compiled ({files} files, {compiled:0.0} ms), everything collected and made old in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds - compiled:0.0} ms");
            });
        }
        director.SceneLoaded += OnLoaded;
    }
}
