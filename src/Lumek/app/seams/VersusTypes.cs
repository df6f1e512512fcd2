namespace LumekGame.App.Game.Multiple;

// The words the play-scene controller and the save share with the versus mode; the versus mode itself lives in versus/.

/// <summary>Versus difficulty; also the number of per-difficulty records the save keeps.</summary>
public enum Mode
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>The versus lane index; Max is the count.</summary>
public enum ControllerType
{
    Player = 0,
    Rival = 1,
    Max = 2,
}
