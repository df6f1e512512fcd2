namespace Engine;

/// <summary>
/// A copy of a list to walk while the list itself may change (items leaving or joining during their own tick), kept
/// for reuse so that a walk every frame allocates nothing. A walk started inside another walk gets a copy of its own.
/// </summary>
/// <remarks>Not thread-safe: one per system, used on the thread that runs the host's frames.</remarks>
internal sealed class ListSnapshot<T>
{
    private List<T>? _spare = new();

    /// <summary>A copy of <paramref name="source"/>; hand it back with <see cref="Return"/> (in a finally).</summary>
    public List<T> Take(List<T> source)
    {
        var copy = _spare ?? new List<T>(source.Count);
        _spare = null;
        copy.AddRange(source);
        return copy;
    }

    /// <summary>Empties the copy (it holds no references after) and keeps it for the next walk.</summary>
    public void Return(List<T> copy)
    {
        copy.Clear();
        _spare = copy;
    }
}
