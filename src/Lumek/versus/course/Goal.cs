using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Manager;
using R3;
using ActorProvider = LumekGame.App.Game.Actor.Provider;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// The goal at the end of a lane's course (a trigger). Its x is the goal position both racers' progress is measured
/// against. The first racer to enter either lane's goal while the race is in play decides it: the player's racer wins
/// (Complete), the rival's loses it for the player (GameOver); the other goal then ignores its racer.
/// </summary>
public sealed class Goal : Component
{
    private bool _taken;

    protected override void OnStart()
    {
        var game = GameController.Instance;
        if (game is null) return;
        game.GoalPos = Node.Position.X;
        OnTriggerEnterAsObservable().Subscribe(c => OnEnter(game, c)).AddTo(this);
    }

    private void OnEnter(GameController game, Collider other)
    {
        if (_taken || !game.IsAlive() || !game.IsPlayable) return;
        var racer = other.GetComponentInParent<ActorProvider>(includeInactive: true);
        if (racer is null || !racer.IsHuman) return;
        var lane = SettingHolder.Of(racer.Node);
        if (lane is null) return;
        _taken = true;
        Log.Info($"goal at x {Node.Position.X}: {racer.Node.Name} at {racer.Node.Position} via {other.Node.Name}");
        game.SetStatus(lane.IsPlayer ? GameStatus.Complete : GameStatus.GameOver);
        var fx = EffectManager.Instance?.Activate(EffectManager.EffectType.GoalGround, Node.Position, Quaternion.Identity, null);
        if (fx is not null && fx.Children.Count > 0) fx.Children[0].LocalPosition = Vector3.Zero;
    }
}
