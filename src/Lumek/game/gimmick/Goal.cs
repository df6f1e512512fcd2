using Engine;
using Engine.Animation;
using LumekGame.App.Game.Actor;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// The goal: an actor that walks in gets the last order, to walk to the goal's point, and the door opens. The first
/// arrival completes the stage; in Cat mode the controller completes it when the last cat has arrived, and the goal
/// only plays its effect for each cat.
/// </summary>
public sealed class Goal : ActionBase
{
    public const string OpenState = "Open";

    /// <summary>The point where the actor stops; the zone's own node when empty.</summary>
    public Node? _Target;
    /// <summary>The door's animator: still until the first actor walks in.</summary>
    public Engine.Animation.Animator? _AnimDoor;

    private bool _effectPlayed;

    public bool IsDoorOpening => _AnimDoor is { Enabled: true };

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        if (_AnimDoor is not null)
        {
            _AnimDoor.KeepStateOnDisable = true;
            _AnimDoor.Enabled = false;
        }
        _effectPlayed = false;
        _HitStream.Subscribe(hit =>
        {
            var order = new ActionData
            {
                ActionType = ActionType.Move,
                ActionKind = ActionKind.Goal,
                TargetPos = (_Target ?? Node).Position,
            };
            order.OnStart = order.Started;
            order.OnFinished = Completion;
            hit.Act.SetAction(order);
            if (_AnimDoor is null) return;
            _AnimDoor.Enabled = true;
            _AnimDoor.OnStateUpdateAsObservable()
                .Where(e => e.State.IsName(OpenState) && e.State.NormalizedTime >= 1f)
                .Take(1)
                .Subscribe(_ => order.Started())
                .AddTo(this);
        }).AddTo(this);
    }

    private void Completion()
    {
        if (GameController.Instance?.Mode == GameMode.Cat)
        {
            PlayEffect();
            return;
        }
        GameController.Instance?.SetStatus(GameStatus.Complete);
        if (_effectPlayed) return;
        _effectPlayed = true;
        PlayEffect();
    }

    private void PlayEffect() =>
        EffectManager.Instance?.Activate(EffectManager.EffectType.GoalGround, Node.Position, Node.Rotation, null);
}
