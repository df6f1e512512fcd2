using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Engine.Tests.Core;

public class TickListTests
{
    private sealed class Ticked : Component { }

    private static Ticked Live(long seq) => new() { _liveSeq = seq };

    private static Component?[] Items(TickList list) =>
        (Component?[])typeof(TickList).GetField("_items", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(list)!;

    private static List<Component> Walk(TickList list)
    {
        var walked = new List<Component>();
        for (int i = 0; i < list.Count; i++) if (list[i] is { } c) walked.Add(c);
        return walked;
    }

    [Fact]
    public void Additions_held_back_during_a_walk_join_in_the_order_the_components_became_live()
    {
        var list = new TickList(1);
        var (a, c, e) = (Live(1), Live(3), Live(5));
        foreach (var x in new[] { a, c, e }) list.Add(x);
        list.Walking = true;
        var (b, d, f) = (Live(2), Live(4), Live(6));
        foreach (var x in new[] { f, b, d }) list.Add(x);       // a stream asked for late, and two made during the walk
        list.Remove(c);
        Assert.Equal(new Component[] { a, e }, Walk(list));      // held back until the walk ends
        list.Walking = false;
        list.Settle();

        Assert.Equal(new Component[] { a, b, d, e, f }, Walk(list));
        for (int i = 0; i < list.Count; i++) Assert.Equal(i, list[i]!._slots[1]);
        Assert.Equal(TickList.NotIn, c._slots[1]);
    }

    public static TheoryData<string> Changes => new() { "grown past its room", "additions held back during a walk merged in" };

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (Component?[] Before, WeakReference[] Gone) Change(TickList list, string change)
    {
        var first = Enumerable.Range(1, 40).Select(i => Live(i)).ToArray();
        foreach (var c in first) list.Add(c);
        var before = Items(list);
        if (change == "grown past its room")
            for (int i = 41; i <= 100; i++) list.Add(Live(i));
        else
        {
            list.Walking = true;
            list.Add(Live(41));
            list.Walking = false;
            list.Settle();
        }
        var gone = Enumerable.Range(0, list.Count).Select(i => new WeakReference(list[i])).ToArray();
        for (int i = list.Count - 1; i >= 0; i--) list.Remove(list[i]!);
        list.Settle();
        return (before, gone);
    }

    /// <summary>
    /// The list lives for the whole run, so the array it leaves behind is old: one left holding its components would keep
    /// them (their nodes, the scene they sat in) through every young collection until a full one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void The_array_a_tick_list_leaves_behind_holds_none_of_its_components(string change)
    {
        var list = new TickList(2);
        var (before, gone) = Change(list, change);
        FullCollection.Run();

        Assert.All(before, Assert.Null);
        Assert.All(gone, w => Assert.False(w.IsAlive, "a component removed from the list is still held"));
        GC.KeepAlive(before);
    }
}
