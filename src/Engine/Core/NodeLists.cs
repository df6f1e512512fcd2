using System.Collections;

namespace Engine;

// A node keeps its components and its children in arrays of its own, sized to what a content build says comes, so a
// node costs no list object for either (a scene's nodes are most of what a young collection goes through). These
// views read the node's array at every access: they see the node as it stands, as a list handed out would, and a
// foreach over one allocates nothing.

/// <summary>A node's components, in order, as they stand now.</summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly Node _node;

    internal ComponentList(Node node) => _node = node;

    public int Count => _node._componentCount;

    public Component this[int index] =>
        (uint)index < (uint)_node._componentCount ? _node._components[index] : throw new ArgumentOutOfRangeException(nameof(index), index, null);

    /// <summary>A copy of the list as it stands (to walk while the node's components may change).</summary>
    public Component[] ToArray() => _node._components.AsSpan(0, _node._componentCount).ToArray();

    public Enumerator GetEnumerator() => new(_node);
    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Component>
    {
        private readonly Node _node;
        private int _index;

        internal Enumerator(Node node) { _node = node; _index = -1; }

        public readonly Component Current => _node._components[_index];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _node._componentCount;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}

/// <summary>A node's children, in order, as they stand now.</summary>
public readonly struct ChildList : IReadOnlyList<Node>
{
    private readonly Node _node;

    internal ChildList(Node node) => _node = node;

    public int Count => _node._childCount;

    public Node this[int index] =>
        (uint)index < (uint)_node._childCount ? _node._children[index] : throw new ArgumentOutOfRangeException(nameof(index), index, null);

    /// <summary>A copy of the list as it stands (to walk while the children may change).</summary>
    public Node[] ToArray() => _node._children.AsSpan(0, _node._childCount).ToArray();

    public Enumerator GetEnumerator() => new(_node);
    IEnumerator<Node> IEnumerable<Node>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Node>
    {
        private readonly Node _node;
        private int _index;

        internal Enumerator(Node node) { _node = node; _index = -1; }

        public readonly Node Current => _node._children[_index];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _node._childCount;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}

/// <summary>The room of a node's arrays: what a build reserves is exact; one at a time grows by one while small.</summary>
internal static class NodeArrays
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

    // The array left behind is emptied: a node that lives long is old, and an old dead array still holding young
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
