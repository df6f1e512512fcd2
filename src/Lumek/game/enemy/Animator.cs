using Engine;
using LumekGame.App.Game.Actor;
using R3;
using EngineAnimator = Engine.Animation.Animator;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// The enemy's animation driver: the actor's parameters, plus the attack triggers (the plain one and one per
/// direction) and the eating flag. It also reads the animator back: leaving a state tagged "Attack" at its end
/// finishes the attack, and the states tagged "Eat" carry the follower's walking speed.
/// </summary>
public class Animator : Actor.Animator
{
    public const string TagAttack = "Attack";
    public const string TagEat = "Eat";
    /// <summary>A state tagged "Attack" left at this normalised time or later has played its attack through.</summary>
    public const float AttackEndNormalizedTime = 0.9f;

    /// <summary>The enemy's own parameters; a controller that lacks one ignores it.</summary>
    public class ParametersEx
    {
        public Parameter<trigger> Attack { get; }
        public Parameter<trigger> AttackR { get; }
        public Parameter<trigger> AttackL { get; }
        public Parameter<trigger> AttackU { get; }
        public Parameter<trigger> AttackD { get; }
        public Parameter<bool> Eat { get; }

        public ParametersEx(EngineAnimator? anim)
        {
            Attack = new Parameter<trigger>(anim, "Attack", default);
            AttackR = new Parameter<trigger>(anim, "Attack_R", default);
            AttackL = new Parameter<trigger>(anim, "Attack_L", default);
            AttackU = new Parameter<trigger>(anim, "Attack_Up", default);
            AttackD = new Parameter<trigger>(anim, "Attack_Down", default);
            Eat = new Parameter<bool>(anim, "Eat", false);
        }
    }

    private ParametersEx _ParamEx = null!;
    private Provider? _prov;

    public ParametersEx ParamEx => _ParamEx;

    protected override void OnStart()
    {
        base.OnStart();
        _prov = GetComponent<Provider>();
        if (_prov is null)
        {
            Engine.Log.Warn($"enemy animation on '{Node.Name}' has no enemy provider: attacks and eating are not animated");
            _ParamEx = new ParametersEx(null);
            return;
        }
        var prov = _prov;
        var machine = prov.Anim?.StateMachine;
        _Param.Grounded.Set(true);
        _ParamEx = new ParametersEx(prov.Anim);

        prov.OnActionStatusObservable.Where(a => a == ActionStatus.Attack).Subscribe(_ =>
        {
            _Param.MoveSpeed.Set(0);
            _ParamEx.Attack.Set(default);
            DirectionTrigger(prov)?.Set(default);
        }).AddTo(this);

        if (machine is not null)
        {
            machine.OnStateExitAsObservable()
                .Where(e => prov.IsAttack && e.State.IsTag(TagAttack) && e.State.NormalizedTime >= AttackEndNormalizedTime)
                .Subscribe(_ => prov.SetActionStatus(ActionStatus.AttackEnd)).AddTo(this);
        }

        prov.OnActionStatusObservable.Where(a => a == ActionStatus.Follow && prov.IsFine)
            .Subscribe(_ => _ParamEx.Eat.Set(true)).AddTo(this);

        if (machine is not null)
        {
            machine.OnStateUpdateAsObservable().Where(e => e.State.IsTag(TagEat) && prov.IsFine).Subscribe(_ =>
            {
                if (prov.GetActionStatus == ActionStatus.Follow) _Param.MoveSpeed.Set(prov.MoveSpeed);
                else _ParamEx.Eat.Set(false);
            }).AddTo(this);
        }
    }

    /// <summary>The direction trigger for the attack direction: the horizontal sign wins over the vertical one.</summary>
    private Parameter<trigger>? DirectionTrigger(Provider prov) =>
        prov.IsAttackR ? _ParamEx.AttackR
        : prov.IsAttackL ? _ParamEx.AttackL
        : prov.IsAttackU ? _ParamEx.AttackU
        : prov.IsAttackD ? _ParamEx.AttackD
        : null;
}
