using Engine;
using Engine.Content;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.Core;

namespace LumekGame;

/// <summary>
/// A rehearsal at start-up, on two worker threads while the boot and title scenes show. One paints the screens'
/// rounded shapes and soft shadows (those in the templates) and plays the heaviest stages by their winning solutions
/// on a headless host of its own (its own data folder, no window, no sound, its log lines left out), through the
/// clear and the next stage's start; the other compiles the game's code and the libraries play runs on
/// (<see cref="AheadCompiler"/>). The play scene's code (ropes, physics, the human, the screens of a clear, the save,
/// with the generic code that only playing reaches) is then compiled before the player's first stage needs it, so the first
/// frames of play run as fast as later ones, and a gimmick, an enemy or a screen met for the first time later on does
/// not wait for the JIT either. The player's host shares nothing with the rehearsal but the compiled code. It stops
/// early when the player's host is disposed; a rehearsal that fails says so in one line and changes nothing.
/// </summary>
public sealed class CodeWarmup : IDisposable
{
    /// <summary>
    /// The stages rehearsed, in order: the one with the most ropes and links, one with the most moving parts and
    /// blasts, then a Cat stage (its mode has its own clear).
    /// </summary>
    public static readonly IReadOnlyList<string> Stages = new[] { "Stage012", "Stage025", "Cat001" };

    /// <summary>Frames played on after a stage is decided: the clear, its screens and the next stage made ahead.</summary>
    public const int FramesAfterDecision = 150;

    /// <summary>
    /// Frames the first stage plays on after its decision: on through the clear's interstitial and its answer (1.5 s on
    /// the desktop) to the result screen and its native ad, code every clear shares and the others need not run again.
    /// </summary>
    public const int FramesAfterFirstDecision = 330;

    /// <summary>The assemblies compiled ahead: the game's, the engine's, the physics' and the streams'.</summary>
    public static IReadOnlyList<System.Reflection.Assembly> CompiledAssemblies { get; } = new[]
    {
        typeof(CodeWarmup).Assembly, typeof(GameHost).Assembly, typeof(Jitter2.World).Assembly, typeof(R3.Observable).Assembly,
    };

    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private CodeWarmup() { }

    /// <summary>The rehearsal of the host (null when none was started).</summary>
    public static CodeWarmup? Of(GameHost host) => host.GetService<CodeWarmup>();

    /// <summary>Done when the rehearsal has ended (played through, stopped or failed).</summary>
    public Task Done => _done.Task;

    /// <summary>Blocks the calling (test) thread until the rehearsal has ended or <paramref name="max"/> passed; true when it has ended.</summary>
    public bool WaitForWork(TimeSpan max) => _done.Task.Wait(max);

    /// <summary>Frames the rehearsal played.</summary>
    public int Frames { get; private set; }

    /// <summary>The stages it played to their decision.</summary>
    public IReadOnlyList<string> Decided => _decided;

    /// <summary>Methods it compiled ahead (or found compiled already).</summary>
    public int CompiledAhead { get; private set; }

    /// <summary>The data folders it made (each removed when its stage is done).</summary>
    public IReadOnlyList<string> DataFolders => _folders;

    private readonly List<string> _decided = new();
    private readonly List<string> _folders = new();

    /// <summary>Starts the rehearsal for <paramref name="host"/> over its assets folder (once per host).</summary>
    public static CodeWarmup Start(GameHost host)
    {
        if (Of(host) is { } running) return running;
        var warmup = new CodeWarmup();
        host.SetService(warmup);
        var assets = host.Folders.AssetsPath;
        // The stages and the compiling side by side, on two workers: the compiling needs nothing of the stages, and
        // the sooner both are done the less of either a player who starts at once meets.
        StartWorker(() => warmup.Play(assets));
        StartWorker(warmup.Compile);
        return warmup;
    }

    private static void StartWorker(Action work) => new Thread(() => work())
    {
        IsBackground = true,
        Name = "code warm-up",
        Priority = ThreadPriority.BelowNormal,
    }.Start();

    private int _working = 2;
    private string _played = "", _compiled = "";

    private void Play(string assets)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            using (Log.Mute())
            {
                // The screens' rounded shapes and shadows first: they are quick, and a screen may open any moment.
                var shadows = App.Presenter.SoftShadow.SizesIn(assets);
                Engine.UI.UiShapes.PaintAhead(shadows, _stop.Token);
                var painted = System.Diagnostics.Stopwatch.GetElapsedTime(started);
                for (int i = 0; i < Stages.Count && !_stop.IsCancellationRequested; i++)
                    Rehearse(assets, Stages[i], i == 0 ? FramesAfterFirstDecision : FramesAfterDecision);
                _played = $"{shadows.Count} shadows and the rounded shapes painted in {painted.TotalMilliseconds:0} ms; "
                          + $"{Frames} frames of {string.Join(", ", Stages)} played in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds:0.0} s";
            }
        }
        catch (Exception e)
        {
            Log.Warn($"code warm-up stopped: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            Finished();
        }
    }

    private void Compile()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            foreach (var assembly in CompiledAssemblies)
            {
                if (_stop.IsCancellationRequested) break;
                CompiledAhead += AheadCompiler.CompileAll(assembly, _stop.Token).Compiled;
            }
            _compiled = $"{CompiledAhead} methods compiled ahead in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds:0.0} s";
        }
        catch (Exception e)
        {
            Log.Warn($"code warm-up stopped compiling: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            Finished();
        }
    }

    /// <summary>The last worker to end says what both did and marks the rehearsal done.</summary>
    private void Finished()
    {
        if (Interlocked.Decrement(ref _working) > 0) return;
        if (_played.Length > 0 || _compiled.Length > 0) Log.Debug($"code warm-up: {string.Join("; ", new[] { _played, _compiled }.Where(p => p.Length > 0))}");
        _done.TrySetResult();
    }

    private void Rehearse(string assets, string stage, int framesAfter)
    {
        if (StageScript.Load(assets, stage)?.Win is not { } run) return;
        var data = Path.Combine(Path.GetTempPath(), "lumek-warmup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        _folders.Add(data);
        try
        {
            using var host = new HeadlessHost();
            host.Folders.UseAssetsFolder(assets);
            host.Folders.UseDataFolder(data);
            GameApp.Start(host, new LaunchOptions());
            if (!host.StepUntil(() => _stop.IsCancellationRequested || (Scenes.Of(host).ActiveScene?.BuildIndex == 1 && Scenes.Of(host).PendingCount == 0), 600)
                || _stop.IsCancellationRequested || !StageSolutions.EnterStage(host, stage))
                return;
            int after = -1;
            foreach (var (pressed, at) in StageScript.Pointer(run))
            {
                if (_stop.IsCancellationRequested) return;
                if (Camera.GetMain(host) is { } cam) host.Input.SetPointer(pressed, StageScript.Screen(cam, at));
                host.StepFrames(1);
                Frames++;
                if (after < 0 && GameController.Instance?.Status is GameStatus.Complete or GameStatus.GameOver)
                {
                    after = 0;
                    _decided.Add(stage);
                }
                if (after >= 0 && ++after > framesAfter) break;
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Stops the rehearsal and waits a moment for it to clean up its data folder (it checks every frame).</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _done.Task.Wait(TimeSpan.FromSeconds(2));
    }
}
