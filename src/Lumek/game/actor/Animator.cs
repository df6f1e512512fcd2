/*
 * Subscribes once, at start, to the Provider's status streams, the frame update and the game
 * status, and turns what they report into writes on one shared parameter set. That set is bound to
 * the skin's current animator, so a skin change replaces it, and handlers reach it through the
 * field instead of keeping a copy. Besides parameters, landing and winning also write to the
 * node's rotation and the rigid body. The release depends on Controller setting Fine before Air.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using R3;
using EngineAnimator = Engine.Animation.Animator;

namespace LumekGame.App.Game.Actor;

/// <summary>
/// Drives the skin's animator from the blackboard: the caught idle, the release, jumps, landings, walking speed,
/// death and the win pose. It only writes parameters; the states and their transitions belong to each skin's
/// controller.
/// </summary>
public class Animator : Component
{
    /// <summary>Seconds before the first switch of the caught idle, and the range of the later ones.</summary>
    public const float FirstCaughtIdleSec = 1.5f;
    public const float MinCaughtIdleSec = 2.0f;
    public const float MaxCaughtIdleSec = 3.0f;

    /// <summary>The parameters the human's controllers may declare.</summary>
    public class Parameters
    {
        public Parameter<int> Caught { get; set; }
        public Parameter<trigger> Release { get; set; }
        public Parameter<trigger> Release2 { get; set; }
        public Parameter<bool> Grounded { get; set; }
        public Parameter<float> MoveSpeed { get; set; }
        public Parameter<bool> Dead { get; set; }
        public Parameter<trigger> Complete { get; set; }
        public Parameter<trigger> Jump { get; set; }

        /// <summary>
        /// Read by the base constructor, before a derived constructor's body runs, so an override
        /// must not rely on fields assigned there.
        /// </summary>
        protected virtual bool _GroundedDefault => false;

        public Parameters(EngineAnimator? anim)
        {
            Caught = new Parameter<int>(anim, "Caught", 0);
            Release = new Parameter<trigger>(anim, "Release", default);
            Release2 = new Parameter<trigger>(anim, "Release2", default);
#pragma warning disable CA2214 // the derived set's default is meant to apply here
            Grounded = new Parameter<bool>(anim, "Grounded", _GroundedDefault);
#pragma warning restore CA2214
            MoveSpeed = new Parameter<float>(anim, "MoveSpeed", 0f);
            Dead = new Parameter<bool>(anim, "Dead", false);
            Complete = new Parameter<trigger>(anim, "Complete", default);
            Jump = new Parameter<trigger>(anim, "Jump", default);
        }
    }

    /// <summary>
    /// Null until OnStart has run, and replaced after a skin change, so callers should read it
    /// afresh rather than hold on to it.
    /// </summary>
    protected Parameters _Param = null!;
    private Provider _prov = null!;
    private bool _rebuildPending;
    private bool _released;
    private float _caughtTimer = FirstCaughtIdleSec;

    /// <summary>The parameter set of the current skin.</summary>
    public Parameters Param => _Param;

    protected virtual Parameters NewParam(EngineAnimator? anim) => new(anim);

    /// <summary>
    /// Returning true skips the whole win reaction below, including stopping the body, so an
    /// override has to cover whatever of that it still needs.
    /// </summary>
    protected virtual bool _IsOverrideComplete => false;

    protected override void OnStart()
    {
        _prov = GetComponent<Provider>() ?? throw new InvalidOperationException($"{Node.Name}: an animation driver needs a Provider on its node");
        _Param = NewParam(_prov.Anim);
        KeepState(_prov.Anim);

        _prov.OnChangedSkinObservable().Subscribe(_ => _rebuildPending = true).AddTo(this);
        UpdateAsObservable().Subscribe(_ =>
        {
            // The rebuild waits for an update with the node active; several skin changes before
            // then collapse into one rebuild.
            if (!_rebuildPending || !Node.ActiveInHierarchy) return;
            _rebuildPending = false;
            _Param = NewParam(_prov.Anim);
            KeepState(_prov.Anim);
        }).AddTo(this);

        UpdateAsObservable().Where(_ => _prov.IsCaught).Subscribe(_ => CaughtIdle()).AddTo(this);

        _prov.OnActionStatusObservable.Where(a => a == ActionStatus.Air && _prov.IsFine).Subscribe(_ =>
        {
            // Only the first fall is the release from the ropes; a later Air, after a jump or a
            // lost footing, just clears Grounded.
            if (!_released)
            {
                _released = true;
                _Param.Release.Set(default);
                _Param.Release2.Set(default);
            }
            _Param.Grounded.Set(false);
        }).AddTo(this);

        // Grounded is left alone here: Controller moves Jump on to Air one frame later, and the
        // Air handler clears it.
        _prov.OnActionStatusObservable.Where(a => a == ActionStatus.Jump && _prov.IsFine)
            .Subscribe(_ => _Param.Jump.Set(default)).AddTo(this);

        _prov.OnActionStatusObservable.Where(a => a == ActionStatus.Ground && _prov.IsFine).Subscribe(_ =>
        {
            // Keeps only the yaw, so a body that lands at (20, 180, 0) stands at (0, 180, 0).
            Node.Rotation = MathUtil.Euler(0, MathUtil.ToEuler(Node.Rotation).Y, 0);
            if (_prov.Rigid is { } rb) rb.AngularVelocity = Vector3.Zero;
            _Param.Grounded.Set(true);
        }).AddTo(this);

        UpdateAsObservable()
            .Where(_ => _prov.IsFine && _prov.GetActionStatus is ActionStatus.Move or ActionStatus.Warp)
            .Subscribe(_ => _Param.MoveSpeed.Set(_prov.MoveSpeed)).AddTo(this);

        _prov.OnStatusObservable.Where(s => s == Status.Dead).Subscribe(_ => _Param.Dead.Set(true)).AddTo(this);

        if (GameController.Instance is { } game)
        {
            game.OnStatusObservable().Where(s => s == GameStatus.Complete && _prov.IsHuman && !_IsOverrideComplete).Subscribe(_ =>
            {
                Node.Rotation = MathUtil.Euler(Controller.ReleaseEuler);
                // The provider's speed is zeroed too, or the per-frame copy above could write the
                // old speed back.
                _prov.MoveSpeed = 0;
                _Param.MoveSpeed.Set(0);
                _Param.Complete.Set(default);
                if (_prov.Rigid is { } rb)
                {
                    rb.CollisionDetectionMode = CollisionDetectionMode.Discrete;
                    rb.IsKinematic = true;
                }
            }).AddTo(this);
        }
    }

    private void CaughtIdle()
    {
        // Starting from 0, the value becomes 1 after 1.5 seconds caught, then returns to 0 some 2
        // to 3 seconds later, and so on. Any other value returns without rearming the timer, so it
        // is checked again on the next caught frame.
        _caughtTimer -= Host.Time.DeltaTime;
        if (_caughtTimer > 0) return;
        switch (_Param.Caught.Value)
        {
            case 0: _Param.Caught.Set(1); break;
            case 1: _Param.Caught.Set(0); break;
            default: return;
        }
        _caughtTimer = Host.Random.Range(MinCaughtIdleSec, MaxCaughtIdleSec);
    }

    private static void KeepState(EngineAnimator? anim)
    {
        // Set on each new animator, since the flag belongs to the instance; Damager disables the
        // animator shortly after a death.
        if (anim is not null) anim.KeepStateOnDisable = true;
    }
}
