namespace LumekGame.App.Game;

/// <summary>Status of the running stage; the values are stored and compared as integers.</summary>
public enum GameStatus
{
    Init = 0,
    Top = 1,
    Startup = 2,
    Skip = 3,
    Play = 4,
    GameOver = 5,
    Complete = 6,
    Reset = 7,
}
