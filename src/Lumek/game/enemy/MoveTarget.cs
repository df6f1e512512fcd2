using Engine;
using Engine.Content;
using R3;

namespace LumekGame.App.Game.Enemy;

/// <summary>An enemy zone that sends every enemy walking in to one point, where it stays.</summary>
public class MoveTarget : MoveBase
{
    [Serialized] protected Node? _Target = null;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        if (_Target is null) Log.Warn($"enemy target zone '{Node.PathFrom(null)}' has no target: it sends enemies to its own place");
        _HitStream.Subscribe(hit => hit.Act.SetAction(new ActionData
        {
            ActionType = ActionType.MoveTarget,
            Point1 = (_Target is { } t && t.IsAlive() ? t : Node).Position,
        })).AddTo(this);
    }
}
