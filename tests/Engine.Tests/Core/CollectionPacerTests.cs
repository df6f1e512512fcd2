using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// Collections placed while content is made ahead: what a stepped piece of work makes is old by the time the work has
/// settled, no frame both collects and makes a share, and a pacer turned off leaves everything to the runtime.
/// </summary>
[Collection("Collections")]
public class CollectionPacerTests
{
    /// <summary>A piece of work made ahead a share a frame: each share allocates a linked block that lives on, and garbage.</summary>
    private sealed class SteppedWork
    {
        public readonly List<object[]> Made = new();
        public readonly List<(long Frame, bool Collected, bool Shared)> Frames = new();
        private readonly int _shares;

        public SteppedWork(int shares) => _shares = shares;

        public bool Done => Made.Count == _shares;

        public void Step(GameHost host)
        {
            if (Done) return;
            var before = CollectionPacer.Of(host).Collections;
            var waits = CollectionPacer.Of(host).Pace();
            var collected = CollectionPacer.Of(host).Collections != before;
            if (!waits) Made.Add(Share());
            Frames.Add((host.Time.FrameCount, collected, !waits));
        }

        private static object[] Share()
        {
            // About 160 KB that lives, and as much again that does not.
            var block = new object[2000];
            for (int i = 0; i < block.Length; i++)
            {
                block[i] = new byte[64];
                _ = new byte[64];
            }
            return block;
        }
    }

    private static SteppedWork MakeAhead(HeadlessHost host, int shares)
    {
        // From a settled heap: no collection of the old generation left running by the tests before this one.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var work = new SteppedWork(shares);
        using var phase = host.AddPhaseHandler(FramePhase.Update, () => work.Step(host));
        Assert.True(host.StepUntil(() => work.Done, shares * 3));
        return work;
    }

    [Fact]
    public void What_is_made_ahead_in_shares_is_in_the_old_generation_once_the_work_has_settled()
    {
        using var host = new HeadlessHost();
        var pacer = CollectionPacer.Of(host);
        var work = MakeAhead(host, shares: 12);

        // About 2 MB made: the pacer collected along the way, never in a frame that made a share nor two frames running.
        Assert.True(pacer.Collections >= 2, $"{pacer.Collections} collections");
        Assert.DoesNotContain(work.Frames, f => f.Collected && f.Shared);
        var collectedFrames = work.Frames.Where(f => f.Collected).Select(f => f.Frame).ToList();
        Assert.All(collectedFrames.Zip(collectedFrames.Skip(1)), p => Assert.True(p.Second - p.First >= 2, $"collected in frames {p.First} and {p.Second}"));

        Assert.True(host.StepUntil(() => !pacer.IsSettling, 30));
        Assert.All(work.Made, block => Assert.Equal(2, GC.GetGeneration(block)));
        Assert.Equal(2, GC.GetGeneration(work.Made[^1][^1]));
    }

    [Fact]
    public void A_load_is_settled_a_few_frames_after_it_and_a_pacer_turned_off_never_collects()
    {
        using var host = new HeadlessHost();
        var pacer = CollectionPacer.Of(host);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var made = new object[4000];
        for (int i = 0; i < made.Length; i++) made[i] = new byte[100];
        pacer.SettleAfter(3);
        host.StepFrames(2);
        Assert.Equal(0, pacer.Collections);
        Assert.True(host.StepUntil(() => !pacer.IsSettling, 30));
        Assert.Equal(2, GC.GetGeneration(made));

        using var off = new HeadlessHost();
        var still = CollectionPacer.Of(off);
        still.Enabled = false;
        still.SettleAfter(1);
        var work = MakeAhead(off, shares: 12);
        off.StepFrames(10);
        Assert.Equal(0, still.Collections);
        Assert.False(still.IsSettling);
        Assert.All(work.Frames, f => Assert.True(f.Shared));
    }
}

/// <summary>Tests that watch the runtime's generations run alone: a collection another test makes would move them.</summary>
[CollectionDefinition("Collections", DisableParallelization = true)]
public sealed class CollectionsRunAlone;
