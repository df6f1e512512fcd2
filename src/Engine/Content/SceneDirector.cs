using R3;

namespace Engine.Content;

public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (except persistent nodes), then load this one and make it active.</summary>
    Single,
    /// <summary>Load this one beside the loaded scenes; the active scene stays.</summary>
    Additive,
}

/// <summary>A scene load or unload in progress. It completes at the end of a later frame, never inside the call that asked.</summary>
public sealed class SceneOperation
{
    private Action<SceneOperation>? _completed;

    internal SceneOperation(string name, int buildIndex, LoadSceneMode mode, bool isUnload, long requestFrame)
    {
        SceneName = name;
        BuildIndex = buildIndex;
        Mode = mode;
        IsUnload = isUnload;
        RequestFrame = requestFrame;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }
    public LoadSceneMode Mode { get; }
    public bool IsUnload { get; }
    internal long RequestFrame { get; }
    internal Scene? Target { get; init; }

    /// <summary>The scene's roots, built ahead at the end of the frame that asked (detached, no hook run yet).</summary>
    internal List<Node>? BuiltRoots { get; set; }
    internal System.Runtime.ExceptionServices.ExceptionDispatchInfo? BuildFailure { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded scene (null for unloads and failed loads).</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the operation failed, or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Runs <paramref name="callback"/> when done: now if already done, else once at completion.</summary>
    public SceneOperation OnCompleted(Action<SceneOperation> callback)
    {
        if (IsDone) callback(this);
        else _completed += callback;
        return this;
    }

    /// <summary>Emits the operation once when it is done, then completes (at once for a late subscriber).</summary>
    public Observable<SceneOperation> AsObservable() => Observable.Create<SceneOperation>(observer =>
    {
        var cancelled = false;
        OnCompleted(op =>
        {
            if (cancelled) return;
            observer.OnNext(op);
            observer.OnCompleted();
        });
        return Disposable.Create(() => cancelled = true);
    });

    internal void Complete(Scene? scene, Exception? error)
    {
        Scene = scene;
        Error = error;
        IsDone = true;
        var cb = _completed;
        _completed = null;
        if (cb is null) return;
        foreach (var d in cb.GetInvocationList())
        {
            try { ((Action<SceneOperation>)d)(this); }
            catch (Exception e) { Log.Error($"scene {(IsUnload ? "unload" : "load")} callback for \"{SceneName}\" threw: {e}"); }
        }
    }

    public override string ToString() => $"{(IsUnload ? "Unload" : "Load")}({SceneName}, {Mode}, done={IsDone})";
}

/// <summary>
/// Loads and unloads scenes of one host by name or build index. Requests are queued and carried out, in order,
/// after the end of the frame that follows the request, so that the code asking never sees the new scene's hooks
/// run inside its own call. A load's roots are built at the end of the asking frame, while the old scene is still
/// shown, to keep the frame that swaps the scenes short.
/// </summary>
public sealed class SceneDirector : IDisposable
{
    /// <summary>Frames after a load (the new scene's first ticks and screens) before the pacer settles what is young.</summary>
    public const int SettleFramesAfterLoad = 4;

    private readonly GameHost _host;
    private readonly List<SceneOperation> _queue = new();
    private readonly Dictionary<string, RootsBuild> _prepared = new(StringComparer.Ordinal);
    private readonly IDisposable _phase;

    private SceneDirector(GameHost host)
    {
        _host = host;
        _phase = host.AddPhaseHandler(FramePhase.AfterEndOfFrame, Process);
    }

    /// <summary>The host's director, created on first use.</summary>
    public static SceneDirector Of(GameHost host) => host.GetOrAddService(h => new SceneDirector(h));

    /// <summary>Raised after a scene was loaded and its creation and enable hooks ran.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded (its nodes destroyed).</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when the active scene changes through a load or <see cref="SetActiveScene"/>: (old, new).</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public Scene? ActiveScene => _host.ActiveSceneOrNull;

