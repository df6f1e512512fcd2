using R3;

namespace Engine.UI;

/// <summary>A button: a click stream (only while interactable) and a pointer-down stream.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    // Made when first asked for: most buttons are only clicked, and a screen has many that nobody presses.
    private Subject<Unit>? _click;
    private Subject<PointerEventData>? _down;

    /// <summary>Fires once per click released over the button while it is interactable; completes on destroy.</summary>
    public Observable<Unit> OnClickAsObservable() => IsDestroyed ? Observable.Empty<Unit>() : _click ??= new();

    /// <summary>Fires on every pointer press on the button (interactable or not, like a raw pointer trigger); completes on destroy.</summary>
    public Observable<PointerEventData> OnPointerDownAsObservable() => IsDestroyed ? Observable.Empty<PointerEventData>() : _down ??= new();

    private System.Numerics.Vector3? _restScale;

    /// <summary>Scale of the button while pressed (0.95 gives the squeeze of a casual game's button); 1 leaves it.</summary>
    public float PressedScale { get; set; } = 1f;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (PressedScale != 1f && IsInteractable())
        {
            _restScale ??= Node.LocalScale;
            Node.LocalScale = _restScale.Value * new System.Numerics.Vector3(PressedScale, PressedScale, 1);
        }
        _down?.OnNext(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        Unsqueeze();
    }

    private void Unsqueeze()
    {
        if (_restScale is { } s) Node.LocalScale = s;
        _restScale = null;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Unsqueeze();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Press();
    }

    public void OnSubmit(PointerEventData? e)
    {
        if (IsActiveAndEnabled && IsInteractable()) Press();
    }

    /// <summary>Raises a click as if the player tapped the button (used by forwarding helpers).</summary>
    public void Press()
    {
        try { _click?.OnNext(Unit.Default); }
        catch (Exception ex) { Log.Error($"ui: click handler of '{Name}' threw: {ex}"); }
    }

    protected internal override void OnDestroyed()
    {
        _click?.OnCompleted();
        _down?.OnCompleted();
    }
}
