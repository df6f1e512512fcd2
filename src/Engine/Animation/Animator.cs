using R3;

namespace Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Advances with scaled game time (stops at time scale 0).</summary>
    Normal,
    /// <summary>Advances with unscaled time (menus that animate while the game is paused).</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its node and the nodes below it: one layer of states with clips or
/// one-float blend trees, transitions on parameters, cross-fades, clip events and state streams.
/// </summary>
/// <remarks>
/// <para>Ticks in the per-frame phase, after the components' per-frame hooks and before their late-frame hooks.</para>
/// <para>Parameters are addressed by <see cref="StringToHash"/> of their names; writing a parameter the controller does
/// not declare (or of another type) does nothing, silently.</para>
/// <para>Disabled, the animator stands still; with <see cref="KeepStateOnDisable"/> it resumes where it was, without it
/// it starts again from the default state with default parameters.</para>
/// <para>Bones marked with <see cref="SetPhysicsDriven"/> are left alone, so a ragdoll can take over part by part.</para>
/// </remarks>
public partial class Animator : Component
{
    private AnimatorController? _controller;
    private string? _controllerPath;
    private readonly Subject<AnimatorStateEvent> _enter = new(), _update = new(), _exit = new();
    private ObservableStateMachine? _stateMachine;

    /// <summary>A stable 32-bit hash of a name (FNV-1a over UTF-16 code units); equal names give equal hashes.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>The controller played. Setting another one (or null) starts it from its default state with its defaults.</summary>
    public AnimatorController? Controller
    {
        get
        {
            if (_controller is null && _controllerPath is not null) LoadControllerPath();
            return _controller;
        }
        set
        {
            _controllerPath = null;
            SwapController(value);
        }
    }

    /// <summary>A resource path of the controller ("Anim/Human"), loaded through the host's <see cref="AnimationAssets"/> on first use.</summary>
    public string? ControllerPath
    {
        get => _controllerPath ?? _controller?.Name;
        set
        {
            _controllerPath = value;
            _controller = null;
            ResetPlayback();
            if (IsAttached && Node.Host is not null && value is not null) LoadControllerPath();
        }
    }

    private void LoadControllerPath()
    {
        var path = _controllerPath!;
        try
        {
            var c = AnimationAssets.Of(Host).Controller(path);
            SwapController(c);
            _controllerPath = path;
        }
        catch (Exception e) when (e is AnimationDataException or Engine.Content.ContentException)
        {
            Log.Error($"animator on '{(IsAttached ? Node.PathFrom(null) : "?")}': {e.Message}");
            _controllerPath = null;
        }
    }

    public bool KeepStateOnDisable { get; set; }
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Multiplier of the playback speed of every state.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Entered states (at the start of a transition into them).</summary>
    public Observable<AnimatorStateEvent> OnStateEnterAsObservable() => _enter;

    /// <summary>Every tick, for the current state and, during a transition, the next one.</summary>
    public Observable<AnimatorStateEvent> OnStateUpdateAsObservable() => _update;

    /// <summary>Left states (at the end of the transition out of them), with the normalised time they were left at.</summary>
    public Observable<AnimatorStateEvent> OnStateExitAsObservable() => _exit;

    /// <summary>
    /// The observable state-machine behaviour, when the controller carries one ("observable": true); null otherwise.
    /// Its streams are the animator's state streams.
    /// </summary>
    public ObservableStateMachine? StateMachine =>
        Controller is { Observable: true } ? _stateMachine ??= new ObservableStateMachine(this) : null;

    protected internal override void OnEnable()
    {
        if (_controller is null && _controllerPath is not null) LoadControllerPath();
        AnimationSystem.Of(Host).Add(this);
    }

    protected internal override void OnDisable()
    {
        if (Node.Host is { } host) AnimationSystem.Of(host).Remove(this);
        if (!KeepStateOnDisable)
        {
            ResetParameters();
            ResetPlayback();
        }
    }

    protected internal override void OnDestroyed()
    {
        _enter.Dispose();
        _update.Dispose();
        _exit.Dispose();
    }

    /// <summary>Called by the animation system each frame.</summary>
    internal void Tick(GameTime time)
    {
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
        Evaluate(dt);
    }

    /// <summary>Advances the animator by <paramref name="deltaSeconds"/> now, and writes the pose.</summary>
    public void Evaluate(float deltaSeconds)
    {
        var c = Controller;
        if (c is null || !IsAttached) return;
        Step(c, deltaSeconds * Speed);
        if (_current is null) return;          // switched off by one of its own state listeners
        WritePose();
    }

    private void SwapController(AnimatorController? c)
    {
        _controller = c;
        _stateMachine = null;
        ResetParameters();
        ResetPlayback();
        _bound = false;
        _eventTargets.Clear();
    }
}

/// <summary>The state-machine behaviour a controller may carry: streams of state exit, enter and update.</summary>
public sealed class ObservableStateMachine
{
    private readonly Animator _animator;
    internal ObservableStateMachine(Animator animator) => _animator = animator;
    public Observable<AnimatorStateEvent> OnStateEnterAsObservable() => _animator.OnStateEnterAsObservable();
    public Observable<AnimatorStateEvent> OnStateUpdateAsObservable() => _animator.OnStateUpdateAsObservable();
    public Observable<AnimatorStateEvent> OnStateExitAsObservable() => _animator.OnStateExitAsObservable();
}

/// <summary>Ticks the live animators of a host in the per-frame phase.</summary>
public sealed class AnimationSystem : IDisposable
{
    private readonly GameHost _host;
    private readonly List<Animator> _live = new();
    private readonly ListSnapshot<Animator> _walk = new();
    private readonly IDisposable _phase;

    private AnimationSystem(GameHost host)
    {
        _host = host;
        _phase = host.AddPhaseHandler(FramePhase.Update, Tick, order: 100);
    }

    public static AnimationSystem Of(GameHost host) => host.GetOrAddService(h => new AnimationSystem(h));

    public int Count => _live.Count;

    internal void Add(Animator a) { if (!_live.Contains(a)) _live.Add(a); }
    internal void Remove(Animator a) => _live.Remove(a);

    private void Tick()
    {
        var live = _walk.Take(_live);
        try
        {
            foreach (var a in live)
            {
                if (!a.IsActiveAndEnabled) continue;
                try { a.Tick(_host.Time); }
                catch (Exception e) { Log.Error($"animator on '{a.Node.PathFrom(null)}' threw: {e}"); }
            }
        }
        finally { _walk.Return(live); }
    }

    public void Dispose() => _phase.Dispose();
}
