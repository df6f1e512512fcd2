using System.Numerics;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>
/// Every aimed rope of every shipped stage reaches what it ties: a slanted rope turned the wrong way hangs loose beside
/// the human while its joint holds the human in the air from metres away.
/// </summary>
public sealed class RopeAimTests
{
    public static TheoryData<string> ShippedStages() => StageSolutionTests.ShippedStages();

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void Every_aimed_rope_ends_at_its_tie_in_the_stage_plane(string name)
    {
        using var run = new GameRun();
        StageSolutionTests.Open(run, name);
        foreach (var aim in run.Host.FindAll<RopeAim>())
        {
            var rope = aim.GetComponent<LumekGame.App.Game.Rope.Rope>()!;
            var end = rope.Chains[^1].Node.Position - aim._Tie!.Position;
            var miss = new Vector2(end.X, end.Y).Length();
            Assert.True(miss < 0.15f, $"{name}/{aim.Node.Name}: last link {miss:0.00} from its tie");
        }
    }
}
