/*
 * Holds one number and lays out a fill and a handle from it. A press or drag goes through
 * SetFromPointer to NormalizedValue and then Value, which clamps, redraws and notifies
 * subscribers. Interaction state and tinting come from Selectable. Changing the range, direction
 * or WholeNumbers redraws nothing by itself; the next Value assignment or UpdateVisuals call picks
 * it up.
 */
using System.Numerics;
using R3;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A slider between <see cref="MinValue"/> and <see cref="MaxValue"/>: a fill rectangle, a handle, press or drag to set.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _value;
    private readonly Subject<float> _changed = new();

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            // Assigning the current value still redraws, which picks up a changed range or
            // rectangle, but raises no event.
            if (v == _value) { UpdateVisuals(); return; }
            // The rectangles are updated before the event, so subscribers see a layout that
            // matches the new value.
            _value = v; UpdateVisuals(); _changed.OnNext(v);
        }
    }

    public void SetValueWithoutNotify(float value) { _value = Clamp(value); UpdateVisuals(); }

    public float NormalizedValue
    {
        // Equal ends would divide by zero, so an empty range reads as 0.
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public Observable<float> OnValueChangedAsObservable() => _changed;

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the ends are sorted first;
        // MinValue 10 with MaxValue 0 is therefore accepted.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round sends halves to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (Reversed) n = 1 - n;
        if (FillRect is not null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // RightToLeft at a quarter has n = 0.75, so the fill spans 0.75 to 1 and grows from
            // the right.
            if (Axis == 0) { if (Reversed) min.X = n; else max.X = n; }
            else { if (Reversed) min.Y = n; else max.Y = n; }
            // Zero size along the axis leaves the fill's length to the anchors alone; the other
            // axis keeps its size.
            FillRect.Set(min, max, FillRect.Pivot, Vector2.Zero, FillRect.SizeDelta with { X = Axis == 0 ? 0 : FillRect.SizeDelta.X, Y = Axis == 1 ? 0 : FillRect.SizeDelta.Y });
        }
        if (HandleRect is not null)
        {
            var a = Axis == 0 ? new Vector2(n, 0) : new Vector2(0, n);
            var b = Axis == 0 ? new Vector2(n, 1) : new Vector2(1, n);
            HandleRect.Set(a, b, HandleRect.Pivot, Vector2.Zero, HandleRect.SizeDelta);
        }
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    /// <summary>
    /// Example: RightToLeft, 30 units into a 120 wide area gives n = 0.25, flipped to 0.75; over a
    /// range of 0 to 10 that sets 7.5.
    /// </summary>
    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        // The handle travels over the parent of the handle (its slide area) when there is one.
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform.Of(Node);
        if (!area.ScreenPointToLocalPoint(screen, out var local)) return;
        var r = area.Rect;
        float len = Axis == 0 ? r.Width : r.Height;
        // A collapsed area has no usable position and would divide by zero.
        if (len <= 0) return;
        float n = ((Axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / len;
        n = Math.Clamp(n, 0, 1);
        NormalizedValue = Reversed ? 1 - n : n;
    }

    protected internal override void OnDestroyed() => _changed.OnCompleted();
}
