using Engine;
using Engine.Net;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Data;
using Xunit;
using Info = LumekGame.App.Game.Multiple.Info;
using Mode = LumekGame.App.Game.Multiple.Mode;
using Vs = LumekGame.App.Presenter.Multiple;

namespace Lumek.Tests.Versus.Menu;

/// <summary>
/// The whole versus road in the running game: the versus menu over the play scene, a card, the matching and the
/// splash, the race with its countdown (the player idle, so the rival wins), the banner and the result, Revenge back
/// to the menu and the rematch at the lowered fee into a second race.
/// </summary>
public sealed class VersusRoadTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private HeadlessHost Host => _run.Host;
    private SaveManager.GameData Save => SaveManager.Instance!.Game;
    private T? Find<T>() where T : Component => Host.FindFirst<T>(includeInactive: true);
    private string? Active => Engine.Content.Scenes.Of(Host).ActiveScene?.Name;

    /// <summary>The race scene's own game controller (the play scene's may still be going).</summary>
    private GameController RaceController()
    {
        GameController? gc = null;
        Assert.True(Host.StepUntil(() => (gc = Host.FindAll<GameController>().FirstOrDefault(g => g.Node.Scene?.Name == "Multiple" && g.IsAlive())) is not null, 240));
        return gc!;
    }

    [Fact]
    public void Menu_matching_splash_race_result_revenge_and_race_again()
    {
        _run.Start();
        _run.UseStandInStages();
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
        WebClient.Of(Host).ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Save.Coin = 350;
        SceneManager.Instance!.Change("MultipleMenu", false, null);
        Assert.True(Host.StepUntil(() => Host.FindFirst<MultipleMenu>() is { IsFading: false }, 240));
        Host.StepFrames(2);

        var easy = Host.FindAll<Vs.ModeSelect>(includeInactive: true).Single(c => c._Mode == Mode.Easy);
        easy._BtnPlay!.OnSubmit(null);
        Assert.True(Host.StepUntil(() => Active == "Multiple" && Find<MultipleMenu>() is null, 900), "the splash leads into the race");
        var system = GameTables.Shipped.System;
        Assert.Equal(350 - system.CoinCostMultiple[0], Save.Coin);

        // The countdown, then the race, which the idle player may still win when the rival's failures cost it more.
        var game = RaceController();
        Assert.True(Host.StepUntil(() => game.Status == GameStatus.Startup, 120));
        Assert.True(Host.StepUntil(() => game.Status == GameStatus.Play, 300));
        Assert.True(Host.StepUntil(() => game.Status is GameStatus.GameOver or GameStatus.Complete, 60 * 90), "the race is decided");
        bool won = game.Status == GameStatus.Complete;
        int prize = won ? system.CoinGetMultiple[0] : 0;
        Assert.Equal(350 - system.CoinCostMultiple[0] + prize, Save.Coin);
        var result = Find<Vs.Result>()!;
        Assert.True(Host.StepUntil(() => result.IsShow, 300));
        Assert.Equal("+" + prize, result._TextGetCoin!.Value);
        Assert.True(result._BtnRevenge!.IsInteractable());

        result._BtnRevenge.OnSubmit(null);
        Assert.True(Host.StepUntil(() => Find<Vs.Matching>() is { Matched: true }, 900), "the revenge re-matches");
        Assert.Equal(350 - system.CoinCostMultiple[0] + prize - system.CoinCostRevengeMultiple[0], Save.Coin);
        Assert.Equal(system.CoinCostRevengeMultiple[0], Info.FeePaid);
        Assert.Equal(Mode.Easy, Info.Mode);
        Assert.NotNull(Info.Player[1]);

        Assert.True(Host.StepUntil(() => Active == "Multiple" && Find<MultipleMenu>() is null, 900), "into the second race");
        var second = RaceController();
        Assert.True(Host.StepUntil(() => second.Status == GameStatus.Play, 400), "the second race starts after its countdown");
        Assert.False(Info.IsRevenge);
    }
}
