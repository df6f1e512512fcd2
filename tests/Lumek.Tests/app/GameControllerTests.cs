/*
 * Exercises the play scene's controller on a headless host: its first status, status changes, cat
 * counting and versus progress, followed by the layer number and mask helpers. The controller
 * reads static hooks (Transition, StageRecordCount, GuideLevel), so the constructor resets two of
 * them and tests that depend on the transition set it before calling Start. Start adds the
 * component and steps the host, after which the first status has been chosen. Results are mostly
 * collected by subscribing to the controller's streams and comparing the whole sequence, which
 * also proves that nothing extra was sent.
 */
using System.Numerics;
using Engine;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using R3;
using Xunit;
using static LumekGame.App.Game.GameController;

namespace Lumek.Tests.App;

public class GameControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The hooks are static and outlive a test, so each test begins from known values: no stage
    /// records, and a guide level that keeps the guide closed. The _guides field is declared
    /// further down but is already set here, since field initializers run before the constructor
    /// body.
    /// </summary>
    public GameControllerTests()
    {
        StageRecordCount = () => 0;
        GuideLevel = () => 1;
        _host.SetService<IFirstRunGuide>(_guides);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Counts the guides the play scene asks for.</summary>
    private sealed class Guides : IFirstRunGuide
    {
        public int Shown;
        public void ShowLevelGuide() => Shown++;
    }

    private readonly Guides _guides = new();

    /// <summary>
    /// Transition and the hooks must be set before this call, because stepping the host is what
    /// makes the controller read them.
    /// </summary>
    private GameController Start()
    {
        var c = _host.CreateNode("GameController").AddComponent<GameController>();
        _host.StepFrames();
        return c;
    }

    /// <summary>
    /// The record count matters for Top: 0 or 1 records go straight to Play and 2 stop at Top. With
    /// None, a pending mode unlock turns Play into Startup. A transition value outside the enum
    /// leaves the status at Init.
    /// </summary>
    [Theory]
    [InlineData(TransitionType.Top, 0, false, GameStatus.Play)]
    [InlineData(TransitionType.Top, 1, false, GameStatus.Play)]
    [InlineData(TransitionType.Top, 2, false, GameStatus.Top)]
    [InlineData(TransitionType.None, 5, false, GameStatus.Play)]
    [InlineData(TransitionType.None, 5, true, GameStatus.Startup)]
    [InlineData(TransitionType.Startup, 0, false, GameStatus.Startup)]
    [InlineData(TransitionType.Skip, 0, false, GameStatus.Skip)]
    [InlineData((TransitionType)9, 0, false, GameStatus.Init)]
    public void The_first_status_follows_the_transition(TransitionType t, int records, bool modeUnlock, GameStatus expected)
    {
        Transition = t;
        StageRecordCount = () => records;
        _host.CreateNode("UIManager").AddComponent<UIManager>().IsShowModeUnlock = modeUnlock;
        var c = Start();
        Assert.Equal(expected, c.Status);
        // The transition is used up by the start, so a later controller does not repeat it.
        Assert.Equal(TransitionType.None, Transition);
    }

    [Fact]
    public void Status_logs_replay_and_change_only_notification()
    {
        using var log = LumekGame.Tests.LogLines.Capture();
        Transition = TransitionType.Startup;
        var c = Start();
        var seen = new List<GameStatus>();
        // Subscribing replays the current status, which is why the expected list opens with
        // Startup although it was set earlier. The second Play adds nothing, as repeats are not
        // sent.
        c.OnStatusObservable().Subscribe(seen.Add);
        c.SetStatus(GameStatus.Play);
        c.SetStatus(GameStatus.Play);
        c.SetStatus(GameStatus.Skip);
        c.SetStatus(GameStatus.Complete);
        Assert.Equal(new[] { GameStatus.Startup, GameStatus.Play, GameStatus.Skip, GameStatus.Complete }, seen);
        // The log differs from the stream in two ways: it has the Init that came before the
        // subscription, and it has no line for Skip.
        Assert.Equal(new[] { "GameStatus Init", "GameStatus Startup", "GameStatus Play", "GameStatus Complete" },
            log.Where(m => m.StartsWith("GameStatus")));
        Assert.True(c.Status == GameStatus.Complete && !c.IsPlayable);
    }

    [Fact]
    public void The_guide_opens_on_each_change_to_play_while_the_level_preference_is_0()
    {
        GuideLevel = () => 0;
        Transition = TransitionType.None;
        var c = Start();
        c.SetStatus(GameStatus.Play);
        // Start has already led to Play, so the SetStatus above is a repeat and the count stays at
        // 1. Leaving Play for GameOver and coming back is a change, which makes it 2.
        Assert.Equal(1, _guides.Shown);
        c.SetStatus(GameStatus.GameOver);
        c.SetStatus(GameStatus.Play);
        Assert.Equal(2, _guides.Shown);
        // The level is read again at each change, so raising it in the middle of a run stops the
        // guide.
        GuideLevel = () => 1;
        c.SetStatus(GameStatus.GameOver);
        c.SetStatus(GameStatus.Play);
        Assert.Equal(2, _guides.Shown);
    }

    [Fact]
    public void A_second_controller_destroys_itself()
    {
        var c = Start();
        var second = _host.CreateNode("again");
        second.AddComponent<GameController>();
        _host.StepFrames();
        // The whole node has to go, not just the component, and Instance must still point at the
        // first controller.
        Assert.False(second.IsAlive());
        Assert.Same(c, GameController.Instance);
    }

    [Fact]
    public void Cats_fill_the_gauge_and_the_last_one_completes()
    {
        Transition = TransitionType.None;
        var c = Start();
        var cats = Enumerable.Range(0, 3).Select(i => _host.CreateNode($"cat{i}")).ToList();
        foreach (var cat in cats) c.AddCat(cat);
        var gauge = new List<int>();
        c.OnCatsGauge().Subscribe(gauge.Add);
        var statuses = new List<GameStatus>();
        c.OnStatusObservable().Subscribe(statuses.Add);
        foreach (var cat in cats) c.RemoveCat(cat);
        // The leading 0 is the gauge's current value, sent on subscription; each removed cat then
        // adds 1. CatsNum is the total and stays 3 while the gauge climbs.
        Assert.Equal(new[] { 0, 1, 2, 3 }, gauge);
        Assert.Equal((GameMode.Cat, 3), (c.Mode, c.CatsNum));
        // One Complete at the end shows that the first two removals did not finish the stage.
        Assert.Equal(new[] { GameStatus.Play, GameStatus.Complete }, statuses);
    }

    [Fact]
    public void The_human_reaching_a_goal_without_cats_completes_at_once()
    {
        Transition = TransitionType.None;
        var c = Start();
        // This node was never passed to AddCat. With no cats registered there is nothing left to
        // wait for, so the stage completes.
        c.RemoveCat(_host.CreateNode("human"));
        Assert.Equal(GameStatus.Complete, c.Status);
    }

    [Fact]
    public void Versus_progress_is_clamped_between_start_and_goal_and_0_when_the_goal_is_the_start()
    {
        var c = Start();
        c.GoalPos = 100;
        var runner = _host.CreateNode("runner");
        c.SetActor(ControllerType.Player, runner);
        var rates = new List<float>();
        c.GetPlayerProgressObservable(ControllerType.Player).Subscribe(rates.Add);
        // With the start at 0 and the goal at 100, x = 50 gives 0.5, the repeated 50 sends
        // nothing, -20 is clamped to 0 and 150 to 1. The first 0 in the expected list comes from
        // subscribing, before the runner has moved.
        foreach (var x in new[] { 50f, 50f, -20f, 150f })
        {
            runner.Position = new Vector3(x, 0, 0);
            _host.StepFrames();
        }
        Assert.Equal(new[] { 0f, 0.5f, 0f, 1f }, rates);

        var rival = _host.CreateNode("rival");
        // The rival is placed on the goal before it becomes an actor, so the distance from start
        // to goal is 0 and a plain division would fail. The rate stays 0 even at x = 120, and
        // since it does not change it is sent once.
        rival.Position = new Vector3(100, 0, 0);
        c.SetActor(ControllerType.Rival, rival);
        var rivalRates = new List<float>();
        c.GetPlayerProgressObservable(ControllerType.Rival).Subscribe(rivalRates.Add);
        rival.Position = new Vector3(120, 0, 0);
        _host.StepFrames();
        Assert.Equal(new[] { 0f }, rivalRates);
    }

    [Fact]
    public void A_lane_without_a_runner_gives_an_empty_stream()
    {
        var c = Start();
        var completed = false;
        var values = 0;
        // The stream has to complete during Subscribe itself, as no frame is stepped afterwards.
        c.GetPlayerProgressObservable(ControllerType.Rival).Subscribe(_ => values++, _ => completed = true);
        Assert.True(completed);
        Assert.Equal(0, values);
    }

    /// <summary>
    /// Mask is the single bit of the layer and Inverse is every other bit. For HumanEnemy, number
    /// 8, that is 256 and -257.
    /// </summary>
    [Theory]
    [InlineData(Layer.Default, 0)]
    [InlineData(Layer.Rope, 1)]
    [InlineData(Layer.HumanEnemy, 8)]
    [InlineData(Layer.Cage, 12)]
    public void Layers_have_the_engine_order(string name, int index)
    {
        Layer.Register();
        Assert.Equal(index, Layer.Number(name));
        Assert.Equal(1 << index, Layer.Mask(name));
        Assert.Equal(~(1 << index), Layer.Inverse(name));
    }

    [Fact]
    public void Exclusive_clears_the_layer_and_bit_31_and_an_unknown_name_fails()
    {
        Layer.Register();
        // HumanEnemy is bit 8: clearing it from all ones gives 0xFFFFFEFF, and clearing bit 31 as
        // well gives 0x7FFFFEFF. That second step is the difference from Inverse, which keeps bit
        // 31.
        Assert.Equal(unchecked((int)0x7FFFFEFF), Layer.Exclusive(Layer.HumanEnemy));
        Assert.Throws<ArgumentException>(() => Layer.Number("Ropes"));
        // The lookup passed in answers -1 for Cage and a valid index for the other names, as if
        // one layer had not been registered. The exception must name that layer.
        var e = Assert.Throws<InvalidOperationException>(() => Layer.CheckRegistered(n => n == Layer.Cage ? -1 : Layer.All.ToList().IndexOf(n)));
        Assert.Contains("Cage", e.Message);
    }
}
