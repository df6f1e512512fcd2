/*
 * Pins down GameHost.Current as a per-thread value: creating or ticking a host makes it current on
 * that thread, and other threads do not see it.
 */
using Xunit;

namespace Engine.Tests.Core;

public class CurrentHostTests
{
    [Fact]
    public void The_current_host_is_the_calling_threads_own_and_never_one_made_on_another_thread()
    {
        using var mine = new HeadlessHost();
        HeadlessHost? theirs = null;
        GameHost? seenThere = null;
        var other = new Thread(() =>
        {
            theirs = new HeadlessHost();   // a test running beside this one
            seenThere = GameHost.Current;
        });
        other.Start();
        other.Join();
        using (theirs)
        {
            Assert.Same(theirs, seenThere);
            Assert.Same(mine, GameHost.Current);

            // This thread makes no host, and seenThere still holds the other thread's, so null
            // here proves the read happened.
            var bare = new Thread(() => seenThere = GameHost.CurrentOrNull);
            bare.Start();
            bare.Join();
            Assert.Null(seenThere);
        }

        using var second = new HeadlessHost();
        Assert.Same(second, GameHost.Current);
        mine.StepFrames();                  // ticking makes a host current again
        Assert.Same(mine, GameHost.Current);
        // Disposing a host that is not current leaves the current one in place.
        second.Dispose();
        Assert.Same(mine, GameHost.Current);
    }
}
