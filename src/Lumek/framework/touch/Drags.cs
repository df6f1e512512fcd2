using System.Numerics;
using Engine;
using R3;

namespace LumekGame.Touch;

/// <summary>
/// A drag: one start point in the press frame, one point in each later frame while held, one end point in the release
/// frame. Per frame the checks run release, held, press.
/// </summary>
public abstract class DragBase : GestureBase, IObservableDragStart, IObservableDrag, IObservableDragEnd
{
    protected readonly Subject<Vector3> _StreamDragStart = new();
    protected readonly Subject<Vector3> _StreamDrag = new();
    protected readonly Subject<Vector3> _StreamDragEnd = new();

    private bool _on;
    private long _openedFrame = -1;

    public Observable<Vector3> OnDragStart() => _StreamDragStart;
    public Observable<Vector3> OnDrag() => _StreamDrag;
    public Observable<Vector3> OnDragEnd() => _StreamDragEnd;

    /// <summary>True while a press has opened a drag that has not ended.</summary>
    public bool IsDragging => _on;

    protected override void ResetState() => _on = false;

    protected override void Check()
    {
        if (Pointer.PointerUp && _on && EndPoint() is { } end)
        {
            _StreamDragEnd.OnNext(end);
            _on = false;
            EndedThisFrame();
        }
        if (_on && Frame > _openedFrame && Pointer.PointerHeld && MovePoint() is { } p)
            _StreamDrag.OnNext(p);
        if (!_on && Armed && Pointer.PointerDown)
            TryOpen();
    }

    /// <summary>Opens the drag when the press qualifies and emits its start point.</summary>
    protected abstract void TryOpen();

    protected void Open(Vector3? startPoint)
    {
        _on = true;
        _openedFrame = Frame;
        if (startPoint is { } p) _StreamDragStart.OnNext(p);
    }

    /// <summary>Ends an open drag now with <paramref name="endPoint"/> (a drag cut short before the release).</summary>
    protected void End(Vector3? endPoint)
    {
        if (!_on) return;
        _on = false;
        _StreamDragEnd.OnNext(endPoint ?? default);
        EndedThisFrame();
    }

    /// <summary>The point emitted while held; null emits nothing.</summary>
    protected abstract Vector3? MovePoint();

    /// <summary>The point that ends the drag; null leaves it open.</summary>
    protected virtual Vector3? EndPoint() => MovePoint();
}

/// <summary>A drag that starts on the object's own 2D collider; later points are the pointer's world (x, y).</summary>
public sealed class Drag2D : DragBase
{
    protected override void TryOpen()
    {
        if (PickOnSelf(out var p)) Open(p);
    }

    protected override Vector3? MovePoint() => PointerWorld() is { } w ? new Vector3(w.X, w.Y, 0) : null;
}

/// <summary>A drag anywhere; points are the pointer's world point at the camera's own depth.</summary>
public sealed class Drag2DNoCollider : DragBase
{
    protected override void TryOpen() => Open(PointerWorld());
    protected override Vector3? MovePoint() => PointerWorld();
}

/// <summary>A drag anywhere; points are where the camera ray through the pointer meets a plane n·p + d = 0.</summary>
public sealed class DragPerspective : DragBase
{
    public Vector3 _PlaneNormal = -Vector3.UnitZ;
    public float _PlaneD;
    /// <summary>
    /// Only inside the main camera's viewport: a press outside it opens no drag, and a drag that leaves it ends where
    /// it left (a split screen, where the other half shows another world).
    /// </summary>
    public bool _ClipToViewport;

    private Vector3? _last;

    private Vector3 _n;
    private float _d;

    protected override void ResetState()
    {
        base.ResetState();
        // The plane is fixed at first activation; later edits of the fields do not move it.
        _n = _PlaneNormal.LengthSquared() > 0 ? Vector3.Normalize(_PlaneNormal) : -Vector3.UnitZ;
        _d = _PlaneD;
    }

    // The press opens the drag before the plane test: a press that misses emits no start, yet its drag is open.
    protected override void TryOpen()
    {
        if (_ClipToViewport && !InViewport()) return;
        Open(_last = PlanePoint());
    }

    protected override Vector3? MovePoint()
    {
        if (_ClipToViewport && IsDragging && !InViewport())
        {
            End(_last);
            return null;
        }
        return _last = PlanePoint() ?? _last;
    }

    private bool InViewport() => MainCamera is { } cam && cam.PixelRect.Contains(Pointer.PointerPosition);

    private Vector3? PlanePoint()
    {
        var cam = MainCamera;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(Pointer.PointerPosition);
        float denom = Vector3.Dot(_n, ray.Direction);
        if (MathF.Abs(denom) < 1e-9f) return null;
        float t = -(Vector3.Dot(_n, ray.Origin) + _d) / denom;
        if (t < 0) return null;
        return ray.Origin + ray.Direction * t;
    }
}

/// <summary>A drag anywhere; points are the pointer's pixels divided by 100.</summary>
public sealed class DragScreen : DragBase
{
    protected override void TryOpen() => Open(Scaled());
    protected override Vector3? MovePoint() => Scaled();
    private Vector3 Scaled() => PointerPosition * 0.01f;
}
