using Engine;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>
/// Developer settings for trying the versus road without playing to it: "coins=N" gives the player N coins (saved)
/// once the save is loaded; "versus=menu" opens the versus menu over the play scene once it has started, as the mode
/// menu's versus card does.
/// </summary>
public static class DevVersus
{
    public const string CoinsKey = "coins", VersusKey = "versus";

    public static void Apply(GameHost host, IReadOnlyDictionary<string, string> dev)
    {
        if (dev.TryGetValue(CoinsKey, out var text))
        {
            if (!int.TryParse(text, out var coins) || coins < 0 || coins > 1_000_000)
                Log.Warn($"--dev coins: \"{text}\" is not a number of coins from 0 to 1000000");
            else
                host.Timers.When(() => SaveManager.Instance is not null, () =>
                {
                    var save = SaveManager.Instance!;
                    save.Game.Coin = coins;
                    save.Save();
                    Log.Info($"--dev coins: the player holds {coins} coins");
                });
        }
        if (dev.TryGetValue(VersusKey, out var where))
        {
            if (where != "menu") Log.Warn($"--dev versus: \"{where}\" is not a place; \"menu\" opens the versus menu");
            else
                host.Timers.When(() => GameController.Instance is { Status: not GameStatus.Init } && SceneManager.Instance is { IsChanging: false }, () =>
                {
                    Log.Info("--dev versus: the versus menu opens");
                    SceneManager.Instance!.Change("MultipleMenu", false, null);
                });
        }
    }
}
