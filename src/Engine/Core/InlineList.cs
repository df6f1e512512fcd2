namespace Engine;

/// <summary>
/// A short list kept inside its owner: the first two items in fields of its own, the rest in an array made when a
/// third comes (sized to what <see cref="MakeRoom"/> says comes, else grown by one while small). Most of a scene's
/// nodes have one or two components and no children, so they pay no list object and no array for either. A mutable
/// struct: keep it in a field and change it there (or through <c>ref</c>), never through a copy.
/// </summary>
internal struct InlineList<T> where T : class
{
    private T? _first, _second;
    private T?[]? _rest;
    private int _count;

    public readonly int Count => _count;

    /// <summary>The item at <paramref name="index"/>, which the caller has checked is below <see cref="Count"/>.</summary>
    public readonly T this[int index] => index switch
    {
        0 => _first!,
        1 => _second!,
        _ => _rest![index - 2]!,
    };

    private void Set(int index, T? item)
    {
        if (index == 0) _first = item;
        else if (index == 1) _second = item;
        else _rest![index - 2] = item;
    }

    public void Add(T item) => Insert(_count, item);

    /// <summary>Puts <paramref name="item"/> at <paramref name="index"/> (0 to <see cref="Count"/>), the later ones one further.</summary>
    public void Insert(int index, T item)
    {
        if (_count >= 2 && _count - 2 == (_rest?.Length ?? 0)) Resize(_count - 2 < 4 ? _count - 1 : (_count - 2) * 2);
        for (int j = _count; j > index; j--) Set(j, this[j - 1]);
        Set(index, item);
        _count++;
    }

    public readonly int IndexOf(T item)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(this[i], item)) return i;
        return -1;
    }

    /// <summary>Takes out <paramref name="item"/> if listed (the order of the rest kept); true when it was.</summary>
    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        for (int j = i; j < _count - 1; j++) Set(j, this[j + 1]);
        Set(_count - 1, null);
        _count--;
        return true;
    }

    /// <summary>Makes room for <paramref name="more"/> items at once (a build knows how many come).</summary>
    public void MakeRoom(int more)
    {
        int rest = _count + more - 2, room = _rest?.Length ?? 0;
        // A first array is made at the size asked for; one that must grow again at least doubles.
        if (more > 0 && rest > room) Resize(room == 0 ? rest : Math.Max(rest, 2 * room));
    }

    /// <summary>Lets go of every item and of the array.</summary>
    public void Clear()
    {
        _first = _second = null;
        if (_rest is { } rest) Array.Clear(rest);
        _rest = null;
        _count = 0;
    }

    /// <summary>Walks the list as it stands when the walk begins (change it only after).</summary>
    public readonly Enumerator GetEnumerator() => new(this);

    public struct Enumerator
    {
        private readonly InlineList<T> _list;
        private int _index;

        internal Enumerator(InlineList<T> list) { _list = list; _index = -1; }

        public readonly T Current => _list[_index];
        public bool MoveNext() => ++_index < _list._count;
    }

    public readonly T[] ToArray()
    {
        var copy = new T[_count];
        for (int i = 0; i < _count; i++) copy[i] = this[i];
        return copy;
    }

    // The array left behind is emptied: an owner that lives long is old, and an old dead array still holding young
    // items would keep them (and the scene around them) through young collections until a full one.
    private void Resize(int size)
    {
        var larger = new T?[size];
        if (_rest is { } old)
        {
            Array.Copy(old, larger, Math.Max(0, _count - 2));
            Array.Clear(old);
        }
        _rest = larger;
    }
}
