/*
 * Checks how a RewardController on the play scene's node fills the popup queue and what it does
 * once the stage is complete. Start builds the scene for a mode, records the root's stage actions
 * and adds the controller, whose check has run once two frames are stepped, so DeathCount must be
 * set before Start. The tests then drive status, root actions and time by hand and read the queue
 * and the recorded actions.
 */
using Engine;
using LumekGame.App.Game;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using R3;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>The play scene's reward controller: the check at the start, the queue 2.1 s after a clear, and moving on.</summary>
public sealed class RewardControllerTests : IDisposable
{
    private readonly SkinWorld _w = new();

    public void Dispose() => _w.Dispose();

    private (RewardController, List<StageBase.Action>) Start(GameMode mode)
    {
        var node = _w.Play(mode);
        var actions = new List<StageBase.Action>();
        // Subscribed before the controller is added, so that no action it raises can be missed.
        _w.Root!.OnActionObservable().Subscribe(actions.Add);
        var c = new RewardController { _DataAvatar = SkinWorld.Catalogue(), _DataSystem = new DataSystem { SkinRewardInterval = 99 } };
        node.AddComponent(c);
        _w.Host.StepFrames(2);
        return (c, actions);
    }

    [Theory]
    [InlineData(GameMode.Normal, GameController.TransitionType.None)]
    [InlineData(GameMode.Bonus, GameController.TransitionType.None)]
    [InlineData(GameMode.Cat, GameController.TransitionType.Startup)]
    public void A_clear_with_a_queue_shows_it_after_2_1_s_and_then_moves_on(GameMode mode, GameController.TransitionType transition)
    {
        _w.G.DeathCount = 10;
        var (_, actions) = Start(mode);
        var shown = new List<string>();
        _w.Popups.StreamPopup.Subscribe(p => shown.Add(p.Param0));
        Assert.Single(_w.Popups.Queue);

        _w.Game!.SetStatus(GameStatus.Complete);
        // 2.05 s stops just short of the 2.1 s delay and the next 0.1 s reaches 2.15 s, so a wait
        // that is too short or too long fails.
        _w.Host.StepSeconds(2.05);
        Assert.Empty(shown);
        _w.Host.StepSeconds(0.1);
        // Nobody answers in this world, so the queue runs through at once and its final step moves on.
        Assert.Equal(new[] { "RewardAchievement" }, shown);
        Assert.Equal(new[] { StageBase.Action.Next }, actions);
        Assert.Equal(transition, GameController.Transition);
    }

    [Fact]
    public void A_clear_with_nothing_queued_is_left_to_the_stage_flow()
    {
        var (_, actions) = Start(GameMode.Normal);
        _w.Game!.SetStatus(GameStatus.Complete);
        _w.Host.StepSeconds(3);
        Assert.Empty(actions);
    }

    [Fact]
    public void Every_stage_action_and_the_controllers_end_drop_only_its_own_entries()
    {
        _w.G.DeathCount = 10;
        var (c, _) = Start(GameMode.Normal);
        var cage = _w.Host.CreateNode("Cage");
        _w.Popups.AddQueue("RewardSpecial", new PopupParam(), 2, cage);
        _w.Root!.OnReload();
        // The owner given to AddQueue comes back as AddTo, which tells this entry from the
        // controller's.
        Assert.Same(cage, Assert.Single(_w.Popups.Queue).AddTo);

        _w.G.DeathCount = 10;
        _w.Root.OnBack();
        // With DeathCount set again the controller's entry is back beside the cage's after OnBack.
        Assert.Equal(2, _w.Popups.Queue.Count);
        EngineObject.Destroy(c.Node);
        _w.Host.StepFrames(1);
        Assert.Same(cage, Assert.Single(_w.Popups.Queue).AddTo);
    }
}
