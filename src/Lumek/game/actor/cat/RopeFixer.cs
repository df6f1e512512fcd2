using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweens;
using LumekGame.App.Game.Rope;
using R3;

namespace LumekGame.App.Game.Actor.Cat;

/// <summary>
/// Re-hangs a cat that hung from two ropes when one is cut: the small body <see cref="_Root"/> is welded to the last
/// link of the other rope and drawn under it in <see cref="RehangSec"/>, and the cat's own joint on that rope goes.
/// The next cut releases the cat.
/// </summary>
/// <remarks>
/// The remaining rope joint is destroyed at the end of the frame, so the controller, told of the same cut, still
/// sees a joint holding the cat and keeps it hanging.
/// </remarks>
public class RopeFixer : Component, ICutRope
{
    public const float RehangSec = 0.5f;
    /// <summary>
    /// Linear drag of the cat while it hangs re-hung: the rope left holding it no longer counts it as its load (its
    /// own joint on the cat is gone), so nothing else calms the swing; with this it comes to rest within seconds.
    /// </summary>
    public const float RehungDrag = 0.35f;

    /// <summary>The body that takes over the hanging; welded to the cat, destroyed when the cat is released or dies.</summary>
    public Node? _Root;

    private ConfigurableJoint? _Joint;
    private IDisposable? _Disposable;
    private float? _dragBefore;

    /// <summary>The re-hanging joint, while the cat hangs from one rope by it.</summary>
    public ConfigurableJoint? Joint => _Joint;

    protected override void OnStart()
    {
        if (GetComponent<Provider>() is { } prov)
            prov.OnStatusObservable.Where(s => s == Status.Dead).Subscribe(_ => Clean()).AddTo(this);
    }

    public void Notification()
    {
        var joints = 0;
        Engine.Physics.Joint? remaining = null;
        foreach (var j in GetComponents<Engine.Physics.Joint>())
        {
            if (j.IsDestroyPending || j.IsBroken) continue;
            joints++;
            remaining = j;
        }
        if (joints == 1) Rehang(remaining!);
        else if (joints == 0) Clean();
    }

    private void Rehang(Engine.Physics.Joint remaining)
    {
        if (_Root is null || !_Root.IsAlive() || _Joint is not null)
        {
            EngineObject.Destroy(remaining);
            return;
        }
        var link = remaining.ConnectedBody;
        if (_Root.GetComponent<Rigidbody>() is null) _Root.AddComponent<Rigidbody>();
        var joint = _Root.AddComponent<ConfigurableJoint>();
        _Joint = joint;
        joint.ConnectedBody = link;
        joint.Axis = Vector3.UnitZ;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        // Held where the root is now, then drawn under the link.
        var from = AnchorNow(joint, link);
        joint.ConnectedAnchor = from;
        joint.AutoConfigureConnectedAnchor = false;

        TweenRunner.Of(Host).Vector3(from, Vector3.Zero, RehangSec, v => { if (joint.IsAlive()) joint.ConnectedAnchor = v; })
            .SetTarget(Node)
            .OnComplete(() => AlignLink(link));

        if (GetComponent<Rigidbody>() is { } body)
        {
            _dragBefore = body.Drag;
            body.Drag = MathF.Max(body.Drag, RehungDrag);
        }
        EngineObject.Destroy(remaining);
    }

    /// <summary>Where the joint's anchor on the root lies now, in the link's space (in the world without a link).</summary>
    private static Vector3 AnchorNow(ConfigurableJoint joint, Rigidbody? link)
    {
        var world = joint.Node.TransformPoint(joint.Anchor);
        return link is not null ? link.Node.InverseTransformPoint(world) : world;
    }

    /// <summary>Keeps the link the cat hangs from turned like the one above it.</summary>
    private void AlignLink(Rigidbody? link)
    {
        if (link is null || !link.IsAlive() || _Joint is null) return;
        var above = link.GetComponent<HingeJoint>()?.ConnectedBody;
        if (above is null) return;
        _Disposable?.Dispose();
        _Disposable = LateUpdateAsObservable().Subscribe(_ =>
        {
            if (!link.IsAlive() || !above.IsAlive()) return;
            link.Constraints |= RigidbodyConstraints.FreezeRotationZ;
            link.Node.Rotation = above.Node.Rotation;
        }).AddTo(this);
    }

    /// <summary>Lets go of the re-hanging: the joint, the alignment, the root body and the tweens.</summary>
    public void Clean()
    {
        if (_Joint is not null) EngineObject.Destroy(_Joint);
        _Joint = null;
        _Disposable?.Dispose();
        _Disposable = null;
        if (_Root is not null && _Root.IsAlive()) EngineObject.Destroy(_Root);
        if (_dragBefore is { } drag && GetComponent<Rigidbody>() is { } body) body.Drag = drag;
        _dragBefore = null;
        Node.KillTweens();
    }
}
