using Engine;
using LumekGame.App.Game.Multiple;

namespace LumekGame.App.Game.Actor.Multiple;

/// <summary>
/// The blackboard of a versus racer: the actor's own, plus the lane it runs on. When the racer is made it registers
/// with the play-scene controller as the runner of its lane, whose progress the race screens show.
/// </summary>
public class Provider : Actor.Provider
{
    /// <summary>The racer's lane, set per instance (the racer template serves both lanes).</summary>
    public ControllerType _ControllerType = ControllerType.Player;

    public ControllerType ControllerType => _ControllerType;
    public bool IsPlayer => _ControllerType == ControllerType.Player;
    public bool IsRival => _ControllerType == ControllerType.Rival;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (GameController.Instance is { } game) game.SetActor(_ControllerType, Node);
        else Log.Warn($"{Node.Name}: a racer without a play-scene controller shows no progress");
    }
}
