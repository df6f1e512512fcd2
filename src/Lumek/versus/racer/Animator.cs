using Engine;
using Engine.Animation;
using Engine.Content;
using R3;
using EngineAnimator = Engine.Animation.Animator;

namespace LumekGame.App.Game.Actor.Multiple;

/// <summary>
/// Drives a racer's animation: the actor's own parameters, played through the racer's controller on whichever skin
/// model it wears, plus the end of the race (the run-out speed, one of seven dances for the winner, the losing motion).
/// </summary>
public class Animator : Actor.Animator
{
    /// <summary>The number of victory dances; "MoveSpeed" 0 to 6 picks one.</summary>
    public const int DanceMotionMax = 7;

    /// <summary>The racer's controller: the actor's states plus "Win" with its dances and "Lose".</summary>
    [Serialized] protected AnimatorController? _AnimationController = null;

    /// <summary>The actor's parameters plus the racer's end-of-race triggers; a racer starts on the ground.</summary>
    public class ParametersEx : Parameters
    {
        public Parameter<trigger> Win { get; set; }
        public Parameter<trigger> Lose { get; set; }

        protected override bool _GroundedDefault => true;

        public ParametersEx(EngineAnimator? anim) : base(anim)
        {
            Win = new Parameter<trigger>(anim, "Win", default);
            Lose = new Parameter<trigger>(anim, "Lose", default);
        }
    }

    private Provider _racer = null!;

    /// <summary>The racer's parameter set.</summary>
    public ParametersEx ParamEx => (ParametersEx)_Param;

    protected override Parameters NewParam(EngineAnimator? anim) => new ParametersEx(anim);

    protected override bool _IsOverrideComplete => true;

    protected override void OnStart()
    {
        _racer = GetComponent<Provider>() ?? throw new InvalidOperationException($"{Node.Name}: a racer animator needs a racer Provider on its node");
        // Whichever of the skin changer and this driver starts first, the model worn now plays the racer's controller.
        UseRacerController();
        base.OnStart();

        _racer.OnStatusObservable.Where(s => s == Status.Respawn).Subscribe(_ =>
        {
            _Param.Dead.Set(false);
            _Param.Grounded.Set(true);
        }).AddTo(this);

        _racer.OnChangedSkinObservable().Subscribe(_ =>
        {
            UseRacerController();
            _Param = NewParam(_racer.Anim);
        }).AddTo(this);

        _racer.OnActionStatusObservable.Where(a => a == ActionStatus.Lose).Subscribe(_ =>
        {
            _racer.MoveSpeed = 0;
            _Param.MoveSpeed.Set(0);
            ParamEx.Lose.Set(default);
            _Param.Dead.Set(false);
        }).AddTo(this);

        UpdateAsObservable().Where(_ => _racer.IsFine && _racer.GetActionStatus == ActionStatus.Win)
            .Subscribe(_ => _Param.MoveSpeed.Set(_racer.MoveSpeed)).AddTo(this);

        _racer.OnActionStatusObservable.Where(a => a == ActionStatus.WinDone).Subscribe(_ =>
        {
            int dance = Host.Random.Range(0, DanceMotionMax);
            _racer.MoveSpeed = dance;
            _Param.MoveSpeed.Set(dance);
            ParamEx.Win.Set(default);
            _Param.Dead.Set(false);
        }).AddTo(this);
    }

    /// <summary>The worn model's animator plays the racer's controller.</summary>
    private void UseRacerController()
    {
        if (_AnimationController is null) return;
        var anim = _racer.Anim ?? GetComponentInChildren<EngineAnimator>();
        if (anim is not null && anim.Controller != _AnimationController) anim.Controller = _AnimationController;
    }
}
