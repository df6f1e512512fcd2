/*
 * Maps a value in 0..1 to a handle's place on a track and back. Value and Size are stored clamped
 * and UpdateVisuals turns them into handle anchors, while OnDrag reads the pointer and sets Value,
 * which redraws and notifies. Code that mirrors another position uses SetValueWithoutNotify, so
 * its updates do not come back as input.
 */
using System.Numerics;
using R3;

namespace Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A scrollbar: a handle of <see cref="Size"/> (0..1 of the track) at <see cref="Value"/> (0..1); draggable.</summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private float _value, _size = 0.2f;
    private readonly Subject<float> _changed = new();
    private Vector2 _grabOffset;

    public RectTransform? HandleRect { get; set; }
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v; UpdateVisuals(); _changed.OnNext(v);
        }
    }

    public void SetValueWithoutNotify(float value) { _value = Math.Clamp(value, 0f, 1f); UpdateVisuals(); }

    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    public Observable<float> OnValueChangedAsObservable() => _changed;

    private int Axis => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void UpdateVisuals()
    {
        if (HandleRect is null) return;
        // The low edge travels over the part of the track the handle leaves free: size 0.2 and
        // value 0.5 give 0.4 to 0.6. Reversed, value 0 starts at 0.8.
        float start = (Reversed ? 1 - _value : _value) * (1 - _size);
        var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
        if (Axis == 0) { min = new Vector2(start, 0); max = new Vector2(start + _size, 1); }
        else { min = new Vector2(0, start); max = new Vector2(1, start + _size); }
        HandleRect.Set(min, max, HandleRect.Pivot, Vector2.Zero, Vector2.Zero);
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        // Zero unless the press hit the handle, in which case the offset from its centre keeps it
        // from jumping when grabbed.
        _grabOffset = Vector2.Zero;
        if (HandleRect is not null && HandleRect.ContainsScreenPoint(e.PressPosition) &&
            HandleRect.ScreenPointToLocalPoint(e.PressPosition, out var l))
            _grabOffset = l - HandleRect.Rect.Center;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var track = RectTransform.Of(Node);
        if (!track.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var r = track.Rect;
        float len = (Axis == 0 ? r.Width : r.Height) * (1 - _size);
        // A handle that fills the track has no travel to divide by.
        if (len <= 0) return;
        // Low edge of the handle along the track. With length 100 and size 0.2, an ungrabbed
        // pointer at 50 gives 40 of 80, so 0.5; the Value setter clamps positions beyond the ends.
        float p = (Axis == 0 ? local.X - _grabOffset.X - r.XMin : local.Y - _grabOffset.Y - r.YMin) - (Axis == 0 ? r.Width : r.Height) * _size / 2;
        float v = p / len;
        Value = Reversed ? 1 - v : v;
    }

    protected internal override void OnDestroyed() => _changed.OnCompleted();
}
