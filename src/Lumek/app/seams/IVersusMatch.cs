namespace LumekGame.App.Game.Multiple;

/// <summary>
/// The current versus match as the app's managers read it (the background of the race by its difficulty). The versus
/// mode keeps the match record and the game's wiring registers this view of it with the host; without one, the
/// difficulty reads Easy.
/// </summary>
public interface IVersusMatch
{
    Mode Mode { get; }
}
