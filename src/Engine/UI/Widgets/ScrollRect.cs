/*
 * Moves a content rectangle under a viewport and keeps its position, speed and scrollbars in step.
 * Drag and wheel handlers set the position as events arrive; LateUpdate springs or coasts the
 * content when no drag is on, measures its speed while one is, and passes the result to the bars
 * and subscribers. Limits come from CalculateOffset, which compares both rectangles in the
 * viewport's local units. Bars feed back through SetNormalized, and _settingBars keeps the two
 * directions from forming a loop.
 */
using System.Numerics;
using R3;

namespace Engine.UI;

public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: the content moves inside the viewport (which clips it through a <see cref="RectMask"/>) by drag,
/// with inertia after release, an elastic or clamped edge, the mouse wheel and optional scrollbars.
/// Subclasses can override the drag hooks and <see cref="LateUpdate"/>, and set the content position every frame
/// through <see cref="SetContentAnchoredPosition"/>.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer and content positions from the start of the drag. OnDrag works from these instead of
    /// adding up steps, so the rubber-band damping is not applied on top of itself.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until LateUpdate has stored a position, so that no speed is measured against an unset
    /// one.
    /// </summary>
    private bool _havePrev;
    /// <summary>
    /// NaN means no position has been seen yet; the first one is stored without an event.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);
    private readonly Subject<Vector2> _valueChanged = new();
    private Scrollbar? _hBar, _vBar;
    private IDisposable? _hSub, _vSub;
    private bool _settingBars;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping rectangle; this node's when null.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>
    /// Disposing the old subscription keeps a replaced bar from moving the content. The handler
    /// ignores changes raised while UpdateScrollbarsAndNotify writes to the bar, since those come
    /// from the content itself.
    /// </summary>
    public Scrollbar? HorizontalScrollbar { get => _hBar; set { _hSub?.Dispose(); _hBar = value; _hSub = value?.OnValueChangedAsObservable().Subscribe(v => { if (!_settingBars) SetNormalized(0, v); }); } }
    public Scrollbar? VerticalScrollbar { get => _vBar; set { _vSub?.Dispose(); _vBar = value; _vSub = value?.OnValueChangedAsObservable().Subscribe(v => { if (!_settingBars) SetNormalized(1, v); }); } }

    /// <summary>Content speed in canvas units per second; set it to zero to stop a fling.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    /// <summary>Fires with the normalised position whenever the content moved.</summary>
    public Observable<Vector2> OnValueChangedAsObservable() => _valueChanged;

    public RectTransform ViewRect => Viewport ?? RectTransform.Of(Node);

    protected internal override void OnCreate()
    {
        RectTransform.Of(Node);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    // ---------------------------------------------------------------- bounds

    /// <summary>The viewport's rectangle in its own local units.</summary>
    protected Rect ViewBounds => ViewRect.Rect;

    /// <summary>The content's rectangle in the viewport's local units.</summary>
    protected Rect ContentBounds()
    {
        if (Content is null) return default;
        var view = ViewRect;
        Matrix4x4.Invert(view.Node.LocalToWorld, out var toView);
        // Vectors are rows here, so the left matrix applies first: content to world, then world to
        // viewport.
        var m = Content.Node.LocalToWorld * toView;
        var r = Content.Rect;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        // Min and Max put the corners back in order if a negative scale has mirrored the content.
        var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        // Content smaller than the view scrolls as if it were as big, expanded about its pivot.
        var vb = ViewBounds;
        var size = max - min;
        var pivot = Content.Pivot;
        // With a view 100 high, content 60 high and pivot.Y 1, the missing 40 is added below and
        // the top edge stays. Afterwards the bounds are at least as big as the view, which
        // CalculateOffset relies on.
        if (size.X < vb.Width) { float d = vb.Width - size.X; min.X -= d * pivot.X; max.X += d * (1 - pivot.X); }
        if (size.Y < vb.Height) { float d = vb.Height - size.Y; min.Y -= d * pivot.Y; max.Y += d * (1 - pivot.Y); }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to sit inside its limits.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || Content is null) return Vector2.Zero;
        var vb = ViewBounds;
        var cb = ContentBounds();
        var min = cb.Min + delta; var max = cb.Max + delta;
        var off = Vector2.Zero;
        if (Horizontal)
        {
            // Only one side can show a gap, because the bounds are no smaller than the view. With
            // the view at 0..100 and the content at 20..320, the result is -20.
            if (min.X > vb.XMin) off.X = vb.XMin - min.X;
            else if (max.X < vb.XMax) off.X = vb.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < vb.YMax) off.Y = vb.YMax - max.Y;
            else if (min.Y > vb.YMin) off.Y = vb.YMin - min.Y;
        }
        return off;
    }

    /// <summary>
    /// Turns an overshoot into a shorter stretch of the same sign that grows ever more slowly and
    /// stays below viewSize. Pulling 100 past the edge of a 100-unit view gives (1 - 1 / 1.55) *
    /// 100, about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretching);

    // ---------------------------------------------------------------- drag

    public virtual void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        // Measured from the press point, so the distance the pointer moved before the drag began
        // is counted.
        ViewRect.ScreenPointToLocalPoint(e.PressPosition, out _pointerStartLocal);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        if (!ViewRect.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var delta = local - _pointerStartLocal;
        var pos = _contentStart + delta;
        // The bounds are those of the content where it is now, so the offset is asked for the step
        // from there to pos.
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var vb = ViewBounds;
            // pos is now at the limit and offset points back inside, so subtracting the damped
            // offset moves the content out again by the shortened amount.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, vb.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, vb.Height);
        }
        SetContentAnchoredPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var d = new Vector2(0, -e.ScrollDelta * ScrollSensitivity);
        if (!Vertical && Horizontal) d = new Vector2(e.ScrollDelta * ScrollSensitivity, 0);
        var pos = Content.AnchoredPosition + d;
        // Elastic is held to the limits here just like Clamped, so the wheel does not stretch the
        // content past an edge.
        if (MovementType == ScrollMovementType.Clamped || MovementType == ScrollMovementType.Elastic)
            pos += CalculateOffset(pos - Content.AnchoredPosition);
        _velocity = Vector2.Zero;
        SetContentAnchoredPosition(pos);
    }

    /// <summary>Moves the content (only along the scrolling axes).</summary>
    public virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position != cur) Content.AnchoredPosition = position;
    }

    // ---------------------------------------------------------------- per frame

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        float dt = Host.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                // The spring takes over an axis that is past its limit, even without Inertia, and
                // starts from the speed the fling still has.
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    // Spring back toward the limit, settling in about Elasticity seconds.
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // The power of dt makes the decay independent of frame length: at 0.135, a
                    // speed of 1000 falls to 135 after one second. Below 1 it is set to zero, or
                    // the content would creep on.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; pos.X = p; } else { _velocity.Y = v; pos.Y = p; }
            }
            if (MovementType == ScrollMovementType.Clamped)
                pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentAnchoredPosition(pos);
        }
        if (_dragging && Inertia && dt > 0 && _havePrev)
        {
            // Moves the speed by dt * 10 of the way to the latest reading, a fifth at a dt of
            // 0.02, so a release flings with a smoothed speed and not that of one uneven frame.
            var v = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1, dt * 10));
        }
        // Stored outside drags too, so the first reading of the next drag does not span the time
        // since the last one.
        _prevPosition = Content.AnchoredPosition;
        _havePrev = true;
        UpdateScrollbarsAndNotify();
    }

    /// <summary>
    /// One step of a critically damped spring, where exp approximates e^-x. With smoothTime 0.1, dt
    /// 0.02 and no speed, omega is 20, x is 0.4 and exp about 0.67, so a gap of 50 shrinks to about
    /// 46.9 while the speed rises to about 268.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // A step that passes the target lands on it and stops, so the content does not swing
        // across the limit.
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }

    // ---------------------------------------------------------------- normalised position and bars

    /// <summary>0 at the left (bottom), 1 at the right (top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (Content is null) return 0;
        var vb = ViewBounds; var cb = ContentBounds();
        float cs = axis == 0 ? cb.Width : cb.Height, vs = axis == 0 ? vb.Width : vb.Height;
        float cmin = axis == 0 ? cb.XMin : cb.YMin, vmin = axis == 0 ? vb.XMin : vb.YMin;
        // Content that fits has no range to divide by, so the answer is 1 if its low edge lies
        // below the view's and 0 otherwise.
        if (cs <= vs + 0.001f) return (vmin > cmin + 0.001f) ? 1 : 0;
        // With the view at 0..100, content 300 long that starts at -50 gives 50 / 200 = 0.25.
        return (vmin - cmin) / (cs - vs);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var vb = ViewBounds; var cb = ContentBounds();
        float cs = axis == 0 ? cb.Width : cb.Height, vs = axis == 0 ? vb.Width : vb.Height;
        float cmin = axis == 0 ? cb.XMin : cb.YMin, vmin = axis == 0 ? vb.XMin : vb.YMin;
        // The inverse of GetNormalized: 0.25 with those sizes asks for a low edge at -50. The
        // value is not clamped, so one outside 0..1 places the content past its limit.
        float wantMin = vmin - value * (cs - vs);
        float delta = wantMin - cmin;
        if (MathF.Abs(delta) < 0.001f) return;
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        // Written directly, so neither the Horizontal and Vertical switches nor an override of
        // SetContentAnchoredPosition applies.
        Content.AnchoredPosition = pos;
        // Stops the fling on this axis only; otherwise it would carry the content away from the
        // place just set.
        _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
    }

    private void UpdateScrollbarsAndNotify()
    {
        var n = NormalizedPosition;
        _settingBars = true;
        try
        {
            if (Content is not null)
            {
                var vb = ViewBounds; var cb = ContentBounds();
                if (_hBar is not null) { _hBar.Size = Math.Clamp(vb.Width / MathF.Max(cb.Width, 0.001f), 0, 1); _hBar.SetValueWithoutNotify(n.X); }
                if (_vBar is not null) { _vBar.Size = Math.Clamp(vb.Height / MathF.Max(cb.Height, 0.001f), 0, 1); _vBar.SetValueWithoutNotify(n.Y); }
            }
        }
        finally { _settingBars = false; }
        if (float.IsNaN(_lastNormalized.X)) _lastNormalized = n;
        else if (n != _lastNormalized)
        {
            // Stored before the event, so a move made by a handler is noticed in the next frame. A
            // change of content or view size that alters the ratio is reported here too.
            _lastNormalized = n;
            _valueChanged.OnNext(n);
        }
    }

    protected internal override void OnDestroyed()
    {
        _hSub?.Dispose(); _vSub?.Dispose();
        _valueChanged.OnCompleted();
    }
}
