using Engine;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using R3;

namespace LumekGame.App.Game;

/// <summary>Counts the player's deaths: each lost stage of the main, bonus and cat modes adds one and saves.</summary>
public class Recorder : Component
{
    protected override void OnStart()
    {
        if (GameController.Instance is not { } game) return;
        if (game.Mode is not (GameMode.Normal or GameMode.Bonus or GameMode.Cat)) return;
        game.OnStatusObservable().Where(s => s == GameStatus.GameOver).Subscribe(_ =>
        {
            if (SaveManager.Instance is not { } save)
            {
                Log.Warn("a death was not counted: no save manager");
                return;
            }
            save.Game.DeathCount++;
            save.Save();
        }).AddTo(this);
    }
}