    /// <summary>Operations asked for and not yet done.</summary>
    public int PendingCount => _queue.Count;

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"{scene} is not loaded");
        var old = _host.ActiveSceneOrNull;
        if (old == scene) return;
        _host.SetActiveScene(scene);
        ActiveSceneChanged?.Invoke(old, scene);
    }

    /// <summary>The first loaded scene of this name (the persistent scene is not counted).</summary>
    public Scene? GetSceneByName(string name) =>
        _host.LoadedScenes.FirstOrDefault(s => s.Name == name && s != _host.PersistentSceneOrNull);

    public Scene? GetSceneByBuildIndex(int index) =>
        _host.LoadedScenes.FirstOrDefault(s => s.BuildIndex == index && s != _host.PersistentSceneOrNull);

    /// <summary>
    /// Asks for a scene by name. The file is read and checked now (a broken or unlisted scene throws
    /// <see cref="ContentException"/> here); the scene is built later.
    /// </summary>
    public SceneOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        SceneCatalog.Plan(name);
        var op = new SceneOperation(name, SceneCatalog.IndexOf(name), mode, isUnload: false, _host.Time.FrameCount);
        _queue.Add(op);
        return op;
    }

    /// <summary>
    /// Builds the roots of scene <paramref name="name"/> ahead of a load that is known to come (a level that will
    /// be reloaded while its result stands): a share at the end of each frame (a root, or a run of its values),
    /// detached, with no hook run, so that neither the frame that asks for the scene nor the one that swaps it in
    /// builds it. The next load of that scene takes them, doing at once what is left. A build that fails ahead is
    /// dropped and the load builds, and fails, as it would have; one made from a plan the host has since read
    /// anew is dropped too. Asking again while one is prepared keeps it. The file is read and checked now, as by
    /// <see cref="LoadAsync(string, LoadSceneMode)"/>.
    /// </summary>
    public void Prepare(string name)
    {
        var plan = SceneCatalog.Plan(name);
        if (!_prepared.ContainsKey(name)) _prepared[name] = new RootsBuild(plan, _host);
    }

    /// <summary>Whether roots of <paramref name="name"/> are prepared (or being prepared) for its next load.</summary>
    public bool IsPrepared(string name) => _prepared.ContainsKey(name);

    public SceneOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = SceneCatalog.NameOf(buildIndex)
            ?? throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"no scene has build index {buildIndex} (the build list has {SceneCatalog.Count})");
        return LoadAsync(name, mode);
    }

    /// <summary>Asks for a loaded scene to be unloaded; its nodes are destroyed (with their hooks) when it completes.</summary>
    public SceneOperation UnloadAsync(Scene scene)
    {
        if (scene == _host.PersistentSceneOrNull) throw new InvalidOperationException("the persistent scene cannot be unloaded");
        var op = new SceneOperation(scene.Name, scene.BuildIndex, LoadSceneMode.Additive, isUnload: true, _host.Time.FrameCount) { Target = scene };
        _queue.Add(op);
        return op;
    }

    public SceneOperation UnloadAsync(string name) =>
        UnloadAsync(GetSceneByName(name) ?? throw new InvalidOperationException($"scene \"{name}\" is not loaded"));

    private void Process()
    {
        var now = _host.Time.FrameCount;
        while (_queue.Count > 0 && _queue[0].RequestFrame < now)
        {
            var op = _queue[0];
            _queue.RemoveAt(0);
            if (op.IsUnload) RunUnload(op);
            else RunLoad(op);
        }
        // What is left was asked in this frame: build its roots now, while the old scene is still shown, so that the
        // frame that swaps the scenes only unloads, attaches and activates. Building runs no hook and touches no
        // loaded scene; a failure is kept and reported when the load completes, as before.
        foreach (var op in _queue)
            if (!op.IsUnload && op.BuiltRoots is null && op.BuildFailure is null) BuildAhead(op);
        StepPrepared();
    }

    private void BuildAhead(SceneOperation op)
    {
        try { op.BuiltRoots = TakePrepared(op.SceneName) ?? SceneCatalog.BuildRoots(SceneCatalog.Plan(op.SceneName)); }
        catch (Exception e) { op.BuildFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
    }

    /// <summary>One share of each prepared build (a frame's worth); a build that fails is dropped.</summary>
    private void StepPrepared()
    {
        if (!AnyToBuild() || CollectionPacer.Of(_host).Pace()) return;
        foreach (var (name, build) in _prepared.ToArray())
        {
            if (build.IsDone) continue;
            try { build.Step(); }
            catch (Exception) { _prepared.Remove(name); }
        }
    }

    private bool AnyToBuild()
    {
        foreach (var build in _prepared.Values)
            if (!build.IsDone) return true;
        return false;
    }

    /// <summary>The prepared roots of <paramref name="name"/>, finished now, or null; the preparation is used up either way.</summary>
    private List<Node>? TakePrepared(string name)
    {
        if (!_prepared.Remove(name, out var build)) return null;
        try
        {
            if (!ReferenceEquals(build.Plan, SceneCatalog.Plan(name))) return null;
            return build.Finish();
        }
        catch (Exception) { return null; }
    }

    private void RunUnload(SceneOperation op)
    {
        var scene = op.Target!;
        if (scene.IsLoaded) Unload(scene);
        op.Complete(null, null);
    }

    private void Unload(Scene scene, bool announceActive = true)
    {
        var wasActive = _host.ActiveSceneOrNull == scene;
        _host.UnloadSceneNow(scene);
        SafeRaise(() => SceneUnloaded?.Invoke(scene), "SceneUnloaded");
        if (announceActive && wasActive && _host.ActiveSceneOrNull is { } next)
            SafeRaise(() => ActiveSceneChanged?.Invoke(scene, next), "ActiveSceneChanged");
    }

    private void RunLoad(SceneOperation op)
    {
        Scene? scene = null;
        try
        {
            // Everything is built before anything is unloaded, so a failure leaves the old scenes as they were.
            op.BuildFailure?.Throw();
            var roots = op.BuiltRoots ?? TakePrepared(op.SceneName) ?? SceneCatalog.BuildRoots(SceneCatalog.Plan(op.SceneName));
            op.BuiltRoots = null;
            var old = _host.ActiveSceneOrNull;
            if (op.Mode == LoadSceneMode.Single)
                foreach (var s in _host.LoadedScenes.ToArray())
                    if (s != _host.PersistentSceneOrNull) Unload(s, announceActive: false);
            scene = _host.CreateScene(op.SceneName, op.BuildIndex);
            foreach (var r in roots) scene.AddRoot(r);
            if (op.Mode == LoadSceneMode.Single || old is null || !old.IsLoaded)
            {
                _host.SetActiveScene(scene);
                SafeRaise(() => ActiveSceneChanged?.Invoke(old, scene), "ActiveSceneChanged");
            }
            _host.Lifecycle.OnRootsActivated(roots);
        }
        catch (Exception e)
        {
            Log.Error($"loading scene \"{op.SceneName}\" failed: {e.Message}");
            op.Complete(scene, e);
            return;
        }
        // What the new scene's first frames make (its starts) and what the swap left young are settled after them.
        CollectionPacer.Of(_host).SettleAfter(SettleFramesAfterLoad);
        // A few frames on, when only this scene is young, a collection due soon falls there.
        CollectionPlacer.Of(_host).AfterLoad();
        SafeRaise(() => SceneLoaded?.Invoke(scene, op.Mode), "SceneLoaded");
        op.Complete(scene, null);
    }

    private static void SafeRaise(Action raise, string what)
    {
        try { raise(); }
        catch (Exception e) { Log.Error($"{what} handler threw: {e}"); }
    }

    public void Dispose()
    {
        _phase.Dispose();
        _prepared.Clear();
    }
}

/// <summary>The scene director of the current host, for code that has no host at hand.</summary>
public static class Scenes
{
    private static SceneDirector Director => SceneDirector.Of(GameHost.Current);

    public static SceneOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Director.LoadAsync(name, mode);
    public static SceneOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Director.LoadAsync(buildIndex, mode);
    public static SceneOperation UnloadAsync(Scene scene) => Director.UnloadAsync(scene);
    public static SceneOperation UnloadAsync(string name) => Director.UnloadAsync(name);
    public static Scene ActiveScene => GameHost.Current.ActiveScene;
    public static void SetActiveScene(Scene scene) => Director.SetActiveScene(scene);
    public static Scene? GetSceneByName(string name) => Director.GetSceneByName(name);
    public static Scene? GetSceneByBuildIndex(int index) => Director.GetSceneByBuildIndex(index);
    public static int SceneCountInBuild => SceneCatalog.Count;
    public static SceneDirector Of(GameHost host) => SceneDirector.Of(host);
}
