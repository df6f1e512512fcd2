using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweens;
using LumekGame.App.Game.Gimmick;
using LumekGame.App.Game.Rope;
using LumekGame.Core;
using LumekGame.Ext;
using R3;

namespace LumekGame.App.Game.Actor.Cat;

/// <summary>
/// A caged cat of the Cat mode, built on the human's state machine: it counts itself with the game, hangs upright in
/// its cage, bursts the cage on its first landing (or where it dies), takes its own small size once it falls, keeps
/// walking after another cat has died, and never collides with the other cats under its parent.
/// </summary>
public class Controller : Actor.Controller, ICagedCat
{
    /// <summary>The pose of a caged cat hanging from its ropes: upright, facing the camera.</summary>
    public static readonly Vector3 CagedEuler = new(0, 180, 0);
    /// <summary>The cat's own box once it has left the cage.</summary>
    public static readonly Vector3 FreeSize = new(0.3f, 1f, 0.3f), FreeCenter = new(0, 0.5f, 0);

    /// <summary>The cage around the cat, a child of it until it bursts.</summary>
    public Node? _Cage;
    /// <summary>How long the pieces of a burst cage lie about before they shrink away, and how long that takes.</summary>
    public const float PieceLifeSec = 2.5f, PieceShrinkSec = 0.4f;
    /// <summary>
    /// The mass each cage piece gets: heavy enough that the blast throws the bars a metre or two around the cat (the
    /// lightest splinters would fly off the stage), light enough that they scatter.
    /// </summary>
    public const float PieceMass = 0.5f;
    /// <summary>The pieces' drag: they skid to a stop about the cat instead of sliding off the stage.</summary>
    public const float PieceDrag = 3f;

    /// <summary>The part of the cage that is hidden when it bursts (the hook the ropes tie to).</summary>
    public Node? _CageDummy;

    /// <summary>The sound of the cage bursting (it stays with the cat).</summary>
    public SePlayer? _SeCage;

    private readonly Subject<Unit> _cageBreak = new();
    private int _ignoreHumanLayer;

    /// <summary>Whether the cage has burst.</summary>
    public bool IsCageBroken { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        _cageBreak.AddTo(this);
        _ignoreHumanLayer = Layer.Number(Layer.IgnoreHuman);
        var game = GameController.Instance;
        game?.AddCat(Node);

        // After the base's rule (Play only): a cat keeps walking while the stage is lost by another cat.
        game?.OnStatusObservable()
            .Subscribe(s => _Prov.IsPlayable = (s == GameStatus.Play || s == GameStatus.GameOver) && _Prov.IsAlive)
            .AddTo(this);

        // After the base's hanging pose: a cage hangs straight.
        _Prov.OnActionStatusObservable.Where(a => a == ActionStatus.Caught && _Prov.IsHuman).Subscribe(_ =>
        {
            if (_Prov.Rigid is { } rb) rb.Constraints |= RigidbodyConstraints.FreezeRotation;
            Node.Rotation = MathUtil.Euler(CagedEuler);
        }).AddTo(this);

        _cageBreak.Take(1).Subscribe(_ => BurstCage()).AddTo(this);

        _Prov.OnActionStatusObservable.Where(a => a == ActionStatus.Air).Take(1).Subscribe(_ =>
        {
            if (_Prov.Collider is not { } box) return;
            box.Size = FreeSize;
            box.Center = FreeCenter;
        }).AddTo(this);

        _Prov.OnActionStatusObservable.Where(a => a == ActionStatus.Ground).Subscribe(_ => _cageBreak.OnNext(Unit.Default)).AddTo(this);

        _Prov.OnStatusObservable.Where(s => s == Status.Dead).Subscribe(_ =>
        {
            OnLanding();
            if (_Prov.Rigid is { } rb)
            {
                rb.CollisionDetectionMode = CollisionDetectionMode.Discrete;
                rb.IsKinematic = true;
            }
            _cageBreak.OnNext(Unit.Default);
            Node.SetLayer(_ignoreHumanLayer);
            _Prov.IsPlayable = false;
        }).AddTo(this);
    }

    protected override void OnStart() => IgnoreOtherCats();

    /// <summary>Cats under one parent pass through each other: each pairs itself with the ones already there.</summary>
    private void IgnoreOtherCats()
    {
        if (Node.Parent is not { } parent || _Prov.Collider is not { } mine) return;
        var world = PhysicsWorld.Of(Host);
        foreach (var other in parent.GetComponentsInChildren<Controller>())
        {
            if (other == this || !other.Node.ActiveInHierarchy) continue;
            if (other.Node.GetComponent<BoxCollider>() is { } theirs) world.IgnoreCollision(mine, theirs);
        }
    }

    /// <summary>The cage falls apart: its hook goes, every bar becomes a loose piece thrown from the cat.</summary>
    private void BurstCage()
    {
        IsCageBroken = true;
        _SeCage?.Play();
        _CageDummy?.SetActive(false);
        if (_Cage is not { } cage || !cage.IsAlive()) return;
        cage.SetParent(Node.Parent, keepWorldPose: true);
        var pieces = cage.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true).Select(c => c.Node).Distinct().ToList();
        foreach (var p in pieces)
        {
            if (p.GetComponent<Rigidbody>() is not null) continue;
            var body = p.AddComponent<Rigidbody>();
            body.Mass = PieceMass;
            body.Drag = PieceDrag;
            body.AngularDrag = PieceDrag;
        }
        // The bars meet the floor, the roof and each other where they join: touching pieces switched on together would
        // be thrown apart by the solver, so they pass through each other and only meet the stage.
        var colliders = cage.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true);
        var world = PhysicsWorld.Of(Host);
        foreach (var c in colliders) world.IgnoreCollision(c, colliders);
        PieceBurst.Burst(pieces, Node.Position);
        // The pieces fly and tumble in the stage's plane, like the rope links.
        foreach (var p in pieces)
            if (p.GetComponent<Rigidbody>() is { } rb) rb.Constraints |= RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        Host.Timers.After(PieceLifeSec, () =>
        {
            if (!cage.IsAlive()) return;
            foreach (var p in pieces)
            {
                if (!p.IsAlive()) continue;
                // Out of the simulation first: a collider shrunk to nothing is no shape.
                if (p.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
                foreach (var c in p.GetComponents<Engine.Physics.Collider>()) c.Enabled = false;
                p.ScaleTo(0f, PieceShrinkSec).SetLink(p);
            }
            Host.Timers.After(PieceShrinkSec, () => { if (cage.IsAlive()) cage.SetActive(false); });
        });
    }
}
