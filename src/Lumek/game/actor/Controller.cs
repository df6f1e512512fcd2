using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Game.Rope;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Game.Actor;

/// <summary>
/// The actor's state machine: hangs a new human, releases it when the last rope holding it is cut, hands landings on
/// to walking, and turns a vitality of 0 into death (and a lost stage for the human).
/// </summary>
public class Controller : Component, ICutRope
{
    /// <summary>The pose of a hanging human: tipped forward, facing the camera.</summary>
    public static readonly Vector3 CaughtEuler = new(17, 180, 0);
    /// <summary>The pose of a human let go by its ropes.</summary>
    public static readonly Vector3 ReleaseEuler = new(0, 180, 0);

    /// <summary>
    /// Height well below every stage's ground: a free human under it has left the stage (a swing carried it past
    /// the ground's edge) and dies, so the stage is lost instead of waiting forever on a fall that never lands.
    /// </summary>
    public const float FallOutY = -10f;

    /// <summary>
    /// How far to either side of the stage's centre, and how high, a human may be carried before it counts as gone
    /// from the stage as well; held by its ropes or free, it dies there as below <see cref="FallOutY"/>.
    /// </summary>
    public const float OutOfStageX = 12f, OutOfStageY = 20f, OutOfStageZ = 3f;

    /// <summary>Whether a human at <paramref name="p"/> has left the stage (fallen off, or carried far out of it).</summary>
    public static bool IsOutOfStage(Vector3 p) =>
        !float.IsFinite(p.X + p.Y + p.Z) || p.Y < FallOutY || p.Y > OutOfStageY
        || MathF.Abs(p.X) > OutOfStageX || MathF.Abs(p.Z) > OutOfStageZ;

    protected readonly Subject<Unit> _StreamCutRope = new();
    protected Provider _Prov = null!;

    /// <summary>A rope holding this actor was cut; its fixed joint on the actor is already on its way out.</summary>
    public virtual void Notification() => _StreamCutRope.OnNext(Unit.Default);

    protected override void OnCreate()
    {
        _StreamCutRope.AddTo(this);
        _Prov = GetComponent<Provider>() ?? throw new InvalidOperationException($"{Node.Name}: an actor controller needs a Provider on its node");
        if (_Prov.IsHuman) _Prov.SetStatus(Status.Init);

        if (GameController.Instance is { } game)
            game.OnStatusObservable().Subscribe(s => _Prov.IsPlayable = s == GameStatus.Play).AddTo(this);

        _Prov.OnStatusObservable.Where(s => s == Status.Init && _Prov.IsHuman)
            .Subscribe(_ => Host.Timers.AfterFrames(1, () => _Prov.SetStatus(Status.Caught)).AddTo(this)).AddTo(this);

        // A stage is lost only while it is being played: a death after the goal does not undo the win.
        _Prov.OnStatusObservable.Where(s => s == Status.Dead && _Prov.IsHuman).Subscribe(_ =>
        {
            if (GameController.Instance is { Status: GameStatus.Play } game) game.SetStatus(GameStatus.GameOver);
        }).AddTo(this);

        _Prov.OnVitalityObservable.Where(v => v <= 0).Subscribe(_ => _Prov.SetStatus(Status.Dead)).AddTo(this);

        _Prov.OnActionStatusObservable.Where(a => a == ActionStatus.Caught && _Prov.IsHuman).Subscribe(_ =>
        {
            if (_Prov.Rigid is { } rb) rb.Constraints |= RigidbodyConstraints.FreezeRotation;
            Node.Rotation = MathUtil.Euler(CaughtEuler);
        }).AddTo(this);

        _StreamCutRope.Subscribe(_ => OnRopeCut()).AddTo(this);

        _Prov.OnActionStatusObservable.Where(a => a == ActionStatus.Ground)
            .Subscribe(_ => Host.Timers.AfterFrames(1, OnLanding).AddTo(this)).AddTo(this);

        _Prov.OnActionStatusObservable.Where(a => a == ActionStatus.Jump).Subscribe(_ => Host.Timers.AfterFrames(1, () =>
        {
            if (_Prov.GetActionStatus != ActionStatus.Jump) return;
            _Prov.SetActionStatus(ActionStatus.Air);
            _Prov.IsGrounded = false;
        }).AddTo(this)).AddTo(this);

        _Prov.OnActionStatusObservable.Where(a => a == ActionStatus.Air).Subscribe(_ =>
        {
            if (_Prov.Rigid is { } rb) rb.Constraints |= RigidbodyConstraints.FreezeRotationX;
        }).AddTo(this);
    }

    private void OnRopeCut()
    {
        if (!_Prov.IsCaught || HoldingJoint() is not null) return;
        Node.Rotation = MathUtil.Euler(ReleaseEuler);
        if (_Prov.Rigid is { } rb) rb.AngularVelocity = Vector3.Zero;
        // Ground touched while hanging must not count: the fall has to end in a landing of its own.
        _Prov.IsGrounded = false;
        _Prov.SetStatus(Status.Fine);
        _Prov.SetActionStatus(ActionStatus.Air);
    }

    protected override void PhysicsStep()
    {
        if (!_Prov.IsHuman || !(_Prov.IsFine || _Prov.IsCaught) || _Prov.Rigid is not { } rb) return;
        var p = rb.Position;
        if (!IsOutOfStage(p)) return;
        Log.Info(p.Y < FallOutY
            ? $"{Node.Name} fell off the stage at x {p.X:0.##}: dead"
            : $"{Node.Name} was carried out of the stage to ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}){(_Prov.IsCaught ? " on its ropes" : "")}: dead");
        _Prov.SetStatus(Status.Dead);
    }

    /// <summary>The first fixed joint on the root that is not already being removed; ropes hold the actor through these.</summary>
    protected FixedJoint? HoldingJoint()
    {
        foreach (var j in GetComponents<FixedJoint>())
            if (!j.IsDestroyPending && !j.IsBroken) return j;
        return null;
    }

    /// <summary>
    /// One frame after a landing: stand still, upright but free to turn, and start walking. Upright means it can tip
    /// neither forward nor sideways, so ground that moves under it (a platform that turns about) carries it standing.
    /// </summary>
    protected virtual void OnLanding()
    {
        if (_Prov.Rigid is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.Constraints = (rb.Constraints & ~RigidbodyConstraints.FreezeRotation) | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        }
        if (_Prov.Collider is { } box) box.Material = null;
        EngineObject.Destroy(HoldingJoint());
        _Prov.SetActionStatus(ActionStatus.Move);
    }
}
