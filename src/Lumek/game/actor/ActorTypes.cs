namespace LumekGame.App.Game.Actor;

/// <summary>The kind of an actor, set per template.</summary>
public enum Identifier
{
    Invalid = -1,
    Human = 0,
    Mafia = 1,
    Bear = 2,
    Crocodile = 3,
    Dog = 4,
    Tiger = 5,
    Gorilla = 6,
}

/// <summary>The life state of an actor.</summary>
public enum Status
{
    Init = 0,
    /// <summary>Hanging from ropes.</summary>
    Caught = 1,
    /// <summary>Free and alive.</summary>
    Fine = 2,
    Dead = 3,
    /// <summary>Being put back after a fall (versus racers only).</summary>
    Respawn = 4,
}

/// <summary>What an actor is doing.</summary>
public enum ActionStatus
{
    Caught = 0,
    Air = 1,
    Ground = 2,
    Move = 3,
    Jump = 4,
    Gimmick = 5,
    Warp = 6,
    Goal = 7,
    Win = 8,
    WinDone = 9,
    Lose = 10,
    Attack = 11,
    AttackEnd = 12,
    Follow = 13,
}
