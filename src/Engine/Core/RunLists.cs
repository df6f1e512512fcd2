using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Adding to a list that lives for the whole run. When such a list outgrows its array, the array it leaves behind is
/// as old as the list; left holding the items it had, it would keep them (a component, its node and the scene the
/// node sits in) through every young collection until a full one, long after they are gone. These adds empty the old
/// array before the list moves on to a larger one; <see cref="Grow{T}"/> does the same for a bare array.
/// </summary>
internal static class RunLists
{
    public static void AddToRunList<T>(this List<T> list, T item)
    {
        if (list.Count == list.Capacity) MakeRoom(list, list.Count + 1);
        list.Add(item);
    }

    // Generic over the list given, so that a node's component view is read in place, not boxed.
    public static void AddRangeToRunList<T, TItems>(this List<T> list, TItems items) where TItems : IReadOnlyList<T>
    {
        int needed = list.Count + items.Count;
        if (needed > list.Capacity) MakeRoom(list, needed);
        for (int i = 0; i < items.Count; i++) list.Add(items[i]);
    }

    /// <summary>
    /// Moves an array that lives for the run to a larger one of <paramref name="size"/> items and empties the one it
    /// leaves, for the same reason.
    /// </summary>
    public static void Grow<T>(ref T[] items, int size)
    {
        var old = items;
        Array.Resize(ref items, size);
        Array.Clear(old);
    }

    private static void MakeRoom<T>(List<T> list, int needed)
    {
        int size = Math.Max(needed, Math.Max(4, list.Capacity * 2));
        if (list.Count == 0 || !RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            list.Capacity = size;
            return;
        }
        var items = list.ToArray();
        list.Clear();                   // empties the old array before it is let go
        list.Capacity = size;
        list.AddRange(items);
    }
}
