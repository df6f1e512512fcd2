/*
 * Turns clicks on its own node into scene changes asked of the SceneManager, subscribed once at
 * start.
 */
using Engine;
using LumekGame.App.Manager;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Scene;

/// <summary>A button that changes scene by name, one click per 0.1 s.</summary>
public class Changer : Component
{
    public string _Name = "";
    /// <summary>
    /// True leaves the target as the only scene; false stacks it, or returns to it if already
    /// listed.
    /// </summary>
    public bool _IsSingle;

    protected override void OnStart()
    {
        var clicks = ScreenToolkit.Clicks(Node);
        if (clicks is null) return;
        clicks.ThrottleFirst(TimeSpan.FromSeconds(0.1), Host.Streams.Time).Subscribe(_ =>
        {
            SoundManager.Instance?.PlaySe(SoundManager.Se.Decide);
            SceneManager.Instance?.Change(_Name, _IsSingle, null);
        }).AddTo(this);
    }
}
