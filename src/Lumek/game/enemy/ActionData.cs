using System.Numerics;

namespace LumekGame.App.Game.Enemy;

/// <summary>The kinds of enemy move orders.</summary>
public enum ActionType
{
    /// <summary>Patrol between two points.</summary>
    Move = 0,
    /// <summary>Go to one point and stay there.</summary>
    MoveTarget = 1,
}

/// <summary>A move order for an enemy, handed out by an enemy zone; not an order a human can take.</summary>
public class ActionData : Actor.ActionBase
{
    public ActionType ActionType { get; set; }
    /// <summary>A patrol end, or the target point (world position).</summary>
    public Vector3 Point1 { get; set; }
    /// <summary>The other patrol end (not read for MoveTarget).</summary>
    public Vector3 Point2 { get; set; }
    /// <summary>The zone's collider; leaving it drops the order. Empty for MoveTarget.</summary>
    public Engine.Physics.Collider? Collider { get; set; }
}
