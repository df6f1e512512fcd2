using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// One link of a rope: a light body hung by its hinge from the body above it. A swipe hit only marks it; the rope
/// splits at the topmost mark in its next frame update.
/// </summary>
public sealed class RopeChain : Component, IHit, IRopeChain
{
    /// <summary>Marked by a swipe hit; cleared by the rope when it processes the cut.</summary>
    public bool IsCut { get; set; }

    /// <summary>Range of the random sway force (shared with the rope that made the link).</summary>
    public MinMaxData<float> WaveRange { get; set; } = new MinMaxDataFloat();

    /// <summary>The longest the link may hang from its connected body.</summary>
    public float Distance { get; set; } = 0.3f;

    public AxisRope AxisRope { get; set; } = AxisRope.None;

    /// <summary>
    /// True on the links of a cut-off piece: they hang on their hinges alone. Pushing a nearly massless link back into
    /// place every step fights the hinge to the body it hangs from and throws that body.
    /// </summary>
    public bool IsPiece { get; internal set; }

    /// <summary>True on the last link while the end object is fixed to it.</summary>
    public bool HoldsEndObject { get; internal set; }

    /// <summary>The freezes that hold a link in the stage plane (no depth, turning about the depth axis only).</summary>
    public const RigidbodyConstraints PlanarFreezes =
        RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

    /// <summary>How far past its length a link may hang before the length limit moves it back (0.005 is 0.5 %).</summary>
    public const float LengthSlack = 0.005f;

    private bool _IsFreeFall;
    private Rigidbody? _Rigid;
    private HingeJoint? _Hinge;
    private Collider? _Collider;
    private Vector3 _basePosition;
    private bool _anchorPaused;
    private bool _wired;

    public bool IsFreeFall => _IsFreeFall;
    public Rigidbody? Body => _Rigid ??= GetComponent<Rigidbody>();
    public HingeJoint? Hinge => _Hinge ??= GetComponent<HingeJoint>();
    public Collider? LinkCollider => _Collider ??= GetComponent<Collider>();

    protected override void OnStart()
    {
        _Rigid = GetComponent<Rigidbody>();
        _Hinge = GetComponent<HingeJoint>();
        _Collider = GetComponent<Collider>();
        _basePosition = Node.Position;

        var axis = AxisRope switch
        {
            AxisRope.AxisX => Vector3.UnitX,
            AxisRope.AxisY => Vector3.UnitY,
            AxisRope.AxisZ => Vector3.UnitZ,
            _ => (Vector3?)null,
        };
        if (axis is { } a && _Hinge is not null) _Hinge.Axis = Node.InverseTransformDirection(a);
        // The link template keeps a link in the stage plane; a hinge about another axis swings it out of that plane.
        if (axis is { } turn && turn != Vector3.UnitZ && _Rigid is not null) _Rigid.Constraints &= ~PlanarFreezes;

        _wired = true;
    }

    // The step of every link: the hook itself, where a stream subscribed to it cost each link six objects (a rope
    // stage makes dozens of links at every start).
    protected override void PhysicsStep()
    {
        if (!_wired) return;
        var rb = _Rigid;
        if (rb is null) return;

        if (!_IsFreeFall)
        {
            // Sway: a small random pull back toward where the link was hung.
            var to = _basePosition - rb.Position;
            if (to.LengthSquared() > 1e-12f)
            {
                float k = Host.Random.Range(WaveRange.Min, WaveRange.Max);
                if (k != 0) rb.AddForce(Vector3.Normalize(to) * k, ForceMode.Force);
            }
        }

        // Length limit: the joint may give under load; never let the link hang much further than its length.
        // Not on the link welded to the end object: moving it alone would tear at the weld and pump the swing.
        // The joint itself holds a loaded link to a few tenths of a percent; the limit only catches it when it gives
        // way (a jerk), because moving a link by a hair every step fights the joint and keeps the rope from resting.
        if (!IsCut && !HoldsEndObject && !IsPiece && _Hinge?.ConnectedBody is { } above && !rb.IsSleeping)
        {
            var offset = rb.Position - above.Position;
            float len = offset.Length();
            if (len > Distance * (1f + LengthSlack) && len > 1e-6f)
            {
                var dir = offset / len;
                rb.Position = above.Position + dir * Distance;
                // Moving the link back but keeping its outward speed would pull the joint apart again next step
                // and pump energy into the chain: drop the part of its velocity that still stretches the rope.
                if (!rb.IsKinematic)
                {
                    float away = Vector3.Dot(rb.Velocity - above.Velocity, dir);
                    if (away > 0) rb.Velocity -= dir * away;
                }
            }
        }
    }

    protected override void OnDisable()
    {
        // Hidden links keep the connected anchor they had; it is worked out afresh once play resumes.
        if (_anchorPaused || !_wired || _Hinge is not { } h || !h.IsAlive() || !h.AutoConfigureConnectedAnchor) return;
        h.AutoConfigureConnectedAnchor = false;
        _anchorPaused = true;
        if (GameController.Instance is { } gc)
        {
            // The status stream replays its current value: only later changes count.
            gc.OnStatusObservable().Skip(1).Subscribe(s =>
            {
                if (!_Hinge.IsAlive()) return;
                if (s == GameStatus.Play) _Hinge.AutoConfigureConnectedAnchor = true;
                else if (s == GameStatus.GameOver) _Hinge.AutoConfigureConnectedAnchor = false;
            }).AddTo(this);
        }
    }

    public void OnHit(HitParam param)
    {
        if (IsCut) return;
        IsCut = true;
        if (Body is { } rb) rb.Drag = 0;
    }

    public void Cut()
    {
        _IsFreeFall = true;
        if (Hinge is { } h && h.IsAlive()) h.UseLimits = false;
        if (LinkCollider is { } c && c.IsAlive()) c.Enabled = true;
    }
}
