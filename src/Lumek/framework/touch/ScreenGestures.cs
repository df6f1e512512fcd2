using System.Numerics;
using R3;

namespace LumekGame.Touch;

/// <summary>A four-direction swipe or a tap, decided in the release frame of each press.</summary>
public sealed class Swipe : GestureBase, IObservableSwipeLeft, IObservableSwipeRight, IObservableSwipeUp, IObservableSwipeDown, IObservableTouchUp
{
    /// <summary>Seconds after the press within which the release must come.</summary>
    public float ThresholdSenconds = 1f;
    /// <summary>Pixels between press and release that make a swipe.</summary>
    public float ThresholdDistance = 100f;

    private readonly Subject<Unit> _StreamSwipeLeft = new();
    private readonly Subject<Unit> _StreamSwipeRight = new();
    private readonly Subject<Unit> _StreamSwipeUp = new();
    private readonly Subject<Unit> _StreamSwipeDown = new();
    private readonly Subject<Vector3> _StreamTapUp = new();

    private bool _pending;
    private long _pressFrame;
    private double _pressTime;
    private Vector3 _start;

    public Observable<Unit> OnSwipeLeft() => _StreamSwipeLeft;
    public Observable<Unit> OnSwipeRight() => _StreamSwipeRight;
    public Observable<Unit> OnSwipeUp() => _StreamSwipeUp;
    public Observable<Unit> OnSwipeDown() => _StreamSwipeDown;
    public Observable<Vector3> OnTouchUp() => _StreamTapUp;

    protected override void ResetState() => _pending = false;

    protected override void Check()
    {
        if (_pending && Now - _pressTime > ThresholdSenconds) _pending = false; // the release window ran out
        if (_pending && Frame > _pressFrame && Pointer.PointerUp)
        {
            _pending = false;
            Decide(_start, PointerPosition);
        }
        if (Pointer.PointerDown)
        {
            _pending = true;
            _pressFrame = Frame;
            _pressTime = Now;
            _start = PointerPosition;
        }
    }

    private void Decide(Vector3 s, Vector3 e)
    {
        var v = s - e; // start minus end: x ≥ 0 when the finger moved left, y ≥ 0 when it moved down
        float d = ThresholdDistance;
        if (v.LengthSquared() < d * d) { _StreamTapUp.OnNext(e); return; }
        if (MathF.Abs(v.X) >= MathF.Abs(v.Y))
            (v.X >= 0 ? _StreamSwipeLeft : _StreamSwipeRight).OnNext(Unit.Default);
        else
            (v.Y >= 0 ? _StreamSwipeDown : _StreamSwipeUp).OnNext(Unit.Default);
    }
}

/// <summary>A press held past a threshold: emits the pointer position every held frame from then until the release.</summary>
public sealed class LongTap : GestureBase, IObservableLongTap
{
    public float _ThresholdSenconds = 1f;

    private readonly Subject<Vector3> _StreamLongTap = new();
    private bool _pressed;
    private bool _firing;
    private double _pressTime;
    private long _firedFrame;

    public Observable<Vector3> OnLongTap() => _StreamLongTap;

    protected override void ResetState() { _pressed = false; _firing = false; }

    protected override void Check()
    {
        if (Pointer.PointerUp && _pressed)
        {
            _pressed = false;
            _firing = false;
            EndedThisFrame();
        }
        if (_pressed && !_firing && Now - _pressTime >= _ThresholdSenconds)
        {
            // The timer ran out; emission starts with the next frame.
            _firing = true;
            _firedFrame = Frame;
        }
        if (_firing && Frame > _firedFrame && Pointer.PointerHeld)
            _StreamLongTap.OnNext(PointerPosition);
        if (!_pressed && Armed && Pointer.PointerDown)
        {
            _pressed = true;
            _pressTime = Now;
        }
    }
}
