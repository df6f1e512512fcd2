using System.Numerics;
using Engine;
using Engine.UI;
using R3;

/// <summary>Tells of the presses that begin on its node.</summary>
public sealed class ViewTouch : Component, IPointerDownHandler
{
    private readonly Subject<Vector2> _began = new();

    public Observable<Vector2> Began => _began;

    public void OnPointerDown(PointerEventData e) => _began.OnNext(e.Position);

    protected override void OnDestroyed() => _began.Dispose();
}
