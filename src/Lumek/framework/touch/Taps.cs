using System.Numerics;
using R3;

namespace LumekGame.Touch;

/// <summary>Press and release on the object's own 2D collider; touch-up needs both on the object.</summary>
public sealed class Touch2D : GestureBase, IObservableTouchDown, IObservableTouchUp
{
    private readonly Subject<Vector3> _StreamTouchDown = new();
    private readonly Subject<Vector3> _StreamTouchUp = new();
    private bool _isTouch;

    public Observable<Vector3> OnTouchDown() => _StreamTouchDown;
    public Observable<Vector3> OnTouchUp() => _StreamTouchUp;

    protected override void ResetState() => _isTouch = false;

    protected override void Check()
    {
        if (Pointer.PointerDown && PickOnSelf(out var down))
        {
            _isTouch = true;
            _StreamTouchDown.OnNext(down);
        }
        if (Pointer.PointerUp && _isTouch)
        {
            _isTouch = false;
            if (PickOnSelf(out var up)) _StreamTouchUp.OnNext(up);
        }
    }
}

/// <summary>
/// The double-tap rule over a sequence of event times that starts at activation: at each event from the second on,
/// with a the previous interval and b the current one, the gesture holds when a &gt; 0.3 s and b ≤ 0.3 s.
/// </summary>
internal struct DoubleTapClock
{
    /// <summary>The single-precision 0.3 s, compared at its exact double value.</summary>
    public const float IntervalSec = 0.3f;

    private double _last;
    private double _lastInterval;
    private int _count;

    public void Start(double now)
    {
        _last = now;
        _lastInterval = 0;
        _count = 0;
    }

    /// <summary>Counts an event; true when it completes a double tap.</summary>
    public bool Count(double now)
    {
        double b = now - _last;
        bool holds = _count >= 1 && _lastInterval > IntervalSec && b <= IntervalSec;
        _count++;
        _lastInterval = b;
        _last = now;
        return holds;
    }
}

/// <summary>A double tap on the object's own 2D collider.</summary>
public sealed class DoubleTouch2D : GestureBase, IObservableDoubleTouchDown, IObservableDoubleTouchUp
{
    public const float IntervalSec = DoubleTapClock.IntervalSec;

    private readonly Subject<Vector3> _StreamDoubleTouchDown = new();
    private readonly Subject<Vector3> _StreamDoubleTouchUp = new();
    private DoubleTapClock _presses, _releases;
    private bool _isTouch;

    public Observable<Vector3> OnDoubleTouchDown() => _StreamDoubleTouchDown;
    public Observable<Vector3> OnDoubleTouchUp() => _StreamDoubleTouchUp;

    protected override void ResetState()
    {
        _isTouch = false;
        _presses.Start(Now);
        _releases.Start(Now);
    }

    protected override void Check()
    {
        if (Pointer.PointerDown && PickOnSelf(out _) && _presses.Count(Now) && PickOnSelf(out var down))
        {
            _isTouch = true;
            _StreamDoubleTouchDown.OnNext(down);
        }
        if (Pointer.PointerUp && PickOnSelf(out _) && _releases.Count(Now) && _isTouch)
        {
            _isTouch = false;
            if (PickOnSelf(out var up)) _StreamDoubleTouchUp.OnNext(up);
        }
    }
}

/// <summary>A double tap anywhere on the screen; emits the pointer position in pixels.</summary>
public sealed class DoubleClick : GestureBase, IObservableDoubleClickDown, IObservableDoubleClickUp
{
    public const float IntervalSec = DoubleTapClock.IntervalSec;

    private readonly Subject<Vector3> _StreamDoubleClickDown = new();
    private readonly Subject<Vector3> _StreamDoubleClickUp = new();
    private DoubleTapClock _presses, _releases;

    public Observable<Vector3> OnDoubleClickDown() => _StreamDoubleClickDown;
    public Observable<Vector3> OnDoubleClickUp() => _StreamDoubleClickUp;

    protected override void ResetState()
    {
        _presses.Start(Now);
        _releases.Start(Now);
    }

    protected override void Check()
    {
        if (Pointer.PointerDown && _presses.Count(Now)) _StreamDoubleClickDown.OnNext(PointerPosition);
        if (Pointer.PointerUp && _releases.Count(Now)) _StreamDoubleClickUp.OnNext(PointerPosition);
    }
}
