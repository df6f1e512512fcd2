using System.Numerics;
using Lumek.Tests.Support;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Game.Rope;
using Xunit;
using Xunit.Abstractions;

namespace Lumek.Tests.Game;

/// <summary>
/// Every shipped stage cut the way nobody planned: strokes across random ropes at random heights and angles, after
/// random waits. Whatever is cut, nothing may go non-finite, leave the stage, fly or stretch, and each run must end:
/// won, lost, or at rest. The runs are seeded; a failure names its seed (set LUMEK_CUT_SEED to try other ones).
/// </summary>
public sealed class RandomCutTests
{
    /// <summary>Runs per stage.</summary>
    public const int Runs = 4;
    /// <summary>Frames a run may take after its last stroke before it must have ended.</summary>
    public const int EndWithin = 2400;
    /// <summary>Below this every dynamic body is at rest (m/s), held for <see cref="RestFrames"/>.</summary>
    public const float RestSpeed = 0.05f;
    public const int RestFrames = 60;

    private readonly ITestOutputHelper _out;

    public RandomCutTests(ITestOutputHelper output) => _out = output;

    private static int BaseSeed() =>
        int.TryParse(Environment.GetEnvironmentVariable("LUMEK_CUT_SEED"), out var s) ? s : 1500;

    [Theory]
    [MemberData(nameof(StageSolutionTests.ShippedStages), MemberType = typeof(StageSolutionTests))]
    public void Random_cuts_never_break_the_physics_and_every_run_ends(string name)
    {
        // A seed of its own for each stage, the same in every process.
        int stageSeed = name.Aggregate(17, (h, c) => h * 31 + c) & 0xFFFF;
        for (int i = 0; i < Runs; i++)
        {
            int seed = BaseSeed() + stageSeed * 100 + i;
            var (ending, watch, strokes) = RunOnce(name, seed);
            var what = $"{name}, seed {seed} ({strokes}): {ending}; {watch}";
            _out.WriteLine(what);
            Assert.True(watch.NonFinite is null, what);
            Assert.True(watch.OutOfStage is null, what);
            Assert.True(watch.FastestEver < StageStabilityTests.FallingSpeed, what);
            Assert.True(watch.MostStretch < StageStabilityTests.MaxStretch, what);
            Assert.True(ending != "undecided and still moving", what);
        }
    }

    private static (string Ending, StageWatch Watch, string Strokes) RunOnce(string name, int seed)
    {
        using var run = new GameRun();
        var game = StageSolutionTests.Open(run, name);
        var rnd = new Random(seed);
        var script = new StageScript.Run { Frames = 0 };
        // Aim at points on the ropes as the stage hangs: most strokes cross one, some miss.
        var links = run.Host.FindAll<RopeChain>().Where(c => c.LinkCollider is { Enabled: true }).ToList();
        int count = rnd.Next(1, 4);
        for (int k = 0; k < count && links.Count > 0; k++)
        {
            var at = links[rnd.Next(links.Count)].Node.Position + new Vector3((float)(rnd.NextDouble() - 0.5) * 0.6f, (float)(rnd.NextDouble() - 0.5) * 0.6f, 0);
            float angle = (float)((rnd.NextDouble() - 0.5) * Math.PI * 0.8);     // mostly across, up to 72 degrees slanted
            float half = 0.4f + (float)rnd.NextDouble() * 1.2f;
            var d = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * half * (rnd.Next(2) == 0 ? 1 : -1);
            script.Strokes.Add(new StageScript.Stroke
            {
                Wait = rnd.Next(0, 150),
                From = new[] { at.X - d.X, at.Y - d.Y },
                To = new[] { at.X + d.X, at.Y + d.Y },
                Frames = rnd.Next(2, 14),
            });
        }
        var strokes = string.Join(", ", script.Strokes.Select(s => $"after {s.Wait} ({s.From[0]:0.##},{s.From[1]:0.##})>({s.To[0]:0.##},{s.To[1]:0.##}) in {s.Frames}"));

        var watch = new StageWatch(run.Host);
        var decided = StageSolutions.Play(run.Host, script, () => watch.Sample(energy: false));
        int still = 0;
        for (int frame = 0; !decided.Decided && frame < EndWithin; frame++)
        {
            if (game.Status is GameStatus.Complete or GameStatus.GameOver) return (game.Status.ToString(), watch, strokes);
            run.Host.StepFrames(1);
            watch.Sample(energy: false);
            still = watch.SpeedNow < RestSpeed ? still + 1 : 0;
            if (still >= RestFrames) return ("at rest", watch, strokes);
        }
        if (decided.Decided || game.Status is GameStatus.Complete or GameStatus.GameOver) return (game.Status.ToString(), watch, strokes);
        return ("undecided and still moving", watch, strokes + $"; still moving: {watch.MovingNow}, the human {run.Host.FindAll<LumekGame.App.Game.Actor.Provider>().FirstOrDefault(p => p.IsHuman)?.GetActionStatus}");
    }
}
