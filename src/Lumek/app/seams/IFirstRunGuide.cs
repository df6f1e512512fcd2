using Engine;

namespace LumekGame.App.Game;

/// <summary>
/// The first-run guide overlay as the play scene asks for it: on every change to Play while the guide is not done.
/// The screens build the overlay and the game's wiring registers it with the host; without one, no guide shows.
/// </summary>
public interface IFirstRunGuide
{
    /// <summary>Shows the guide of the first play (no target object, the "Level" step).</summary>
    void ShowLevelGuide();
}
