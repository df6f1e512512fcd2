/*
 * Drives the whole game from a prepared save through a stage clear and checks which screen
 * follows. Start boots the game, writes the save and reloads the scene, so the stage under test is
 * built from that save. The tests then set the controller to Complete, step time to the popup, tap
 * its button and wait until a new stage replaces the old one. Ads are replaced by hooks that
 * record videos, and results are read both from the live save and from disk.
 */
using Engine;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>
/// The skin rewards in the whole game: a clear that earns a skin shows its popup after 2.1 s instead of the result and
/// goes on to the next stage; a clear that earns nothing shows the result as before.
/// </summary>
public sealed class SkinRewardFlowTests : IDisposable
{
    private readonly GameRun _run = new();
    /// <summary>
    /// Opened videos wait here with their callback; a test plays one by calling Played itself, so
    /// no reward comes from merely opening it.
    /// </summary>
    private readonly List<(string Name, Action? Played)> _videos = new();

    public SkinRewardFlowTests()
    {
        ScreenAds.IsVideoReady = (_, _) => true;
        ScreenAds.OpenVideo = (name, played, failed, notReady, done) => _videos.Add((name, played));
        ScreenAds.OpenPlaque = _ => { };
        ScreenAds.OpenPlaqueByLevel = (_, _) => { };
        ShellStandIn.On(_run.Host).VideoReady = _ => true;
    }

    public void Dispose() => _run.Dispose();

    private HeadlessHost Host => _run.Host;
    private GameController Game => GameController.Instance!;
    private SaveManager.GameData Save => SaveManager.Instance!.Game;
    private T Screen<T>() where T : class => Host.FindFirst<T>(includeInactive: true)!;

    /// <summary>
    /// Order matters: the templates are registered before the game reaches scene 1, and the save is
    /// edited only after that, when the save manager exists. The reload then makes a stage that
    /// reads the edited values.
    /// </summary>
    private void Start(Action<SaveManager.GameData> save)
    {
        _run.Start();
        var tables = GameTables.Shipped;
        var registry = TemplateRegistry.Of(Host);
        // Each stage path yields an empty node, so the flow runs without the real stage content.
        foreach (var row in tables.Stage.Order) registry.Register(tables.Stage.StagePath(row), () => new Node("Stand-in " + row.Name));
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
        save(Save);
        SaveManager.Instance!.Save();
        // Taken before the reload, so the wait below can tell the old stage from the new one.
        var before = Host.FindFirst<Stage>();
        GameController.Transition = GameController.TransitionType.None;
        SceneManager.Instance!.Reload();
        WaitForNewStage(before!);
    }

    /// <summary>
    /// Being a different Stage is not enough: its stage object must be loaded too. The wait fails
    /// the test when its limit of 300 runs out.
    /// </summary>
    private void WaitForNewStage(Stage before) =>
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && s.StageObject is not null, 300));

    private void Tap(Component? b)
    {
        Assert.NotNull(b);
        // The button's screen rectangle is only right after a layout pass, and the tap goes to its
        // centre.
        Canvas.ForceUpdateCanvases(Host);
        Host.Tap(RectTransform.Of(b!.Node).ScreenRect.Center);
    }

    /// <summary>
    /// Stands the player on a stage with the ones before it cleared; 3 marks stages 1 and 2.
    /// </summary>
    private static void OnStage(SaveManager.GameData g, int displayNo)
    {
        g.PlayingStageNo = displayNo;
        g.StageDisplayNo = displayNo;
        for (int i = 1; i < displayNo; i++) g.Stages.Add(new SaveManager.StageData { StageNo = i, IsClear = true });
    }

    [Fact]
    public void The_interval_reward_after_a_clear_offers_the_first_skin_wears_it_and_the_next_stage_starts_without_the_result()
    {
        Start(g =>
        {
            OnStage(g, 3);
            // Two clears are already counted, so the one below reaches the interval.
            g.AvatarSkin.RewardCount = 2;
        });
        Host.StepUntil(() => Game.Status == GameStatus.Play, 30);
        var before = Host.FindFirst<Stage>()!;
        Game.SetStatus(GameStatus.Complete);
        // Ends just short of the popup's 2.1 s; the next half second passes it.
        Host.StepSeconds(2.05);
        var reward = Screen<Reward>();
        Assert.False(reward.IsShow);
        Host.StepSeconds(0.5);
        Assert.True(reward.IsShow);
        Assert.Equal(1, reward.Current!.Data!.No);

        Tap(reward._BtnGet);
        // Single also proves that the button opened the reward video exactly once. Calling Played
        // stands for watching it to the end, and the skin is worn right after.
        _videos.Single(v => v.Name == Reward.Video).Played!();
        Assert.Equal(1, Save.AvatarSkin.EquipNo);
        Host.StepSeconds(0.5);
        Host.Tap(new System.Numerics.Vector2(320, 200));
        // The last of the stage's queue hands back: the next stage loads, straight into play.
        WaitForNewStage(before);
        Host.StepFrames(3);
        Assert.Equal(GameStatus.Play, Game.Status);
        Assert.False(Screen<Result>().IsShow);
        Assert.Equal(4, Save.StageDisplayNo);
        // Read back from disk, so the worn skin, the count returned to 0 and the used first
        // invitation are proved to be saved, not just held in memory.
        var saved = SaveReadBack.Game(_run.Data);
        Assert.Equal((1, 0, true), (saved.AvatarSkin.EquipNo, saved.AvatarSkin.RewardCount, saved.AvatarSkin.IsFirstInvitation));
    }

    [Fact]
    public void A_stage_skin_is_given_at_the_clear_that_reaches_it_and_a_clear_that_earns_nothing_shows_the_result()
    {
        var astronaut = GameTables.Shipped.Avatar.Skins.First(s => s.Lock == DataAvatar.LockType.Stage);
        // The display number equals the skin's threshold, the lowest value that earns it.
        Start(g => OnStage(g, astronaut.Amount));
        Host.StepUntil(() => Game.Status == GameStatus.Play, 30);
        var before = Host.FindFirst<Stage>()!;
        Game.SetStatus(GameStatus.Complete);
        Host.StepSeconds(2.5);
        var achievement = Screen<RewardAchievement>();
        Assert.True(achievement.IsShow);
        Assert.Equal(astronaut.No, achievement.Current!.Data!.No);
        Tap(achievement._BtnUse);
        Host.StepSeconds(0.5);
        Host.Tap(new System.Numerics.Vector2(320, 200));
        WaitForNewStage(before);
        Assert.Equal(astronaut.No, SaveReadBack.Game(_run.Data).AvatarSkin.EquipNo);

        // The next clear earns nothing: the stage flow moves on with the result screen.
        Host.StepUntil(() => Game.Status == GameStatus.Play, 30);
        // Must be taken again: the earlier stage is gone, and comparing with it would end the wait
        // at once.
        before = Host.FindFirst<Stage>()!;
        Game.SetStatus(GameStatus.Complete);
        // No tap is made here; without a popup in the queue the next stage loads by itself.
        WaitForNewStage(before);
        Host.StepSeconds(0.5);
        Assert.True(Screen<Result>().IsShow);
        // The new stage's achievement popup waits for its first ask: none is built, none shows.
        Assert.DoesNotContain(Host.FindAll<RewardAchievement>(includeInactive: true), a => a.IsShow);
    }
}
