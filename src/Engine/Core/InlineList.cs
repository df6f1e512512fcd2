namespace Engine;

/// <summary>
/// A short list kept inside its owner, an array and a count with no list object of its own (an owner made by the
/// thousand at every start, such as a collider, pays one array only once it lists something). A mutable struct: use
/// it as a field, and by reference (<c>ref var l = ref owner.Field</c>), never through a copy.
/// </summary>
internal struct InlineList<T> where T : class
{
    private T[]? _items;
    private int _count;

    public readonly int Count => _count;

    public readonly T this[int index] => (uint)index < (uint)_count ? _items![index] : throw new ArgumentOutOfRangeException(nameof(index), index, null);

    public void Add(T item)
    {
        var items = _items ?? [];
        ItemArrays.Insert(ref items, ref _count, _count, item);
        _items = items;
    }

    /// <summary>Takes out <paramref name="item"/> if listed (the order of the rest kept); true when it was.</summary>
    public bool Remove(T item) => _items is { } items && ItemArrays.Remove(items, ref _count, item);

    /// <summary>Makes room for <paramref name="more"/> items at once.</summary>
    public void MakeRoom(int more)
    {
        var items = _items ?? [];
        ItemArrays.Reserve(ref items, _count, more);
        _items = items.Length == 0 ? null : items;
    }

    /// <summary>Lets go of every item and of the array.</summary>
    public void Clear()
    {
        if (_items is not { } items) return;
        ItemArrays.Clear(ref items, ref _count);
        _items = null;
    }
}

/// <summary>
/// Arrays kept with a count in their owner (a node's components and children, an <see cref="InlineList{T}"/>): room
/// reserved is exact; one item at a time grows by one while small, then doubles.
/// </summary>
internal static class ItemArrays
{
    /// <summary>Puts <paramref name="item"/> at <paramref name="index"/> (0..count), making room when full.</summary>
    public static void Insert<T>(ref T[] items, ref int count, int index, T item) where T : class
    {
        if (count == items.Length) Resize(ref items, count, count < 4 ? count + 1 : count * 2);
        if (index < count) Array.Copy(items, index, items, index + 1, count - index);
        items[index] = item;
        count++;
    }

    /// <summary>Makes room for <paramref name="more"/> items past <paramref name="count"/>, exactly.</summary>
    public static void Reserve<T>(ref T[] items, int count, int more) where T : class
    {
        if (more > 0 && count + more > items.Length) Resize(ref items, count, count + more);
    }

    /// <summary>Takes out <paramref name="item"/> if listed; true when it was.</summary>
    public static bool Remove<T>(T[] items, ref int count, T item) where T : class
    {
        int i = IndexOf(items, count, item);
        if (i < 0) return false;
        count--;
        if (i < count) Array.Copy(items, i + 1, items, i, count - i);
        items[count] = null!;
        return true;
    }

    public static int IndexOf<T>(T[] items, int count, T item) where T : class
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }

    /// <summary>Lets go of every item: the node keeps an empty array and the one it had holds nothing.</summary>
    public static void Clear<T>(ref T[] items, ref int count) where T : class
    {
        Array.Clear(items, 0, count);
        items = [];
        count = 0;
    }

    // The array left behind is emptied: an owner that lives long is old, and an old dead array still holding young
    // items would keep them (and the scene around them) through young collections until a full one.
    private static void Resize<T>(ref T[] items, int count, int size) where T : class
    {
        var old = items;
        var larger = new T[size];
        Array.Copy(old, larger, count);
        Array.Clear(old, 0, count);
        items = larger;
    }
}
