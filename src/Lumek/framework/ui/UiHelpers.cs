using Engine;
using Engine.UI;
using R3;

namespace LumekGame.Core;

/// <summary>Forwards the pointer and selection events it receives to another button, with the same event data.</summary>
public sealed class ButtonRaycaster : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    public Button? TargetButton { get; set; }

    private void Forward<T>(Action<T> send) where T : class
    {
        if (!TargetButton.IsAlive() || !TargetButton!.IsAttached) return;
        foreach (var h in TargetButton.Node.GetComponents<T>()) send(h);
    }

    public void OnPointerDown(PointerEventData e) => Forward<IPointerDownHandler>(h => h.OnPointerDown(e));
    public void OnPointerUp(PointerEventData e) => Forward<IPointerUpHandler>(h => h.OnPointerUp(e));
    public void OnPointerClick(PointerEventData e) => Forward<IPointerClickHandler>(h => h.OnPointerClick(e));
    public void OnPointerEnter(PointerEventData e) => Forward<IPointerEnterHandler>(h => h.OnPointerEnter(e));
    public void OnPointerExit(PointerEventData e) => Forward<IPointerExitHandler>(h => h.OnPointerExit(e));
    public void OnSelect(PointerEventData? e) => Forward<ISelectHandler>(h => h.OnSelect(e));
    public void OnDeselect(PointerEventData? e) => Forward<IDeselectHandler>(h => h.OnDeselect(e));
    public void OnSubmit(PointerEventData? e) => Forward<ISubmitHandler>(h => h.OnSubmit(e));
}

/// <summary>Switches the UI's event system, its drag threshold and a busy lock (of the current host).</summary>
public static class EventSystemController
{
    private sealed class State
    {
        public int? DefaultDragThreshold;
        public bool IsBusy;
    }

    private static State S => HostState.Of<State>();

    private static int? _DefaultDragThreshold { get => S.DefaultDragThreshold; set => S.DefaultDragThreshold = value; }

    /// <summary>Whether the busy indicator shows (the window host draws it).</summary>
    public static bool IsBusy { get => S.IsBusy; private set => S.IsBusy = value; }

    public static bool IsEnable
    {
        set => EventSystem.Get(GameHost.Current).Enabled = value;
    }

    /// <summary>Sets the drag threshold; 0 or less restores the threshold found on the first call.</summary>
    public static void SetDragThreshold(int val)
    {
        var es = EventSystem.Get(GameHost.Current);
        _DefaultDragThreshold ??= es.DragThreshold;
        es.DragThreshold = val > 0 ? val : _DefaultDragThreshold.Value;
    }

    /// <summary>Locks input and shows the busy indicator, or unlocks and hides it.</summary>
    public static void SetLock(bool isLock)
    {
        EventSystem.Get(GameHost.Current).Enabled = !isLock;
        IsBusy = isLock;
    }

    /// <summary>Forgets the first threshold and the lock of the current host.</summary>
    public static void ResetForRun()
    {
        _DefaultDragThreshold = null;
        IsBusy = false;
    }
}

/// <summary>Tiles a raw image's texture one texel per unit and scrolls it.</summary>
public sealed class ScrollUVCanvas : Component
{
    public System.Numerics.Vector2 _Speed;
    private RawImage? _image;

    protected override void OnStart()
    {
        _image = Node.GetComponent<RawImage>();
        if (_image?.Texture is not { } tex || tex.Width <= 0 || tex.Height <= 0) return;
        var size = RectTransform.Of(Node).SizeDelta;
        var uv = _image.UvRect;
        _image.UvRect = new Rect(uv.X, uv.Y, size.X / tex.Width, size.Y / tex.Height);
    }

    protected override void Update()
    {
        if (_image is null) return;
        var uv = _image.UvRect;
        var dt = Host.Time.DeltaTime;
        _image.UvRect = new Rect(Wrap(uv.X + dt * _Speed.X), Wrap(uv.Y + dt * _Speed.Y), uv.Width, uv.Height);
    }

    private static float Wrap(float v) => v - MathF.Floor(v);
}

/// <summary>Fades its splash image out when the active scene changes, then removes itself.</summary>
public sealed class Splash : Component
{
    public float _FadeSec = 0.5f;
    public Graphic? _Splash;
    public int _BuildIndex;

    private float _fading = -1f;

    protected override void OnCreate() => _BuildIndex = Engine.Content.SceneDirector.Of(Host).ActiveScene?.BuildIndex ?? -1;

    protected override void Update()
    {
        var index = Engine.Content.SceneDirector.Of(Host).ActiveScene?.BuildIndex ?? -1;
        if (_fading < 0f && index != _BuildIndex)
        {
            _BuildIndex = index;
            _fading = 0f;
        }
        if (_fading < 0f) return;
        _fading += Host.Time.DeltaTime;
        var t = _FadeSec <= 0 ? 1f : Math.Clamp(_fading / _FadeSec, 0f, 1f);
        if (_Splash is not null) _Splash.Alpha = 1f - t;
        if (t >= 1f) EngineObject.Destroy(Node);
    }
}

/// <summary>An on/off button: each click (one per 0.1 s) toggles it and plays the decide sound.</summary>
public sealed class SwitchUI : Component
{
    public Button? _Btn;
    public UiSprite? _SpriteOn;
    public UiSprite? _SpriteOff;

    private readonly ReactiveProperty<bool> _Stream = new(false);

    public bool Value => _Stream.Value;

    protected override void OnCreate() => _Stream.AddTo(this);

    protected override void OnStart()
    {
        _Btn ??= Node.GetComponent<Button>();
        _Btn?.OnClickAsObservable().ThrottleFirst(TimeSpan.FromSeconds(0.1), Host.Streams.Time).Subscribe(_ =>
        {
            Set(!_Stream.Value);
            // Effect 0 is the game's "decide" sound (the game's sound manager is the scene's sound system).
            SoundSystem.Instance?.PlaySe(0);
        }).AddTo(this);
    }

    public void Set(bool on)
    {
        if (_Btn?.Image is { } img) img.Sprite = on ? _SpriteOn : _SpriteOff;
        _Stream.Value = on;
    }

    /// <summary>The on/off state: the current value at once, then each change.</summary>
    public Observable<bool> OnStream() => _Stream;
}
