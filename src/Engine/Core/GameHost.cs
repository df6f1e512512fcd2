namespace Engine;

/// <summary>Points of the frame where engine systems (physics, routines, tweens, rendering) plug in.</summary>
public enum FramePhase
{
    /// <summary>After input was polled, before anything ticks.</summary>
    Input,
    /// <summary>Inside each fixed step, after the components' physics-step ticks: the physics world steps here.</summary>
    PhysicsStep,
    /// <summary>Inside each fixed step, after the world stepped (contact events, physics-step streams).</summary>
    AfterPhysicsStep,
    /// <summary>After the components' per-frame ticks: routines, frame streams, timers and tweens.</summary>
    Update,
    /// <summary>After the components' late-frame ticks.</summary>
    LateUpdate,
    /// <summary>Drawing; skipped by the headless host.</summary>
    Render,
    /// <summary>After rendering, before deferred destruction: end-of-frame waits.</summary>
    EndOfFrame,
    /// <summary>After deferred destruction: completed scene loads are announced here.</summary>
    AfterEndOfFrame,
}

/// <summary>
/// Owns one game world: scenes, the frame loop, the clock, input and engine services.
/// </summary>
/// <remarks>
/// Per frame, in order: input is read; the per-frame frame stream (R3's frame operators: a value given during frame
/// N meets its first run in frame N + 1, so <c>DelayFrame(1)</c> is the next frame); the
/// <see cref="FramePhase.Input"/> handlers (UI events); zero or more fixed steps of <see cref="GameTime.FixedDeltaTime"/>
/// (components' physics-step ticks, the physics-step frame stream, then the physics world); per-frame ticks;
/// routines; timers (<see cref="Timers"/>, then R3 timers on game and unscaled time); the
/// <see cref="FramePhase.Update"/> handlers (tweens); late-frame ticks and the late-frame frame stream; render;
/// end of frame (end-of-frame waits of routines, <see cref="FramePhase.EndOfFrame"/> handlers, then deferred
/// destruction); scene-load completions.
/// Everything runs on the thread that calls <see cref="Tick"/>.
/// </remarks>
public abstract class GameHost : IDisposable
{
    // Per thread, never process-wide: tests run many hosts at once, each on its own thread, and must not find
    // each other's host.
    [ThreadStatic] private static GameHost? _current;

    // Copy on write: a frame walks the arrays without copying them, and handlers may come and go meanwhile.
    private readonly (int Order, Action Handler)[][] _phases = new (int, Action)[Enum.GetValues<FramePhase>().Length][];
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Scene> _scenes = new();
    private Scene? _activeScene;
    private Scene? _persistentScene;

    protected GameHost(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Lifecycle = new Lifecycle(this);
        Time = new GameTime();
        Timers = new TimerQueue(this);
        Input = new InputState();
        Streams = new StreamClock(this);
        Routines = new RoutineRunner(this);
        Random = new GameRandom();
        Folders = new Storage.HostFolders();
        SetService(Streams);
        SetService(Routines);
        SetService(Random);
        _current = this;
    }

    /// <summary>
    /// The host of the calling thread: the one that last ticked or was created or made current on it. Another
    /// thread's host is never returned; work done off the frame thread (downloads) posts back to the host instead.
    /// </summary>
    public static GameHost Current => _current ?? throw new InvalidOperationException("no game host is current on this thread");

    /// <summary>Like <see cref="Current"/>, but null when no host is current on the calling thread.</summary>
    public static GameHost? CurrentOrNull => _current;

