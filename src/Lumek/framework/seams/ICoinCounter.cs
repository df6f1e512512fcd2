using Engine;

namespace LumekGame.Core;

/// <summary>
/// The HUD coin counter as the screen base sees it: a screen with a "Coin" placeholder shows the counter in its place
/// while it is open. The screens build the counter and register it with the host; without one, nothing shows.
/// </summary>
public interface ICoinCounter
{
    /// <summary>One more user: shows the counter over <paramref name="placeholder"/>.</summary>
    void Show(Node? placeholder);

    /// <summary>One user fewer: the counter hides when no user is left.</summary>
    void Hide(Node? placeholder);
}
