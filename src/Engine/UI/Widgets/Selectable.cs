namespace Engine.UI;

public enum SelectionTransition { None, ColorTint, SpriteSwap }
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Colours a selectable tints its target graphic with, per state.</summary>
public sealed record ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>The usual tints; one instance for every selectable that keeps them (a record cannot be changed, only copied).</summary>
    public static ColorBlock Default { get; } = new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Sprites a selectable swaps onto its target image, per state (null keeps the normal sprite).</summary>
public sealed record SpriteState(UiSprite? Highlighted = null, UiSprite? Pressed = null, UiSprite? Disabled = null)
{
    /// <summary>No sprite swapped in any state; one instance for every selectable that keeps it.</summary>
    public static SpriteState None { get; } = new();
}

/// <summary>
/// Base of the interactive widgets: interactable (and-ed with the canvas groups above), and the visual transition
/// of its target graphic between normal, highlighted, pressed and disabled.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _down, _inside;
    private UiSprite? _normalSprite;
    private bool _haveNormalSprite;
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintT = 1f;
    private SelectionState? _shown;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyState(instant: false); }
    }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; } = SpriteState.None;

    private Graphic? _target;
    private bool _targetSet;

    /// <summary>The graphic the transition changes; the first graphic on this node unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set { _target = value; _targetSet = true; _haveNormalSprite = false; }
    }

    public Image? Image => TargetGraphic as Image;

    /// <summary>Interactable and not locked by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsAttached && UiSystem.GroupsAllowInteraction(Node);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled :
        _down ? SelectionState.Pressed :
        _inside ? SelectionState.Highlighted : SelectionState.Normal;

    protected bool IsPointerDown => _down;

    protected internal override void OnEnable() => ApplyState(instant: true);

    protected internal override void OnDisable()
    {
        _down = false; _inside = false;
        if (TargetGraphic is { } g) g.TransitionTint = Color.White;
        if (_haveNormalSprite && Image is { } img) img.Sprite = _normalSprite;
        _shown = null;
    }

    protected internal override void LateUpdate()
    {
        // Canvas groups can change interactability without telling us; follow them here.
        ApplyState(instant: false);
        if (_tintT < 1f && TargetGraphic is { } g)
        {
            float dur = Colors.FadeDuration;
            _tintT = dur <= 0 ? 1f : MathF.Min(1f, _tintT + Host.Time.UnscaledDeltaTime / dur);
            g.TransitionTint = Color.Lerp(_tintFrom, _tintTo, _tintT);
        }
    }

    private void ApplyState(bool instant)
    {
        if (!IsAttached) return;
        var state = CurrentState;
        if (_shown == state && !instant) return;
        _shown = state;
        var g = TargetGraphic;
        switch (Transition)
        {
            case SelectionTransition.ColorTint when g is not null:
            {
                var c = state switch
                {
                    SelectionState.Highlighted => Colors.Highlighted,
                    SelectionState.Pressed => Colors.Pressed,
                    SelectionState.Disabled => Colors.Disabled,
                    _ => Colors.Normal,
                } * Colors.ColorMultiplier;
                _tintFrom = g.TransitionTint; _tintTo = c;
                _tintT = instant || Colors.FadeDuration <= 0 ? 1f : 0f;
                if (_tintT >= 1f) g.TransitionTint = c;
                break;
            }
            case SelectionTransition.SpriteSwap when g is Image img:
            {
                if (!_haveNormalSprite) { _normalSprite = img.Sprite; _haveNormalSprite = true; }
                img.Sprite = state switch
                {
                    SelectionState.Highlighted => SpriteState.Highlighted,
                    SelectionState.Pressed => SpriteState.Pressed,
                    SelectionState.Disabled => SpriteState.Disabled,
                    _ => null,
                } ?? _normalSprite;
                break;
            }
        }
    }

    /// <summary>Sets the sprite shown in the normal state (a sprite-swap button keeps it as its base).</summary>
    public void SetNormalSprite(UiSprite? sprite)
    {
        _normalSprite = sprite; _haveNormalSprite = true;
        if (Image is { } img) img.Sprite = sprite;
        _shown = null; ApplyState(instant: true);
    }

    public virtual void OnPointerDown(PointerEventData e) { _down = true; ApplyState(false); }
    public virtual void OnPointerUp(PointerEventData e) { _down = false; ApplyState(false); }
    public virtual void OnPointerEnter(PointerEventData e) { _inside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData e) { _inside = false; ApplyState(false); }
    public virtual void OnSelect(PointerEventData? e) { }
    public virtual void OnDeselect(PointerEventData? e) { }
}
