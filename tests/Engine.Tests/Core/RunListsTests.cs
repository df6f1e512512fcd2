/*
 * Checks that adding through AddToRunList or AddRangeToRunList wipes the array a list outgrows.
 * Outgrow does the growing and returns the old array with weak references to the items; the test
 * then runs a full collection and expects empty slots and dead items.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Engine.Tests.Core;

public class RunListsTests
{
    private sealed class Item { }

    /// <summary>
    /// Depends on the name of List's private field _items.
    /// </summary>
    private static object[] ArrayOf(List<object> list) =>
        (object[])typeof(List<object>).GetField("_items", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(list)!;

    public static TheoryData<string> Adds => new() { "one at a time", "a range at once" };

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (object[] LeftBehind, WeakReference[] Items) Outgrow(List<object> list, string add)
    {
        var first = Enumerable.Range(0, 4).Select(_ => (object)new Item()).ToList();
        foreach (var x in first) list.AddToRunList(x);
        // Four items fill the capacity of 4 exactly, so the nine to come must replace this array.
        var before = ArrayOf(list);
        var more = Enumerable.Range(0, 9).Select(_ => (object)new Item()).ToList();
        if (add == "one at a time") foreach (var x in more) list.AddToRunList(x);
        else list.AddRangeToRunList(more);
        Assert.NotSame(before, ArrayOf(list));
        Assert.Equal(first.Concat(more), list);
        var items = list.Select(x => new WeakReference(x)).ToArray();
        // Emptied so that the list itself holds no item and only the old array could.
        list.Clear();
        return (before, items);
    }

    /// <summary>
    /// The array a list of the run outgrows is as old as the list: left holding its items, it would keep them through
    /// every young collection until a full one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Adds))]
    public void A_list_of_the_run_that_outgrows_its_array_leaves_none_of_its_items_in_the_old_one(string add)
    {
        var list = new List<object>(4);
        var (leftBehind, items) = Outgrow(list, add);
        FullCollection.Run();

        Assert.All(leftBehind, Assert.Null);
        Assert.All(items, w => Assert.False(w.IsAlive, "the array left behind still holds an item"));
        // Keeps the array reachable during the collection; had it died, its items would have gone
        // with it whatever it held.
        GC.KeepAlive(leftBehind);
    }
}
