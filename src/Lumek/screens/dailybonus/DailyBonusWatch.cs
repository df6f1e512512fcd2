using LumekGame.App.Game;

namespace LumekGame.App.Presenter.DailyBonus;

/// <summary>
/// Beside the daily bonus's popup slot in the play scene: it records the first day of a new record when the scene is
/// made (as the popup did), and at a Top or Startup on a day the popup is due it builds the popup, which hears the
/// status as its own listener would and opens. The title's daily button and code that looks the popup up build it too
/// (<see cref="Core.PopupSlot"/>); on the other days it is never built.
/// </summary>
public class DailyBonusWatch : BuildOnStatus
{
    protected override void OnCreate() => DailyBonus.RecordFirstDay(Top.Today());

    protected override bool Due(GameStatus status) => status is GameStatus.Top or GameStatus.Startup && DailyBonus.DueToday();
}
