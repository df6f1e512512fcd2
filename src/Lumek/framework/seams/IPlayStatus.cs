using R3;

namespace LumekGame.Core;

/// <summary>
/// The play scene's status as the framework's helpers see it: whether the game is being played right now. The app
/// answers from its play-scene controller; the wiring registers it with the host. Without one, or outside a play
/// scene, nothing is ever in play.
/// </summary>
public interface IPlayStatus
{
    /// <summary>True while the play scene is in play, false otherwise: the current value first, then every change.
    /// Null when no play scene is running.</summary>
    Observable<bool>? Playing();
}
