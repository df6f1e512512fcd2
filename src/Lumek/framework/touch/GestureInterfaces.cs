/*
 * Splits pointer gestures into single-stream contracts, so one component can offer several at
 * once, as Swipe does with four directions and a tap.
 */
using System.Numerics;
using R3;

namespace LumekGame.Touch;

// One operation each: a consumer finds the interface on an object and subscribes; it never reads the pointer itself.
public interface IObservableDragStart { Observable<Vector3> OnDragStart(); }
public interface IObservableDrag { Observable<Vector3> OnDrag(); }
public interface IObservableDragEnd { Observable<Vector3> OnDragEnd(); }
public interface IObservableTouchDown { Observable<Vector3> OnTouchDown(); }
/// <summary>
/// The value's space depends on the implementer: Touch2D emits the collider hit point with z = 0,
/// Swipe the release position in screen pixels.
/// </summary>
public interface IObservableTouchUp { Observable<Vector3> OnTouchUp(); }
/// <summary>
/// LongTap emits on each held frame once its threshold has passed, so one hold can yield many
/// values.
/// </summary>
public interface IObservableLongTap { Observable<Vector3> OnLongTap(); }
public interface IObservableSwipeLeft { Observable<Unit> OnSwipeLeft(); }
public interface IObservableSwipeRight { Observable<Unit> OnSwipeRight(); }
public interface IObservableSwipeUp { Observable<Unit> OnSwipeUp(); }
public interface IObservableSwipeDown { Observable<Unit> OnSwipeDown(); }
public interface IObservableDoubleTouchDown { Observable<Vector3> OnDoubleTouchDown(); }
/// <summary>
/// DoubleTouch2D times releases separately from presses, so a double press can end without a value
/// here.
/// </summary>
public interface IObservableDoubleTouchUp { Observable<Vector3> OnDoubleTouchUp(); }
public interface IObservableDoubleClickDown { Observable<Vector3> OnDoubleClickDown(); }
public interface IObservableDoubleClickUp { Observable<Vector3> OnDoubleClickUp(); }
