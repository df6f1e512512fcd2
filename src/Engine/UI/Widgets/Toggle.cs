using R3;

namespace Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; the check graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private readonly Subject<bool> _changed = new();

    /// <summary>Shown while on (the check mark, the "on" knob).</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this, true);
        }
    }

    /// <summary>Fires with the new state whenever it changes.</summary>
    public Observable<bool> OnValueChangedAsObservable() => _changed;

    private void Set(bool on, bool notify)
    {
        if (_isOn == on) { ShowGraphic(); return; }
        // A group that must keep one toggle on refuses to switch its last one off.
        if (!on && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this)) return;
        _isOn = on;
        if (on) _group?.NotifyOn(this, notify);
        ShowGraphic();
        if (notify) _changed.OnNext(on);
    }

    private void ShowGraphic()
    {
        if (Graphic is not null && Graphic.IsAttached) Graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable() { base.OnEnable(); ShowGraphic(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !IsOn;
    }

    public void OnSubmit(PointerEventData? e) => OnPointerClick(null!);

    protected internal override void OnDestroyed()
    {
        _group?.Unregister(this);
        _changed.OnCompleted();
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the one toggle that is on may be switched off by a click.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool IsOnlyOn(Toggle t) => t.IsOn && _toggles.Count(x => x.IsOn) == 1;

    /// <summary>Switches the others off; silently when the one switched on was set without notification.</summary>
    internal void NotifyOn(Toggle on, bool notify)
    {
        var keep = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (t != on && t.IsOn)
                {
                    if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
                }
        }
        finally { AllowSwitchOff = keep; }
    }
}
