using Engine;
using LumekGame.App.Game;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// Builds the screen of the popup slot beside it when the play scene's status becomes <see cref="Status"/>: for a
/// screen that opens itself on a status (the skip offer at Skip, the failure at GameOver) instead of being asked for
/// by name. The screen, started as it is built, hears the status it was built for as its own listener would have (the
/// status stream gives its current value to a new listener) and opens as it always did. Watches of screens that open on a condition of their own
/// (the mode unlock, the daily bonus) derive from it.
/// </summary>
public class BuildOnStatus : Component
{
    public GameStatus Status = GameStatus.Skip;

    /// <summary>Whether the screen would open at <paramref name="status"/>: here, when it is <see cref="Status"/>.</summary>
    protected virtual bool Due(GameStatus status) => status == Status;

    /// <summary>What else the watch follows of the play scene, before the build is wired (nothing here).</summary>
    protected virtual void Watch(GameController gc) { }

    /// <summary>What the watch does once the build is wired (and the screen built, when its status had come).</summary>
    protected virtual void Wired(GameController gc) { }

    protected override void OnStart()
    {
        if (GameController.Instance is not { } gc) return;
        Watch(gc);
        if (Node.GetComponent<PopupSlot>() is not { } slot)
        {
            Log.Warn($"{Node.Name}: {GetType().Name} has no popup slot beside it; its screen never opens by itself");
            return;
        }
        gc.OnStatusObservable().Where(s => !slot.IsBuilt && Due(s)).Subscribe(_ => slot.Build()).AddTo(this);
        Wired(gc);
    }
}
