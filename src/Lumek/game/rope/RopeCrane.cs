using System.Numerics;
using Engine;
using Engine.Physics;
using R3;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// A crane: a body that swings on a pivot with a rope hanging from it. Once the rope has its links, the body turns
/// dynamic and is hinged to its pivot; while the rope holds, the links that hang from the crane treat it as
/// immovable (a connected-mass scale of 0), so the crane swings as it would alone and carries the rope and its load
/// along without being dragged by them. A cut of the rope gives the links their full pull back.
/// </summary>
/// <remarks>
/// Put it on the rope's root (whose body the first link hangs from, so the rope hangs from the crane) with a
/// <see cref="_Pivot"/> to swing on, or beside a rope, where it swings on the body the rope's first link hangs from.
/// The rope is the first one on or below the crane's parent.
/// </remarks>
public sealed class RopeCrane : Component
{
    /// <summary>
    /// The body the crane swings on. Empty: the body the rope's first link hangs from, or, when that is the crane
    /// itself, the nearest body above the crane (the world without one).
    /// </summary>
    public Rigidbody? _Pivot;

    private Rope? _rope;
    private Rigidbody? _rigid;
    private List<HingeJoint>? _hinges;

    /// <summary>The rope the crane carries.</summary>
    public Rope? Rope => _rope;

    /// <summary>The hinge the crane swings on, once it swings.</summary>
    public HingeJoint? Swing { get; private set; }

    /// <summary>The links' hinges that count the crane as immovable while the rope holds.</summary>
    public IReadOnlyList<HingeJoint> ScaledHinges => _hinges ?? (IReadOnlyList<HingeJoint>)Array.Empty<HingeJoint>();

    protected override void OnStart()
    {
        _rope = Node.Parent?.GetComponentInChildren<Rope>() ?? GetComponent<Rope>();
        _rigid = GetComponent<Rigidbody>();

        IDisposable? wait = null;
        wait = UpdateAsObservable().Subscribe(_ =>
        {
            if (_rope is null || !_rope.IsAlive()) return;
            var hinges = new List<HingeJoint>();
            foreach (var c in _rope.Chains)
                if (c.Hinge is { } h) hinges.Add(h);
            if (hinges.Count == 0) return;
            wait?.Dispose();
            Hang(hinges);
        });
        wait.AddTo(this);

        if (GetComponent<ICut>() is { } cut)
            cut.OnCutObservable().Subscribe(_ =>
            {
                if (_hinges is null) return;
                foreach (var h in _hinges) if (h.IsAlive()) h.ConnectedMassScale = 1;
            }).AddTo(this);
    }

    private void Hang(List<HingeJoint> hinges)
    {
        var pivot = _Pivot ?? hinges[0].ConnectedBody;
        if (pivot == _rigid) pivot = Node.Parent?.GetComponentInParent<Rigidbody>();

        // The links that hang from the crane stop pulling on it. The links below them keep their full masses: they
        // carry no weight of their own while the rope holds, and it is the load's pull through them that keeps the
        // rope straight.
        _hinges = new List<HingeJoint>();
        foreach (var h in hinges)
        {
            if (_rigid is null || h.ConnectedBody != _rigid) continue;
            h.ConnectedMassScale = 0;
            _hinges.Add(h);
        }

        if (_rigid is null) return;
        _rigid.IsKinematic = false;
        var swing = Node.AddComponent<HingeJoint>();
        swing.Axis = Vector3.UnitZ;                                          // it swings in the stage plane
        swing.Anchor = Node.InverseTransformPoint(pivot?.Position ?? Node.Position);
        swing.ConnectedBody = pivot;
        Swing = swing;
    }
}
