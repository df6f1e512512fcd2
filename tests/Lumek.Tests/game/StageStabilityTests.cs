using Lumek.Tests.Support;
using LumekGame.App.Game;
using Xunit;
using Xunit.Abstractions;

namespace Lumek.Tests.Game;

/// <summary>
/// Every shipped stage left alone for two minutes, and every stage for half a minute after its winning solution:
/// nothing may speed up, stretch, drift or gain energy. A rope solver that is only nearly stable passes a short run
/// and tears the stage apart after tens of seconds, so these runs are long (headless, as fast as the host steps).
/// </summary>
public sealed class StageStabilityTests
{
    /// <summary>No body of a hanging stage moves this fast, not even while the ropes first take the load.</summary>
    public const float RestingSpeed = 0.5f;
    /// <summary>A rope may give this much under its load (0.02 is 2 %).</summary>
    public const float MaxStretch = 0.02f;
    /// <summary>How far the hanging human may wander from where it settled (metres).</summary>
    public const float MaxDrift = 0.05f;
    /// <summary>Round-off the energy check forgives: joules, and a share of the total (a float height of some metres
    /// carries about 1e-7 of it).</summary>
    public const double EnergyNoise = 0.01, EnergyNoiseShare = 2e-5;

    /// <summary>
    /// Nothing a stage does comes near this (a cut piece falls for its two seconds before it fades, slower than 20 m/s),
    /// while a stage that tears itself apart flings bodies at the solver's 60 m/s cap.
    /// </summary>
    public const float FallingSpeed = 25f;

    private const int Fps = 60;
    private const int SettleSeconds = 10;
    private readonly ITestOutputHelper _out;

    public StageStabilityTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [MemberData(nameof(StageSolutionTests.ShippedStages), MemberType = typeof(StageSolutionTests))]
    public void A_stage_left_alone_for_two_minutes_stays_at_rest(string name)
    {
        using var run = new GameRun();
        var game = StageSolutionTests.Open(run, name);
        var watch = new StageWatch(run.Host);
        for (int frame = 0; frame < 120 * Fps; frame++)
        {
            run.Host.StepFrames(1);
            // The ropes take the human's weight in the first seconds (they give a little and pull back, which the
            // energy of the bodies alone does not see); from then on nothing may move off or speed up.
            if (frame == SettleSeconds * Fps)
            {
                watch.MarkSettled();
                watch.ResetEnergy();
            }
            watch.Sample();
        }
        _out.WriteLine($"{name}: {watch}");
        Assert.Equal(GameStatus.Play, game.Status);
        Assert.True(watch.NonFinite is null, $"{name}: {watch}");
        Assert.True(watch.OutOfStage is null, $"{name}: {watch}");
        Assert.True(watch.FastestSpeed < RestingSpeed, $"{name}: {watch}");
        Assert.True(watch.MostStretch < MaxStretch, $"{name}: {watch}");
        Assert.True(watch.HumanDrift < MaxDrift, $"{name}: {watch}");
        Assert.True(watch.EnergyRise < EnergyNoise + EnergyNoiseShare * watch.EnergyLevel, $"{name}: {watch}");
    }

    /// <summary>A reward popup that waits for the player after a clear (the bonus cage's skin) is declined, as a player would.</summary>
    private static void DeclineOffer(GameRun run)
    {
        foreach (var offer in run.Host.FindAll<LumekGame.App.Presenter.RewardOffer>())
            if (offer.IsShow && offer._BtnNoThx is { Node.ActiveInHierarchy: true } no)
            {
                Engine.UI.Canvas.ForceUpdateCanvases(run.Host);
                run.Host.Tap(Engine.UI.RectTransform.Of(no.Node).ScreenRect.Center);
            }
    }

    [Theory]
    [MemberData(nameof(StageSolutionTests.ShippedStages), MemberType = typeof(StageSolutionTests))]
    public void After_its_winning_solution_a_stage_and_the_next_one_behind_the_result_stay_at_rest_for_half_a_minute(string name)
    {
        using var run = new GameRun();
        StageSolutionTests.Open(run, name);
        var watch = new StageWatch(run.Host);
        var won = LumekGame.StageSolutions.Play(run.Host, StageScript.Load(run.Host.Folders.AssetsPath, name)!.Win!, () => watch.Sample(energy: false));
        Assert.Equal(GameStatus.Complete, won.Status);

        // Two seconds after Complete the next stage is built behind the result screen: it must hang as still as any.
        var stage = run.Host.FindFirst<Stage>();
        int settleAt = -1;
        for (int frame = 0; frame < 30 * Fps; frame++)
        {
            run.Host.StepFrames(1);
            DeclineOffer(run);
            var now = run.Host.FindFirst<Stage>();
            if (now != stage && now?.StageObject is not null)
            {
                stage = now;
                settleAt = frame + SettleSeconds * Fps;
            }
            if (frame == settleAt)
            {
                watch.ResetFastest();
                watch.MarkSettled();
                watch.ResetEnergy();
            }
            watch.Sample(energy: settleAt >= 0 && frame >= settleAt);
        }
        _out.WriteLine($"{name}: {watch}");
        Assert.True(settleAt >= 0 && settleAt < 30 * Fps, $"{name}: no next stage was built within 30 s of Complete");
        Assert.True(watch.NonFinite is null, $"{name}: {watch}");
        Assert.True(watch.OutOfStage is null, $"{name}: {watch}");
        Assert.True(watch.FastestEver < FallingSpeed, $"{name}: {watch}");
        Assert.True(watch.FastestSpeed < RestingSpeed, $"{name}: {watch}");
        Assert.True(watch.MostStretch < MaxStretch, $"{name}: {watch}");
        Assert.True(watch.HumanDrift < MaxDrift, $"{name}: {watch}");
        Assert.True(watch.EnergyRise < EnergyNoise + EnergyNoiseShare * watch.EnergyLevel, $"{name}: {watch}");
    }
}
