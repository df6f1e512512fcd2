namespace LumekGame.App.Game.Multiple;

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

/// <summary>The current versus match, kept across scene loads.</summary>
public static partial class Info
{
    /// <summary>The current versus difficulty, set by the versus menu before the versus stage loads.</summary>
    public static Mode Mode { get; set; } = Mode.Easy;
}
