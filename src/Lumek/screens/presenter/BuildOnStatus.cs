using Engine;
using LumekGame.App.Game;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// Builds the screen of the popup slot beside it when the play scene's status becomes <see cref="Status"/>: for a
/// screen that opens itself on a status (the skip offer) instead of being asked for by name. The screen, started as it
/// is built, hears the status it was built for as its own listener would have (the status stream gives its current
/// value to a new listener) and opens as it always did.
/// </summary>
public class BuildOnStatus : Component
{
    public GameStatus Status = GameStatus.Skip;

    protected override void OnStart()
    {
        if (Node.GetComponent<PopupSlot>() is not { } slot)
        {
            Log.Warn($"{Node.Name}: BuildOnStatus has no popup slot beside it; it builds nothing");
            return;
        }
        var status = Status;
        GameController.Instance?.OnStatusObservable().Where(s => s == status && !slot.IsBuilt).Subscribe(_ => slot.Build()).AddTo(this);
    }
}
