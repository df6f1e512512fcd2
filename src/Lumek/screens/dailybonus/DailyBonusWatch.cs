using Engine;
using LumekGame.App.Game;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter.DailyBonus;

/// <summary>
/// Beside the daily bonus's popup slot in the play scene: it records the first day of a new record when the scene is
/// made (as the popup did), and at a Top or Startup on a day the popup is due it builds the popup, which hears the
/// status as its own listener would and opens. The title's daily button and code that looks the popup up build it too
/// (<see cref="PopupSlot"/>); on the other days it is never built.
/// </summary>
public class DailyBonusWatch : Component
{
    protected override void OnCreate() => DailyBonus.RecordFirstDay(Top.Today());

    protected override void OnStart()
    {
        if (Node.GetComponent<PopupSlot>() is not { } slot)
        {
            Log.Warn($"{Node.Name}: DailyBonusWatch has no popup slot beside it; the daily bonus never opens by itself");
            return;
        }
        GameController.Instance?.OnStatusObservable()
            .Where(s => s is GameStatus.Top or GameStatus.Startup && !slot.IsBuilt && DailyBonus.DueToday())
            .Subscribe(_ => slot.Build()).AddTo(this);
    }
}
