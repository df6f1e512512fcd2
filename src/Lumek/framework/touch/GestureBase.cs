using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using R3;

namespace LumekGame.Touch;

/// <summary>
/// Shared plumbing of the gesture components: the pointer of the current frame, the main camera, the 2D pick and the
/// per-frame check. Checks are wired at first activation on the node's own tick (so switching the component off does
/// not stop them; deactivating or destroying the node does) and end with the component.
/// </summary>
public abstract class GestureBase : Component
{
    private long _rearmFrame = -1;

    protected InputState Pointer => Host.Input;

    /// <summary>Pointer position in screen pixels, y up from the bottom-left, depth 0.</summary>
    protected Vector3 PointerPosition => new(Pointer.PointerPosition, 0);

    protected double Now => Host.Time.GameSeconds;
    protected long Frame => Host.Time.FrameCount;

    /// <summary>The scene's camera tagged "MainCamera", looked up each time.</summary>
    protected Camera? MainCamera => Camera.GetMain(Host);

    protected override void OnStart()
    {
        ResetState();
        NodeTicks.Of(Node).Subscribe(_ => Check()).AddTo(this);
    }

    /// <summary>Clears the component's flags and starts its clocks (first activation).</summary>
    protected virtual void ResetState() { }

    /// <summary>The per-frame checks, in the component's order.</summary>
    protected abstract void Check();

    /// <summary>Marks that a gesture ended this frame: new presses are taken from the next frame on.</summary>
    protected void EndedThisFrame() => _rearmFrame = Frame;

    protected bool Armed => _rearmFrame != Frame;

    /// <summary>The main camera's screen-to-world conversion of the pointer at depth 0; null without a camera.</summary>
    protected Vector3? PointerWorld()
    {
        var cam = MainCamera;
        if (cam is null) return null;
        return cam.ScreenToWorldPoint(PointerPosition);
    }

    /// <summary>
    /// The 2D pick: a 2D ray cast along the (x, y) of the camera ray through the pointer; on this object only when the
    /// first collider's own node is this component's node. The point is the hit point with z = 0.
    /// </summary>
    protected bool PickOnSelf(out Vector3 point)
    {
        point = default;
        var cam = MainCamera;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(Pointer.PointerPosition);
        var hit = Physics2DWorld.Of(Host).Raycast(new Vector2(ray.Origin.X, ray.Origin.Y), new Vector2(ray.Direction.X, ray.Direction.Y));
        if (!hit || hit.Node != Node) return false;
        point = new Vector3(hit.Point, 0);
        return true;
    }
}

/// <summary>The per-frame tick of a node, independent of any one component's enabled flag.</summary>
public static class NodeTicks
{
    private sealed class Relay : Component { }

    /// <summary>Fires once per frame while the node is active; ends when the node is destroyed.</summary>
    public static Observable<Unit> Of(Node node)
    {
        var relay = node.GetComponent<Relay>() ?? node.AddComponent<Relay>();
        return relay.UpdateAsObservable();
    }
}
