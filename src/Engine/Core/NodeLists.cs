using System.Collections;

namespace Engine;

// A node keeps its components and its children in short lists of its own (InlineList.cs), so a node costs no list
// object for either, and a node with one or two of each no array either (a scene's nodes are most of what a young
// collection goes through). These views read the node at every access: they see it as it stands, as a list handed
// out would, and a foreach over one allocates nothing.

/// <summary>A node's components, in order, as they stand now.</summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly Node _node;

    internal ComponentList(Node node) => _node = node;

    public int Count => _node._components.Count;

    public Component this[int index] =>
        (uint)index < (uint)_node._components.Count ? _node._components[index] : throw new ArgumentOutOfRangeException(nameof(index), index, null);

    /// <summary>A copy of the list as it stands (to walk while the node's components may change).</summary>
    public Component[] ToArray() => _node._components.ToArray();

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
        public bool MoveNext() => ++_index < _node._components.Count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}

/// <summary>A node's children, in order, as they stand now.</summary>
public readonly struct ChildList : IReadOnlyList<Node>
{
    private readonly Node _node;

    internal ChildList(Node node) => _node = node;

    public int Count => _node._children.Count;

    public Node this[int index] =>
        (uint)index < (uint)_node._children.Count ? _node._children[index] : throw new ArgumentOutOfRangeException(nameof(index), index, null);

    /// <summary>A copy of the list as it stands (to walk while the children may change).</summary>
    public Node[] ToArray() => _node._children.ToArray();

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
        public bool MoveNext() => ++_index < _node._children.Count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
