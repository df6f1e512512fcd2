using Engine;
using LumekGame.App.Manager;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Scene;

/// <summary>
/// The root of a scene on the scene stack: registers the scene, and answers the stack's events with 0.5 s fades of
/// its canvas and sprites, camera depth and input switching, and by hiding or showing its own children.
/// </summary>
public class Base : Component
{
    public const float FadeSec = 0.5f;

    protected object? _Param;
    protected Observable<SceneParam>? _Stream;
    protected readonly List<Node> _ActiveObjects = new();

    private string _sceneName = "";
    private SceneManager? _manager;
    private IFadeGroup? _group;
    private ISceneInput? _input;
    private ISceneCamera? _camera;
    private float _defaultDepth;

    private readonly List<Fade> _fades = new();

    public string SceneName => _sceneName;
    public object? Param => _Param;
    public IFadeGroup? CanvasGroup => _group;
    public ISceneInput? Input => _input;
    public ISceneCamera? Camera => _camera;

    protected override void OnCreate()
    {
        _sceneName = Node.Scene?.Name ?? Node.Name;
        _manager = SceneManager.Instance;
        (_group, _input, _camera) = SceneRootParts.Find(Node);
        _defaultDepth = _camera?.Depth ?? 0f;
        if (_manager is null)
        {
            Log.Warn($"scene root of \"{_sceneName}\" found no scene manager; it gets no scene events");
        }
        else
        {
            _Stream = _manager.Add(_sceneName);
            _Stream.Subscribe(OnSceneEvent).AddTo(this);
        }
        Init();
    }

    protected override void OnDestroyed()
    {
        if (_manager.IsAlive()) _manager!.Remove(_sceneName);
    }

    /// <summary>The last step of creation, for derived roots.</summary>
    protected virtual void Init() { }

    private void OnSceneEvent(SceneParam p)
    {
        var mine = p.Name == _sceneName;
        switch (p.Event)
        {
            case SceneEvent.PreLoad:
                if (_input is not null) _input.IsInputEnabled = false;
                break;
            case SceneEvent.Loaded when mine:
                if (_camera is not null) _camera.Depth = p.Priority;
                if (_input is not null) _input.IsInputEnabled = false;
                _Param = p.Param;
                FadeTo(1f, p.CallbackAnim, fromZero: true);
                break;
            case SceneEvent.Showed when mine:
                if (_camera is not null) _camera.Depth = _defaultDepth;
                if (_input is not null) _input.IsInputEnabled = true;
                break;
            case SceneEvent.Showed:
                SetActiveChild(false);
                break;
            case SceneEvent.Hide when !mine && p.Top == _sceneName:
                // The scene on top of the stack fades out over the one being returned to.
                if (_camera is not null) _camera.Depth = p.Priority;
                if (_input is not null) _input.IsInputEnabled = false;
                FadeTo(0f, p.CallbackAnim, fromZero: false);
                break;
            case SceneEvent.Hide when mine:
                _Param = p.Param;
                SetActiveChild(true);
                break;
            case SceneEvent.Hidden when mine:
                if (_input is not null) _input.IsInputEnabled = true;
                break;
        }
    }

    /// <summary>False hides every active direct child (remembering them); true shows the remembered ones again.</summary>
    public void SetActiveChild(bool active)
    {
        if (!active)
        {
            foreach (var c in Node.Children.ToArray())
                if (c.ActiveSelf)
                {
                    _ActiveObjects.Add(c);
                    c.SetActive(false);
                }
            return;
        }
        foreach (var c in _ActiveObjects)
            if (c.IsAlive()) c.SetActive(true);
        _ActiveObjects.Clear();
    }

    /// <summary>Plays the decide sound (bound to buttons in templates).</summary>
    public void PlaySe() => SoundManager.Instance?.PlaySe(SoundManager.Se.Decide);

    // ------------------------------------------------------------------ fades

    private sealed class Fade
    {
        public IFadeGroup Target = null!;
        public float From, To, Elapsed;
        public Action? Done;
    }

    public bool IsFading => _fades.Count > 0;

    private void FadeTo(float to, Action? done, bool fromZero)
    {
        _fades.Clear();
        if (_group is not null)
        {
            if (fromZero) _group.Alpha = 0f;
            _fades.Add(new Fade { Target = _group, From = _group.Alpha, To = to, Done = done });
        }
        // Sprites fade beside the canvas; only the canvas's fade ends the change.
        foreach (var s in SceneRootParts.Sprites(Node))
            _fades.Add(new Fade { Target = s, From = s.Alpha, To = to });
        if (_group is null) done?.Invoke();
    }

    protected override void Update()
    {
        if (_fades.Count == 0) return;
        var dt = Host.Time.DeltaTime;
        foreach (var f in _fades.ToArray())
        {
            f.Elapsed += dt;
            var t = Math.Clamp(f.Elapsed / FadeSec, 0f, 1f);
            f.Target.Alpha = f.From + (f.To - f.From) * t;
            if (t < 1f) continue;
            _fades.Remove(f);
            try { f.Done?.Invoke(); }
            catch (Exception e) { Log.Error($"scene root \"{_sceneName}\": fade end threw: {e}"); }
        }
    }
}
