using System.Numerics;
using Engine;
using LumekGame.App.Manager;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Game.Actor.Multiple;

/// <summary>
/// A racer's effects: blood at its head while it lies dead (handed back to its pool when the racer comes back), and
/// a spray when the player's racer ends its victory run.
/// </summary>
public class Effector : Component
{
    private Provider _prov = null!;
    private bool _isComplete;
    private EffectBase? _eft;

    /// <summary>The blood effect of the current death, or null.</summary>
    public Node? Blood => _eft is { } e && e.IsAlive() && e.Node.ActiveSelf ? e.Node : null;

    protected override void OnStart()
    {
        _prov = GetComponent<Provider>() ?? throw new InvalidOperationException($"{Node.Name}: a racer effector needs a racer Provider on its node");
        GameController.Instance?.OnStatusObservable().Subscribe(s => _isComplete = s == GameStatus.Complete).AddTo(this);

        _prov.OnActionStatusObservable.Where(a => a == ActionStatus.WinDone && _isComplete).Subscribe(_ =>
            EffectManager.Instance?.Activate(EffectManager.EffectType.Spray, Node.Position, Quaternion.Identity, null)).AddTo(this);

        _prov.OnStatusObservable.Where(s => s == Status.Dead && EffectManager.IsEnableBlood()).Subscribe(_ =>
        {
            var joint = JointSetter.GetJoint(Node, _prov.IsHuman ? JointName.Head : JointName.Blood) ?? Node;
            var rot = Node.Position.X > 0 ? MathUtil.Euler(0, 180, 0) : Quaternion.Identity;
            var made = EffectManager.Instance?.Activate(EffectManager.EffectType.DeadBlood, joint.Position, rot, joint);
            _eft = made?.GetComponent<EffectBase>();
        }).AddTo(this);

        _prov.OnStatusObservable.Where(s => s != Status.Dead).Subscribe(_ =>
        {
            if (_eft is null) return;
            var e = _eft;
            _eft = null;
            // Back to its pool, not destroyed: the pool keeps its size for the next death.
            if (e.IsAlive()) e.Finish();
        }).AddTo(this);
    }
}
