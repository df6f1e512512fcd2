namespace LumekGame.App.Scene;

/// <summary>Mode of a stage; the integer values are stored in the save.</summary>
public enum GameMode
{
    Undefined = -1,
    Normal = 0,
    Bonus = 1,
    /// <summary>The versus mode.</summary>
    Multiple = 2,
    Cat = 3,
}