    /// <summary>Makes this host the current one for the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public Lifecycle Lifecycle { get; }
    public GameTime Time { get; }
    public TimerQueue Timers { get; }
    public InputState Input { get; }
    /// <summary>R3 frame and time providers on this host's loop and clock.</summary>
    public StreamClock Streams { get; }
    /// <summary>Resumable routines of this host's components.</summary>
    public RoutineRunner Routines { get; }
    /// <summary>The shared random generator; seed it for reproducible tests.</summary>
    public GameRandom Random { get; }
    /// <summary>This host's data and assets folders and its player preferences.</summary>
    public Storage.HostFolders Folders { get; }

    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Screen size in pixels (the virtual 640 x 1136 when headless, the window's otherwise).</summary>
    public int ScreenWidth { get; protected set; }
    public int ScreenHeight { get; protected set; }

    /// <summary>False for the headless host: there is no window, renderer or audio device.</summary>
    public abstract bool HasWindow { get; }

    public bool QuitRequested { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }

    // ------------------------------------------------------------------ services and phases

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Returns the service of type T, creating it with <paramref name="create"/> on first use.</summary>
    public T GetOrAddService<T>(Func<GameHost, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>Adds a handler to a frame phase; lower order runs first, equal orders in registration order.</summary>
    public IDisposable AddPhaseHandler(FramePhase phase, Action handler, int order = 0)
    {
        var p = (int)phase;
        var list = (_phases[p] ?? Array.Empty<(int, Action)>()).ToList();
        var entry = (order, handler);
        int i = list.Count;
        while (i > 0 && list[i - 1].Order > order) i--;
        list.Insert(i, entry);
        _phases[p] = list.ToArray();
        var removed = false;
        return R3.Disposable.Create(() =>
        {
            if (removed) return;
            removed = true;
            var now = _phases[p].ToList();
            var at = now.FindIndex(e => e.Order == entry.order && ReferenceEquals(e.Handler, entry.handler));
            if (at >= 0) now.RemoveAt(at);
            _phases[p] = now.ToArray();
        });
    }

    private void RunPhase(FramePhase phase)
    {
        var handlers = _phases[(int)phase];
        if (handlers is null) return;
        foreach (var (_, h) in handlers)
        {
            try { h(); }
            catch (Exception e) { Log.Error($"frame phase {phase} handler threw: {e}"); }
        }
    }

    // ------------------------------------------------------------------ scenes

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>The scene new nodes go to.</summary>
    public Scene ActiveScene => _activeScene ?? CreateScene("Untitled", -1);

    public void SetActiveScene(Scene scene) => _activeScene = scene;

    /// <summary>The active scene without making one when there is none (the scene loader asks this).</summary>
    internal Scene? ActiveSceneOrNull => _activeScene;

    /// <summary>The persistent scene if anything was persisted yet.</summary>
    internal Scene? PersistentSceneOrNull => _persistentScene;

    /// <summary>Holds root nodes that persist across scene loads.</summary>
    public Scene PersistentScene => _persistentScene ??= CreateScene("Persistent", -1, persistent: true);

    /// <summary>Creates an empty loaded scene; the first one becomes active.</summary>
    public Scene CreateScene(string name, int buildIndex, bool persistent = false)
    {
        var s = new Scene(this, name, buildIndex) { IsLoaded = true };
        if (persistent) _scenes.Insert(0, s);
        else _scenes.Add(s);
        if (!persistent) _activeScene ??= s;
        return s;
    }

    /// <summary>Unloads a scene at once: every node in it is destroyed with its hooks.</summary>
    public void UnloadSceneNow(Scene scene)
    {
        if (!scene.IsLoaded) return;
        foreach (var root in scene.Roots.ToArray()) Lifecycle.DestroyNodeNow(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (_activeScene == scene) _activeScene = _scenes.FirstOrDefault(s => s != _persistentScene);
    }

    /// <summary>Moves a root node into the persistent scene so that it survives scene loads.</summary>
    public void Persist(Node node)
    {
        var root = node.Root;
        if (root.Scene == PersistentScene) return;
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    /// <summary>Adds a node tree to a scene (the active one by default) and runs its hooks.</summary>
    public Node Spawn(Node root, Scene? scene = null) => (scene ?? ActiveScene).Add(root);

    /// <summary>Makes a new root node in the active scene.</summary>
    public Node CreateNode(string name, Scene? scene = null) => Spawn(new Node(name), scene);

    /// <summary>
    /// The first active component of type T (subclasses included) in the loaded scenes, in scene and tree order.
    /// Active means enabled on a node that is active in the hierarchy; this already holds inside the component's own
    /// creation hook, so a manager can find itself there.
    /// </summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class =>
        FindFirst<T>(static _ => true, includeInactive);

    /// <summary>The first component of type T that <paramref name="match"/> takes, as <see cref="FindFirst{T}(bool)"/> looks; allocates nothing.</summary>
    public T? FindFirst<T>(Func<T, bool> match, bool includeInactive = false) where T : class
    {
        foreach (var s in _scenes)
        {
            var roots = s.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = includeInactive
                    ? Node.FirstInChildren<T, Func<T, bool>>(roots[i], true, match, static (c, m) => m(c))
                    : Node.FirstInChildren<T, Func<T, bool>>(roots[i], false, match, static (c, m) => IsActive(c) && m(c));
                if (found is not null) return found;
            }
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in _scenes)
        {
            var roots = s.Roots;
            for (int i = 0; i < roots.Count; i++) Node.CollectInChildren(roots[i], includeInactive, list);
        }
        if (!includeInactive) list.RemoveAll(static c => !IsActive(c));
        return list;
    }

    private static bool IsActive(object c) =>
        c is not Component comp || (comp.Enabled && !comp.IsDestroyed && comp.IsAttached && comp.Node.ActiveInHierarchy);

    /// <summary>Finds an active node by name in the loaded scenes (a path like "Canvas/Root" is allowed).</summary>
    public Node? FindNode(string nameOrPath)
    {
        foreach (var s in _scenes)
        {
            var n = s.Find(nameOrPath);
            if (n is not null && n.ActiveInHierarchy) return n;
            if (nameOrPath.Contains('/')) continue;
            foreach (var r in s.Roots)
            {
                if (!r.ActiveSelf) continue;
                var d = FindActiveByName(r, nameOrPath);
                if (d is not null) return d;
            }
        }
        return null;
    }

    private static Node? FindActiveByName(Node n, string name)
    {
        if (!n.ActiveSelf) return null;
        if (n.Name == name) return n;
        foreach (var c in n.Children)
        {
            var d = FindActiveByName(c, name);
            if (d is not null) return d;
        }
        return null;
    }

    public Node? FindWithTag(string tag)
    {
        foreach (var s in _scenes)
            foreach (var r in s.Roots)
                foreach (var n in r.SelfAndDescendants())
                    if (n.Tag == tag && n.ActiveInHierarchy) return n;
        return null;
    }

    internal static void DestroyRequested(EngineObject obj)
    {
        var host = EngineObject.HostOf(obj);
        if (host is null)
        {
            // Detached objects have no frame to wait for.
            obj.IsDestroyPending = true;
            obj.IsDestroyed = true;
            return;
        }
        host.Lifecycle.QueueDestroy(obj);
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void Tick(float deltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("Tick called from inside a frame");
        MakeCurrent();
        InFrame = true;
        try
        {
            Time.BeginFrame(deltaSeconds);
            if (_quitAsked && !QuitRequested) Quit();
            PollInput();
            // The per-frame stream runs before anything of this frame can give it a value: its operators count their
            // runs, so a value given anywhere in frame N (input handlers, physics, ticks, timers, the end of the
            // frame) or between frames meets its first run in frame N + 1, and DelayFrame(1) means the next frame.
            Streams.Update.Run();
            RunPhase(FramePhase.Input);

            int steps = Time.ConsumeFixedSteps();
            for (int i = 0; i < steps; i++)
            {
                Time.BeginFixedStep();
                Lifecycle.RunTick(Lifecycle.Tick.Physics);
                Streams.PhysicsStep.Run();
                RunPhase(FramePhase.PhysicsStep);
                RunPhase(FramePhase.AfterPhysicsStep);
                Time.EndFixedStep();
            }

            Lifecycle.RunTick(Lifecycle.Tick.Update);
            Routines.RunFrame();
            Timers.Run();
            Streams.Time.Run();
            Streams.UnscaledTime.Run();
            RunPhase(FramePhase.Update);
            Lifecycle.RunTick(Lifecycle.Tick.Late);
            Streams.LateUpdate.Run();
            RunPhase(FramePhase.LateUpdate);
            if (DrawsFrame) { Render(); RunPhase(FramePhase.Render); }
            Routines.RunEndOfFrame();
            RunPhase(FramePhase.EndOfFrame);
            Lifecycle.FlushDestroyed();
            RunPhase(FramePhase.AfterEndOfFrame);
            Input.EndFrame();
        }
        finally { InFrame = false; }
    }

    protected abstract void PollInput();
    protected virtual void Render() { }

    /// <summary>Whether this frame is drawn: a window host's unless its window cannot be seen.</summary>
    protected virtual bool DrawsFrame => HasWindow;

    // ------------------------------------------------------------------ application events

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Lifecycle.Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Lifecycle.Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Asks the loop to end; quit hooks run once, now.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Lifecycle.Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        Quitting?.Invoke();
    }

    private volatile bool _quitAsked;

    /// <summary>
    /// Asks to quit from any thread (a signal handler, a worker): the host quits on its own thread at the start of its
    /// next frame, so the quit hooks never run beside a frame. Safe to call more than once.
    /// </summary>
    public void RequestQuit() => _quitAsked = true;

    /// <summary>Whether a quit was asked with <see cref="RequestQuit"/> or has happened.</summary>
    public bool QuitAsked => _quitAsked || QuitRequested;

    /// <summary>Raised once when the application quits, after the components' quit hooks.</summary>
    public event Action? Quitting;

    public virtual void Dispose()
    {
        foreach (var s in _scenes.ToArray()) UnloadSceneNow(s);
        foreach (var svc in _services.Values.OfType<IDisposable>().ToArray()) svc.Dispose();
        _services.Clear();
        Folders.Dispose();
        if (_current == this) _current = null;
        GC.SuppressFinalize(this);
    }
}
