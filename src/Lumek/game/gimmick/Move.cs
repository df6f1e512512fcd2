using LumekGame.App.Game.Actor;
using Engine;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>A move zone: every actor that walks in gets an order to walk to the target point.</summary>
public sealed class Move : ActionBase
{
    /// <summary>Orders are walked only while the actor stays inside the zone.</summary>
    public bool _IsRange;
    /// <summary>The point to walk to; the zone's own node when empty.</summary>
    public Node? _Target;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        _HitStream.Subscribe(hit => hit.Act.SetAction(new ActionData
        {
            ActionType = _IsRange ? ActionType.MoveRange : ActionType.Move,
            ActionKind = ActionKind.Normal,
            TargetPos = (_Target ?? Node).Position,
            Collider = hit.Coll,
        })).AddTo(this);
    }
}
