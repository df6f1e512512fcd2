using System.Numerics;
using Engine;
using LumekGame.App.Manager;
using R3;

namespace LumekGame.App.Game.Actor;

/// <summary>The actor's effects: the spray when the human wins the stage, the blood when an actor dies.</summary>
public class Effector : Component
{
    /// <summary>How far above the blood point a human's blood appears.</summary>
    public const float HumanBloodRise = 0.5f;

    protected override void OnStart()
    {
        var prov = GetComponent<Provider>() ?? throw new InvalidOperationException($"{Node.Name}: an effector needs a Provider on its node");

        // The spray is asked for without a pose of its own; identity stands in for the empty rotation, which is no
        // rotation at all.
        if (GameController.Instance is { } game)
            game.OnStatusObservable().Where(s => s == GameStatus.Complete && prov.IsHuman)
                .Subscribe(_ => EffectManager.Instance?.Activate(EffectManager.EffectType.Spray, Vector3.Zero, Quaternion.Identity, null))
                .AddTo(this);

        prov.OnStatusObservable.Where(s => s == Status.Dead && EffectManager.IsEnableBlood()).Subscribe(_ =>
        {
            var anchor = JointSetter.GetJoint(Node, JointName.Blood) ?? Node;
            var pos = anchor.Position;
            if (prov.IsHuman) pos += Vector3.UnitY * HumanBloodRise;
            var rot = Node.Position.X > 0 ? MathUtil.Euler(0, 180, 0) : Quaternion.Identity;
            EffectManager.Instance?.Activate(EffectManager.EffectType.DeadBlood, pos, rot, anchor);
        }).AddTo(this);
    }
}
