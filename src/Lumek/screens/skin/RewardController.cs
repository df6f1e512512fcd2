using Engine;
using LumekGame.App.Game;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// Hands out the skins a stage earns: it checks the unlock rules when the stage starts, and shortly after a clear
/// shows the queued reward popups (the bonus cage's among them), then moves on to the next stage without the result
/// screen. With nothing queued the stage flow moves on by itself, with the result screen.
/// </summary>
/// <remarks>Placed under the play scene's root; its queue entries go with every stage action and with it.</remarks>
public class RewardController : Component
{
    /// <summary>Seconds after the clear; a little after the stage flow's own move on, which waits while the queue is not empty.</summary>
    public const float ShowDelaySec = 2.1f;

    public DataAvatar? _DataAvatar;
    public DataSystem? _DataSystem;

    private PopupSystem? _popups;

    protected override void OnStart()
    {
        var game = GameController.Instance;
        _popups = PopupSystem.Instance;
        var stage = Node.GetComponentInParent<StageBase>();
        var avatar = _DataAvatar ??= GameTables.Shipped.Avatar;
        var system = _DataSystem ??= GameTables.Shipped.System;

        if (game is not null && _popups is { } popups)
        {
            game.OnStatusObservable().Where(s => s == GameStatus.Complete)
                .Delay(TimeSpan.FromSeconds(ShowDelaySec), Host.Streams.Time)
                .Where(_ => popups.IsQueue)
                .Subscribe(_ => popups.ShowQueue(() => MoveOn(game, stage)))
                .AddTo(this);
        }

        avatar.CheckUnlock(this, false, system);

        if (stage is not null && _popups is { } p)
            ((ICleanup)stage).OnObservable().Subscribe(_ => p.ClearQueue(this)).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        if (_popups.IsAlive()) _popups!.ClearQueue(this);
    }

    private static void MoveOn(GameController game, StageBase? stage)
    {
        if (stage is null) return;
        switch (game.Mode)
        {
            case GameMode.Normal:
            case GameMode.Bonus:
                stage.OnNext();
                break;
            case GameMode.Cat:
                GameController.Transition = GameController.TransitionType.Startup;
                stage.OnNext();
                break;
        }
    }
}
