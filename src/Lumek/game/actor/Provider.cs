using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Collision;
using R3;

namespace LumekGame.App.Game.Actor;

/// <summary>
/// The blackboard of an actor. The actor's other components never call each other: they write here and react to its
/// streams, which replay their current value to each new subscriber and then notify only real changes.
/// </summary>
public class Provider : Component
{
    [Serialized] protected Identifier _Identifier = Identifier.Human;

    public Identifier Identifier => _Identifier;
    public bool IsHuman => _Identifier == Identifier.Human;

    /// <summary>The actor's main body, on the root.</summary>
    public Rigidbody? Rigid { get; private set; }
    /// <summary>The box collider on the root.</summary>
    public BoxCollider? Collider { get; private set; }
    /// <summary>The animator of the current skin model.</summary>
    public Engine.Animation.Animator? Anim { get; private set; }

    /// <summary>May act: true while the game is in Play.</summary>
    public bool IsPlayable { get; set; }
    /// <summary>Current walking speed in units per second.</summary>
    public float MoveSpeed { get; set; }
    /// <summary>Trigger volumes the actor is inside now.</summary>
    public List<Engine.Physics.Collider> ContactTriggerColliders { get; set; } = new();

    public const int DefaultVitality = 1;
    public const float InvincibleSec = 0.5f;

    /// <summary>Vitality; a damager sets it to 0 and the controller turns that into death.</summary>
    public readonly ReactiveProperty<int> _VitalityStream = new(DefaultVitality);
    protected readonly ReactiveProperty<Status> _StatusStream = new(Status.Init);
    protected readonly ReactiveProperty<ActionStatus> _ActionStatusStream = new(ActionStatus.Caught);

    /// <summary>Standing on ground.</summary>
    public bool IsGrounded { get; set; }
    public bool IsDontChangeAction { get; set; }
    /// <summary>While true the actor does not walk.</summary>
    public bool IsStopMove { get; set; }

    protected SkinChanger? _SkinChanger;
    protected readonly Subject<Unit> _DummyStream = new();

    protected override void OnCreate()
    {
        _VitalityStream.AddTo(this);
        _StatusStream.AddTo(this);
        _ActionStatusStream.AddTo(this);
        _DummyStream.AddTo(this);
        Rigid = GetComponent<Rigidbody>();
        Collider = GetComponent<BoxCollider>();
        Anim = GetComponentInChildren<Engine.Animation.Animator>();
        _SkinChanger = GetComponent<SkinChanger>();
        // The skin changer has already put the new model in place when it publishes.
        OnChangedSkinObservable()
            .Subscribe(this, static (_, p) => p.Anim = JointSetter.GetJoint(p.Node, JointName.Root)?.GetComponentInChildren<Engine.Animation.Animator>())
            .AddTo(this);
    }

    public void SetStatus(Status status) => _StatusStream.Value = status;
    public Status GetStatus => _StatusStream.Value;
    public Observable<Status> OnStatusObservable => _StatusStream;

    public void SetActionStatus(ActionStatus status) => _ActionStatusStream.Value = status;
    public ActionStatus GetActionStatus => _ActionStatusStream.Value;
    public Observable<ActionStatus> OnActionStatusObservable => _ActionStatusStream;

    public Observable<int> OnVitalityObservable => _VitalityStream;

    public bool IsCaught => _StatusStream.Value == Status.Caught;
    public bool IsFine => _StatusStream.Value == Status.Fine;
    public bool IsAlive => _StatusStream.Value != Status.Dead;
    public bool IsValidCollision => _StatusStream.Value is Status.Caught or Status.Fine;

    /// <summary>One event after each skin swap; a stream that never fires when the actor has no skin changer.</summary>
    public Observable<Unit> OnChangedSkinObservable() => _SkinChanger is not null ? _SkinChanger.OnChangeObservable() : _DummyStream;

    /// <summary>The body-size attribute of this kind of actor, as jump pads read it.</summary>
    public int BodySizeAttr() => _Identifier switch
    {
        Identifier.Bear or Identifier.Crocodile or Identifier.Tiger or Identifier.Gorilla => AttrUtil.Get(Attr.BodyM),
        Identifier.Human or Identifier.Mafia or Identifier.Dog => AttrUtil.Get(Attr.BodyS),
        _ => 0,
    };
}
