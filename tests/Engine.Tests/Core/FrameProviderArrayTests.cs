/*
 * Checks that a GameFrameProvider which has grown its item array leaves no items behind in the old
 * one. Outgrow forces the growth and hands back the old array with weak references to the items;
 * the test then runs the items to their end, collects, and looks for survivors.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using R3;
using Xunit;

namespace Engine.Tests.Core;

public class FrameProviderArrayTests
{
    private sealed class Runs(int times) : IFrameRunnerWorkItem
    {
        private int _left = times;
        /// <summary>
        /// With times 2 the first call leaves 1 and returns true, the second leaves 0 and returns
        /// false, which ends the item.
        /// </summary>
        public bool MoveNext(long frameCount) => --_left > 0;
    }

    private static object?[] Items(GameFrameProvider p) =>
        (object?[])typeof(GameFrameProvider).GetField("_items", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(p)!;

    /// <summary>
    /// Kept out of line so that its locals, which hold the items strongly, are gone from the stack
    /// before the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (object?[] Before, WeakReference[] Items) Outgrow(GameFrameProvider p)
    {
        var items = new List<Runs>();
        for (int i = 0; i < 4; i++) { var r = new Runs(2); items.Add(r); p.Register(r); }
        var before = Items(p);
        // As many again as the array has slots, on top of the four already in, cannot fit, so the
        // provider must replace it.
        for (int i = 0; i < before.Length; i++) { var r = new Runs(2); items.Add(r); p.Register(r); }
        Assert.NotSame(before, Items(p));
        return (before, items.Select(r => new WeakReference(r)).ToArray());
    }

    /// <summary>A frame provider lives as long as its host; the array it outgrew must not keep its items (their subscriptions, what they hold) alive.</summary>
    [Fact]
    public void A_frame_provider_that_outgrows_its_array_leaves_none_of_its_items_in_the_old_one()
    {
        long frame = 0;
        var p = new GameFrameProvider("test", () => frame);
        var (before, items) = Outgrow(p);
        p.Run(); frame++;
        p.Run();                                // each item ran twice and ended
        Assert.Equal(0, p.Count);
        FullCollection.Run();

        Assert.All(before, Assert.Null);
        Assert.All(items, w => Assert.False(w.IsAlive, "the array left behind still holds an item"));
        // Keeps the old array reachable through the checks above; otherwise it could be collected
        // itself and the dead items would prove nothing.
        GC.KeepAlive(before);
    }
}
