using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Game.Rope;
using R3;

namespace LumekGame.App.Game.Actor;

/// <summary>
/// The human's rope holder: the knot in its hand catches the pieces that cuts leave hanging from the human, and lets
/// them all go (the knot falls, loosens for a moment, then it and the pieces fade) when the human starts to walk.
/// </summary>
/// <remarks>
/// The knot is a kinematic body at the hand, so the pieces hung from it never pull on the human. The actor's
/// blackboard drives the holder: <see cref="Release"/> the first time the human, free and alive, starts to move, and
/// <see cref="TieTo"/> each time it dies.
/// </remarks>
public sealed class RopeFixer : Component
{
    /// <summary>Seconds the knot loosens before it and the pieces fade.</summary>
    public const float LoosenSec = 0.2f;
    public const float FadeSec = 1f;
    /// <summary>How fast the knot's strands spread while it loosens (units per second).</summary>
    public const float LoosenSpeed = 0.5f;

    /// <summary>The rope knot held by the human: a body, a collider and, below it, the knot's own renderers.</summary>
    public Node? _Rope;
    public List<RopeRenderer> _ConnectedRenderers = new();

    private Rigidbody? _ropeBody;
    private Engine.Physics.Collider? _ropeCollider;
    private bool _released;
    private Vector3 _home;

    public bool IsReleased => _released;

    protected override void OnCreate()
    {
        _ropeBody = _Rope?.GetComponent<Rigidbody>();
        _ropeCollider = _Rope?.GetComponent<Engine.Physics.Collider>();
        if (_Rope is not null) _home = _Rope.LocalPosition;
    }

    /// <summary>
    /// While the human holds the knot it stays at the hands but in the rope plane: the hanging pose tips the hands
    /// in front of it, and the pieces hung from the knot cannot leave that plane.
    /// </summary>
    protected override void PhysicsStep()
    {
        if (_released || _Rope is null || !_Rope.IsAlive() || _Rope.Parent != Node) return;
        var at = Node.TransformPoint(_home);
        at.Z = 0;
        if (Vector3.DistanceSquared(_Rope.Position, at) > 1e-12f) _Rope.Position = at;
    }

    protected override void OnStart()
    {
        if (GetComponent<Provider>() is not { } prov) return;
        prov.OnActionStatusObservable
            .Where(a => a == ActionStatus.Move && !_released && prov.IsFine)
            .Subscribe(_ => Release())
            .AddTo(this);
        prov.OnStatusObservable.Where(st => st == Status.Dead).Subscribe(_ =>
        {
            // Only a knot is tied to the body; without one the ragdoll must fall free.
            if (_Rope is not null && JointSetter.GetJoint(Node, JointName.Pelvis) is { } pelvis && prov.Rigid is { } body) TieTo(pelvis, body);
        }).AddTo(this);
    }

    /// <summary>Hangs a cut piece (its root's hinge) from the knot; the knot's release fades the piece with it.</summary>
    /// <remarks>
    /// Without a knot body the piece hangs from the actor's own body where it was cut, and the release lets it drop:
    /// a piece left on a walking human would drag and throw it.
    /// </remarks>
    public void Connected(HingeJoint joint)
    {
        _ropeBody ??= _Rope?.GetComponent<Rigidbody>();
        if (_ropeBody is null)
        {
            joint.ConnectedBody = GetComponent<Rigidbody>();
            _heldJoints.Add(joint);
        }
        else
        {
            joint.ConnectedBody = _ropeBody;
            joint.AutoConfigureConnectedAnchor = false;
            joint.ConnectedAnchor = Vector3.Zero;
        }
        if (joint.GetComponent<RopeRenderer>() is { } r) _ConnectedRenderers.Add(r);
    }

    private readonly List<HingeJoint> _heldJoints = new();

    /// <summary>Drops the pieces held without a knot and fades them.</summary>
    private void ReleasePieces()
    {
        foreach (var j in _heldJoints) if (j.IsAlive() && !j.IsBroken) j.Break();
        _heldJoints.Clear();
        var pieces = _ConnectedRenderers.ToArray();
        Host.Timers.After(LoosenSec, () => { foreach (var piece in pieces) if (piece.IsAlive()) piece.Dissapear(FadeSec); });
    }

    /// <summary>Lets the knot fall free once; it loosens for <see cref="LoosenSec"/>, then it and every piece fade.</summary>
    public void Release()
    {
        if (_released) return;
        if (_Rope is null || !_Rope.IsAlive())
        {
            _released = true;
            ReleasePieces();
            return;
        }
        _released = true;
        _Rope.SetParent(null, keepWorldPose: true);
        if (_ropeBody is not null) _ropeBody.IsKinematic = false;
        if (_ropeCollider is not null) _ropeCollider.Enabled = true;

        var relay = _Rope.GetComponent<KnotTicks>() ?? _Rope.AddComponent<KnotTicks>();
        var knot = _Rope;
        // Once the strands and the pieces have faded the knot's body goes too.
        Host.Timers.After(LoosenSec + FadeSec + 0.05f, () => { if (knot.IsAlive()) knot.SetActive(false); });
        foreach (var renderer in _Rope.GetComponentsInChildren<RopeRenderer>())
        {
            double start = Host.Time.GameSeconds;
            IDisposable? sub = null;
            sub = relay.UpdateAsObservable().Subscribe(_ =>
            {
                if (!renderer.IsAlive()) { sub?.Dispose(); return; }
                var centre = renderer.Node.Position;
                var children = renderer.Node.Children;
                for (int i = 0; i < children.Count; i++)
                {
                    var child = children[i];
                    var away = child.Position - centre;
                    if (away.LengthSquared() > 1e-12f) child.Position += Vector3.Normalize(away) * LoosenSpeed * Host.Time.DeltaTime;
                }
                renderer.Apply();
                if (Host.Time.GameSeconds - start >= LoosenSec)
                {
                    renderer.Dissapear(FadeSec);
                    foreach (var piece in _ConnectedRenderers) if (piece.IsAlive() && !piece.IsDisappearing) piece.Dissapear(FadeSec);
                    sub?.Dispose();
                }
            });
            sub.AddTo(this);
        }
    }

    /// <summary>On death the knot stays with the body: it moves under the pelvis, which is fixed to the actor's body.</summary>
    public void TieTo(Node pelvis, Rigidbody actorBody)
    {
        if (_Rope is not null && _Rope.IsAlive()) _Rope.SetParent(pelvis, keepWorldPose: true);
        pelvis.AddComponent<FixedJoint>().ConnectedBody = actorBody;
    }

    /// <summary>The knot's own frame tick, so the loosening runs on the knot once it has left the human.</summary>
    private sealed class KnotTicks : Component { }
}
