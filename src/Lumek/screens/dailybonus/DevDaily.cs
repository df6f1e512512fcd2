using Engine;
using LumekGame.App.Manager;
using LumekGame.Data;

namespace LumekGame.App.Presenter.DailyBonus;

/// <summary>
/// The developer setting "daily=N": once the save is loaded, the daily record stands at day N as if every day before
/// it had been claimed (no reward is given), with today still to claim and today counted as shown (for screenshots
/// and look checks of a given day).
/// </summary>
public static class DevDaily
{
    public const string OptionKey = "daily";

    public static void Apply(GameHost host, IReadOnlyDictionary<string, string> dev)
    {
        if (!dev.TryGetValue(OptionKey, out var text)) return;
        if (!int.TryParse(text, out var day) || day < 1 || day > 10000)
        {
            Log.Warn($"--dev daily: \"{text}\" is not a day number from 1");
            return;
        }
        host.Timers.When(() => SaveManager.Instance is not null, () =>
        {
            var save = SaveManager.Instance!;
            var daily = save.Game.Daily = new SaveManager.DailyData();
            DailyStrip.ClaimUntil(GameTables.Shipped.DailyBonus, daily, day);
            daily.Ticks = Top.Today().Ticks;
            Vosk.GameData.SetString(DailyBonus.SignDayKey, "");
            save.Save();
            Log.Info($"--dev daily: the daily bonus stands at day {daily.DayCount}");
        });
    }
}
